namespace Kestrune.Bench;

public static class BackendBench
{
    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine("backend bench: not built yet");
        return Task.FromResult(1);
    }
}
