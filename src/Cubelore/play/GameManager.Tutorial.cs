/*
 * Runs the guided tutorial as a chain of states. Entering a step places the hand over a column,
 * and once the guided shot has settled, TutorialSettled moves on to the next state. After
 * TutorialStep03 it stores the finish and the game mode, then enters TutorialStep04, whose praise
 * animation ends in FinishTutorial. That hands over to normal play and releases the hand and
 * texts, so tutorialAnim is set only between SetUpTutorial and FinishTutorial.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Play;

public sealed partial class GameManager
{
    internal TextVisual? goodJobText;
    internal TextVisual? underGoodJobText;
    internal SpriteVisual[] stars = Array.Empty<SpriteVisual>();
    internal Prefab handPrefab = null!;
    internal TutorialAnim? tutorialAnim;

    private const float TutorialHandY = -6.72f;

    /// <summary>Every step accepts one column; a wrong one neither highlights nor shoots.</summary>
    private void EnterTutorialStep(State state)
    {
        switch (state)
        {
            case State.TutorialStep00:
                // Must come before Show, because it assigns tutorialAnim.
                SetUpTutorial();
                tutorialAnim!.Show(ColumnX(2), TutorialHandY);
                UpdatePreviewBlock(2);
                break;
            case State.TutorialStep01:
                tutorialAnim?.Show(ColumnX(2), TutorialHandY);
                break;
            case State.TutorialStep02:
                tutorialAnim?.Show(ColumnX(4), TutorialHandY);
                break;
            case State.TutorialStep03:
                tutorialAnim?.Show(ColumnX(3), TutorialHandY);
                break;
            case State.TutorialStep04:
                Celebrate();
                break;
        }
    }

    /// <summary>Stars hidden, praise texts at scale 0, the hand spawned on the board.</summary>
    public void SetUpTutorial()
    {
        foreach (var s in stars) s.Alpha = 0;
        foreach (var t in new[] { goodJobText, underGoodJobText })
        {
            if (t == null) continue;
            t.Node.SetActive(true);
            // Zero scale keeps the active texts unseen until Celebrate scales them up.
            t.Node.LocalScale = Vector3.Zero;
        }
        var node = Pool.Spawn(handPrefab)!;
        node.SetParent(blockHolder, false);
        tutorialAnim = node.GetRequired<TutorialAnim>();
        tutorialAnim.Init();
    }

    private void HideTutorialHand() => tutorialAnim?.Hide();

    /// <summary>After a guided shot has settled: the next step, or the end of the tutorial.</summary>
    private void TutorialSettled(State state)
    {
        isDoingAnimShoot = false;
        if (state != State.TutorialStep03)
        {
            // Relies on the tutorial states being consecutive in the enum: TutorialStep02 + 1 must
            // be TutorialStep03.
            SetState(state + 1);
            return;
        }
        Data.SetFinishTutorial();
        // Any non-zero remote default means Time: 2 gives Gamemode.Time, stored as 1, while 0
        // gives Classic, stored as 0.
        gamemode = Remote.defaultMode != 0 ? Gamemode.Time : Gamemode.Classic;
        Data.SetMode(gamemode == Gamemode.Time ? 1 : 0);
        SetState(State.TutorialStep04);
    }

    private void Celebrate()
    {
        isStarted = true;
        // Stays up through the praise; FinishTutorial lowers it.
        isDoingAnimShoot = true;
        foreach (var s in stars)
        {
            var star = s;
            star.DoFade(1f, 1f).OnComplete(() => star.DoFade(0f, 0.1f).SetDelay(0.5f));
        }
        PlaySound("Notification Sound 12");
        if (goodJobText != null)
        {
            var n = goodJobText.Node;
            n.DoScale(1.2f, 0.2f).OnComplete(() => n.DoScale(1f, 0.07f).SetDelay(0.1f));
            goodJobText.DoFade(0f, 1f).SetDelay(1.5f);
        }
        if (underGoodJobText != null)
        {
            var n = underGoodJobText.Node;
            n.DoScale(1.2f, 0.2f).SetDelay(0.5f).OnComplete(() => n.DoScale(1f, 0.07f).SetDelay(0.1f));
            // This fade's completion ends the tutorial, at about 1.5 + 1 = 2.5 seconds. Without
            // this text nothing would call back, so the else branch finishes at once.
            underGoodJobText.DoFade(0f, 1f).SetDelay(1.5f).OnComplete(FinishTutorial);
        }
        else FinishTutorial();
    }

    private void FinishTutorial()
    {
        Screens?.FinishTutorial();
        SetState(State.Playing);
        LogNewGame();
        gameDuration = 0;
        isDoingAnimShoot = false;
        if (tutorialAnim != null)
        {
            Pool.Despawn(tutorialAnim.Node);
            // Once the node is back in the pool, the null makes HideTutorialHand do nothing.
            tutorialAnim = null;
        }
        DestroyTutorialTexts();
    }

    private void DestroyTutorialTexts()
    {
        goodJobText?.Node.Destroy();
        underGoodJobText?.Node.Destroy();
        // Cleared so that later null checks skip the destroyed texts.
        goodJobText = underGoodJobText = null;
    }
}
