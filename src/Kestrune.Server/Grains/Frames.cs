using Kestrune.Protocol;
using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>Encodes a server frame once and sends it to its receivers, one message per gateway.</summary>
internal static class Frames
{
    public static Immutable<byte[]> Encode(ServerFrame frame) => new(FrameCodec.Encode(frame));

    public static void PushAll(IEnumerable<PushTarget> receivers, ServerFrame frame) => PushAll(receivers, Encode(frame));

    public static void PushAll(IEnumerable<PushTarget> receivers, Immutable<byte[]> frame)
    {
        // Nearly always every receiver sits behind the same gateway or two: group without LINQ's allocations.
        List<(IFrameObserver Gateway, List<long> Sessions, List<long> Sequences)>? groups = null;
        foreach (var r in receivers)
        {
            groups ??= [];
            var i = groups.FindIndex(g => g.Gateway.Equals(r.Address.Gateway));
            if (i < 0) { groups.Add((r.Address.Gateway, [], [])); i = groups.Count - 1; }
            groups[i].Sessions.Add(r.Address.Session);
            groups[i].Sequences.Add(r.Next());
        }
        foreach (var (gateway, sessions, sequences) in groups ?? [])
            _ = gateway.Push(new Delivery(sessions.ToArray(), sequences.ToArray(), frame.Value));
    }
}
