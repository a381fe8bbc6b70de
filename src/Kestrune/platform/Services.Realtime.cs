namespace Kestrune.Platform;

public static partial class Services
{
    /// <summary>The realtime room service client.</summary>
    public static IRoomService Room
    {
        get => Get<IRoomService>("realtime room");
        set => Set(value);
    }

    /// <summary>The realtime chat service client.</summary>
    public static IChatService Chat
    {
        get => Get<IChatService>("realtime chat");
        set => Set(value);
    }
}
