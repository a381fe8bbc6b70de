namespace Kestrune.Platform;

/// <summary>Who receives a raised event.</summary>
public enum EventTarget
{
    /// <summary>Every other client in the room (the default).</summary>
    Others,
    /// <summary>Every client, the sender included.</summary>
    All,
}
