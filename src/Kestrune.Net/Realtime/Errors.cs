using Kestrune.Platform;
using Kestrune.Protocol;

namespace Kestrune.Net.Realtime;

/// <summary>Turns wire refusals into the game-facing error type.</summary>
public static class Errors
{
    public static RealtimeError From(Failed failed) => new((RealtimeErrorCode)(int)failed.Code, failed.Message);

    public static RealtimeError NotConnected { get; } = new(RealtimeErrorCode.NotConnected, "not connected");
}
