/*
 * Runs a subcommand, the headless runner or the desktop host, as the arguments choose, and returns
 * its result as the exit code.
 */
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Cubelore.Desktop.Window;

// Subcommands match only as the first argument, case-sensitively, before options are parsed.
if (args.Length > 0 && args[0] == "events") return EventsCommand.Run(args[1..], Console.Out, Console.Error, DateTime.UtcNow);
if (args.Length > 0 && args[0] == "simulate") return Cubelore.Desktop.Simulation.SimulateCommand.Run(args[1..], Console.Out, Console.Error);

var parsed = CommandLine.Parse(args, CommandLine.SeedFromClock());
if (!parsed.Ok)
{
    // one line: what was wrong, and where to read how it should look
    Console.Error.WriteLine($"cubelore: {parsed.Error} (see cubelore --help)");
    return 2;
}
var options = parsed.Options!;
// Tested before Headless, so asking for both only prints usage.
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Headless) return HeadlessRunner.Run(options);
return DesktopHost.Run(options);
