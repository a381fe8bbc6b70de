namespace Kestrune.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// Idle decoration (a sparkle, a pulse, a slowly filling countdown ring), for this object and its subtree: while
    /// nothing else on screen changes, the window shows its motion at a low frame rate, so a still screen costs the
    /// player's machine next to nothing.
    /// </summary>
    public bool Ambient { get; set; }
}
