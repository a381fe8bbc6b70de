using Kestrune.Protocol;
using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>Encodes a server frame once and sends it to its receivers, one message per gateway.</summary>
internal static class Frames
{
    public static Immutable<byte[]> Encode(ServerFrame frame) => new(FrameCodec.Encode(frame));

    public static void PushAll(IEnumerable<PushTarget> receivers, ServerFrame frame) => PushAll(receivers, Encode(frame));

    public static void PushAll(PushTarget[] receivers, ServerFrame frame) => PushAll(receivers, SharedFrame.Of(FrameCodec.Encode(frame)));

    /// <summary>
    /// The relay's path: a handful of receivers. Those connected to this silo get the frame handed over at once,
    /// each holding it until written, allocating nothing; the others are grouped by gateway in place, one message
    /// per gateway (its session and sequence lists travel with it, and the frame, held for good: it is serialized
    /// whenever the message goes out). The caller's own hold is the caller's to release.
    /// </summary>
    public static void PushAll(PushTarget[] receivers, SharedFrame frame)
    {
        for (var i = 0; i < receivers.Length; i++)
        {
            if (receivers[i].Local is { } local)
            {
                frame.Hold();
                local.Accept(receivers[i].Next(), frame);
                continue;
            }
            // Local receivers never share a gateway with a remote one, so the grouping below never meets them.
            var gateway = receivers[i].Address.Gateway;
            if (SeenBefore(receivers, i, gateway)) continue;
            var count = 0;
            for (var k = i; k < receivers.Length; k++)
                if (receivers[k].Address.Gateway.Equals(gateway)) count++;
            var (sessions, sequences) = (new long[count], new long[count]);
            for (int k = i, n = 0; k < receivers.Length; k++)
            {
                if (!receivers[k].Address.Gateway.Equals(gateway)) continue;
                sessions[n] = receivers[k].Address.Session;
                sequences[n++] = receivers[k].Next();
            }
            frame.Hold();
            _ = gateway.Push(new Delivery(sessions, sequences, frame.Bytes));
        }
    }

    private static bool SeenBefore(PushTarget[] receivers, int index, IFrameObserver gateway)
    {
        for (var j = 0; j < index; j++)
            if (receivers[j].Address.Gateway.Equals(gateway)) return true;
        return false;
    }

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
