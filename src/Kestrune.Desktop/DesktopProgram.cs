using Kestrune.Desktop.Rendering;

namespace Kestrune.Desktop;

public static class DesktopProgram
{
    public static int Main(string[] args)
    {
        // One game per process: a service set before the engine existed serves it too.
        Kestrune.Platform.Services.FallBackToDefault = true;
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        try
        {
            if (options.BareWindow)
                return Diagnostics.BareWindow.Run();
            return options.WakeCheck ? Diagnostics.WakeCheck.Run() : new DesktopHost(options).Run();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unusable --data-dir (a file, a read-only place) is the usual cause.
            Console.Error.WriteLine("Kestrune could not use its data folder: " + e.Message);
            return 2;
        }
    }
}
