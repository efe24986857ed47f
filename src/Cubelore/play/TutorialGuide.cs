using System.Numerics;
using Cubelore.Engine;
using Cubelore.Services;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play;

/// <summary>
/// The first launch's guided shots: a hand shows the one column each step accepts; after the fourth
/// shot the praise texts and stars celebrate and the chosen mode begins.
/// </summary>
public sealed class TutorialGuide : PlayPart
{
    private const float HandY = -6.72f;
    private readonly SpriteVisual[] _stars;
    private readonly Prefab _handPrefab;
    private TextVisual? _goodJobText;
    private TextVisual? _underGoodJobText;

    public TutorialGuide(GameManager game, TextVisual? goodJobText, TextVisual? underGoodJobText, SpriteVisual[] stars, Prefab handPrefab)
        : base(game)
    {
        _goodJobText = goodJobText;
        _underGoodJobText = underGoodJobText;
        _stars = stars;
        _handPrefab = handPrefab;
    }

    /// <summary>The hand over the accepted column, while the tutorial runs.</summary>
    public TutorialAnim? Hand { get; private set; }

    /// <summary>Every step accepts one column; a wrong one neither highlights nor shoots.</summary>
    public void Enter(PlayState state)
    {
        switch (state)
        {
            case PlayState.TutorialStep00:
                SetUp();
                Hand!.Show(BoardView.ColumnX(2), HandY);
                Game.Shots.SpawnPreview(2);
                break;
            case PlayState.TutorialStep01:
                Hand?.Show(BoardView.ColumnX(2), HandY);
                break;
            case PlayState.TutorialStep02:
                Hand?.Show(BoardView.ColumnX(4), HandY);
                break;
            case PlayState.TutorialStep03:
                Hand?.Show(BoardView.ColumnX(3), HandY);
                break;
            case PlayState.TutorialStep04:
                Celebrate();
                break;
        }
    }

    /// <summary>Stars hidden, praise texts at scale 0, the hand spawned on the board.</summary>
    private void SetUp()
    {
        foreach (var s in _stars) s.Alpha = 0;
        foreach (var t in new[] { _goodJobText, _underGoodJobText })
        {
            if (t == null) continue;
            t.Node.SetActive(true);
            t.Node.LocalScale = Vector3.Zero;
        }
        var node = Pool.Spawn(_handPrefab)!;
        node.SetParent(View.Holder, false);
        Hand = node.GetRequired<TutorialAnim>();
        Hand.Init();
    }

    public void HideHand() => Hand?.Hide();

    /// <summary>After a guided shot has settled: the next step, or the end of the tutorial.</summary>
    public void Settled(PlayState state)
    {
        Round.IsBusy = false;
        if (state != PlayState.TutorialStep03)
        {
            Game.Flow.SetState(state + 1);
            return;
        }
        Data.SetFinishTutorial();
        Round.Mode = Remote.DefaultMode != 0 ? GameMode.Time : GameMode.Classic;
        Data.SetMode(Round.Mode == GameMode.Time ? 1 : 0);
        Game.Flow.SetState(PlayState.TutorialStep04);
    }

    private void Celebrate()
    {
        Round.IsStarted = true;
        Round.IsBusy = true;
        foreach (var s in _stars)
        {
            var star = s;
            star.DoFade(1f, 1f).OnComplete(() => star.DoFade(0f, 0.1f).SetDelay(0.5f));
        }
        PlaySound("Notification Sound 12");
        if (_goodJobText != null)
        {
            var n = _goodJobText.Node;
            n.DoScale(1.2f, 0.2f).OnComplete(() => n.DoScale(1f, 0.07f).SetDelay(0.1f));
            _goodJobText.DoFade(0f, 1f).SetDelay(1.5f);
        }
        if (_underGoodJobText != null)
        {
            var n = _underGoodJobText.Node;
            n.DoScale(1.2f, 0.2f).SetDelay(0.5f).OnComplete(() => n.DoScale(1f, 0.07f).SetDelay(0.1f));
            _underGoodJobText.DoFade(0f, 1f).SetDelay(1.5f).OnComplete(Finish);
        }
        else Finish();
    }

    private void Finish()
    {
        Hooks.Screens?.FinishTutorial();
        Game.Flow.SetState(PlayState.Playing);
        Game.Flow.LogNewGame();
        Round.Duration = 0;
        Round.IsBusy = false;
        if (Hand != null)
        {
            Pool.Despawn(Hand.Node);
            Hand = null;
        }
        DestroyTexts();
    }

    public void DestroyTexts()
    {
        _goodJobText?.Node.Destroy();
        _underGoodJobText?.Node.Destroy();
        _goodJobText = _underGoodJobText = null;
    }
}
