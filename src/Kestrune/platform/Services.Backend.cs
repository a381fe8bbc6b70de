namespace Kestrune.Platform;

public static partial class Services
{
    private static IGameBackend? _backend;

    /// <summary>The game backend client.</summary>
    public static IGameBackend Backend
    {
        get => Require(_backend, "game backend");
        set => _backend = value;
    }
}
