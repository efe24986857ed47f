using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// The parts of a button built by <see cref="UiFactory.Button"/>: the coloured face that sinks while
/// pressed, the icon on it and its label (either may be missing when the button has none).
/// </summary>
public readonly record struct ButtonParts(UiImage Face, UiImage? Icon, UiText? Label)
{
    /// <summary>The parts of <paramref name="button"/>, found by what they are rather than by their names.</summary>
    public static ButtonParts Of(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var face = button.Node.GetRequired<GameButton>().Graphic?.Node
                   ?? throw new InvalidOperationException($"Button '{button.Node.Name}' has no face.");
        UiImage? icon = null;
        UiText? label = null;
        foreach (var child in face.Children)
        {
            icon ??= child.GetComponent<UiImage>();
            label ??= child.GetComponent<UiText>();
        }
        return new ButtonParts(face.GetRequired<UiImage>(), icon, label);
    }

    /// <summary>The label, for a button that was built with one.</summary>
    public UiText RequiredLabel => Label ?? throw new InvalidOperationException($"Button face '{Face.Node.Name}' has no label.");

    /// <summary>The icon, for a button that was built with one.</summary>
    public UiImage RequiredIcon => Icon ?? throw new InvalidOperationException($"Button face '{Face.Node.Name}' has no icon.");
}
