using Cubelore.Desktop.Storage;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// One game per data folder, with real processes: a second copy (runner or window) stops at once
/// with its own exit code and one line, and a killed first copy leaves nothing locked behind.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-lock-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [ExecutableFact]
    public async Task A_second_copy_on_the_same_folder_stops_and_a_killed_first_copy_leaves_it_free()
    {
        using (var first = RunnerProcess.Start(_dir, seed: 1, "--pref-int", "finishTutorial=1"))
        {
            await first.Send("pref-int diamond 250\nstate");
            await first.ReadState();

            foreach (bool headless in new[] { true, false })
            {
                using var second = RunnerProcess.Start(_dir, seed: 2, headless, "--pref-int", "diamond=0");
                int code = await second.WaitForExit();
                Assert.Equal(DataFolderInUseException.ExitCode, code);
                string line = Assert.Single(second.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains("in use by another running copy", line);
                Assert.Contains(_dir, line);
            }

            // the second copies wrote nothing: the first one's diamonds are still what it stored
            await first.Send("pref diamond");
            Assert.Equal(250, (await first.ReadState()).GetInt32());
            first.Kill();
        }

        using var next = RunnerProcess.Start(_dir, seed: 3);
        await next.Send("pref diamond");
        Assert.Equal(250, (await next.ReadState()).GetInt32());
        await next.Send("quit");
        Assert.Equal(0, await next.WaitForExit());
        Assert.DoesNotContain("in use", next.Errors);
    }

    [Fact]
    public void TheLockIsHeldUntilDisposed()
    {
        using (var held = DataFolderLock.Take(_dir))
        {
            Assert.True(held.IsHeld);
            Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Take(_dir));
        }
        using var again = DataFolderLock.Take(_dir);
        Assert.True(again.IsHeld);
    }
}
