using Kestrune.Protocol;
using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>Encodes a server frame once for any number of receivers.</summary>
internal static class Frames
{
    public static Immutable<byte[]> Encode(ServerFrame frame) => new(FrameCodec.Encode(frame));

    public static void PushAll(IEnumerable<PushTarget> receivers, ServerFrame frame)
    {
        var bytes = Encode(frame);
        foreach (var r in receivers) r.Push(bytes);
    }
}
