using System.Numerics;
using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// The window's input between two game frames, taken as events in the order they came: left-button
/// presses and releases with the pointer's place at each, key presses (through <see cref="KeyMap"/>),
/// gamepad presses (through <see cref="PadMap"/>),
/// typed characters, backspace and the window's own keys. The window may poll several times between
/// two frames (it does while it rests); everything gathered is handed to the game at the next frame,
/// so a press and release inside one frame are both seen. It reads no device itself.
/// </summary>
internal sealed class InputPump
{
    private enum Kind { Button, Key, Pad, Char, Erase }

    private readonly record struct Event(Kind Kind, bool Down, Vector2 At, KeyPress Key, int Char, Intent Intent = default);

    private readonly List<Event> _events = new();
    private bool _active;
    private bool _lastDown;
    private Vector2 _last;

    /// <summary>True when events arrived since the last frame took them.</summary>
    public bool HasEvents => _events.Count > 0;

    /// <summary>A press (down) or release of the left button at that window position.</summary>
    public void Button(bool down, Vector2 window) => _events.Add(new Event(Kind.Button, down, window, default, 0));

    /// <summary>
    /// The button's state at a poll, where the presses themselves cannot be had: a change from the last
    /// state seen is a press or a release.
    /// </summary>
    public void ButtonState(bool down, Vector2 window)
    {
        if (down == _lastDown) return;
        _lastDown = down;
        Button(down, window);
    }

    public void Key(KeyPress press) => _events.Add(new Event(Kind.Key, true, default, press, 0));
    /// <summary>A gamepad's press, already mapped (<see cref="PadMap"/>).</summary>
    public void Pad(Intent intent) => _events.Add(new Event(Kind.Pad, true, default, default, 0, intent));
    public void Char(int codePoint) => _events.Add(new Event(Kind.Char, true, default, default, codePoint));
    /// <summary>Backspace, pressed or held down long enough to repeat.</summary>
    public void Erase() => _events.Add(new Event(Kind.Erase, true, default, default, 0));

    /// <summary>
    /// Hands what was gathered to the game, in order: pointer presses and releases through the
    /// letterbox (a press on the bars around the game is not a press in the game), key intents into its
    /// input (not while a text field takes the typing), characters, backspace and Enter to the text
    /// field; then the pointer's place now, <paramref name="pointer"/>, as a drag of a held press or as
    /// the resting pointer's hover. The window's own keys go to <paramref name="windowKey"/>.
    /// </summary>
    public void Deliver(InputRouter input, Letterbox box, Vector2 pointer, GameApp? text, Action<WindowKeyAction, KeyboardKey> windowKey)
    {
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case Kind.Button:
                    if (e.Down && !_active)
                    {
                        if (!box.Contains(e.At)) break;
                        _active = true;
                        _last = box.ToVirtualClamped(e.At);
                        input.Enqueue(PointerKind.Down, _last);
                    }
                    else if (!e.Down && _active)
                    {
                        var at = box.ToVirtualClamped(e.At);
                        if (at != _last) input.Enqueue(PointerKind.Drag, at);
                        _active = false;
                        _last = at;
                        input.Enqueue(PointerKind.Up, at);
                    }
                    break;
                case Kind.Key:
                    {
                        bool typing = text?.IsTyping == true;
                        // a screen waiting for a key (the Controls page) takes it before it means anything
                        if (!typing && text != null && KeyMap.NameOf(e.Key.Key) is { } name && text.OfferKey(name)) break;
                        var (intent, window) = text != null ? KeyMap.Map(e.Key, text.KeyBindings) : KeyMap.Map(e.Key);
                        // while a text field takes the typing, the keys are letters, not intents
                        if (intent is { } i && !typing) input.Enqueue(i);
                        if (e.Key.Key is KeyboardKey.Enter or KeyboardKey.KpEnter) text?.ConfirmText();
                        if (e.Key.Key == KeyboardKey.Backspace) text?.EraseText();
                        windowKey(window, e.Key.Key);
                        break;
                    }
                case Kind.Pad:
                    if (text?.IsTyping != true) input.Enqueue(e.Intent);
                    break;
                case Kind.Char:
                    if (e.Char is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) text?.TypeText(char.ConvertFromUtf32(e.Char));
                    break;
                case Kind.Erase:
                    text?.EraseText();
                    break;
            }
        }
        _events.Clear();

        if (_active)
        {
            var p = box.ToVirtualClamped(pointer);
            if (p != _last)
            {
                _last = p;
                input.Enqueue(PointerKind.Drag, p);
            }
        }
        else if (box.Contains(pointer)) input.MovePointer(box.ToVirtual(pointer));
        else input.PointerLeft();
    }
}
