using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>The price or free stock shown on a booster button, and its press.</summary>
public abstract class BoosterButton : Component
{
    internal UiText? TxtPrice;
    internal UiText? TxtCount;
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
            if (TxtPrice != null) TxtPrice.Text = Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (TxtCount != null) TxtCount.Text = free.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (PriceGroup ?? TxtPrice?.Node)?.SetActive(showPrice);
        (CountGroup ?? TxtCount?.Node)?.SetActive(!showPrice);
    }

    protected void Press()
    {
        var gm = Scene.Service<GameManager>();
        if (gm == null) return;
        var data = Scene.Service<GameData>();
        var audio = Scene.Service<AudioSystem>();
        if (!Scene.Service<Wallet>().CanAfford(Price) && FreeStock(data) == 0)
        {
            if (gm.Hooks.BoosterScreens?.IsGameScreenCurrent ?? true)
            {
                audio.PlayEffect("Button2", 1f, 1f);
                gm.Hooks.BoosterScreens?.OpenShop();
            }
            return;
        }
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
    protected override string Use(GameManager gm) => gm.UseBoosterRemove();
    protected override void Awake() => Price = 150;
    public void OnHammerClicked() => Press();
}

public sealed class ButtonSpanner : BoosterButton
{
    internal int SpannerPrice { get => Price; set => Price = value; }
    public override int PriceFor(int useTimes) => PriceList.Spanner(useTimes);
    protected override int FreeStock(GameData data) => data.GetFreeSpanner();
    protected override string Use(GameManager gm) => gm.UseBoosterSwap();
    protected override void Awake() => Price = 300;
    public void OnSpannerClicked() => Press();
}
