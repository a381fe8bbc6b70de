using System.Buffers;
using Kestrune.Protocol;

namespace Kestrune.Server.Realtime;

/// <summary>
/// The voice channels of this gateway node, one per room, in memory: a packet goes from the sender's read loop
/// straight into the other members' queues, with no grain call and no copy but the one into each queue. The room
/// grain only answers who may join (and is asked again now and then), so the grain sees none of the traffic.
/// </summary>
internal sealed class VoiceChannels
{
    private readonly Dictionary<string, Channel> _rooms = new(StringComparer.Ordinal);

    /// <summary>One connection in a channel, as the actor it is in the room.</summary>
    public sealed class Member(Channel channel, int actor, VoiceQueue queue)
    {
        private readonly ArrayBufferWriter<byte> _encoded = new(VoiceQueue.MaxEncodedBytes);
        private long _sequence;

        public Channel Channel => channel;
        public int Actor => actor;
        public VoiceQueue Queue => queue;

        /// <summary>
        /// Stamps a packet of this member (its actor, its next sequence from 1) and hands it to the others. Called
        /// from the member's own read loop only; the encoding buffer is reused, so nothing is allocated.
        /// </summary>
        public void Speak(ReadOnlySpan<byte> opus)
        {
            _encoded.ResetWrittenCount();
            VoiceWire.WriteVoiceFrame(_encoded, actor, ++_sequence, opus);
            channel.Relay(this, _encoded.WrittenSpan);
        }

        /// <summary>Set once out of the channel (left, replaced, or no longer in the room).</summary>
        public volatile bool Gone;
    }

    public sealed class Channel(string room)
    {
        private Member[] _members = [];

        public string Room => room;

        internal Member[] Members
        {
            get => Volatile.Read(ref _members);
            set => Volatile.Write(ref _members, value);
        }

        /// <summary>Hands the encoded packet to every member but the sender.</summary>
        public void Relay(Member from, ReadOnlySpan<byte> frame)
        {
            foreach (var m in Members)
                if (!ReferenceEquals(m, from)) m.Queue.Enqueue(frame);
        }
    }

    /// <summary>Puts the connection in the room's channel; an earlier connection of the same actor is replaced.</summary>
    public Member Join(string room, int actor, VoiceQueue queue)
    {
        lock (_rooms)
        {
            if (!_rooms.TryGetValue(room, out var channel)) _rooms[room] = channel = new Channel(room);
            var member = new Member(channel, actor, queue);
            foreach (var old in channel.Members.Where(m => m.Actor == actor)) old.Gone = true;
            channel.Members = [.. channel.Members.Where(m => m.Actor != actor), member];
            return member;
        }
    }

    public void Leave(Member member)
    {
        lock (_rooms)
        {
            member.Gone = true;
            var channel = member.Channel;
            channel.Members = channel.Members.Where(m => !ReferenceEquals(m, member)).ToArray();
            if (channel.Members.Length == 0 && _rooms.GetValueOrDefault(channel.Room) == channel) _rooms.Remove(channel.Room);
        }
    }
}
