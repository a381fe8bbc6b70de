namespace Kestrune.Platform;

public static partial class Services
{
    private static IRoomService? _room;
    private static IChatService? _chat;

    /// <summary>The realtime room service client.</summary>
    public static IRoomService Room
    {
        get => Require(_room, "realtime room");
        set => _room = value;
    }

    /// <summary>The realtime chat service client.</summary>
    public static IChatService Chat
    {
        get => Require(_chat, "realtime chat");
        set => _chat = value;
    }
}
