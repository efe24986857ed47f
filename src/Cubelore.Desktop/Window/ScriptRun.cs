using Cubelore.Desktop.Headless;

namespace Cubelore.Desktop.Window;

/// <summary>
/// A script played in the window, as the headless runner plays it: its commands run up to its next
/// frame after each game frame, until it ends or says "quit".
/// </summary>
internal sealed class ScriptRun : IDisposable
{
    private readonly CommandPlayer _player;
    private IEnumerator<bool>? _commands;

    public ScriptRun(CommandPlayer player, IEnumerable<string> lines)
    {
        _player = player;
        _commands = player.Run(lines).GetEnumerator();
    }

    /// <summary>Runs the script's commands until it asks for a frame; false once it said "quit".</summary>
    public bool Step()
    {
        if (_commands == null) return true;
        if (_commands.MoveNext()) return true;
        bool quit = _player.QuitRequested;
        _commands.Dispose();
        _commands = null;
        return !quit;
    }

    public void Dispose()
    {
        _commands?.Dispose();
        _commands = null;
    }
}
