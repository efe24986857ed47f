using System.Globalization;
using Cubelore.Automation;
using Cubelore.Desktop.Ads;
using Cubelore.Engine;
using Cubelore.Play;

namespace Cubelore.Desktop.Headless;

/// <summary>
/// Plays runner commands, one per line, against a game. It yields once for every frame the game
/// must advance, so the headless runner steps frames of 1/60 s and the window plays them in real time.
/// A bad line gets one error line naming it, and play goes on.
/// </summary>
public sealed class CommandPlayer
{
    private readonly GameApp _app;
    private readonly AppLifecycle _lifecycle;
    private readonly GameDriver _driver;
    private readonly SoundRecorder? _sounds;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private int _lineNumber;
    private string _line = "";

    public CommandPlayer(GameApp app, AppLifecycle lifecycle, SoundRecorder? sounds, TextWriter output, TextWriter errors)
    {
        _app = app;
        _lifecycle = lifecycle;
        _driver = new GameDriver(app);
        _sounds = sounds;
        _out = output;
        _err = errors;
    }

    /// <summary>True once a "quit" line was read; the host then closes the game the normal way.</summary>
    public bool QuitRequested { get; private set; }

    private Scene Scene => _app.Scene;
    private IPreferenceStore Prefs => Scene.Service<IPreferenceStore>();

    /// <summary>Where a script's window keys (F11, F1, ?) go when it plays in a window.</summary>
    public Action<Window.WindowKeyAction>? WindowKeys { get; set; }

    /// <summary>Runs the lines; each yielded value asks the caller to advance one frame.</summary>
    public IEnumerable<bool> Run(IEnumerable<string> lines)
    {
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOf(' ');
            string word = space < 0 ? line : line[..space];
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            _lineNumber = number;
            _line = line;
            int frames;
            try
            {
                frames = Execute(word, rest);
            }
            catch (FormatException ex)
            {
                Report(ex.Message);
                continue;
            }
            if (QuitRequested) yield break;
            if (frames == SettleFrames)
            {
                for (int i = 0; i < 600 && !_driver.IsSettled; i++) yield return true;
                yield return true;
                continue;
            }
            if (frames == SettleThenBoard)
            {
                // a shot in flight or a merge under way finishes first, so the new board has no gap
                for (int i = 0; i < 600 && !_driver.IsSettled; i++) yield return true;
                if (!_driver.IsSettled) Report("the board did not settle within 10 s; it was not replaced");
                else if (_pendingBoard != null) _driver.SetBoard(_pendingBoard);
                _pendingBoard = null;
                continue;
            }
            for (int i = 0; i < frames; i++) yield return true;
        }
    }

    private const int SettleFrames = -1;
    private const int SettleThenBoard = -2;
    private List<(int col, int row, int index, bool coin)>? _pendingBoard;

    /// <summary>Does one command; answers how many frames to advance (or <see cref="SettleFrames"/>).</summary>
    private int Execute(string word, string rest)
    {
        switch (word)
        {
            case "frames":
                return NonNegative(rest, "frames N: N frames of 1/60 s");
            case "wait":
                if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s is >= 0 and <= 3600))
                    throw new FormatException("wait S: S seconds (0 to 3600)");
                return (int)Math.Ceiling(s * 60 - 1e-9);
            case "down": _driver.Down(Column(rest)); return 0;
            case "drag": _driver.Drag(Column(rest)); return 0;
            case "up": _driver.Up(Column(rest)); return 0;
            case "shoot":
                int c = Column(rest);
                _driver.Down(c);
                _driver.Up(c);
                return SettleFrames;
            case "board":
                _pendingBoard = GameDriver.ParseBoard(rest);
                return SettleThenBoard;
            case "pick":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2
                    || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pc) || pc >= GameDriver.Columns
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int pr) || pr >= GameDriver.Rows)
                    throw new FormatException("pick C R: a column 0-4 and a row 0-19");
                _driver.Pick(pc, pr);
                return 0;
            }
            case "preview":
                _driver.SetPreview(Index(rest, "preview K"));
                return 0;
            case "next":
                _driver.SetNext(Index(rest, "next K"));
                return 0;
            case "pref":
                if (rest.Length == 0) throw new FormatException("pref KEY: the key to print");
                Print(PrefJson.Read(Prefs, rest));
                return 0;
            case "pref-int":
            {
                int last = rest.LastIndexOf(' ');
                if (last <= 0 || !int.TryParse(rest[(last + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    throw new FormatException("pref-int KEY N: a key and a whole number");
                Prefs.SetInt(rest[..last].TrimEnd(), n);
                return 0;
            }
            case "pref-str":
            {
                if (rest.Length == 0) throw new FormatException("pref-str KEY TEXT: a key and the rest of the line as its text");
                int sp = rest.IndexOf(' ');
                Prefs.SetString(sp < 0 ? rest : rest[..sp], sp < 0 ? "" : rest[(sp + 1)..]);
                return 0;
            }
            case "pref-batch":
            {
                // a player action's worth of writes, for trying the store: all of them are kept or none
                int sp = rest.IndexOf(' ');
                if (!int.TryParse(sp < 0 ? rest : rest[..sp], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count > 1000)
                    throw new FormatException("pref-batch N TEXT: a count 0-1000 and the rest of the line as the text");
                string text = sp < 0 ? "" : rest[(sp + 1)..];
                using (Prefs.BeginAction())
                    for (int i = 0; i < count; i++) Prefs.SetString("batch" + i.ToString(CultureInfo.InvariantCulture), text);
                return 0;
            }
            case "mode":
                SwitchMode(rest);
                return 0;
            case "background":
                NoArguments(word, rest);
                _lifecycle.Background();
                return 0;
            case "foreground":
                NoArguments(word, rest);
                _lifecycle.Foreground();
                return 0;
            case "click":
                Click(rest);
                return 0;
            case "key":
            {
                if (!Window.KeyMap.TryParse(rest, out var press))
                    throw new FormatException("key NAME: 1-5, a letter, ?, Left, Right, Up, Down, Tab, Space, Enter, Escape, F1 or F11, each also after Shift+");
                if (Window.KeyMap.NameOf(press.Key) is { } name && _app.OfferKey(name)) return 0;
                var (intent, windowAction) = Window.KeyMap.Map(press, _app.KeyBindings);
                // while the loading scene shows, the keys go to it (its update panel), as in the window
                var input = _app.Loading is { IsActive: true } loading ? loading.Scene.Input : Scene.Input;
                // as in the window, a text field that takes the typing leaves the game the keys that type nothing
                bool typing = _app.IsTyping, enter = Window.KeyMap.IsEnter(press.Key);
                bool confirms = typing && enter && !Window.KeyMap.EnterPressesFocus(input.Focus);
                if (intent is { } i && (!typing || Window.KeyMap.WorksWhileTyping(press.Key) || (enter && !confirms))) input.Send(i);
                if (confirms) _app.ConfirmText();
                // the headless runner has no window: there fullscreen and the keys overlay do nothing
                if (windowAction != Window.WindowKeyAction.None) WindowKeys?.Invoke(windowAction);
                return 0;
            }
            case "pad":
                Pad(rest);
                return 0;
            case "focus":
                switch (rest)
                {
                    case "lost": _lifecycle.FocusLost(); break;
                    case "gained": _lifecycle.FocusGained(); break;
                    default: throw new FormatException("focus lost|gained");
                }
                return 0;
            case "clock":
                SetClock(rest);
                return 0;
            case "type":
                if (!_driver.ReplaceText(rest)) throw new FormatException("type TEXT: no text field is showing");
                return 0;
            case "skin":
                Skin(rest);
                return 0;
            case "ad":
                Ad(rest);
                return 0;
            case "state":
                NoArguments(word, rest);
                Print(StateLine.Write(_app, _sounds?.TakePlayed() ?? Array.Empty<string>()));
                return 0;
            case "quit":
                NoArguments(word, rest);
                QuitRequested = true;
                return 0;
            default:
                throw new FormatException($"unknown command '{Shown(word)}'");
        }
    }

    /// <summary>What home's mode buttons do: save and store the mode, reset the in-game screen, load that mode's game.</summary>
    private void SwitchMode(string rest)
    {
        GameMode mode = rest.ToLowerInvariant() switch
        {
            "classic" => GameMode.Classic,
            "time" => GameMode.Time,
            _ => throw new FormatException("mode classic|time"),
        };
        _driver.SwitchMode(mode);
    }

    /// <summary>"clock ISO-TIME" sets the game's UTC clock; "clock +N" or "clock -N" moves it by N hours (fractions allowed).</summary>
    private void SetClock(string rest)
    {
        const string usage = "clock ISO-TIME or clock +N: a date-time such as 2026-12-31T23:59:00Z, or hours to move by";
        if (Scene.GetService<IUtcClock>() is not Platform.ScriptedUtcClock clock) throw new FormatException("this game's clock cannot be set");
        if (rest.Length > 1 && (rest[0] == '+' || rest[0] == '-'))
        {
            if (!double.TryParse(rest, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double hours)
                || Math.Abs(hours) > 1_000_000)
                throw new FormatException(usage);
            clock.Advance(TimeSpan.FromHours(hours));
            return;
        }
        if (!Platform.ScriptedUtcClock.TryParseIso(rest, out var utc)) throw new FormatException(usage);
        clock.Set(utc);
    }

    /// <summary>The player's action on the house ad showing: watch it to its end, close it early, or click it (the banner when no full-screen ad shows).</summary>
    private void Ad(string rest)
    {
        var view = Scene.GetService<HouseAdView>() ?? throw new FormatException("ad: this game has no ads (the ad-free edition: --ads none or adsOff = 1)");
        var network = view.Network;
        bool full = network.Screen().FullScreen;
        switch (rest)
        {
            case "watch":
                if (!full) throw new FormatException("ad watch: no full-screen ad is showing");
                network.WatchToEnd();
                break;
            case "close":
                if (!full) throw new FormatException("ad close: no full-screen ad is showing");
                network.CloseEarly();
                break;
            case "click":
                if (!view.Click()) throw new FormatException("ad click: no ad is on screen");
                break;
            default:
                throw new FormatException("ad watch|close|click");
        }
    }

    // ---- pressing buttons ----

    private readonly Window.StickDirection _stick = new();

    /// <summary>
    /// The gamepad as the window reads it: "pad BUTTON" presses and lets go of a button (A, B, X, Y, LB,
    /// RB, LT, RT, Back, Start, LS, RS, Up, Down, Left, Right) through the player's pad buttons (a page
    /// waiting for a button takes it first); "pad stick X Y" leans the left stick (x right, y down, −1 to
    /// 1) and leaves it there until the next stick line, so a held lean repeats over the frames that
    /// follow; "pad plug" and "pad unplug" plug it in and pull it out (which lets go of the stick). A
    /// press or a lean plugs it in first, as a real one is.
    /// </summary>
    private void Pad(string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        const string usage = "pad A|B|X|Y|LB|RB|LT|RT|Back|Start|LS|RS|Up|Down|Left|Right, pad stick X Y (each -1 to 1), pad plug or pad unplug";
        var input = Scene.Input;
        if (parts.Length == 1 && parts[0].Equals("plug", StringComparison.OrdinalIgnoreCase)) { _app.OnGamepadConnected("runner pad"); return; }
        if (parts.Length == 1 && parts[0].Equals("unplug", StringComparison.OrdinalIgnoreCase))
        {
            _stick.Reset();
            input.Held.Release(Window.PadMap.StickSource);
            _app.OnGamepadLost();
            return;
        }
        if (parts.Length == 1 && Window.PadMap.TryParse(parts[0], out var button))
        {
            _app.OnGamepadConnected("runner pad");
            if (_app.OfferPadButton(button)) return;
            var (intent, windowAction) = Window.PadMap.Map(button, _app.PadBindings);
            if (intent is { } i) input.Send(i);
            if (windowAction != Window.WindowKeyAction.None) WindowKeys?.Invoke(windowAction);
            return;
        }
        if (parts.Length == 3 && parts[0].Equals("stick", StringComparison.OrdinalIgnoreCase)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && x is >= -1 and <= 1
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && y is >= -1 and <= 1)
        {
            _app.OnGamepadConnected("runner pad");
            if (_stick.Move(x, y) is { } push)
            {
                var intent = Window.PadMap.StickIntent(push);
                input.Send(intent);
                input.Held.Press(Window.PadMap.StickSource, intent);
            }
            else if (_stick.Held == null) input.Held.Release(Window.PadMap.StickSource);
            return;
        }
        throw new FormatException(usage);
    }

    /// <summary>
    /// Presses the button bound to the handler on the named screen through the real pointer path, at
    /// its centre on the screen. When something keeps the press from reaching it, the press still
    /// happens (and does what it does) and a warning names the reason.
    /// </summary>
    private void Click(string rest)
    {
        int dot = rest.IndexOf('.');
        if (dot <= 0 || dot == rest.Length - 1 || rest.Contains(' '))
            throw new FormatException("click SCREEN.HANDLER: a screen name, a dot and a handler name");
        UiButton button;
        try { button = _driver.FindButton(rest[..dot], rest[(dot + 1)..]); }
        catch (ArgumentException e) { throw new FormatException(e.Message); }
        Press(button, rest);
    }

    /// <summary>Presses the button at its centre on the screen, with a warning when something keeps the press from reaching it.</summary>
    private void Press(UiButton button, string what)
    {
        Pressed pressed;
        try { pressed = _driver.Press(button); }
        catch (InvalidOperationException) { throw new FormatException($"the button of '{what}' is not placed on a canvas"); }
        if (pressed.Problem != null)
            Report(string.Create(CultureInfo.InvariantCulture, $"warning: {what} {pressed.Problem} at ({pressed.Point.X:0}, {pressed.Point.Y:0}); pressed there anyway"));
    }

    /// <summary>
    /// "skin buy ID" and "skin use ID": on the open skin popup, scrolls the list to the skin's cell by a
    /// real drag, then presses the cell's buy or use button as "click" does.
    /// </summary>
    private void Skin(string rest)
    {
        const string usage = "skin buy|use ID";
        int space = rest.IndexOf(' ');
        if (space <= 0) throw new FormatException(usage);
        string action = rest[..space], id = rest[(space + 1)..];
        if (action is not ("buy" or "use") || id.Length == 0) throw new FormatException(usage);
        var skins = _app.Status.Skins;
        if (!skins.Any(s => s.Id == id))
            throw new FormatException($"no skin '{id}' (skins: {string.Join(", ", skins.Select(s => s.Id))})");
        if (!_app.Status.Popups.Contains("ChooseSkin"))
            throw new FormatException("the skin popup is not open (click Home.OnThemeClicked or Pause.OnChooseSkinClicked first)");
        _driver.ScrollSkinIntoView(id);
        var cell = _driver.FindSkinCell(id)!;
        var button = action == "buy" ? cell.Views.BuyButton : cell.Views.UseButton;
        Press(button, $"skin {action} {id}");
    }

    // ---- output and parsing ----

    private void Print(string text)
    {
        // what the runner answers is on disk: a script that kills the game after an answer keeps what it saw
        Prefs.Save();
        _out.WriteLine(text);
        _out.Flush();
    }

    private void Report(string message)
    {
        _err.WriteLine($"cubelore: line {_lineNumber}: {Shown(message, 5 * ShownLength)}: {Shown(_line)}");
        _err.Flush();
    }

    /// <summary>The longest part of a bad line an error line repeats.</summary>
    private const int ShownLength = 200;

    /// <summary>
    /// Text from a bad line as its error line repeats it: control and invisible characters (a NUL, a
    /// tab, a byte order mark) as \uXXXX,
    /// and a very long line cut after its first characters, so the error stays one readable line.
    /// </summary>
    internal static string Shown(string text, int longest = ShownLength)
    {
        int cut = text.Length <= longest ? text.Length : char.IsHighSurrogate(text[longest - 1]) ? longest - 1 : longest;
        var shown = new System.Text.StringBuilder();
        foreach (char ch in text.AsSpan(0, cut))
        {
            if (char.IsControl(ch) || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.Format) shown.Append(CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}");
            else shown.Append(ch);
        }
        if (cut < text.Length) shown.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        return shown.ToString();
    }

    private static void NoArguments(string word, string rest)
    {
        if (rest.Length > 0) throw new FormatException($"{word} takes nothing after it");
    }

    private static int NonNegative(string text, string usage)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 1_000_000)
            throw new FormatException(usage);
        return n;
    }

    private static int Column(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int c) || c < -1 || c >= GameDriver.Columns)
            throw new FormatException("expected a column 0-4, or -1 for outside every column");
        return c;
    }

    private static int Index(string text, string usage)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int k) || k < 1 || k > GameDriver.MaxIndex)
            throw new FormatException(usage + $": K is a value index 1-{GameDriver.MaxIndex}");
        return k;
    }
}
