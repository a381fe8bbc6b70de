namespace Kestrune.Desktop.Platform;

/// <summary>
/// One copy of the game per data folder: two would each run an embedded server on the same database and log the
/// same account in twice. The lock is an open file no other process may open; the system lets go of it when the
/// process ends, however it ends, so a crash leaves no stale lock behind.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "kestrune.lock";

    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    /// <summary>The lock on <paramref name="folder"/>, or null when another copy of the game holds it.</summary>
    public static InstanceLock? TryTake(string folder)
    {
        try
        {
            return new InstanceLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e is not (DirectoryNotFoundException or PathTooLongException))
        {
            return null;
        }
    }

    public static string AlreadyRunning(string folder) =>
        $"Kestrune is already running with the data folder {folder}. Switch to that window, or close it first.";

    public void Dispose() => _file.Dispose();
}
