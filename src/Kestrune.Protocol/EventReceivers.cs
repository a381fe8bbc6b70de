namespace Kestrune.Protocol;

/// <summary>Who gets a raised event.</summary>
public enum EventReceivers : byte
{
    /// <summary>Every other player in the room, never the sender.</summary>
    Others = 0,
    /// <summary>Every player in the room, the sender included.</summary>
    All = 1,
}
