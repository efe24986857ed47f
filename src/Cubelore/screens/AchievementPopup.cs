using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The achievement after the range of new blocks has moved up and its lowest value has been cleared
/// from the board: one picture shows the value that went, the other the highest value that can now
/// come. The game's time stands still while it is open, and the diamond shop cannot be opened over it.
/// </summary>
public sealed class AchievementPopup : Screen
{
    /// <summary>The value that was cleared (index botLimit − 1) and the highest one that can come (index topLimit − 1).</summary>
    public BlockTile? FirstBlockTile;
    public BlockTile? SecondBlockTile;
    public UiText? GoneText;
    public UiText? NewText;

    private ScreenStack Manager => Scene.Service<ScreenStack>();

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        var shooter = Scene.Service<ShootManager>();
        int bot = shooter?.BotLimit ?? 1, top = shooter?.TopLimit ?? 7;
        // a block picture of argument i shows the value 2^(i + 1)
        FirstBlockTile?.UpdateBlockTile(bot - 2);
        SecondBlockTile?.UpdateBlockTile(top - 2);
        if (GoneText != null) GoneText.Text = ExtensionMethods.ConvertToSmallText(Math.Pow(2, bot - 1), 4) + " is cleared";
        if (NewText != null) NewText.Text = "Blocks up to " + ExtensionMethods.ConvertToSmallText(Math.Pow(2, top - 1), 4);
        Play(SoundNames.Ding1);
        Manager.GameBarController?.HideDiamondShopPlusPanel();
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        Manager.GameBarController?.ShowDiamondShopPlusPanel();
    }

    public void Back() => Manager.ExitPopUp();
}
