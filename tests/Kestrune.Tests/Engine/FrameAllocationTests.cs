/*
 * Guards the frame loop against garbage: a small scene is warmed up, then stepped while the bytes
 * allocated on the test's own thread are counted, and the difference must be exactly zero.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

public class FrameAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        // A small tree with updating components, a repeating timed call, a per-frame update and the draw walk.
        var fired = 0;
        var updated = 0;
        var drawn = 0;
        var root = new GameObject("root");
        for (var i = 0; i < 5; i++)
        {
            var child = new GameObject("child " + i, root);
            child.AddComponent<Probe>();
            new GameObject("grandchild " + i, child).AddComponent<Probe>();
        }
        _host.Engine.Scheduler.InvokeRepeating(root, "tick", 0f, 0.05f, () => fired++);
        _host.Engine.Scheduler.AddUpdate(root, _ => updated++);
        _host.Engine.FrameEnded += () => _host.Engine.WalkDrawOrder(_ => drawn++);
        // First frames may allocate for one-time work such as JIT and growing lists, so they run
        // before counting starts.
        _host.RunFrames(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that the callbacks really ran, since an idle scene would pass without testing
        // anything.
        Assert.True(fired > 0 && updated >= 120 && drawn > 0);
        Assert.Equal(0, allocated);
    }
}
