/*
 * Checks the order and timing of component callbacks, from Awake to OnDestroy, and of the pause
 * and quit events. Most tests attach Probe components that write their calls into one shared
 * journal, advance the host by whole frames, and compare the journal with the exact expected
 * sequence. Objects are created after the host, which has to exist first.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The probe is set up in the callback because that runs before Awake. Setting Journal after
    /// AddComponent returned would send the Awake and OnEnable entries to the probe's own default
    /// list.
    /// </summary>
    private Probe Add(GameObject go, string label) =>
        go.AddComponent<Probe>(p =>
        {
            p.Journal = _journal;
            p.Label = label;
        });

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdate()
    {
        var probe = Add(new GameObject("a"), "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);

        _host.RunFrames(3);

        // Probe journals only its first Update, so three frames leave one entry and the Updates
        // counter shows the rest.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], _journal);
        Assert.Equal(3, probe.Updates);
    }

    [Fact]
    public void HiddenObjectsWaitForActivationAndSkipUpdates()
    {
        var go = new GameObject("hidden");
        // Hidden before the component is added, so even Awake is held back until the object is
        // activated.
        go.SetActive(false);
        var probe = Add(go, "h");
        _host.RunFrames(2);
        Assert.Empty(_journal);

        go.SetActive(true);
        _host.RunFrames(1);
        go.SetActive(false);
        _host.RunFrames(2);

        Assert.Equal(["h.Awake", "h.OnEnable", "h.Start", "h.Update", "h.OnDisable"], _journal);
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void FieldsSetInABuildBatchAreThereInAwake()
    {
        string? seenInAwake = null;
        // Inside the batch Awake is postponed; it runs when the using block ends. That is why
        // fields assigned after AddComponent are already visible to it.
        using (_host.Engine.BuildBatch())
        {
            var c = new GameObject("x").AddComponent<FieldReader>();
            c.OnAwake = r => seenInAwake = r.Field;
            c.Field = "set by the builder";
            Assert.Null(seenInAwake);
        }
        Assert.Equal("set by the builder", seenInAwake);
    }

    private sealed class FieldReader : Component
    {
        public string? Field;
        public Action<FieldReader>? OnAwake;

        protected override void Awake() => OnAwake?.Invoke(this);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndRunsOnDestroyOfTheWholeSubtree()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);
        var grandchild = new GameObject("grandchild", child);
        Add(parent, "parent");
        Add(grandchild, "grandchild");
        _host.RunFrames(1);
        _journal.Clear();

        // Destroy marks the whole subtree at once, but the callbacks and the removal from the tree
        // wait for the next frame.
        parent.Destroy();
        Assert.True(child.IsDestroyed);
        Assert.Empty(_journal);
        Assert.Same(parent, _host.Engine.Root.Children.Single());

        _host.RunFrames(1);

        // Descendants are torn down before their parent. The object between them has no probe and
        // so leaves no entry.
        Assert.Equal(["grandchild.OnDisable", "grandchild.OnDestroy", "parent.OnDisable", "parent.OnDestroy"], _journal);
        Assert.Empty(_host.Engine.Root.Children);
        Assert.Null(_host.Engine.Find("grandchild"));
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var go = new GameObject("keep");
        var probe = Add(go, "c");
        GameObject.Destroy(probe);
        _host.RunFrames(1);
        Assert.Null(go.GetComponent<Probe>());
        Assert.Contains("c.OnDestroy", _journal);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void AThrowingUpdateIsLoggedAndOthersStillUpdate()
    {
        new GameObject("bad").AddComponent<Thrower>();
        var good = Add(new GameObject("good"), "good");
        _host.RunFrames(2);
        Assert.Equal(2, good.Updates);
        // One error for each of the two frames: a component that throws keeps being updated.
        Assert.Equal(2, _host.Errors.Count);
        Assert.True(_host.Log.Contains("broken update"));
    }

    private sealed class Thrower : Component
    {
        protected override void Update(float deltaTime) => throw new InvalidOperationException("broken update");
    }
}

/// <summary>
/// Uses a local host rather than a field because disposing it is what sends the quit event, and
/// that must happen before the assertion.
/// </summary>
public class ApplicationEventTests
{
    [Fact]
    public void PauseResumeAndQuitReachActiveComponentsOnce()
    {
        var calls = new List<string>();
        var host = new HeadlessHost();
        new GameObject("screen").AddComponent<Watcher>().Calls = calls;
        var hidden = new GameObject("hidden");
        // The hidden watcher writes to the same list, so an event that wrongly reached it would
        // show up as a duplicate.
        hidden.AddComponent<Watcher>().Calls = calls;
        hidden.SetActive(false);

        host.Engine.SetApplicationPaused(true);
        // The second pause does not change the state, so no event is sent for it.
        host.Engine.SetApplicationPaused(true);
        host.Engine.SetApplicationPaused(false);
        host.Dispose();

        Assert.Equal(["pause True", "pause False", "quit"], calls);
    }

    private sealed class Watcher : Component, IApplicationPauseHandler, IApplicationQuitHandler
    {
        public List<string> Calls = [];

        public void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);

        public void OnApplicationQuit() => Calls.Add("quit");
    }
}
