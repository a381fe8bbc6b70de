using System.Runtime.InteropServices;
using Kestrune.Engine;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// Runs native code that talks to the terminal on its own (the sound libraries list every device they try) with
/// the process's standard error sent to a file meanwhile; what it wrote then goes to the log, marked so the
/// console leaves it out.
/// </summary>
public static partial class NativeStderr
{
    private const int StderrFd = 2;

    public static T Capture<T>(string folder, Func<T> action)
    {
        if (!OperatingSystem.IsLinux())
            return action();
        var path = Path.Combine(folder, "native-stderr.tmp");
        int saved = -1, file = -1;
        try
        {
            saved = Dup(StderrFd);
            file = Open(path, 0x241 /* O_WRONLY | O_CREAT | O_TRUNC on Linux */, 0x180);
            if (saved >= 0 && file >= 0)
                Dup2(file, StderrFd);
            return action();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StderrFd);
                Close(saved);
            }
            if (file >= 0)
                Close(file);
            Forward(path);
        }
    }

    private static void Forward(string path)
    {
        try
        {
            if (!File.Exists(path))
                return;
            foreach (var line in File.ReadAllLines(path))
                if (line.Length > 0)
                    Log.Write(ConsoleLogFilter.AudioProbePrefix + line);
            File.Delete(path);
        }
        catch (IOException)
        {
            // Only diagnostics are lost.
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
