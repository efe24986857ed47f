using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The skin popup "ChooseSkin", opened from home and from the pause popup: a scrolling list with one
/// cell per skin. Each opening refreshes every cell and scrolls to the first skin marked "new" (else
/// the one in use); using a skin re-colours everything and closes the popup. The game stands still
/// while it is open.
/// </summary>
public sealed class StateChooseSkin : GameState
{
    /// <summary>The scrolled content and its scroll view.</summary>
    public RectTransform? contentPanel;
    public ScrollList? scrollRect;
    /// <summary>The cells, one per skin, in skin order.</summary>
    public List<SkinUIElement> skinUIElements = new();
    /// <summary>The burst played over a cell that has just been bought.</summary>
    public UnlockBurst? unLockEffect;
    /// <summary>The popup's own card and title, painted for the skin in use.</summary>
    public UiImage? imgCard;
    public UiImage[] imgMasks = Array.Empty<UiImage>();
    public UiText? txtTitle;
    /// <summary>Builds a cell for a skin under the content (the builder's cell template).</summary>
    public Func<StateChooseSkin, SkinProperty, int, SkinUIElement>? skinUIElementPrefab;
    /// <summary>The cell scrolled to on this opening; cleared when the popup closes.</summary>
    public SkinUIElement? targetToSnap;
    /// <summary>Height of one cell with its gap, in canvas units.</summary>
    public float cellPitch = 330f;

    private SkinManager Skins => Scene.Service<SkinManager>();
    private StateManager Manager => Scene.Service<StateManager>();

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    /// <summary>Makes one cell per skin (once, at start).</summary>
    public void InitSkinUI()
    {
        if (skinUIElementPrefab == null) return;
        skinUIElements.Clear();
        var skins = Skins.Skins;
        for (int i = 0; i < skins.Count; i++)
        {
            var cell = skinUIElementPrefab(this, skins[i], i);
            cell.skinProperty = skins[i];
            cell.SetStateChooseSkin(this);
            cell.OnSpawn();
            skinUIElements.Add(cell);
        }
        if (scrollRect != null) scrollRect.contentHeight = skins.Count * cellPitch;
    }

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        // the remote price list as it stands now, so that values fetched after start count here too
        Skins.UpdatePrice();
        for (int i = 0; i < skinUIElements.Count; i++)
        {
            skinUIElements[i].RemoveUnlockEffectOnEnter();
            skinUIElements[i].UpdateState();
        }
        if (targetToSnap == null && skinUIElements.Count > 0)
        {
            int index = Math.Clamp(Skins.GetIndexToSnap(), 0, skinUIElements.Count - 1);
            targetToSnap = skinUIElements[index];
            SnapTo(targetToSnap);
        }
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        targetToSnap = null;
    }

    public override void OnKeyBack() => Manager.ExitPopUp();

    /// <summary>Scrolls the list so that the cell's top comes to the top of the scroll view (as far as the list goes).</summary>
    public void SnapTo(SkinUIElement target)
    {
        if (scrollRect == null) return;
        int index = skinUIElements.IndexOf(target);
        if (index >= 0) scrollRect.ScrollTo(index * cellPitch);
    }

    /// <summary>Uses the skin: everything takes its colours, every cell shows its new state, the popup closes.</summary>
    public void OnChooseSkin(string id)
    {
        Skins.UpdateCurrentSkin(id);
        for (int i = 0; i < skinUIElements.Count; i++) skinUIElements[i].UpdateState();
        Manager.gameBarController?.OnPauseClicked();
    }

    /// <summary>The cell of a skin, or null.</summary>
    public SkinUIElement? CellOf(string id)
    {
        for (int i = 0; i < skinUIElements.Count; i++) if (skinUIElements[i].ID == id) return skinUIElements[i];
        return null;
    }

    /// <summary>The dim takes the skin's background colour and keeps its own opacity; the card and title follow the skin.</summary>
    public override void UpdateTheme()
    {
        var skin = Skins.CurrentSkinProperty();
        if (background != null) ScreenTransitions.SetColorWithOutAlpha(background, skin.bgColor);
        if (imgCard != null) ScreenTransitions.SetColorWithOutAlpha(imgCard, skin.dElementBG);
        for (int i = 0; i < imgMasks.Length; i++) ScreenTransitions.SetColorWithOutAlpha(imgMasks[i], skin.dElementBG);
        if (txtTitle != null) ScreenTransitions.SetColorWithOutAlpha(txtTitle, skin.gBBestText);
    }
}
