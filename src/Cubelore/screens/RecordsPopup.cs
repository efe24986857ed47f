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

    public UiText? BestClassicText;
    public UiText? BestTimeText;
    public UiText? HighNumClassicText;
    public UiText? HighNumTimeText;
    /// <summary>One count text per big block, from 512 up.</summary>
    public UiText[] BigBlockCountTexts = Array.Empty<UiText>();
    /// <summary>The block pictures of the rows, from 512 up; grey for a block never made.</summary>
    public BlockTile[] BigBlocks = Array.Empty<BlockTile>();

    private GameData Data => Scene.Service<GameData>();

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
        var data = Data;
        if (BestClassicText != null) BestClassicText.Text = ExtensionMethods.ConvertToSmallText(data.GetHighScoreClassic(), 10);
        if (BestTimeText != null) BestTimeText.Text = ExtensionMethods.ConvertToSmallText(data.GetHighScoreTime(), 10);
        if (HighNumClassicText != null) HighNumClassicText.Text = BlockText(data.GetHighNumClassic());
        if (HighNumTimeText != null) HighNumTimeText.Text = BlockText(data.GetHighNumTime());
        int rows = Math.Max(BigBlockCountTexts.Length, BigBlocks.Length);
        for (int i = 0; i < rows; i++)
        {
            int count = data.GetBigBlock(Math.Pow(2, FirstBigIndex + i));
            if (i < BigBlockCountTexts.Length) BigBlockCountTexts[i].Text = "× " + count.ToString(CultureInfo.InvariantCulture);
            if (i >= BigBlocks.Length) continue;
            if (count > 0) BigBlocks[i].UpdateBlockTile(FirstBigIndex + i - 1);
            else BigBlocks[i].UpdateBlockTileGray(FirstBigIndex + i - 1);
        }
    }

    private static string BlockText(double value) => value > 0 ? ExtensionMethods.ConvertToSmallText(value, 4) : "-";

    public void OnShareClicked() => ShareRecords?.Invoke();

    /// <summary>The statistics page opens over the records.</summary>
    public void OnStatisticsClicked() => Scene.Service<ScreenStack>().LoadPopup("Statistics");
}
