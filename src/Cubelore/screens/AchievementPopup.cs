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
    private readonly ScreenStack _manager;
    private readonly ShootManager _shooter;
    private ViewsSlot<AchievementViews> _views;

    public AchievementPopup(ScreenStack manager, ShootManager shooter)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(shooter);
        (_manager, _shooter) = (manager, shooter);
    }

    /// <summary>What the achievement shows, built once by its builder.</summary>
    public AchievementViews Views => _views.Get("The achievement");

    /// <summary>Takes the achievement's views; called once, by the builder.</summary>
    public void Attach(AchievementViews views) => _views.Set(views, "The achievement");

    private ScreenStack Manager => _manager;

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        var views = Views;
        int bot = _shooter.BotLimit, top = _shooter.TopLimit;
        // a block picture of argument i shows the value 2^(i + 1)
        views.ClearedBlock.UpdateBlockTile(bot - 2);
        views.HighestBlock.UpdateBlockTile(top - 2);
        views.ClearedText.Text = ExtensionMethods.ConvertToSmallText(Math.Pow(2, bot - 1), 4) + " is cleared";
        views.HighestText.Text = "Blocks up to " + ExtensionMethods.ConvertToSmallText(Math.Pow(2, top - 1), 4);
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

/// <summary>What the achievement shows, built once by its builder.</summary>
public sealed class AchievementViews
{
    /// <summary>The value that was cleared (index botLimit − 1) and the highest one that can come now (index topLimit − 1), each with its line.</summary>
    public required BlockTile ClearedBlock { get; init; }
    public required BlockTile HighestBlock { get; init; }
    public required UiText ClearedText { get; init; }
    public required UiText HighestText { get; init; }
}
