using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Services;
using Cubelore.Engine.Tweening;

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

    private const float CoverFade = 0.2f;

    /// <summary>
    /// The score, the best score and their crowns fade out while something is laid over their place (a
    /// booster's hint), and back to full when it goes; the crown of the score rests a little see-through.
    /// </summary>
    public void SetCovered(bool covered)
    {
        float to = covered ? 0f : 1f;
        _scoreText.DoFade(to, CoverFade).SetUpdate(true);
        _scoreCrown?.DoFade(to * ScoreCrownAlpha, CoverFade).SetUpdate(true);
        _bestText?.DoFade(to, CoverFade).SetUpdate(true);
        _bestCrown?.DoFade(to, CoverFade).SetUpdate(true);
    }

    private const float ScoreCrownAlpha = 0.9f;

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
        BeatBest = false;
        RefreshBestText();
        _shown = startScore;
        Write(false, false);
    }

    /// <summary>True once this game's score has passed a best score that stood when it began (the celebration's moment).</summary>
    public bool BeatBest { get; private set; }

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

    /// <summary>Half the width the score and its crown may take over the board, in world units.</summary>
    public const float ScoreRoomHalf = 3.1f;
    private const float ScoreCrownGap = 0.22f;
    private const float BestCrownGap = 0.12f;

    /// <summary>The crown sits left of the score by the text's measured width; a score too wide for the room shrinks and the two move right so the crown stays on screen.</summary>
    private void WriteScore(string text)
    {
        _scoreText.Text = text;
        PlaceWithCrown(_scoreText, _scoreCrown, ScoreCrownGap, ScoreRoomHalf);
    }

    /// <summary>
    /// Lays a centred text out with its crown on its left, by the text's measured width: the text keeps
    /// its place while text and crown fit in ±<paramref name="roomHalf"/>, else it shrinks until they do
    /// and both move right until the crown is inside.
    /// </summary>
    internal static void PlaceWithCrown(TextVisual text, SpriteVisual? crown, float gap, float roomHalf)
    {
        float crownWidth = crown?.Size.X ?? 0f;
        float width = TextMetrics.Width(text.Text) * text.FontSize / 10f;
        float room = 2f * roomHalf - crownWidth - gap;
        float scale = width > room && width > 0f ? room / width : 1f;
        width *= scale;
        float textX = 0f, crownX = -width / 2f - gap - crownWidth / 2f;
        float overflow = -roomHalf - (crownX - crownWidth / 2f);
        if (overflow > 0f) { textX += overflow; crownX += overflow; }
        var node = text.Node;
        node.LocalScale = new Vector3(scale, scale, 1f);
        node.Position = new Vector3(textX, node.Position.Y, node.Position.Z);
        if (crown != null)
        {
            var p = crown.Node.Position;
            crown.Node.Position = new Vector3(crownX, p.Y, p.Z);
        }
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
        _bestText.Text = text;
        PlaceWithCrown(_bestText, _bestCrown, BestCrownGap, ScoreRoomHalf);
    }

    private IEnumerator BestScoreAnim(bool isRestore)
    {
        _waitToBeatBest = false;
        if (!isRestore) BeatBest = true;
        yield return new WaitForSeconds(0.3f);
        if (!isRestore && Data.GetHighScore() != 0) StartRoutine(ConfettiEffect());
    }

    public const int ConfettiPieces = 90;

    private IEnumerator ConfettiEffect()
    {
        PlaySound("Big Bonus");
        yield return new WaitForSeconds(0.5f);
        PlaySound("ConfettiCannons");
        if (_confetti == null) yield break;
        var node = Pool.Spawn(_confetti)!;
        node.Position = new Vector3(0, 5, -1f);
        var burst = node.GetRequired<ParticleBurst>();
        burst.Random ??= Scene.Service<Effects.DecorRandom>().Random;
        burst.Clear();
        // paper that flutters down slowly for a few seconds, behind the top bar and the buttons
        burst.Play(Color.White, count: Scene.Service<MotionSettings>().Particles(ConfettiPieces), speed: 9f, size: 0.24f, life: 4f, multicolor: true);
        yield return new WaitForSeconds(5f);
        Pool.Despawn(node);
    }
}
