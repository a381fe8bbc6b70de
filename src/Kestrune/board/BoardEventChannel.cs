using Kestrune.Platform;

namespace Kestrune.Board;

/// <summary>
/// Where the board's events go and come from: the room service in a match, an in-process bus in tests. Raised events
/// reach every other player of the room, reliably and in order, and are not kept for later joiners; listeners get
/// every event of the room with its code, content and the sender's number.
/// </summary>
public interface IBoardEventChannel
{
    void RaiseEvent(byte code, object? content);

    void AddListener(IRoomCallbacks listener);

    void RemoveListener(IRoomCallbacks listener);
}

/// <summary>The board's events carried by the realtime room service.</summary>
public sealed class RoomBoardEventChannel(IRoomService room) : IBoardEventChannel
{
    public void RaiseEvent(byte code, object? content)
    {
        if (room.InRoom)
        {
            room.RaiseEvent(code, content, EventTarget.Others);
        }
    }

    public void AddListener(IRoomCallbacks listener) => room.AddCallbackTarget(listener);

    public void RemoveListener(IRoomCallbacks listener) => room.RemoveCallbackTarget(listener);
}
