using System.Globalization;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The leaderboards: the best scores and the best blocks of Classic games, one board at a time, the
/// top 20 with their dates; the player's own best is highlighted, and shown under the list with its
/// place when it is below the top 20.
/// </summary>
public sealed class LeaderboardPopup : Screen
{
    public const int Rows = LeaderboardManager.TopCount;

    public UiText? BoardTitleText;
    public UiText? EmptyText;
    public UiImage? ScoreTabImage;
    public UiImage? NumberTabImage;
    /// <summary>One line per place: rank, name, value, date; and the row's highlight behind it.</summary>
    public UiText[] RankTexts = Array.Empty<UiText>();
    public UiText[] NameTexts = Array.Empty<UiText>();
    public UiText[] ValueTexts = Array.Empty<UiText>();
    public UiText[] DateTexts = Array.Empty<UiText>();
    public UiImage[] HighlightImages = Array.Empty<UiImage>();
    /// <summary>The player's own line under the list, when the own best is below the top 20.</summary>
    public Node? OwnRow;
    public UiText? OwnRankText, OwnNameText, OwnValueText, OwnDateText;

    public static readonly Color Highlight = Color.Hex("#FFC93C");
    private static readonly Color TabOn = Color.Hex("#6C7CFF");
    private static readonly Color TabOff = Color.Hex("#3A3F7A");

    private readonly Action _refresh;

    public LeaderboardPopup() => _refresh = Refresh;

    /// <summary>The board shown: the best scores or the best blocks.</summary>
    public string Board { get; private set; } = LeaderboardManager.ScoreBoard;

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        Scene.Service<LeaderboardManager>().BoardsChanged += _refresh;
        Refresh();
        base.OnEnter(isAnim);
    }

    /// <summary>The tabs and the own line's mark follow the board shown, so they are set again in the skin's colours.</summary>
    public override void UpdateTheme()
    {
        if (Scene.GetService<LeaderboardManager>() != null) Refresh();
    }

    public override void OnExit(bool isAnim)
    {
        Scene.Service<LeaderboardManager>().BoardsChanged -= _refresh;
        base.OnExit(isAnim);
    }

    public void OnScoreTabClicked() { Board = LeaderboardManager.ScoreBoard; Refresh(); }
    public void OnNumberTabClicked() { Board = LeaderboardManager.NumberBoard; Refresh(); }

    /// <summary>Writes the shown board's entries into the lines.</summary>
    public void Refresh()
    {
        var boards = Scene.Service<LeaderboardManager>();
        var top = boards.Top(Board);
        var own = boards.OwnBest(Board);
        bool isScore = Board == LeaderboardManager.ScoreBoard;
        if (BoardTitleText != null) BoardTitleText.Text = isScore ? "BEST SCORES" : "BEST BLOCKS";
        var skin = SkinPainter.Current(Scene);
        if (ScoreTabImage != null) ScoreTabImage.Color = SkinPainter.InSkin(isScore ? TabOn : TabOff, skin);
        if (NumberTabImage != null) NumberTabImage.Color = SkinPainter.InSkin(isScore ? TabOff : TabOn, skin);
        foreach (var tab in (ReadOnlySpan<UiImage?>)[ScoreTabImage, NumberTabImage])
            if (tab?.Node.FindChild("Label")?.GetComponent<UiText>() is { } label) label.Color = SkinPainter.InkOn(tab.Color, skin).WithAlpha(label.Color.A);
        if (EmptyText != null) EmptyText.Text = top.Count == 0 ? "No results yet: finish a Classic game!" : "";
        bool ownShown = false;
        for (int i = 0; i < RankTexts.Length; i++)
        {
            bool has = i < top.Count;
            bool isOwn = has && own is { } o && top[i] == o.Entry;
            ownShown |= isOwn;
            RankTexts[i].Text = has ? (i + 1).ToString(CultureInfo.InvariantCulture) : "";
            NameTexts[i].Text = has ? top[i].Player : "";
            ValueTexts[i].Text = has ? ValueText(Board, top[i].Value) : "";
            DateTexts[i].Text = has ? DateText(top[i].Utc) : "";
            HighlightImages[i].Color = isOwn ? SkinPainter.InSkin(Highlight.WithAlpha(0.35f), skin) : Color.Clear;
        }
        bool below = own != null && !ownShown;
        OwnRow?.SetActive(below);
        if (below && own is { } best)
        {
            if (OwnRankText != null) OwnRankText.Text = best.Rank.ToString(CultureInfo.InvariantCulture);
            if (OwnNameText != null) OwnNameText.Text = best.Entry.Player;
            if (OwnValueText != null) OwnValueText.Text = ValueText(Board, best.Entry.Value);
            if (OwnDateText != null) OwnDateText.Text = DateText(best.Entry.Utc);
        }
    }

    /// <summary>
    /// A score in full with digit grouping; a best block as the block's number. The first sign-in posts
    /// the stored best number itself rather than its index, so a value above the largest index is shown as it is.
    /// </summary>
    public static string ValueText(string board, long value) =>
        board == LeaderboardManager.NumberBoard && value <= Cubelore.Play.GameManager.MaxIndex
            ? ExtensionMethods.ConvertToSmallText(Math.Pow(2, value), 7)
            : value.ToString("N0", CultureInfo.InvariantCulture);

    public static string DateText(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
