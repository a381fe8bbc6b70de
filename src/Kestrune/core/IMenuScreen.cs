namespace Kestrune.Core;

/// <summary>The main menu's controller, registered while the menu scene runs.</summary>
public interface IMenuScreen
{
    bool IsDestroyed { get; }
}
