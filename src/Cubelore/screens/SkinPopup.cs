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
    /// <summary>Height of one cell with its gap, in canvas units.</summary>
    public const float CellPitch = 330f;

    private readonly List<SkinCell> _cells = new();
    private readonly SkinManager _skins;
    private readonly ScreenStack _manager;
    private ViewsSlot<SkinViews> _views;

    public SkinPopup(SkinManager skins, ScreenStack manager)
    {
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(manager);
        (_skins, _manager) = (skins, manager);
    }

    /// <summary>The cells, one per skin, in skin order.</summary>
    public IReadOnlyList<SkinCell> SkinCells => _cells;
    /// <summary>The cell scrolled to on this opening; cleared when the popup closes.</summary>
    public SkinCell? TargetToSnap { get; private set; }

    /// <summary>What the popup shows, built once by its builder.</summary>
    public SkinViews Views => _views.Get("The skin popup");

    /// <summary>Takes the popup's views; called once, by the builder.</summary>
    public void Attach(SkinViews views) => _views.Set(views, "The skin popup");

    private SkinManager Skins => _skins;
    private ScreenStack Manager => _manager;

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    /// <summary>Makes one cell per skin with the builder's cell template (once, at start).</summary>
    public void InitSkinCells(Func<SkinProperty, int, SkinCell> buildCell)
    {
        ArgumentNullException.ThrowIfNull(buildCell);
        _cells.Clear();
        var skins = Skins.Skins;
        for (int i = 0; i < skins.Count; i++)
        {
            var cell = buildCell(skins[i], i);
            cell.OnSpawn();
            _cells.Add(cell);
        }
        Views.Scroll.ContentHeight = skins.Count * CellPitch;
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
        int index = _cells.IndexOf(target);
        if (index >= 0) Views.Scroll.ScrollTo(index * CellPitch);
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
        ScreenTransitions.SetColorKeepingAlpha(Views.Card, skin.DailyElementBackground);
        ScreenTransitions.SetColorKeepingAlpha(Views.TitleText, skin.GameBarBestText);
    }
}

/// <summary>What the skin popup shows, built once by its builder.</summary>
public sealed class SkinViews
{
    /// <summary>The scroll view over the cells.</summary>
    public required ScrollList Scroll { get; init; }
    /// <summary>The burst played over a cell that has just been bought.</summary>
    public required UnlockBurst UnlockBurst { get; init; }
    /// <summary>The popup's own card and title, painted for the skin in use.</summary>
    public required UiImage Card { get; init; }
    public required UiText TitleText { get; init; }
}
