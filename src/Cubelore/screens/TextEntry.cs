using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// An in-game text field: a text box that shows what the player types, with a caret while it has the
/// keyboard. Typed characters reach it through <see cref="TextEntry"/>.
/// </summary>
public sealed class TextField : Component
{
    /// <summary>The longest text the field keeps; more typing is ignored (the name rule decides what is accepted).</summary>
    public const int MaxKept = 64;

    private readonly UiText _label;

    /// <param name="label">The text box's text: what was typed, then the caret.</param>
    public TextField(UiText label)
    {
        ArgumentNullException.ThrowIfNull(label);
        _label = label;
    }

    public string Value { get; private set; } = "";

    public void SetValue(string text)
    {
        Value = text.Length > MaxKept ? text[..MaxKept] : text;
        Show();
    }

    public void Type(string text) => SetValue(Value + text);

    public void Erase()
    {
        if (Value.Length == 0) return;
        int cut = Value.Length >= 2 && char.IsLowSurrogate(Value[^1]) ? 2 : 1;
        SetValue(Value[..^cut]);
    }

    private void Show()
    {
        // control characters are shown as marks, never drawn as they are
        var shown = new System.Text.StringBuilder(Value.Length + 1);
        foreach (char c in Value) shown.Append(char.IsControl(c) ? '\u00B7' : c);
        _label.Text = shown.Append('|').ToString();
    }
}

/// <summary>Where the keyboard's text goes: the field that has it, if any. A scene service.</summary>
public sealed class TextEntry
{
    public TextField? Focused { get; set; }

    /// <summary>Typed text for the field that has the keyboard; false when none has it.</summary>
    public bool Type(string text)
    {
        if (Focused is not { Node.ActiveInHierarchy: true } field) return false;
        field.Type(text);
        return true;
    }

    /// <summary>Replaces the focused field's text; false when no field has the keyboard.</summary>
    public bool Replace(string text)
    {
        if (Focused is not { Node.ActiveInHierarchy: true } field) return false;
        field.SetValue(text);
        return true;
    }

    public void Erase()
    {
        if (Focused is { Node.ActiveInHierarchy: true } field) field.Erase();
    }

    /// <summary>The Enter key: what the field's screen does on confirm.</summary>
    public Action? Confirm { get; set; }
}
