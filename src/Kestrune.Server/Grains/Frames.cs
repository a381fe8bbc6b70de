using Orleans.Concurrency;
using Kestrune.Protocol;

namespace Kestrune.Server.Grains;

/// <summary>Encodes a server frame once for any number of receivers.</summary>
internal static class Frames
{
    public static Immutable<byte[]> Encode(ServerFrame frame) => new(FrameCodec.Encode(frame));

    public static void PushAll(IEnumerable<IFrameObserver> receivers, ServerFrame frame)
    {
        var bytes = Encode(frame);
        foreach (var r in receivers) _ = r.Push(bytes);
    }
}
