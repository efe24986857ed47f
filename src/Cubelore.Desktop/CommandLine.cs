using System.Globalization;

namespace Cubelore.Desktop;

/// <summary>What the command line asked the program to do.</summary>
public sealed record CommandLineOptions
{
    /// <summary>Run without a window (the scripted runner).</summary>
    public bool Headless { get; init; }
    /// <summary>A command script for the runner or the window host, null when none.</summary>
    public string? ScriptPath { get; init; }
    /// <summary>Seed of the game's random source.</summary>
    public int Seed { get; init; }
    /// <summary>Whether the seed came from the command line (otherwise it was drawn from the clock).</summary>
    public bool SeedGiven { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame as a PNG here before exiting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Where saved data lives; null for the default place.</summary>
    public string? DataDir { get; init; }
    /// <summary>Where kept copies of shared pictures go (else the user's pictures folder's Cubelore).</summary>
    public string? PicturesDir { get; init; }
    /// <summary>Show the renderer's demo scene instead of the game (a development aid).</summary>
    public bool DevScene { get; init; }
    /// <summary>Print the usage text and exit.</summary>
    public bool Help { get; init; }
    /// <summary>The window's size in screen units (--size WxH); null: the remembered or the default size.</summary>
    public (int Width, int Height)? Size { get; init; }
    /// <summary>Open fullscreen (--fullscreen).</summary>
    public bool Fullscreen { get; init; }
    /// <summary>
    /// --ads: true for the house network, false for the ad-free edition; null when not given, and then
    /// the stored setting "adsOff" decides (house ads unless it is 1).
    /// </summary>
    public bool? HouseAds { get; init; }
    /// <summary>How the house network behaves.</summary>
    public Ads.HouseAdSettings AdSettings { get; init; } = new();
    /// <summary>Where the remote values are fetched from (an http(s): or file: address or a path); null for the environment or the stored setting.</summary>
    public string? RemoteConfig { get; init; }
    /// <summary>The game service's address (remote values, leaderboards, collector and crash reports at once); null for the environment or the stored setting.</summary>
    public string? Service { get; init; }
    /// <summary>The runner starts in the loading scene instead of past it.</summary>
    public bool Loading { get; init; }
    /// <summary>Values written to the store before the game starts, in the order given (the last one of a key wins).</summary>
    public IReadOnlyList<PrefFixture> Prefs { get; init; } = Array.Empty<PrefFixture>();
    /// <summary>The moment the game's UTC clock starts at (it runs on from there); null for now.</summary>
    public DateTime? Utc { get; init; }
}

/// <summary>One stored value given on the command line: a whole number, or a text when <see cref="Text"/> is set.</summary>
public readonly record struct PrefFixture(string Key, int Number, string? Text)
{
    public static PrefFixture Int(string key, int value) => new(key, value, null);
    public static PrefFixture Str(string key, string text) => new(key, 0, text);
    public bool IsText => Text != null;

    /// <summary>Writes the value to the store.</summary>
    public void WriteTo(Cubelore.Engine.IPreferenceStore store)
    {
        if (Text != null) store.SetString(Key, Text);
        else store.SetInt(Key, Number);
    }
}

/// <summary>The outcome of reading the arguments: options, or one line saying what was wrong.</summary>
public readonly record struct CommandLineResult(CommandLineOptions? Options, string? Error)
{
    public bool Ok => Options != null;
}

public static class CommandLine
{
    /// <summary>The stored value that <c>--skin</c> writes.</summary>
    public const string SkinPrefKey = "currentSkin";

    /// <summary>Every option: its name, the value it takes (empty for a switch) and what it does, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<(string Name, string Value, string Does)> Options =
    [
        ("--seed", "N", "seed every random source (default: drawn from the clock)"),
        ("--frames", "N", "window: exit after N frames"),
        ("--screenshot", "FILE.png", "window: save the last frame before exiting"),
        ("--script", "FILE", "play runner commands from FILE (the runner reads standard input without it)"),
        ("--data-dir", "DIR", "where the saved data lives"),
        ("--pictures-dir", "DIR", "where kept copies of shared pictures go"),
        ("--pref-int", "KEY=N", "write a stored whole number before the game starts (repeatable)"),
        ("--pref-str", "KEY=TEXT", "write a stored text before the game starts (repeatable)"),
        ("--utc", "ISO-TIME", "the moment the game's UTC clock starts at"),
        ("--skin", "ID", "start in that skin (as --pref-str currentSkin=ID)"),
        ("--ads", "house|none", "the house ad network, or the ad-free edition (default: house unless the stored adsOff is 1)"),
        ("--ad-fill", "F", "share of ad loads that succeed, 0-1 (default 1)"),
        ("--ad-latency", "S", "seconds an ad load takes (default 1.5)"),
        ("--ad-fail", "F", "share of ad shows that fail, 0-1 (default 0)"),
        ("--ad-video-seconds", "S", "length of a rewarded video (default 15)"),
        ("--remote-config", "URL", "where the remote values come from (http:, https:, file: or a path)"),
        ("--service", "URL", "the game service: remote values, leaderboard and event collector at once"),
        ("--size", "WxH", "window: its size (at least 270x480)"),
        ("--fullscreen", "", "window: open fullscreen"),
        ("--headless", "", "run the scripted runner without a window"),
        ("--loading", "", "runner: start in the loading scene"),
        ("--dev-scene", "", "window: show the renderer's demo scene instead of the game"),
        ("--help", "", "print this text and exit (also -h)"),
    ];

    /// <summary>The --help text: the usage lines, then one line per option.</summary>
    public static string Usage => BuildUsage();

    private static string BuildUsage()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("usage: cubelore [OPTION]...");
        text.AppendLine("       cubelore events " + EventsCommand.Arguments);
        text.AppendLine("       cubelore simulate " + Simulation.SimulateCommand.Arguments);
        text.AppendLine();
        text.AppendLine("options:");
        int width = Options.Max(o => o.Name.Length + (o.Value.Length > 0 ? o.Value.Length + 1 : 0));
        foreach (var (name, value, does) in Options)
            text.Append("  ").Append((value.Length > 0 ? name + " " + value : name).PadRight(width)).Append("  ").AppendLine(does);
        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// Reads "--name value" and "--name=value" arguments. <paramref name="defaultSeed"/> is used when
    /// no --seed is given.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, int defaultSeed)
    {
        var o = new CommandLineOptions { Seed = defaultSeed };
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // the option table is the one list of what the program takes, so --help names every option
            int known = name == "-h" ? Options.Count - 1 : IndexOfOption(name);
            if (known < 0) return Fail($"unknown argument '{arg}'");
            bool takesValue = Options[known].Value.Length > 0;
            string? value = null;
            if (takesValue)
            {
                if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count) value = args[++i];
                if (string.IsNullOrEmpty(value)) return Fail($"{name} needs a value");
            }
            else if (inlineValue != null)
            {
                return Fail($"{name} takes no value");
            }

            switch (name)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--size":
                {
                    var parts = value!.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < MinWindowWidth || h < MinWindowHeight || w > MaxWindowSide || h > MaxWindowSide)
                        return Fail($"--size expects WxH, at least {MinWindowWidth}x{MinWindowHeight} and at most {MaxWindowSide} a side, got '{value}'");
                    o = o with { Size = (w, h) };
                    break;
                }
                case "--dev-scene": o = o with { DevScene = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed expects a whole number, got '{value}'");
                    o = o with { Seed = seed, SeedGiven = true };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                        return Fail($"--frames expects a positive whole number, got '{value}'");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot": o = o with { ScreenshotPath = value }; break;
                case "--script": o = o with { ScriptPath = value }; break;
                case "--data-dir": o = o with { DataDir = value }; break;
                case "--utc":
                    if (!Platform.ScriptedUtcClock.TryParseIso(value!, out var utc))
                        return Fail($"--utc expects an ISO date-time such as 2026-12-31T23:59:00Z, got '{value}'");
                    o = o with { Utc = utc };
                    break;
                case "--pictures-dir": o = o with { PicturesDir = value }; break;
                case "--remote-config": o = o with { RemoteConfig = value }; break;
                case "--service": o = o with { Service = value }; break;
                case "--loading": o = o with { Loading = true }; break;
                case "--pref-int":
                {
                    if (!SplitPref(value!, out string key, out string text)
                        || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
                        return Fail($"--pref-int expects KEY=N with a whole number N, got '{value}'");
                    o = o with { Prefs = [.. o.Prefs, PrefFixture.Int(key, number)] };
                    break;
                }
                case "--pref-str":
                {
                    if (!SplitPref(value!, out string key, out string text))
                        return Fail($"--pref-str expects KEY=TEXT, got '{value}'");
                    o = o with { Prefs = [.. o.Prefs, PrefFixture.Str(key, text)] };
                    break;
                }
                // the skin the game starts in: the stored choice, written like --pref-str currentSkin=ID
                case "--skin": o = o with { Prefs = [.. o.Prefs, PrefFixture.Str(SkinPrefKey, value!)] }; break;
                case "--ads":
                    if (value is not ("house" or "none")) return Fail($"--ads expects house or none, got '{value}'");
                    o = o with { HouseAds = value == "house" };
                    break;
                case "--ad-fill":
                    if (!Share(value!, out double fill)) return Fail($"--ad-fill expects a number from 0 to 1, got '{value}'");
                    o = o with { AdSettings = o.AdSettings with { FillRate = fill } };
                    break;
                case "--ad-fail":
                    if (!Share(value!, out double fail)) return Fail($"--ad-fail expects a number from 0 to 1, got '{value}'");
                    o = o with { AdSettings = o.AdSettings with { ShowFailRate = fail } };
                    break;
                case "--ad-latency":
                    if (!Seconds(value!, out double latency, allowZero: true))
                        return Fail($"--ad-latency expects seconds from 0 to 3600, got '{value}'");
                    o = o with { AdSettings = o.AdSettings with { LoadLatency = latency } };
                    break;
                case "--ad-video-seconds":
                    if (!Seconds(value!, out double video, allowZero: false))
                        return Fail($"--ad-video-seconds expects seconds above 0 and up to 3600, got '{value}'");
                    o = o with { AdSettings = o.AdSettings with { VideoSeconds = video } };
                    break;
                default: return Fail($"unknown argument '{arg}'");
            }
        }
        return new CommandLineResult(o, null);
    }

    private static CommandLineResult Fail(string message) => new(null, message);

    private static int IndexOfOption(string name)
    {
        for (int i = 0; i < Options.Count; i++)
            if (Options[i].Name == name) return i;
        return -1;
    }

    public const int MinWindowWidth = 270;
    public const int MinWindowHeight = 480;
    public const int MaxWindowSide = 16384;

    private static bool Number(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static bool Share(string text, out double value) => Number(text, out value) && value >= 0 && value <= 1;

    private static bool Seconds(string text, out double value, bool allowZero) =>
        Number(text, out value) && (allowZero ? value >= 0 : value > 0) && value <= 3600;

    /// <summary>"KEY=VALUE" split at the first "="; the key must not be empty (the value may be).</summary>
    private static bool SplitPref(string arg, out string key, out string value)
    {
        int eq = arg.IndexOf('=');
        key = eq > 0 ? arg[..eq] : "";
        value = eq > 0 ? arg[(eq + 1)..] : "";
        return eq > 0 && !string.IsNullOrWhiteSpace(key);
    }

    /// <summary>A seed for runs that did not ask for one: the low bits of the clock.</summary>
    public static int SeedFromClock() => (int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF);
}
