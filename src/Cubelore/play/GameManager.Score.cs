/*
 * Shows the running and best scores with a crown beside each, and celebrates when the best is
 * reached. IncreaseScore copies the score into the displayed value and hands it to
 * UpdateScoreText, which writes the text and may start BestScoreAnim, which in turn may start
 * ConfettiEffect. The shared flag waitToBeatHighScore stops the celebration from repeating. The
 * scene fields may be null, and their uses check for that.
 */
using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Play;

public sealed partial class GameManager
{
    internal TextVisual? bestScoreText;
    internal SpriteVisual? scoreCrown;
    internal SpriteVisual? bestCrown;
    internal Prefab? exploseConfeti;

    public string BestText => bestScoreText is { } b && b.Node.ActiveSelf ? b.Text : "";

    /// <summary>The score display catches up with the score.</summary>
    internal void IncreaseScore(bool isRestore)
    {
        currentDisplayScore = score;
        UpdateScoreText(isRestore, true);
    }

    /// <summary>Writes the displayed score; passing the best score celebrates once per game.</summary>
    internal void UpdateScoreText(bool isRestore, bool isFinishIncresea)
    {
        UpdateScoreText1(ExtensionMethods.ConvertToSmallText(currentDisplayScore, 10));
        // Equalling the best score is enough. A restore gets in even when the flag is already
        // down, but BestScoreAnim then skips the confetti.
        if (currentDisplayScore >= Data.GetHighScore() && ((waitToBeatHighScore && isFinishIncresea) || isRestore))
            Scene.Routines.Start(this, BestScoreAnim(isRestore));
    }

    /// <summary>The crown sits left of the score, by the text's length.</summary>
    internal void UpdateScoreText1(string text)
    {
        if (scoreCrown != null)
        {
            var p = scoreCrown.Node.Position;
            // Half the estimated text width at 0.41 per character, plus a 0.7 gap: four characters
            // give x = -(0.82 + 0.7) = -1.52.
            scoreCrown.Node.Position = new Vector3(-text.Length * 0.41f * 0.5f - 0.2f - 0.5f, p.Y, p.Z);
        }
        if (scoreText != null) scoreText.Text = text;
    }

    internal void RefreshBestText() => UpdateBestText(ExtensionMethods.ConvertToSmallText(Data.GetHighScore(), 4));

    /// <summary>The best score above the board with its crown; hidden while it is 0.</summary>
    internal void UpdateBestText(string text)
    {
        if (bestScoreText == null) return;
        bool show = text != "0";
        bestScoreText.Node.SetActive(show);
        bestCrown?.Node.SetActive(show);
        if (!show) return;
        if (bestCrown != null)
        {
            var p = bestCrown.Node.Position;
            bestCrown.Node.Position = new Vector3(-text.Length * 0.25f * 0.5f - 0.1f - 0.3f, p.Y, p.Z);
        }
        bestScoreText.Text = text;
    }

    private IEnumerator BestScoreAnim(bool isRestore)
    {
        // Lowered before the wait, so score updates during the 0.3 s do not start a second
        // celebration.
        waitToBeatHighScore = false;
        yield return new WaitForSeconds(0.3f);
        // A stored best of 0 means there was nothing to beat, so no confetti comes.
        if (!isRestore && Data.GetHighScore() != 0) Scene.Routines.Start(this, ConfettiEffect());
    }

    private IEnumerator ConfettiEffect()
    {
        PlaySound("Big Bonus");
        yield return new WaitForSeconds(0.5f);
        PlaySound("ConfettiCannons");
        if (exploseConfeti == null) yield break;
        var node = Pool.Spawn(exploseConfeti)!;
        node.Position = new Vector3(0, 5, -1f);
        var burst = node.GetRequired<ParticleBurst>();
        // A pooled node may still hold particles from its last use.
        burst.Clear();
        burst.Play(Color.White, count: 90, speed: 9f, size: 0.2f, life: 2.4f, multicolor: true);
        // Outlasts the 2.4 s particle life, so the burst has faded before its node returns to the
        // pool.
        yield return new WaitForSeconds(5f);
        Pool.Despawn(node);
    }
}
