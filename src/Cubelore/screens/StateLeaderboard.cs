using System.Globalization;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The leaderboards: the best scores and the best blocks of Classic games, one board at a time, the
/// top 20 with their dates; the player's own best is highlighted, and shown under the list with its
/// place when it is below the top 20.
/// </summary>
public sealed class StateLeaderboard : GameState
{
    public const int Rows = LeaderboardManager.TopCount;

    public UiText? txtBoardTitle;
    public UiText? txtEmpty;
    public UiImage? imgScoreTab;
    public UiImage? imgNumberTab;
    /// <summary>One line per place: rank, name, value, date; and the row's highlight behind it.</summary>
    public UiText[] txtRanks = Array.Empty<UiText>();
    public UiText[] txtNames = Array.Empty<UiText>();
    public UiText[] txtValues = Array.Empty<UiText>();
    public UiText[] txtDates = Array.Empty<UiText>();
    public UiImage[] imgHighlights = Array.Empty<UiImage>();
    /// <summary>The player's own line under the list, when the own best is below the top 20.</summary>
    public Node? ownRow;
    public UiText? txtOwnRank, txtOwnName, txtOwnValue, txtOwnDate;

    public static readonly Color Highlight = Color.Hex("#FFC93C");
    private static readonly Color TabOn = Color.Hex("#6C7CFF");
    private static readonly Color TabOff = Color.Hex("#3A3F7A");

    private readonly Action _refresh;

    public StateLeaderboard() => _refresh = Refresh;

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
        if (txtBoardTitle != null) txtBoardTitle.Text = isScore ? "BEST SCORES" : "BEST BLOCKS";
        var skin = SkinPainter.Current(Scene);
        if (imgScoreTab != null) imgScoreTab.Color = SkinPainter.InSkin(isScore ? TabOn : TabOff, skin);
        if (imgNumberTab != null) imgNumberTab.Color = SkinPainter.InSkin(isScore ? TabOff : TabOn, skin);
        foreach (var tab in (ReadOnlySpan<UiImage?>)[imgScoreTab, imgNumberTab])
            if (tab?.Node.FindChild("Label")?.GetComponent<UiText>() is { } label) label.Color = SkinPainter.InkOn(tab.Color, skin).WithAlpha(label.Color.A);
        if (txtEmpty != null) txtEmpty.Text = top.Count == 0 ? "No results yet: finish a Classic game!" : "";
        bool ownShown = false;
        for (int i = 0; i < txtRanks.Length; i++)
        {
            bool has = i < top.Count;
            bool isOwn = has && own is { } o && top[i] == o.Entry;
            ownShown |= isOwn;
            txtRanks[i].Text = has ? (i + 1).ToString(CultureInfo.InvariantCulture) : "";
            txtNames[i].Text = has ? top[i].Player : "";
            txtValues[i].Text = has ? ValueText(Board, top[i].Value) : "";
            txtDates[i].Text = has ? DateText(top[i].Utc) : "";
            imgHighlights[i].Color = isOwn ? SkinPainter.InSkin(Highlight.WithAlpha(0.35f), skin) : Color.Clear;
        }
        bool below = own != null && !ownShown;
        ownRow?.SetActive(below);
        if (below && own is { } best)
        {
            if (txtOwnRank != null) txtOwnRank.Text = best.Rank.ToString(CultureInfo.InvariantCulture);
            if (txtOwnName != null) txtOwnName.Text = best.Entry.Player;
            if (txtOwnValue != null) txtOwnValue.Text = ValueText(Board, best.Entry.Value);
            if (txtOwnDate != null) txtOwnDate.Text = DateText(best.Entry.Utc);
        }
    }

    /// <summary>
    /// A score in full with digit grouping; a best block as the block's number. The first sign-in posts
    /// the stored best number itself rather than its index, so a value above the largest index is shown as it is.
    /// </summary>
    public static string ValueText(string board, long value) =>
        board == LeaderboardManager.NumberBoard && value <= Play.GameManager.MaxIndex
            ? ExtensionMethods.ConvertToSmallText(Math.Pow(2, value), 7)
            : value.ToString("N0", CultureInfo.InvariantCulture);

    public static string DateText(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
