namespace Kestrune.Platform;

public static partial class Services
{
    /// <summary>The player's microphone (a headless twin, or one that reports "no microphone").</summary>
    public static IMicrophone Microphone
    {
        get => Get<IMicrophone>("microphone");
        set => Set(value);
    }
}
