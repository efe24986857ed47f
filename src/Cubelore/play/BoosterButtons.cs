using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>The price or free stock shown on a booster button, and its press.</summary>
public abstract class BoosterButton : Component
{
    internal UiText? PriceText;
    internal UiText? CountText;
    internal Node? PriceGroup;
    internal Node? CountGroup;

    protected abstract int FreeStock(GameData data);
    /// <summary>Arms or cancels the tool; "" when it did.</summary>
    protected abstract string Use(GameManager gm);

    public int Price { get; protected set; }

    /// <summary>The price after the given number of paid uses in this game.</summary>
    public abstract int PriceFor(int useTimes);

    public void UpdatePrice(int useTimes)
    {
        var data = Scene.Service<GameData>();
        int free = FreeStock(data);
        bool showPrice = free == 0;
        if (showPrice)
        {
            Price = PriceFor(useTimes);
            if (PriceText != null) PriceText.Text = Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (CountText != null) CountText.Text = free.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (PriceGroup ?? PriceText?.Node)?.SetActive(showPrice);
        (CountGroup ?? CountText?.Node)?.SetActive(!showPrice);
    }

    protected void Press()
    {
        var gm = Scene.Service<GameManager>();
        if (gm == null) return;
        var data = Scene.Service<GameData>();
        var audio = Scene.Service<AudioSystem>();
        // The shop opens when neither diamonds nor free stock cover the use, so a stale Price does
        // no harm while stock is left.
        if (!Scene.Service<Wallet>().CanAfford(Price) && FreeStock(data) == 0)
        {
            if (gm.Hooks.BoosterScreens?.IsGameScreenCurrent ?? true)
            {
                audio.PlayEffect("Button2", 1f, 1f);
                gm.Hooks.BoosterScreens?.OpenShop();
            }
            return;
        }
        // Cancelling an armed tool also returns "", so it gets the same sound and haptic as
        // arming.
        if (Use(gm) != "") return;
        audio.PlayEffect("Booster_Choosed", 1f, 1f);
        Scene.Service<VibrateManager>().Haptic(HapticTypes.LightImpact);
    }
}

public sealed class ButtonHammer : BoosterButton
{
    internal int HammerPrice { get => Price; set => Price = value; }
    public override int PriceFor(int useTimes) => PriceList.Hammer(useTimes);
    protected override int FreeStock(GameData data) => data.GetFreeHammer();
    protected override string Use(GameManager gm) => gm.Boosters.ArmHammer();
    protected override void Awake() => Price = 150;
    public void OnHammerClicked() => Press();
}

public sealed class ButtonSpanner : BoosterButton
{
    internal int SpannerPrice { get => Price; set => Price = value; }
    public override int PriceFor(int useTimes) => PriceList.Spanner(useTimes);
    protected override int FreeStock(GameData data) => data.GetFreeSpanner();
    protected override string Use(GameManager gm) => gm.Boosters.ArmSpanner();
    protected override void Awake() => Price = 300;
    public void OnSpannerClicked() => Press();
}

/// <summary>
/// The undo button: its price tag shows the next undo's price, and it is greyed out while there is no
/// shot to take back. Short of diamonds, a press opens the diamond shop as the boosters' buttons do.
/// </summary>
public sealed class ButtonUndo : BoosterButton, IUpdate
{
    public const float UnavailableAlpha = 0.45f;

    /// <summary>The group that greys the button out.</summary>
    internal CanvasGroup? Group;
    private UiButton? _button;
    private bool? _shownAvailable;

    /// <summary>The undo whose availability the button shows, handed in when the button is wired to the game.</summary>
    internal UndoController? Undo { get; set; }

    public override int PriceFor(int useTimes) => PriceList.Undo(useTimes);
    protected override int FreeStock(GameData data) => 0;
    protected override string Use(GameManager gm) => gm.Undo.TakeBack();
    protected override void Awake()
    {
        Price = PriceList.Undo(0);
        _button = Node.GetComponent<UiButton>();
    }

    public void OnUndoClicked() => Press();

    public void Update()
    {
        bool available = Undo != null && Undo.CanUndo;
        if (_shownAvailable == available) return;
        _shownAvailable = available;
        if (Group != null) Group.Alpha = available ? 1f : UnavailableAlpha;
        if (_button != null) _button.Interactable = available;
    }
}
