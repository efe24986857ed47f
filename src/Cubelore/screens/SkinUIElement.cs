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
public sealed class SkinUIElement : Component
{
    /// <summary>The fixed colours of the "Classic" cell: name and background.</summary>
    public static readonly Color ClassicName = Color.FromRgb255(84, 84, 75);
    public static readonly Color ClassicBackground = Color.FromRgb255(164, 152, 140);
    public const float UnlockEffectDelay = 0.1f;

    public UiText? txtNameOfSkin;
    public UiImage? imgBg;
    public UiText? txtUse;
    public UiText? txtSkinPrice;
    public UiButton? btnBuy;
    public UiButton? btnUse;
    public UiButton? btnUseLarge;
    public SkinProperty? skinProperty;
    public UiImage[] blocksColor = Array.Empty<UiImage>();
    /// <summary>The pictures on the preview blocks of a picture skin.</summary>
    public UiImage[] blockPictures = Array.Empty<UiImage>();
    public StateChooseSkin? stateChooseSkin;
    /// <summary>The unlock effect now shown over the cell, if any.</summary>
    public UnlockBurst? unlockEffect;
    /// <summary>The "new" mark.</summary>
    public Node? notiImage;

    private readonly Action _showUnlockEffect;

    public SkinUIElement() => _showUnlockEffect = ShowUnlockEffect;

    private SkinManager Skins => Scene.Service<SkinManager>();
    private GameData Data => Scene.Service<GameData>();
    private StateManager Manager => Scene.Service<StateManager>();

    public string ID => skinProperty?.ID ?? "";
    public bool IsBuyShown => btnBuy != null && btnBuy.Node.ActiveSelf;

    public void SetStateChooseSkin(StateChooseSkin s) => stateChooseSkin = s;

    /// <summary>Paints the cell in its skin's colours (the "Classic" cell in its fixed ones) and writes its name.</summary>
    public void OnSpawn()
    {
        var skin = skinProperty;
        if (skin == null) return;
        bool classic = skin.ID == SkinCatalog.ClassicID;
        if (txtNameOfSkin != null)
        {
            txtNameOfSkin.Color = classic ? ClassicName : skin.gBScoreText;
            txtNameOfSkin.Text = skin.ID.ToUpperInvariant();
        }
        if (imgBg != null) imgBg.Color = classic ? ClassicBackground : skin.bgColor;
        for (int j = 0; j < blocksColor.Length; j++)
            blocksColor[j].Color = skin.blockColors[(2 * j) % skin.blockColors.Length].bgColor;
        for (int j = 0; j < blockPictures.Length; j++)
        {
            var shape = skin.skinSprites.Length == 0 ? null : BlockPictures.UiShapeOf(skin.skinSprites[(2 * j) % skin.skinSprites.Length]);
            blockPictures[j].Node.SetActive(shape != null);
            if (shape == null) continue;
            blockPictures[j].Shape = shape.Value;
            var b = skin.blockColors[(2 * j) % skin.blockColors.Length];
            blockPictures[j].Color = (b.textColor == ColorOfTextOfBlock.White ? skin.white : skin.black).WithAlpha(0.35f);
        }
    }

    /// <summary>Shows the mark, the price or the use button as the skin stands now.</summary>
    public void UpdateState()
    {
        var skin = skinProperty;
        if (skin == null) return;
        UpdateNoti();
        var skins = Skins;
        if (btnUse != null) UseLook(btnUse).Alpha = 1f;
        if (skin.ID == skins.CurrentSkinID())
        {
            // the skin in use: the button reads USED, dimmed, and cannot be pressed
            if (btnUse != null) { btnUse.Interactable = false; btnUse.Node.SetActive(true); UseLook(btnUse).Alpha = UsedAlpha; }
            if (txtUse != null) txtUse.Text = "USED";
            btnBuy?.Node.SetActive(false);
            if (btnUseLarge != null) btnUseLarge.Interactable = true;
        }
        else if (!skins.IsUnlocked(skin))
        {
            if (txtSkinPrice != null) txtSkinPrice.Text = skin.dimondToUnlock.ToString(CultureInfo.InvariantCulture);
            btnBuy?.Node.SetActive(true);
            if (btnUseLarge != null) btnUseLarge.Interactable = true;
        }
        else
        {
            if (btnUse != null) { btnUse.Interactable = true; btnUse.Node.SetActive(true); }
            if (btnUseLarge != null) btnUseLarge.Interactable = true;
            if (txtUse != null) txtUse.Text = "USE";
            btnBuy?.Node.SetActive(false);
        }
    }

    public const float UsedAlpha = 0.6f;

    private static CanvasGroup UseLook(UiButton button) =>
        button.Node.GetComponent<CanvasGroup>() ?? button.Node.AddComponent(new CanvasGroup());

    public void UpdateNoti()
    {
        if (notiImage != null && skinProperty != null) notiImage.SetActive(Data.IsNewUnlock(skinProperty.ID));
    }

    /// <summary>The use button and the large button: the current skin closes the popup; a locked one does nothing.</summary>
    public void OnUseClicked()
    {
        var skin = skinProperty;
        if (skin == null) return;
        if (skin.ID == Skins.CurrentSkinID())
        {
            Manager.gameBarController?.OnPauseClicked();
            return;
        }
        if (IsBuyShown) return;
        Data.UnMarkSkinAsNew(skin.ID);
        stateChooseSkin?.OnChooseSkin(skin.ID);
        Scene.Service<AudioSystem>().playEffect(SoundNames.Select);
        UpdateNoti();
        Scene.Service<VibrateManager>().Haptic(HapticTypes.LightImpact);
    }

    /// <summary>Buys the skin through the top bar (a short wallet opens the shop); the skin in use stays.</summary>
    public void OnBuyClicked()
    {
        var skin = skinProperty;
        if (skin == null) return;
        int price = Math.Max(0, skin.dimondToUnlock);
        if (!Scene.Service<Wallet>().CanAfford(price) || Data.IsSkinUnlocked(skin.ID))
        {
            Manager.LoadPopup("ShopDiamond");
            return;
        }
        Data.UnlockSkin(skin.ID);
        if (Manager.gameBarController is { } bar) bar.DecreaseDiamond(price);
        else Scene.Service<Wallet>().TrySpend(price);
        UpdateState();
        Scene.Tweens.DelayedCall(UnlockEffectDelay, _showUnlockEffect, realTime: true);
    }

    private void ShowUnlockEffect()
    {
        unlockEffect = stateChooseSkin?.unLockEffect is { } effect ? SpawnEffect(effect) : null;
        Scene.Service<AudioSystem>().playEffect(SoundNames.Mystery);
        UpdateNoti();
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
        if (unlockEffect == null) return;
        unlockEffect.Node.SetActive(false);
        unlockEffect = null;
    }
}
