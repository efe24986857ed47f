using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// The parts of a button built by <see cref="UiFactory.Button"/>, kept on the button as it is built: the
/// coloured face that sinks while pressed, the icon on it and its label (either missing when the
/// button has none). Builders colour and move them through these references, never by the children's names.
/// </summary>
public sealed class ButtonParts : Component
{
    public ButtonParts(UiImage face, UiImage? icon, UiText? label)
    {
        ArgumentNullException.ThrowIfNull(face);
        (Face, Icon, Label) = (face, icon, label);
    }

    public UiImage Face { get; }
    public UiImage? Icon { get; }
    public UiText? Label { get; }

    /// <summary>The parts of a button built by <see cref="UiFactory.Button"/>.</summary>
    public static ButtonParts Of(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Node.GetRequired<ButtonParts>();
    }

    /// <summary>The label, for a button that was built with one.</summary>
    public UiText RequiredLabel => Label ?? throw new InvalidOperationException($"Button '{Node.Name}' has no label.");

    /// <summary>The icon, for a button that was built with one.</summary>
    public UiImage RequiredIcon => Icon ?? throw new InvalidOperationException($"Button '{Node.Name}' has no icon.");
}
