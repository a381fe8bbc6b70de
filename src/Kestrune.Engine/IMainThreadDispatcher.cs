namespace Kestrune.Engine;

/// <summary>
/// Hands work to the engine's main thread. Network, disk and service callbacks post here from any thread;
/// the host runs everything posted at the top of the next frame, in posting order.
/// </summary>
public interface IMainThreadDispatcher
{
    void Post(Action action);
}
