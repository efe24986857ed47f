using System.Globalization;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// The records: the best score and the best block of each mode, and how many big blocks (512 and up)
/// the player has made over all games. The numbers are read each time the popup opens.
/// </summary>
public sealed class RecordsPopup : Screen
{
    /// <summary>The big blocks counted, by value index: 512 (index 9) up to 64K (index 16).</summary>
    public const int FirstBigIndex = 9;
    public const int BigBlockRows = 8;

    private readonly GameData _data;
    private readonly ScreenStack _manager;
    private ViewsSlot<RecordsViews> _views;

    public RecordsPopup(GameData data, ScreenStack manager)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(manager);
        (_data, _manager) = (data, manager);
    }

    /// <summary>What the records show, built once by their builder.</summary>
    public RecordsViews Views => _views.Get("The records");

    /// <summary>Takes the records' views; called once, by the builder.</summary>
    public void Attach(RecordsViews views) => _views.Set(views, "The records");

    /// <summary>Shares the records picture (set once score sharing exists).</summary>
    internal Action? ShareRecords { get; set; }

    public override void OnEnter(bool isAnim)
    {
        Refresh();
        base.OnEnter(isAnim);
    }

    /// <summary>Writes the stored bests and counts into the popup.</summary>
    public void Refresh()
    {
        var data = _data;
        var views = Views;
        views.BestClassicText.Text = ExtensionMethods.ConvertToSmallText(data.GetHighScoreClassic(), 10);
        views.BestTimeText.Text = ExtensionMethods.ConvertToSmallText(data.GetHighScoreTime(), 10);
        views.BestBlockClassicText.Text = BlockText(data.GetHighNumClassic());
        views.BestBlockTimeText.Text = BlockText(data.GetHighNumTime());
        var counts = views.BigBlockCountTexts;
        var blocks = views.BigBlocks;
        int rows = Math.Max(counts.Count, blocks.Count);
        for (int i = 0; i < rows; i++)
        {
            int count = data.GetBigBlock(Math.Pow(2, FirstBigIndex + i));
            if (i < counts.Count) counts[i].Text = "× " + count.ToString(CultureInfo.InvariantCulture);
            if (i >= blocks.Count) continue;
            if (count > 0) blocks[i].UpdateBlockTile(FirstBigIndex + i - 1);
            else blocks[i].UpdateBlockTileGray(FirstBigIndex + i - 1);
        }
    }

    private static string BlockText(double value) => value > 0 ? ExtensionMethods.ConvertToSmallText(value, 4) : "-";

    public void OnShareClicked() => ShareRecords?.Invoke();

    /// <summary>The statistics page opens over the records.</summary>
    public void OnStatisticsClicked() => _manager.LoadPopup("Statistics");
}

/// <summary>What the records show, built once by their builder.</summary>
public sealed class RecordsViews
{
    /// <summary>The card the records lie on, where the statistics and share buttons are added, and its close button.</summary>
    public required Node Card { get; init; }
    public required Node CloseButton { get; init; }
    /// <summary>The best score and the best block of each mode.</summary>
    public required UiText BestClassicText { get; init; }
    public required UiText BestTimeText { get; init; }
    public required UiText BestBlockClassicText { get; init; }
    public required UiText BestBlockTimeText { get; init; }
    /// <summary>One count text per big block, from 512 up.</summary>
    public required IReadOnlyList<UiText> BigBlockCountTexts { get; init; }
    /// <summary>The block pictures of the rows, from 512 up; grey for a block never made.</summary>
    public required IReadOnlyList<BlockTile> BigBlocks { get; init; }
}
