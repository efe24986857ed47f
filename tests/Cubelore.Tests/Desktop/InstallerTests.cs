/*
 * Runs packaging/install.sh under bash against a small made-up release and an empty home, then
 * checks the files, the link and the messages it leaves behind. The constructor builds the
 * release; each test calls Install, which goes through Run, so the script sees just the
 * environment set there. The path properties say where the results are expected. xUnit creates a
 * new instance for each test, so every test starts with its own two folders, which Dispose
 * deletes.
 */
using System.Diagnostics;

namespace Cubelore.Tests.Desktop;

/// <summary>The user-level installer, run in a home of its own (HOME and XDG_DATA_HOME in a temporary folder).</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstallerTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("cubelore-home-").FullName;
    private readonly string _release = Directory.CreateTempSubdirectory("cubelore-release-").FullName;

    public InstallerTests()
    {
        // a stand-in for the release executable that says where it runs from, beside its documents
        string exe = Path.Combine(_release, "cubelore");
        // readlink -f follows links, so the script prints the folder of the real file. Started
        // through Link it prints Lib and not .local/bin, which is how the first test proves where
        // the link leads.
        File.WriteAllText(exe, "#!/bin/sh\necho \"cubelore from $(dirname \"$(readlink -f \"$0\")\")\"\n");
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(_release, "policy"));
        File.WriteAllText(Path.Combine(_release, "policy", "privacy.md"), "# Privacy\n");
    }

    public void Dispose()
    {
        // The try stands inside the loop, so an IOException on one folder neither fails the test
        // nor keeps the other from being deleted.
        foreach (var dir in new[] { _home, _release })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Differs from ~/.local/share, the default of the XDG standard, so the entry and the icon are
    /// found here only if the script honours XDG_DATA_HOME.
    /// </summary>
    private string DataHome => Path.Combine(_home, "xdg-data");
    private string Lib => Path.Combine(_home, ".local", "lib", "cubelore");
    private string Link => Path.Combine(_home, ".local", "bin", "cubelore");
    private string Entry => Path.Combine(DataHome, "applications", "cubelore.desktop");
    private string Icon => Path.Combine(DataHome, "icons", "hicolor", "256x256", "apps", "cubelore.png");

    private static string Installer()
    {
        // Climbs from the test output to the folder that holds Cubelore.sln. Without one,
        // GetDirectoryName gives null at the file system root and the next Path.Combine throws, so
        // the loop cannot run on for ever.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Cubelore.sln"))) root = Path.GetDirectoryName(root)!;
        return Path.Combine(root, "packaging", "install.sh");
    }

    private (int Code, string Out, string Err) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Drops all that the test process inherited, above all the real HOME, which the script
        // would otherwise install into. PATH must then be set again for the script to find its
        // tools.
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/bin:/bin";
        start.Environment["HOME"] = _home;
        start.Environment["XDG_DATA_HOME"] = DataHome;
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));
        return (process.ExitCode, output, errors);
    }

    /// <summary>
    /// The script is handed to bash as an argument, so it needs no execute permission of its own.
    /// </summary>
    private (int Code, string Out, string Err) Install(params string[] args) => Run("/bin/bash", [Installer(), .. args]);

    [Fact]
    public void Install_puts_the_game_in_the_users_folders_and_uninstall_takes_it_away_keeping_the_saved_games()
    {
        var (code, output, errors) = Install(_release);
        Assert.True(code == 0, errors);
        Assert.Contains("Cubelore is installed: " + Link, output);

        // the link on the PATH runs the executable where its documents lie beside it
        Assert.Equal("cubelore from " + Lib, Run(Link).Out.Trim());
        Assert.True(File.Exists(Path.Combine(Lib, "policy", "privacy.md")));
        Assert.True(File.Exists(Icon));
        var entry = File.ReadAllLines(Entry);
        Assert.Contains("Exec=" + Link, entry);
        Assert.Contains("TryExec=" + Link, entry);
        Assert.Contains("Icon=cubelore", entry);
        // The lines are compared whole, so this rejects a bare command name, which would depend on
        // the PATH of the desktop session.
        Assert.DoesNotContain("Exec=cubelore", entry);

        // a second install replaces the first whole: a file the new release no longer has goes
        File.WriteAllText(Path.Combine(Lib, "policy", "old.md"), "stale");
        Assert.Equal(0, Install(_release).Code);
        Assert.False(File.Exists(Path.Combine(Lib, "policy", "old.md")));

        string saved = Path.Combine(DataHome, "cubelore", "cubelore.db");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllText(saved, "progress");
        // A single-file .NET program unpacks its native libraries under ~/.net by default; the
        // uninstall has to clear these away but keep the database above.
        string unpacked = Path.Combine(_home, ".net", "cubelore", "abc", "libraylib.so");
        Directory.CreateDirectory(Path.GetDirectoryName(unpacked)!);
        File.WriteAllText(unpacked, "");

        (code, output, errors) = Install("--uninstall");
        Assert.True(code == 0, errors);
        Assert.Contains("Saved games stay in " + Path.Combine(DataHome, "cubelore"), output);
        Assert.False(Directory.Exists(Lib));
        // File.Exists follows the link and is false for one whose target has gone. LinkTarget
        // still reads such a link, so a dangling one left behind fails the test too.
        Assert.False(File.Exists(Link) || new FileInfo(Link).LinkTarget != null);
        Assert.False(File.Exists(Entry));
        Assert.False(File.Exists(Icon));
        Assert.False(Directory.Exists(Path.Combine(_home, ".net", "cubelore")));
        Assert.Equal("progress", File.ReadAllText(saved));
    }

    [Fact]
    public void A_release_folder_without_the_executable_installs_nothing()
    {
        File.Delete(Path.Combine(_release, "cubelore"));
        var (code, _, errors) = Install(_release);
        Assert.Equal(2, code);
        Assert.Contains("no executable at " + _release + "/cubelore", errors);
        // Not even empty parent folders may appear, so the script has to check for the executable
        // before it creates anything.
        Assert.False(Directory.Exists(Path.Combine(_home, ".local")));
        Assert.False(Directory.Exists(DataHome));
    }

    [Fact]
    public void Uninstall_leaves_a_cubelore_on_the_path_that_it_did_not_put_there()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Link)!);
        File.WriteAllText(Link, "someone else's");
        var (code, _, errors) = Install("--uninstall");
        // A foreign file at the link's place is reported on the error output but is no failure, so
        // the exit code stays 0.
        Assert.Equal(0, code);
        Assert.Contains("is not the link this installer made; left as it is", errors);
        Assert.Equal("someone else's", File.ReadAllText(Link));
    }

    [Fact]
    public void Install_leaves_a_cubelore_on_the_path_that_it_did_not_put_there_and_its_entry_names_the_installed_game()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Link)!);
        File.WriteAllText(Link, "someone else's");
        var (code, output, errors) = Install(_release);
        Assert.True(code == 0, errors);
        Assert.Contains("is not the link this installer makes; left as it is", errors);
        Assert.Equal("someone else's", File.ReadAllText(Link));
        // With the link's place taken, both the message and the Exec line must name the executable
        // in Lib; through Link they would start the other program.
        var exe = Path.Combine(Lib, "cubelore");
        Assert.Contains("Cubelore is installed: " + exe, output);
        Assert.Contains("Exec=" + exe, File.ReadAllLines(Entry));

        // and the uninstall that follows still leaves it
        Assert.Equal(0, Install("--uninstall").Code);
        Assert.Equal("someone else's", File.ReadAllText(Link));
        Assert.False(Directory.Exists(Lib));
    }
}
