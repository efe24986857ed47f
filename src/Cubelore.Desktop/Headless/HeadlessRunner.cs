using Cubelore.Automation;
using Cubelore.Desktop.Audio;
using Cubelore.Engine;

namespace Cubelore.Desktop.Headless;

/// <summary>Runs the whole game without a window, reading runner commands from a script or standard input.</summary>
public static class HeadlessRunner
{
    public static int Run(CommandLineOptions options) => Run(options, Console.In, Console.Out, Console.Error);

    public static int Run(CommandLineOptions options, TextReader input, TextWriter output, TextWriter errors)
    {
        IEnumerable<string> lines;
        if (options.ScriptPath != null)
        {
            if (!File.Exists(options.ScriptPath))
            {
                errors.WriteLine($"cubelore: script not found: {options.ScriptPath}");
                return 2;
            }
            lines = File.ReadLines(options.ScriptPath);
        }
        else lines = ReadLines(input);

        var sounds = new SoundRecorder(SynthClips.CreateSilentOutput());
        var app = GameApp.Create(new GameHostServices
        {
            Sound = sounds,
            Log = new ConsoleLog { Quiet = true },
            Seed = options.Seed,
        });
        app.Frame(GameDriver.FrameSeconds);
        var player = new CommandPlayer(app, sounds, output, errors);
        foreach (var _ in player.Run(lines)) app.Frame(GameDriver.FrameSeconds);
        return 0;
    }

    private static IEnumerable<string> ReadLines(TextReader input)
    {
        string? line;
        while ((line = input.ReadLine()) != null) yield return line;
    }
}
