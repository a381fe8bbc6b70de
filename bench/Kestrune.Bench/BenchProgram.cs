namespace Kestrune.Bench;

public static class BenchProgram
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Kestrune.Bench <backend|realtime|startup>");
        return 2;
    }
}
