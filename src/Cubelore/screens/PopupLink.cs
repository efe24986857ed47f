using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// A button that leads to another screen: it can be pressed only while that screen exists in this
/// build (a popup registered under <see cref="PopupName"/>, or whatever <see cref="AvailabilityCheck"/>
/// answers), and is shown greyed out otherwise. The screen holding it refreshes it on entry.
/// </summary>
public sealed class PopupLink : Component
{
    public const float UnavailableAlpha = 0.4f;

    /// <summary>The popup the button opens, or null when <see cref="AvailabilityCheck"/> decides.</summary>
    public string? PopupName { get; init; }
    public Func<bool>? AvailabilityCheck { get; init; }

    private UiButton? _button;
    private CanvasGroup? _group;

    public bool IsAvailable { get; private set; } = true;

    public void Refresh(ScreenStack? manager)
    {
        bool available = PopupName != null
            ? manager?.FindPopupByName(PopupName) != null
            : AvailabilityCheck?.Invoke() ?? false;
        IsAvailable = available;
        _button ??= Node.GetComponent<UiButton>();
        _group ??= Node.GetComponent<CanvasGroup>() ?? Node.AddComponent(new CanvasGroup());
        if (_button != null) _button.Interactable = available;
        _group.Alpha = available ? 1f : UnavailableAlpha;
    }

    public static void RefreshAll(PopupLink[] links, ScreenStack? manager)
    {
        for (int i = 0; i < links.Length; i++) links[i].Refresh(manager);
    }
}
