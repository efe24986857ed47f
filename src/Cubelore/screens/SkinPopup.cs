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
public sealed class SkinPopup : Screen
{
    /// <summary>The scrolled content and its scroll view.</summary>
    public RectTransform? ContentPanel;
    public ScrollList? ScrollRect;
    /// <summary>The cells, one per skin, in skin order.</summary>
    public List<SkinCell> SkinCells = new();
    /// <summary>The burst played over a cell that has just been bought.</summary>
    public UnlockBurst? UnLockEffect;
    /// <summary>The popup's own card and title, painted for the skin in use.</summary>
    public UiImage? CardImage;
    public UiImage[] MaskImages = Array.Empty<UiImage>();
    public UiText? TitleText;
    /// <summary>Builds a cell for a skin under the content (the builder's cell template).</summary>
    public Func<SkinPopup, SkinProperty, int, SkinCell>? SkinCellFactory;
    /// <summary>The cell scrolled to on this opening; cleared when the popup closes.</summary>
    public SkinCell? TargetToSnap;
    /// <summary>Height of one cell with its gap, in canvas units.</summary>
    public float CellPitch = 330f;

    private SkinManager Skins => Scene.Service<SkinManager>();
    private ScreenStack Manager => Scene.Service<ScreenStack>();

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    /// <summary>Makes one cell per skin (once, at start).</summary>
    public void InitSkinCells()
    {
        if (SkinCellFactory == null) return;
        SkinCells.Clear();
        var skins = Skins.Skins;
        for (int i = 0; i < skins.Count; i++)
        {
            var cell = SkinCellFactory(this, skins[i], i);
            cell.SkinProperty = skins[i];
            cell.SetStateChooseSkin(this);
            cell.OnSpawn();
            SkinCells.Add(cell);
        }
        if (ScrollRect != null) ScrollRect.ContentHeight = skins.Count * CellPitch;
    }

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        // the remote price list as it stands now, so that values fetched after start count here too
        Skins.UpdatePrice();
        for (int i = 0; i < SkinCells.Count; i++)
        {
            SkinCells[i].RemoveUnlockEffectOnEnter();
            SkinCells[i].UpdateState();
        }
        if (TargetToSnap == null && SkinCells.Count > 0)
        {
            int index = Math.Clamp(Skins.GetIndexToSnap(), 0, SkinCells.Count - 1);
            TargetToSnap = SkinCells[index];
            SnapTo(TargetToSnap);
        }
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        TargetToSnap = null;
    }

    public override void OnKeyBack() => Manager.ExitPopUp();

    /// <summary>Scrolls the list so that the cell's top comes to the top of the scroll view (as far as the list goes).</summary>
    public void SnapTo(SkinCell target)
    {
        if (ScrollRect == null) return;
        int index = SkinCells.IndexOf(target);
        if (index >= 0) ScrollRect.ScrollTo(index * CellPitch);
    }

    /// <summary>Uses the skin: everything takes its colours, every cell shows its new state, the popup closes.</summary>
    public void OnChooseSkin(string id)
    {
        Skins.UpdateCurrentSkin(id);
        for (int i = 0; i < SkinCells.Count; i++) SkinCells[i].UpdateState();
        Manager.GameBarController?.OnPauseClicked();
    }

    /// <summary>The cell of a skin, or null.</summary>
    public SkinCell? CellOf(string id)
    {
        for (int i = 0; i < SkinCells.Count; i++) if (SkinCells[i].ID == id) return SkinCells[i];
        return null;
    }

    /// <summary>The dim takes the skin's background colour and keeps its own opacity; the card and title follow the skin.</summary>
    public override void UpdateTheme()
    {
        var skin = Skins.CurrentSkinProperty();
        if (Background != null) ScreenTransitions.SetColorKeepingAlpha(Background, skin.BackgroundColor);
        if (CardImage != null) ScreenTransitions.SetColorKeepingAlpha(CardImage, skin.DailyElementBackground);
        for (int i = 0; i < MaskImages.Length; i++) ScreenTransitions.SetColorKeepingAlpha(MaskImages[i], skin.DailyElementBackground);
        if (TitleText != null) ScreenTransitions.SetColorKeepingAlpha(TitleText, skin.GameBarBestText);
    }
}
