using System.Buffers;
using Kestrune.Protocol;
using Kestrune.Server.Grains;
using Orleans.Concurrency;

namespace Kestrune.Server.Realtime;

/// <summary>
/// The voice channels of this gateway node, one per room, in memory: a packet goes from the sender's read loop
/// straight into the other members' queues, with no grain call and no copy but the one into each queue. The room
/// grain only answers who may join (and is asked again now and then). When a room's players are spread over
/// nodes, a small grain per room (<see cref="IVoiceRoomGrain"/>) tells each node the others, and a packet is
/// forwarded once to each other node: the only case that allocates per packet.
/// </summary>
internal sealed class VoiceChannels
{
    private readonly Dictionary<string, Channel> _rooms = new(StringComparer.Ordinal);
    private readonly IGrainFactory? _grains;
    private readonly Node _node;
    private readonly Lazy<IVoiceNode>? _self;
    private long _epochs;

    /// <param name="grains">Null for a node on its own (tests of the relay path).</param>
    public VoiceChannels(IGrainFactory? grains = null)
    {
        _grains = grains;
        _node = new Node(this);
        if (grains is not null) _self = new Lazy<IVoiceNode>(() => grains.CreateObjectReference<IVoiceNode>(_node));
    }

    /// <summary>One connection in a channel, as the actor it is in the room.</summary>
    public sealed class Member(Channel channel, int actor, VoiceQueue queue)
    {
        private readonly ArrayBufferWriter<byte> _encoded = new(VoiceQueue.MaxEncodedBytes);
        private long _sequence;

        public Channel Channel => channel;
        public int Actor => actor;
        public VoiceQueue Queue => queue;

        /// <summary>Set once out of the channel (left, replaced, or no longer in the room).</summary>
        public volatile bool Gone;

        /// <summary>
        /// Stamps a packet of this member (its actor, its next sequence from 1) and hands it to the others. Called
        /// from the member's own read loop only; the encoding buffer is reused, so nothing is allocated.
        /// </summary>
        public void Speak(ReadOnlySpan<byte> opus)
        {
            _encoded.ResetWrittenCount();
            VoiceWire.WriteVoiceFrame(_encoded, actor, ++_sequence, opus);
            channel.Relay(this, _encoded.WrittenSpan);
            channel.Forward(_encoded.WrittenSpan);
        }
    }

    public sealed class Channel(string room, long epoch)
    {
        private Member[] _members = [];
        private VoicePeers _peers = new(0, []);
        private IVoiceNode[] _others = [];

        public string Room => room;
        public long Epoch => epoch;

        internal Member[] Members
        {
            get => Volatile.Read(ref _members);
            set => Volatile.Write(ref _members, value);
        }

        /// <summary>Hands the encoded packet to every member but the sender (none, for a packet from another node).</summary>
        public void Relay(Member? from, ReadOnlySpan<byte> frame)
        {
            foreach (var m in Members)
                if (!ReferenceEquals(m, from)) m.Queue.Enqueue(frame);
        }

        /// <summary>Sends a packet of a member here once to each other node with members of the room.</summary>
        internal void Forward(ReadOnlySpan<byte> frame)
        {
            var others = Volatile.Read(ref _others);
            if (others.Length == 0) return;
            var copy = new Immutable<byte[]>(frame.ToArray());
            foreach (var node in others) _ = node.Heard(room, copy);
        }

        internal void SetPeers(VoicePeers peers, IVoiceNode self)
        {
            lock (this)
            {
                if (peers.Version <= _peers.Version) return;
                _peers = peers;
                Volatile.Write(ref _others, peers.Nodes.Where(n => !n.Equals(self)).ToArray());
            }
        }
    }

    /// <summary>Puts the connection in the room's channel; an earlier connection of the same actor is replaced.</summary>
    public async Task<Member> JoinAsync(string room, int actor, VoiceQueue queue)
    {
        Member member;
        bool created;
        lock (_rooms)
        {
            created = !_rooms.TryGetValue(room, out var channel);
            if (created) _rooms[room] = channel = new Channel(room, Interlocked.Increment(ref _epochs));
            member = new Member(channel!, actor, queue);
            foreach (var old in channel!.Members.Where(m => m.Actor == actor)) old.Gone = true;
            channel.Members = [.. channel.Members.Where(m => m.Actor != actor), member];
        }
        if (created && _grains is not null)
        {
            var peers = await _grains.GetGrain<IVoiceRoomGrain>(room).Enter(_self!.Value, member.Channel.Epoch);
            member.Channel.SetPeers(peers, _self.Value);
        }
        return member;
    }

    public void Leave(Member member)
    {
        var channel = member.Channel;
        lock (_rooms)
        {
            member.Gone = true;
            channel.Members = channel.Members.Where(m => !ReferenceEquals(m, member)).ToArray();
            if (channel.Members.Length > 0 || _rooms.GetValueOrDefault(channel.Room) != channel) return;
            _rooms.Remove(channel.Room);
        }
        // A later channel of this room here has a later epoch, so a late exit never takes it out.
        if (_grains is not null) _ = _grains.GetGrain<IVoiceRoomGrain>(channel.Room).Exit(_self!.Value, channel.Epoch);
    }

    private Channel? Find(string room)
    {
        lock (_rooms) return _rooms.GetValueOrDefault(room);
    }

    /// <summary>This node as the other nodes and the grain see it. The channels hold it, so the runtime's weak hold never loses it.</summary>
    private sealed class Node(VoiceChannels channels) : IVoiceNode
    {
        public ValueTask Heard(string room, Immutable<byte[]> frame)
        {
            channels.Find(room)?.Relay(null, frame.Value);
            return ValueTask.CompletedTask;
        }

        public ValueTask Peers(string room, VoicePeers peers)
        {
            if (channels._self is { } self) channels.Find(room)?.SetPeers(peers, self.Value);
            return ValueTask.CompletedTask;
        }
    }
}
