using System.Diagnostics;

namespace Kestrune.Server.Tests.Programs;

/// <summary>What one run of a built program left behind.</summary>
public sealed record ProgramResult(int ExitCode, string Output, string Errors)
{
    public string LastLine => Output.TrimEnd().Split('\n')[^1].TrimEnd('\r');

    public override string ToString() => $"exit code {ExitCode}\n{Output}\n{Errors}";
}

/// <summary>
/// Runs a program of the solution as its user does (dotnet Name.dll), the build of the tests' own configuration.
/// </summary>
public static class BuiltProgram
{
    /// <param name="project">The project folder below the solution, e.g. src/Kestrune.Server.</param>
    public static ProgramResult Run(string project, TimeSpan timeout, params string[] args)
    {
        // dotnet test tells its children which dotnet runs them; a plain "dotnet" on PATH is the fallback.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Dll(project));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{project} did not exit within {timeout}: {string.Join(' ', args)}");
        }
        process.WaitForExit();
        return new ProgramResult(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    // The test assembly lives in tests/<project>/bin/<Configuration>/<tfm>/; the program in the same configuration
    // under its own bin, built through the test project's reference to it.
    internal static string Dll(string project)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var (tfm, configuration) = (here.Name, here.Parent!.Name);
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Kestrune.sln")))
            root = root.Parent;
        if (root == null)
            throw new InvalidOperationException($"No Kestrune.sln above {AppContext.BaseDirectory}.");
        var dll = Path.Combine(root.FullName, project, "bin", configuration, tfm, Path.GetFileName(project) + ".dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"{project} is not built: {dll}");
    }
}
