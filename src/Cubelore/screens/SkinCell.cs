using System.Globalization;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// One skin's cell on the skin popup: its name in upper case on its own background, a row of its block
/// colours, and its state: a price with a buy button, "USE", or "USED". A large invisible button over
/// the cell uses the skin too.
/// </summary>
public sealed class SkinCell : Component
{
    /// <summary>The fixed colours of the "Classic" cell: name and background.</summary>
    public static readonly Color ClassicName = Color.FromRgb255(44, 42, 38);
    public static readonly Color ClassicBackground = Color.FromRgb255(164, 152, 140);
    public const float UnlockEffectDelay = 0.1f;

    private readonly Action _showUnlockEffect;
    private readonly SkinManager _skins;
    private readonly GameData _data;
    private readonly ScreenStack _manager;
    private readonly Purchases _purchases;
    private readonly AudioSystem _audio;
    private readonly VibrateManager _vibration;
    private ViewsSlot<SkinCellViews> _views;

    public SkinCell(SkinPopup popup, SkinProperty skin, SkinManager skins, GameData data, ScreenStack manager, Purchases purchases,
        AudioSystem audio, VibrateManager vibration)
    {
        ArgumentNullException.ThrowIfNull(popup);
        ArgumentNullException.ThrowIfNull(skin);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(purchases);
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(vibration);
        (Popup, SkinProperty) = (popup, skin);
        (_skins, _data, _manager, _purchases, _audio, _vibration) = (skins, data, manager, purchases, audio, vibration);
        _showUnlockEffect = ShowUnlockEffect;
    }

    /// <summary>The skin popup the cell lies on.</summary>
    public SkinPopup Popup { get; }
    /// <summary>The skin the cell shows.</summary>
    public SkinProperty SkinProperty { get; }
    /// <summary>The unlock effect now shown over the cell, if any.</summary>
    public UnlockBurst? UnlockEffect { get; private set; }

    /// <summary>What the cell shows, built once by the skin popup's builder.</summary>
    public SkinCellViews Views => _views.Get("The skin cell");

    /// <summary>Takes the cell's views; called once, by the builder.</summary>
    public void Attach(SkinCellViews views) => _views.Set(views, "The skin cell");

    private SkinManager Skins => _skins;
    private GameData Data => _data;
    private ScreenStack Manager => _manager;

    public string ID => SkinProperty.ID;
    public bool IsBuyShown => Views.BuyButton.Node.ActiveSelf;

    /// <summary>Paints the cell in its skin's colours (the "Classic" cell in its fixed ones) and writes its name.</summary>
    public void OnSpawn()
    {
        var skin = SkinProperty;
        var views = Views;
        bool classic = skin.ID == SkinCatalog.ClassicID;
        views.NameText.Color = classic ? ClassicName : skin.GameBarScoreText;
        views.NameText.Text = skin.ID.ToUpperInvariant();
        views.Background.Color = classic ? ClassicBackground : skin.BackgroundColor;
        var blocks = views.PreviewBlocks;
        for (int j = 0; j < blocks.Count; j++)
            blocks[j].Color = skin.BlockColors[(2 * j) % skin.BlockColors.Length].Background;
        var pictures = views.BlockPictures;
        for (int j = 0; j < pictures.Count; j++)
        {
            var shape = skin.SkinSprites.Length == 0 ? null : Progress.BlockPictures.UiShapeOf(skin.SkinSprites[(2 * j) % skin.SkinSprites.Length]);
            pictures[j].Node.SetActive(shape != null);
            if (shape == null) continue;
            pictures[j].Shape = shape.Value;
            var b = skin.BlockColors[(2 * j) % skin.BlockColors.Length];
            pictures[j].Color = (b.TextColor == BlockTextColor.White ? skin.White : skin.Black).WithAlpha(0.35f);
        }
    }

    /// <summary>Shows the mark, the price or the use button as the skin stands now.</summary>
    public void UpdateState()
    {
        var skin = SkinProperty;
        var views = Views;
        UpdateNewBadge();
        var skins = Skins;
        var use = views.UseButton;
        UseLook(use).Alpha = 1f;
        if (skin.ID == skins.CurrentSkinID())
        {
            // the skin in use: the button reads USED, dimmed; pressing it closes the popup, as the cell does
            use.Interactable = true;
            use.Node.SetActive(true);
            UseLook(use).Alpha = UsedAlpha;
            views.UseLabel.Text = "USED";
            views.BuyButton.Node.SetActive(false);
            views.LargeUseButton.Interactable = true;
        }
        else if (!skins.IsUnlocked(skin))
        {
            views.PriceText.Text = skin.UnlockPrice.ToString(CultureInfo.InvariantCulture);
            views.BuyButton.Node.SetActive(true);
            views.LargeUseButton.Interactable = true;
        }
        else
        {
            use.Interactable = true;
            use.Node.SetActive(true);
            views.LargeUseButton.Interactable = true;
            views.UseLabel.Text = "USE";
            views.BuyButton.Node.SetActive(false);
        }
    }

    public const float UsedAlpha = 0.6f;

    private static CanvasGroup UseLook(UiButton button) =>
        button.Node.GetComponent<CanvasGroup>() ?? button.Node.AddComponent(new CanvasGroup());

    public void UpdateNewBadge()
    {
        Views.NewBadge.SetActive(Data.IsNewUnlock(SkinProperty.ID));
    }

    /// <summary>The use button and the large button: the current skin closes the popup; a locked one does nothing.</summary>
    public void OnUseClicked()
    {
        var skin = SkinProperty;
        if (skin.ID == Skins.CurrentSkinID())
        {
            Manager.GameBarController?.OnPauseClicked();
            return;
        }
        if (IsBuyShown) return;
        Data.UnMarkSkinAsNew(skin.ID);
        Popup.OnChooseSkin(skin.ID);
        _audio.PlayEffect(SoundNames.Select);
        UpdateNewBadge();
        _vibration.Haptic(HapticTypes.LightImpact);
    }

    /// <summary>Buys the skin through the top bar (a short wallet opens the shop); the skin in use stays.</summary>
    public void OnBuyClicked()
    {
        var skin = SkinProperty;
        if (_purchases.BuySkin(skin.ID, skin.UnlockPrice) != PurchaseResult.Bought)
        {
            Manager.LoadPopup("ShopDiamond");
            return;
        }
        UpdateState();
        Scene.Tweens.DelayedCall(UnlockEffectDelay, _showUnlockEffect, realTime: true);
    }

    private void ShowUnlockEffect()
    {
        UnlockEffect = SpawnEffect(Popup.Views.UnlockBurst);
        _audio.PlayEffect(SoundNames.Mystery);
        UpdateNewBadge();
    }

    /// <summary>Puts the popup's unlock burst over this cell and plays it.</summary>
    private UnlockBurst SpawnEffect(UnlockBurst effect)
    {
        effect.Node.SetParent(Node, worldPositionStays: false);
        var rect = effect.Node.GetRequired<RectTransform>();
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        effect.Node.SetActive(true);
        effect.Play();
        return effect;
    }

    /// <summary>On each opening: a burst left from the last one is taken away.</summary>
    public void RemoveUnlockEffectOnEnter()
    {
        if (UnlockEffect == null) return;
        UnlockEffect.Node.SetActive(false);
        UnlockEffect = null;
    }
}

/// <summary>What a skin cell shows, built once by the skin popup's builder.</summary>
public sealed class SkinCellViews
{
    public required UiText NameText { get; init; }
    public required UiImage Background { get; init; }
    /// <summary>The use button and its label ("USE" or "USED"); the buy button and its price.</summary>
    public required UiButton UseButton { get; init; }
    public required UiText UseLabel { get; init; }
    public required UiButton BuyButton { get; init; }
    public required UiText PriceText { get; init; }
    /// <summary>The invisible button over the whole cell, which uses the skin too.</summary>
    public required UiButton LargeUseButton { get; init; }
    /// <summary>The row of preview blocks in the skin's colours, and the pictures on them for a picture skin.</summary>
    public required IReadOnlyList<UiImage> PreviewBlocks { get; init; }
    public required IReadOnlyList<UiImage> BlockPictures { get; init; }
    /// <summary>The "new" mark.</summary>
    public required Node NewBadge { get; init; }
}
