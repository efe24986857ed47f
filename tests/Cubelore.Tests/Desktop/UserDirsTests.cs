/*
 * Checks how UserDirs.Find picks the pictures folder from a user-dirs file, an environment value
 * and the home folder. Each test writes its file under a temporary home, so the real user's
 * settings play no part, and Dispose deletes that home.
 */
using Cubelore.Desktop.Platform;
using Cubelore.Engine;

namespace Cubelore.Tests.Desktop;

public sealed class UserDirsTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("cubelore-userdirs-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// In the expected column "~" stands for the temporary home, whose path is not known until the
    /// test runs.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0)]                                                        // no file, nothing set: the caller falls back
    [InlineData(null, "/env/pics", "/env/pics", 0)]                                          // no file: the environment's value
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/env/pics", "~/Bilder", 0)]            // the file wins, as xdg-user-dir has it
    [InlineData("# XDG_PICTURES_DIR=\"/old\"\nXDG_PICTURES_DIR=\"/srv/pictures/\"", null, "/srv/pictures", 0)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null, "~", 0)]                                // a folder turned off: home itself
    [InlineData("XDG_PICTURES_DIR=\"$HOME/a\"\nXDG_PICTURES_DIR=\"$HOME/b\"", null, "~/b", 0)] // the last line wins
    [InlineData("XDG_DESKTOP_DIR=\"$HOME/Desk\"", null, null, 0)]                            // other folders are not the pictures
    [InlineData("XDG_PICTURES_DIR=\"Bilder\"", "/env/pics", "/env/pics", 1)]                 // neither under $HOME nor absolute
    public void The_pictures_folder_is_read_as_xdg_user_dir_reads_it(string? file, string? environment, string? expected, int warnings)
    {
        // When no file is given the config folder is not created either, so Find has to cope with
        // a missing folder.
        string config = Path.Combine(_home, "conf");
        if (file != null)
        {
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, UserDirs.FileName), file + "\n");
        }
        var log = new MemoryLog();

        string? found = UserDirs.Find("PICTURES", config, _home, environment, log);

        // A null expectation stays null here, so those cases require Find to return null rather
        // than an empty path.
        Assert.Equal(expected?.Replace("~", _home, StringComparison.Ordinal), found);
        Assert.Equal(warnings, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Without_a_config_home_the_file_is_looked_for_in_the_home_folders_config()
    {
        Directory.CreateDirectory(Path.Combine(_home, ".config"));
        File.WriteAllText(Path.Combine(_home, ".config", UserDirs.FileName), "XDG_PICTURES_DIR=\"$HOME/Fotos\"\n");
        // The config path passed is relative and is not used; the file is found in .config under
        // the home instead.
        Assert.Equal(Path.Combine(_home, "Fotos"), UserDirs.Find("PICTURES", "relative/ignored", _home, null, new MemoryLog()));
    }
}
