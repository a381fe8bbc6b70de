namespace Kestrune.Desktop;

public static class DesktopProgram
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kestrune");
        return 0;
    }
}
