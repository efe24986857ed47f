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

    public UiText? NameOfSkinText;
    public UiImage? BackgroundImage;
    public UiText? UseText;
    public UiText? SkinPriceText;
    public UiButton? BuyButton;
    public UiButton? UseButton;
    public UiButton? LargeUseButton;
    public SkinProperty? SkinProperty;
    public UiImage[] BlocksColor = Array.Empty<UiImage>();
    /// <summary>The pictures on the preview blocks of a picture skin.</summary>
    public UiImage[] BlockPictures = Array.Empty<UiImage>();
    public SkinPopup? StateChooseSkin;
    /// <summary>The unlock effect now shown over the cell, if any.</summary>
    public UnlockBurst? UnlockEffect;
    /// <summary>The "new" mark.</summary>
    public Node? NewBadge;

    private readonly Action _showUnlockEffect;

    public SkinCell() => _showUnlockEffect = ShowUnlockEffect;

    private SkinManager Skins => Scene.Service<SkinManager>();
    private GameData Data => Scene.Service<GameData>();
    private ScreenStack Manager => Scene.Service<ScreenStack>();

    public string ID => SkinProperty?.ID ?? "";
    public bool IsBuyShown => BuyButton != null && BuyButton.Node.ActiveSelf;

    public void SetStateChooseSkin(SkinPopup s) => StateChooseSkin = s;

    /// <summary>Paints the cell in its skin's colours (the "Classic" cell in its fixed ones) and writes its name.</summary>
    public void OnSpawn()
    {
        var skin = SkinProperty;
        if (skin == null) return;
        bool classic = skin.ID == SkinCatalog.ClassicID;
        if (NameOfSkinText != null)
        {
            NameOfSkinText.Color = classic ? ClassicName : skin.GameBarScoreText;
            NameOfSkinText.Text = skin.ID.ToUpperInvariant();
        }
        if (BackgroundImage != null) BackgroundImage.Color = classic ? ClassicBackground : skin.BackgroundColor;
        for (int j = 0; j < BlocksColor.Length; j++)
            BlocksColor[j].Color = skin.BlockColors[(2 * j) % skin.BlockColors.Length].Background;
        for (int j = 0; j < BlockPictures.Length; j++)
        {
            var shape = skin.SkinSprites.Length == 0 ? null : Progress.BlockPictures.UiShapeOf(skin.SkinSprites[(2 * j) % skin.SkinSprites.Length]);
            BlockPictures[j].Node.SetActive(shape != null);
            if (shape == null) continue;
            BlockPictures[j].Shape = shape.Value;
            var b = skin.BlockColors[(2 * j) % skin.BlockColors.Length];
            BlockPictures[j].Color = (b.TextColor == BlockTextColor.White ? skin.White : skin.Black).WithAlpha(0.35f);
        }
    }

    /// <summary>Shows the mark, the price or the use button as the skin stands now.</summary>
    public void UpdateState()
    {
        var skin = SkinProperty;
        if (skin == null) return;
        UpdateNewBadge();
        var skins = Skins;
        if (UseButton != null) UseLook(UseButton).Alpha = 1f;
        if (skin.ID == skins.CurrentSkinID())
        {
            // the skin in use: the button reads USED, dimmed; pressing it closes the popup, as the cell does
            if (UseButton != null) { UseButton.Interactable = true; UseButton.Node.SetActive(true); UseLook(UseButton).Alpha = UsedAlpha; }
            if (UseText != null) UseText.Text = "USED";
            BuyButton?.Node.SetActive(false);
            if (LargeUseButton != null) LargeUseButton.Interactable = true;
        }
        else if (!skins.IsUnlocked(skin))
        {
            if (SkinPriceText != null) SkinPriceText.Text = skin.UnlockPrice.ToString(CultureInfo.InvariantCulture);
            BuyButton?.Node.SetActive(true);
            if (LargeUseButton != null) LargeUseButton.Interactable = true;
        }
        else
        {
            if (UseButton != null) { UseButton.Interactable = true; UseButton.Node.SetActive(true); }
            if (LargeUseButton != null) LargeUseButton.Interactable = true;
            if (UseText != null) UseText.Text = "USE";
            BuyButton?.Node.SetActive(false);
        }
    }

    public const float UsedAlpha = 0.6f;

    private static CanvasGroup UseLook(UiButton button) =>
        button.Node.GetComponent<CanvasGroup>() ?? button.Node.AddComponent(new CanvasGroup());

    public void UpdateNewBadge()
    {
        if (NewBadge != null && SkinProperty != null) NewBadge.SetActive(Data.IsNewUnlock(SkinProperty.ID));
    }

    /// <summary>The use button and the large button: the current skin closes the popup; a locked one does nothing.</summary>
    public void OnUseClicked()
    {
        var skin = SkinProperty;
        if (skin == null) return;
        if (skin.ID == Skins.CurrentSkinID())
        {
            Manager.GameBarController?.OnPauseClicked();
            return;
        }
        if (IsBuyShown) return;
        Data.UnMarkSkinAsNew(skin.ID);
        StateChooseSkin?.OnChooseSkin(skin.ID);
        Scene.Service<AudioSystem>().PlayEffect(SoundNames.Select);
        UpdateNewBadge();
        Scene.Service<VibrateManager>().Haptic(HapticTypes.LightImpact);
    }

    /// <summary>Buys the skin through the top bar (a short wallet opens the shop); the skin in use stays.</summary>
    public void OnBuyClicked()
    {
        var skin = SkinProperty;
        if (skin == null) return;
        if (Scene.Service<Purchases>().BuySkin(skin.ID, skin.UnlockPrice) != PurchaseResult.Bought)
        {
            Manager.LoadPopup("ShopDiamond");
            return;
        }
        UpdateState();
        Scene.Tweens.DelayedCall(UnlockEffectDelay, _showUnlockEffect, realTime: true);
    }

    private void ShowUnlockEffect()
    {
        UnlockEffect = StateChooseSkin?.UnLockEffect is { } effect ? SpawnEffect(effect) : null;
        Scene.Service<AudioSystem>().PlayEffect(SoundNames.Mystery);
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
