namespace Kestrune.Core;

/// <summary>The connection-lost window, shown when a login fails.</summary>
public interface IConnectionLostWindow
{
    void ShowConnectionLost();
}
