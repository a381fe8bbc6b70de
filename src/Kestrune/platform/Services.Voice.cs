namespace Kestrune.Platform;

public static partial class Services
{
    /// <summary>The player's microphone (a headless twin, or one that reports "no microphone").</summary>
    public static IMicrophone Microphone
    {
        get => Get<IMicrophone>("microphone");
        set => Set(value);
    }

    /// <summary>
    /// The match's voice. A host that has none (no voice service configured) gets a silent stand-in without a
    /// microphone, kept in the current context so its mutes last like a real one's.
    /// </summary>
    public static IVoiceControl Voice
    {
        get => Find<IVoiceControl>() ?? SetSilentVoice();
        set => Set(value);
    }

    private static IVoiceControl SetSilentVoice()
    {
        IVoiceControl silent = new HeadlessVoiceControl { MicrophoneAvailable = false };
        Set(silent);
        return silent;
    }
}
