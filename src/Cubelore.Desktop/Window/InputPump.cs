using System.Numerics;
using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// The window's input between two game frames, taken as events in the order they came: left-button
/// presses and releases with the pointer's place at each, key presses and releases (through
/// <see cref="KeyMap"/>), gamepad presses and releases and the stick's leans (through <see cref="PadMap"/>;
/// a held direction repeats, <see cref="HeldRepeat"/>), typed characters, backspace and the window's own keys. The window may poll several times between
/// two frames (it does while it rests); everything gathered is handed to the game at the next frame,
/// so a press and release inside one frame are both seen. It reads no device itself.
/// </summary>
internal sealed class InputPump
{
    private enum Kind { Button, Key, KeyUp, Pad, PadUp, Stick, StickBack, Char, Erase }

    private readonly record struct Event(Kind Kind, bool Down, Vector2 At, KeyPress Key, int Char, PadButton Pad = default);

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
    /// <summary>A key pressed before was let go (a held arrow stops repeating).</summary>
    public void KeyUp(KeyboardKey key) => _events.Add(new Event(Kind.KeyUp, false, default, new KeyPress(key), 0));
    /// <summary>A gamepad's button was pressed (mapped through the player's pad buttons as it is delivered).</summary>
    public void Pad(PadButton button) => _events.Add(new Event(Kind.Pad, true, default, default, 0, button));
    /// <summary>A gamepad's button pressed before was let go.</summary>
    public void PadUp(PadButton button) => _events.Add(new Event(Kind.PadUp, false, default, default, 0, button));
    /// <summary>The left stick leaned out that way (<see cref="StickDirection"/>).</summary>
    public void Stick(PadButton direction) => _events.Add(new Event(Kind.Stick, true, default, default, 0, direction));
    /// <summary>The left stick came back to rest.</summary>
    public void StickBack() => _events.Add(new Event(Kind.StickBack, false, default, default, 0));
    public void Char(int codePoint) => _events.Add(new Event(Kind.Char, true, default, default, codePoint));
    /// <summary>Backspace, pressed or held down long enough to repeat.</summary>
    public void Erase() => _events.Add(new Event(Kind.Erase, true, default, default, 0));

    /// <summary>
    /// Hands what was gathered to the game, in order: pointer presses and releases through the
    /// letterbox (a press on the bars around the game is not a press in the game), key intents into its
    /// input (while a text field takes the typing, only the keys that type nothing: Escape, Tab, the
    /// arrows), characters, backspace and Enter to the text field (Enter presses a button the keys
    /// focused instead); the pad's buttons and stick always; then the pointer's place now, <paramref name="pointer"/>, as a drag of a held press or as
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
                        // while a text field takes the typing, the keys that type are letters, not intents
                        bool confirms = KeyMap.IsEnter(e.Key.Key) && (!typing || !KeyMap.EnterPressesFocus(input.Focus));
                        if (intent is { } i && (!typing || KeyMap.WorksWhileTyping(e.Key.Key) || (KeyMap.IsEnter(e.Key.Key) && !confirms)))
                        {
                            input.Enqueue(i);
                            // a held arrow comes again until it is let go
                            input.Held.Press(e.Key.Key, i);
                        }
                        if (confirms) text?.ConfirmText();
                        if (e.Key.Key == KeyboardKey.Backspace) text?.EraseText();
                        windowKey(window, e.Key.Key);
                        break;
                    }
                case Kind.KeyUp:
                    input.Held.Release(e.Key.Key);
                    break;
                case Kind.Pad:
                    {
                        // a pad types nothing, so a text field leaves it alone; a screen waiting for a button (the Controls page) takes it before it means anything
                        if (text != null && text.OfferPadButton(e.Pad)) break;
                        var (intent, window) = text != null ? PadMap.Map(e.Pad, text.PadBindings) : PadMap.Map(e.Pad);
                        if (intent is { } i)
                        {
                            input.Enqueue(i);
                            input.Held.Press(e.Pad, i);
                        }
                        windowKey(window, KeyboardKey.Null);
                        break;
                    }
                case Kind.PadUp:
                    input.Held.Release(e.Pad);
                    break;
                case Kind.Stick:
                    {
                        var intent = PadMap.StickIntent(e.Pad);
                        input.Enqueue(intent);
                        input.Held.Press(PadMap.StickSource, intent);
                        break;
                    }
                case Kind.StickBack:
                    input.Held.Release(PadMap.StickSource);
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
