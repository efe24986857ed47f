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

    public static readonly Color Highlight = Color.Hex("#FFC93C");
    private static readonly Color TabOn = Color.Hex("#6C7CFF");
    private static readonly Color TabOff = Color.Hex("#3A3F7A");

    private readonly Action _refresh;
    private readonly LeaderboardManager _boards;
    private ViewsSlot<LeaderboardViews> _views;

    public LeaderboardPopup(LeaderboardManager boards)
    {
        ArgumentNullException.ThrowIfNull(boards);
        _boards = boards;
        _refresh = Refresh;
    }

    /// <summary>What the boards show, built once by their builder.</summary>
    public LeaderboardViews Views => _views.Get("The leaderboards");

    /// <summary>Takes the boards' views; called once, by the builder.</summary>
    public void Attach(LeaderboardViews views) => _views.Set(views, "The leaderboards");

    /// <summary>The board shown: the best scores or the best blocks.</summary>
    public string Board { get; private set; } = LeaderboardManager.ScoreBoard;

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        _boards.BoardsChanged += _refresh;
        Refresh();
        base.OnEnter(isAnim);
    }

    /// <summary>The tabs and the own line's mark follow the board shown, so they are set again in the skin's colours.</summary>
    public override void UpdateTheme() => Refresh();

    public override void OnExit(bool isAnim)
    {
        _boards.BoardsChanged -= _refresh;
        base.OnExit(isAnim);
    }

    public void OnScoreTabClicked() { Board = LeaderboardManager.ScoreBoard; Refresh(); }
    public void OnNumberTabClicked() { Board = LeaderboardManager.NumberBoard; Refresh(); }

    /// <summary>Writes the shown board's entries into the lines.</summary>
    public void Refresh()
    {
        var views = Views;
        var top = _boards.Top(Board);
        var own = _boards.OwnBest(Board);
        bool isScore = Board == LeaderboardManager.ScoreBoard;
        views.BoardTitleText.Text = isScore ? "BEST SCORES" : "BEST BLOCKS";
        var skin = CurrentSkin;
        views.ScoreTab.Face.Color = SkinPainter.InSkin(isScore ? TabOn : TabOff, skin);
        views.NumberTab.Face.Color = SkinPainter.InSkin(isScore ? TabOff : TabOn, skin);
        foreach (var tab in (ReadOnlySpan<ButtonParts>)[views.ScoreTab, views.NumberTab])
            if (tab.Label is { } label) label.Color = SkinPainter.InkOn(tab.Face.Color, skin).WithAlpha(label.Color.A);
        views.EmptyText.Text = top.Count == 0 ? "No results yet: finish a Classic game!" : "";
        bool ownShown = false;
        var lines = views.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            bool has = i < top.Count;
            bool isOwn = has && own is { } o && top[i] == o.Entry;
            ownShown |= isOwn;
            line.Rank.Text = has ? (i + 1).ToString(CultureInfo.InvariantCulture) : "";
            line.Name.Text = has ? top[i].Player : "";
            line.Value.Text = has ? ValueText(Board, top[i].Value) : "";
            line.Date.Text = has ? DateText(top[i].Utc) : "";
            line.Highlight.Color = isOwn ? SkinPainter.InSkin(Highlight.WithAlpha(0.35f), skin) : Color.Clear;
        }
        bool below = own != null && !ownShown;
        views.OwnRow.SetActive(below);
        if (below && own is { } best)
        {
            var line = views.OwnLine;
            line.Rank.Text = best.Rank.ToString(CultureInfo.InvariantCulture);
            line.Name.Text = best.Entry.Player;
            line.Value.Text = ValueText(Board, best.Entry.Value);
            line.Date.Text = DateText(best.Entry.Utc);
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

/// <summary>One line of the boards: the highlight behind it, the place, the name, the value and the date.</summary>
public sealed record LeaderboardLine(UiImage Highlight, UiText Rank, UiText Name, UiText Value, UiText Date);

/// <summary>What the leaderboards show, built once by their builder.</summary>
public sealed class LeaderboardViews
{
    public required UiText BoardTitleText { get; init; }
    public required UiText EmptyText { get; init; }
    /// <summary>The two tabs, coloured by the board shown.</summary>
    public required ButtonParts ScoreTab { get; init; }
    public required ButtonParts NumberTab { get; init; }
    /// <summary>One line per place, from the top.</summary>
    public required IReadOnlyList<LeaderboardLine> Lines { get; init; }
    /// <summary>The player's own line under the list, shown when the own best is below the top 20.</summary>
    public required Node OwnRow { get; init; }
    public required LeaderboardLine OwnLine { get; init; }
}
