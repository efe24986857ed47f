using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>
/// The score over the board with its crown, the best score above it, and the celebration when a game
/// passes the best score (once per game).
/// </summary>
public sealed class ScoreBoard : PlayPart
{
    private readonly TextVisual _scoreText;
    private readonly SpriteVisual? _scoreCrown;
    private readonly TextVisual? _bestText;
    private readonly SpriteVisual? _bestCrown;
    private readonly Prefab? _confetti;
    private double _shown;
    // true while this game has yet to pass the best score
    private bool _waitToBeatBest;

    public ScoreBoard(GameManager game, TextVisual scoreText, SpriteVisual? scoreCrown, TextVisual? bestText, SpriteVisual? bestCrown, Prefab? confetti)
        : base(game)
    {
        _scoreText = scoreText;
        _scoreCrown = scoreCrown;
        _bestText = bestText;
        _bestCrown = bestCrown;
        _confetti = confetti;
    }

    public string ScoreText => _scoreText.Text;
    /// <summary>The colour of the score (its crown takes it too).</summary>
    public Color ScoreColor => _scoreText.Color;

    /// <summary>The score and its crown in the skin's score colour, the best score and its crown in its best colour.</summary>
    public void UpdateTheme(Progress.SkinProperty skin)
    {
        _scoreText.Color = skin.GameBarScoreText.WithAlpha(_scoreText.Color.A);
        if (_scoreCrown != null) _scoreCrown.Color = skin.GameBarScoreText.WithAlpha(_scoreCrown.Alpha);
        if (_bestText != null) _bestText.Color = skin.GameBarBestText.WithAlpha(_bestText.Color.A);
        if (_bestCrown != null) _bestCrown.Color = skin.GameBarBestText.WithAlpha(_bestCrown.Alpha);
    }
    public string BestText => _bestText is { } b && b.Node.ActiveSelf ? b.Text : "";

    /// <summary>A new game: the best score is read again and the score shows the start score.</summary>
    public void Reset(double startScore)
    {
        RefreshBestText();
        _shown = startScore;
        Write(false, false);
    }

    public void UpdateWaitToBeatBest() => _waitToBeatBest = Data.GetHighScore() > Round.Score;

    /// <summary>The score display catches up with the score.</summary>
    public void CatchUp(bool isRestore)
    {
        _shown = Round.Score;
        Write(isRestore, true);
    }

    /// <summary>Writes the displayed score; passing the best score celebrates once per game.</summary>
    private void Write(bool isRestore, bool finished)
    {
        WriteScore(ExtensionMethods.ConvertToSmallText(_shown, 10));
        if (_shown >= Data.GetHighScore() && ((_waitToBeatBest && finished) || isRestore))
            StartRoutine(BestScoreAnim(isRestore));
    }

    /// <summary>The crown sits left of the score, by the text's length.</summary>
    private void WriteScore(string text)
    {
        if (_scoreCrown != null)
        {
            var p = _scoreCrown.Node.Position;
            _scoreCrown.Node.Position = new Vector3(-text.Length * 0.41f * 0.5f - 0.2f - 0.5f, p.Y, p.Z);
        }
        _scoreText.Text = text;
    }

    public void RefreshBestText() => WriteBest(ExtensionMethods.ConvertToSmallText(Data.GetHighScore(), 4));

    /// <summary>The best score above the board with its crown; hidden while it is 0.</summary>
    private void WriteBest(string text)
    {
        if (_bestText == null) return;
        bool show = text != "0";
        _bestText.Node.SetActive(show);
        _bestCrown?.Node.SetActive(show);
        if (!show) return;
        if (_bestCrown != null)
        {
            var p = _bestCrown.Node.Position;
            _bestCrown.Node.Position = new Vector3(-text.Length * 0.25f * 0.5f - 0.1f - 0.3f, p.Y, p.Z);
        }
        _bestText.Text = text;
    }

    private IEnumerator BestScoreAnim(bool isRestore)
    {
        _waitToBeatBest = false;
        yield return new WaitForSeconds(0.3f);
        if (!isRestore && Data.GetHighScore() != 0) StartRoutine(ConfettiEffect());
    }

    private IEnumerator ConfettiEffect()
    {
        PlaySound("Big Bonus");
        yield return new WaitForSeconds(0.5f);
        PlaySound("ConfettiCannons");
        if (_confetti == null) yield break;
        var node = Pool.Spawn(_confetti)!;
        node.Position = new Vector3(0, 5, -1f);
        var burst = node.GetRequired<ParticleBurst>();
        burst.Clear();
        burst.Play(Color.White, count: 90, speed: 9f, size: 0.2f, life: 2.4f, multicolor: true);
        yield return new WaitForSeconds(5f);
        Pool.Despawn(node);
    }
}
