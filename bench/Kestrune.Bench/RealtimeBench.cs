namespace Kestrune.Bench;

public static class RealtimeBench
{
    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine("realtime bench: not built yet");
        return Task.FromResult(1);
    }
}
