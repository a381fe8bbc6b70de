using System.Diagnostics;

namespace Kestrune.Desktop.Platform;

/// <summary>Hands a web address to the system's browser, or a folder to its file manager.</summary>
public static class UrlOpener
{
    /// <summary>
    /// Only absolute http, https, mailto and store (market) addresses are opened, and the address is one argument of the opener
    /// process, never part of a shell command line, so nothing in it can run as a command.
    /// </summary>
    public static bool TryOpen(string url, out string? error)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "market"))
        {
            error = $"Not an address that can be opened: {url}";
            return false;
        }
        return TryStart(uri.AbsoluteUri, out error);
    }

    /// <summary>Shows an existing folder in the system's file manager (the share sheet's "here is the file").</summary>
    public static bool TryOpenFolder(string folder, out string? error)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            error = $"No such folder: {full}";
            return false;
        }
        return TryStart(full, out error);
    }

    private static bool TryStart(string argument, out string? error)
    {
        var start = new ProcessStartInfo { FileName = Opener(), UseShellExecute = false };
        start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start);
            error = null;
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = $"Could not start {start.FileName}: {e.Message}";
            return false;
        }
    }

    // explorer.exe hands an address to the default browser without a shell in between.
    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
