using System.Globalization;
using Cubelore.Automation;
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
    private readonly GameDriver _driver;
    private readonly SoundRecorder? _sounds;
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public CommandPlayer(GameApp app, SoundRecorder? sounds, TextWriter output, TextWriter errors)
    {
        _app = app;
        _driver = new GameDriver(app);
        _sounds = sounds;
        _out = output;
        _err = errors;
    }

    /// <summary>True once a "quit" line was read.</summary>
    public bool QuitRequested { get; private set; }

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
            int frames;
            try
            {
                frames = Execute(word, rest);
            }
            catch (FormatException ex)
            {
                Bad(number, line, ex.Message);
                continue;
            }
            if (QuitRequested) yield break;
            if (frames == SettleFrames)
            {
                for (int i = 0; i < 600 && !_driver.IsSettled; i++) yield return true;
                yield return true;
                continue;
            }
            for (int i = 0; i < frames; i++) yield return true;
        }
    }

    private const int SettleFrames = -1;

    /// <summary>Does one command; answers how many frames to advance (or <see cref="SettleFrames"/>).</summary>
    private int Execute(string word, string rest)
    {
        switch (word)
        {
            case "frames":
                return NonNegative(rest, "frames N: N frames of 1/60 s");
            case "wait":
                if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0 || s > 3600)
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
                _driver.SetBoard(rest);
                return 0;
            case "preview":
                _driver.Game.SetPreviewIndex(Index(rest, "preview K"));
                return 0;
            case "next":
                _driver.Game.SetNextIndex(Index(rest, "next K"));
                return 0;
            case "state":
                _out.WriteLine(StateJson.Write(_app, _sounds?.TakePlayed() ?? Array.Empty<string>()));
                _out.Flush();
                return 0;
            case "quit":
                QuitRequested = true;
                return 0;
            default:
                throw new FormatException($"unknown command '{word}'");
        }
    }

    private void Bad(int number, string line, string message)
    {
        _err.WriteLine($"cubelore: line {number}: {message}: {line}");
        _err.Flush();
    }

    private static int NonNegative(string text, string usage)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 1_000_000)
            throw new FormatException(usage);
        return n;
    }

    private static int Column(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int c) || c < -1 || c >= GameManager.Columns)
            throw new FormatException("expected a column 0-4, or -1 for outside every column");
        return c;
    }

    private static int Index(string text, string usage)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int k) || k < 1 || k > 60)
            throw new FormatException(usage + ": K is a value index 1-60");
        return k;
    }
}
