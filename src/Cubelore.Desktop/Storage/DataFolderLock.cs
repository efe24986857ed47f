namespace Cubelore.Desktop.Storage;

/// <summary>
/// Keeps a data folder to one running game: an exclusive lock on "cubelore.lock" in the folder, held
/// until disposed. The operating system drops the lock when the process ends however it ends, so a
/// killed game never leaves the folder locked. Two games on one folder would each write their own
/// view of the stored values and lose the other's.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cubelore.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>False when the folder could not take a lock file (it cannot be written, so nothing is written there).</summary>
    public bool IsHeld => _file != null;

    /// <summary>
    /// Locks the folder, creating it and the lock file when missing. Throws
    /// <see cref="DataFolderInUseException"/> when another process holds the lock. A folder where no
    /// lock file can be made or opened gets no lock: the store cannot write there either.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unwritable folder: an existing lock file can still be locked for reading.
            try
            {
                return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
            }
            catch (IOException inner) when (IsHeldElsewhere(inner))
            {
                throw new DataFolderInUseException(folder);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                return new DataFolderLock(null);
            }
        }
    }

    /// <summary>The error of opening a file that another process has locked (EWOULDBLOCK, or a sharing or lock violation).</summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        if (e.GetType() != typeof(IOException)) return false; // not found, path too long, …
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : Exception($"the data folder {folder} is in use by another running copy of the game; close that one first")
{
    /// <summary>The process's exit code when it stops for this (2 is a bad argument).</summary>
    public const int ExitCode = 3;

    public string Folder { get; } = folder;
}
