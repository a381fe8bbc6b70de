using MessagePack;

namespace Kestrune.Protocol;

// The voice connection's frames. The Opus bytes are opaque to the server; the sender and the sequence are its own.

/// <summary>Enters the voice channel of the room the user is in (by the room's name).</summary>
[MessagePackObject]
public sealed record JoinVoice([property: Key(0)] string Room) : ClientFrame;

[MessagePackObject]
public sealed record LeaveVoice : ClientFrame;

/// <summary>One Opus packet, at most <see cref="Limits.MaxVoiceBytes"/>, for the other players of the channel.</summary>
[MessagePackObject]
public sealed record SendVoice([property: Key(0)] byte[] Opus) : ClientFrame;

/// <summary>In the room's voice channel as <paramref name="Actor"/>.</summary>
[MessagePackObject]
public sealed record VoiceJoined([property: Key(0)] string Room, [property: Key(1)] int Actor) : ServerFrame;

/// <summary>Out of the voice channel (asked for, or no longer a player of the room).</summary>
[MessagePackObject]
public sealed record VoiceLeft : ServerFrame;

/// <summary>
/// A packet of another player: <paramref name="Sender"/> is its actor number in the room, <paramref name="Sequence"/>
/// counts that sender's packets from 1 as the server relayed them, so a receiver sees what was dropped on the way.
/// </summary>
[MessagePackObject]
public sealed record VoiceFrame(
    [property: Key(0)] int Sender,
    [property: Key(1)] long Sequence,
    [property: Key(2)] byte[] Opus) : ServerFrame;
