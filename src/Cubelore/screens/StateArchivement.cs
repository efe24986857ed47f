using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The achievement after the range of new blocks has moved up and its lowest value has been cleared
/// from the board: one picture shows the value that went, the other the highest value that can now
/// come. The game's time stands still while it is open, and the diamond shop cannot be opened over it.
/// </summary>
public sealed class StateArchivement : GameState
{
    /// <summary>The value that was cleared (index botLimit − 1) and the highest one that can come (index topLimit − 1).</summary>
    public BlockUI? blockUI01;
    public BlockUI? blockUI02;
    public UiText? txtGone;
    public UiText? txtNew;

    private StateManager Manager => Scene.Service<StateManager>();

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        var shooter = Scene.Service<ShootManager>();
        int bot = shooter?.BotLimit ?? 1, top = shooter?.TopLimit ?? 7;
        // a block picture of argument i shows the value 2^(i + 1)
        blockUI01?.UpdateBlockUI(bot - 2);
        blockUI02?.UpdateBlockUI(top - 2);
        if (txtGone != null) txtGone.Text = ExtensionMethods.ConvertToSmallText(Math.Pow(2, bot - 1), 4) + " is cleared";
        if (txtNew != null) txtNew.Text = "Blocks up to " + ExtensionMethods.ConvertToSmallText(Math.Pow(2, top - 1), 4);
        Play(SoundNames.Ding1);
        Manager.gameBarController?.HideDiamondShopPlusPanel();
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        Manager.gameBarController?.ShowDiamondShopPlusPanel();
    }

    public void Back() => Manager.ExitPopUp();

    private void Play(string sound) => Scene.Service<AudioSystem>().playEffect(sound);
}
