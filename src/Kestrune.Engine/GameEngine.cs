using System.Numerics;
using Kestrune.Engine.UI;

namespace Kestrune.Engine;

/// <summary>How a host sets up an engine.</summary>
public sealed record EngineOptions
{
    /// <summary>Folder of the local settings file; null keeps settings in memory only.</summary>
    public string? UserDataPath { get; init; }

    /// <summary>Seed of <see cref="GameEngine.Random"/>.</summary>
    public int RandomSeed { get; init; } = 1;

    /// <summary>Sound output; the headless twin when null.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Text measuring for layout; the headless approximation when null.</summary>
    public ITextMeasurer? TextMeasurer { get; init; }

    /// <summary>The game's process-wide objects for this engine; a new context when null.</summary>
    public EngineContext? Context { get; init; }
}

/// <summary>
/// The engine: the object tree, clock, scheduler, main-thread queue, scenes, input, settings, random source and the
/// host's audio and text services. A host calls <see cref="Step"/> once per frame:
/// main-thread queue, input, Start and Update of components, scheduler (timed calls, delayed steps, frame updates),
/// LateUpdate, end-of-frame steps, destruction, a pending scene load, settings save, then <see cref="FrameEnded"/>
/// (where the renderer draws the tree).
/// </summary>
public sealed class GameEngine
{
    /// <summary>Width and height of the virtual canvas everything is laid out on.</summary>
    public static readonly Vector2 CanvasSize = new(1920, 1080);

    [ThreadStatic] private static GameEngine? _current;

    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingRefresh = [];
    private readonly HashSet<Component> _pendingSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _destroyQueue = [];
    private readonly List<ILogSink> _logSinks = [];
    private readonly SnapshotPool<Component> _componentCopies = new();
    private readonly SnapshotPool<GameObject> _childCopies = new();
    private int _batchDepth;
    private bool _inFrame;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new Time();
        Scheduler = new Scheduler(Time, ReportError);
        MainThread = new MainThreadQueue(ReportError);
        Scenes = new SceneManager(this);
        Root = new GameObject("Root", this, null, isRoot: true) { Size = CanvasSize, Pivot = Vector2.Zero, Anchor = Vector2.Zero };
        Input = new InputSystem(this);
        Settings = new LocalSettings(options.UserDataPath);
        Random = new GameRandom(options.RandomSeed);
        Audio = options.Audio ?? new HeadlessAudio();
        TextMeasurer = options.TextMeasurer ?? new HeadlessTextMeasurer();
        Context = options.Context ?? new EngineContext();
        MakeCurrent();
    }

    /// <summary>
    /// The engine running on this thread: the one stepping a frame now, else the one last created or stepped here.
    /// </summary>
    public static GameEngine? Current => _current;

    /// <summary>Makes this engine and its context current on the calling thread (hosts do it when they start).</summary>
    public void MakeCurrent()
    {
        _current = this;
        Context.MakeCurrent();
    }

    /// <summary>The game's process-wide objects that belong to this engine (see <see cref="EngineContext"/>).</summary>
    public EngineContext Context { get; }

    /// <summary>The whole canvas; top-level objects are its children, in draw order.</summary>
    public GameObject Root { get; }

    public Time Time { get; }

    public Scheduler Scheduler { get; }

    /// <summary>The queue other threads post into; drained at the top of every frame.</summary>
    public MainThreadQueue MainThread { get; }

    public SceneManager Scenes { get; }

    public InputSystem Input { get; }

    public LocalSettings Settings { get; }

    public GameRandom Random { get; }

    public IAudioBackend Audio { get; }

    public ITextMeasurer TextMeasurer { get; }

    /// <summary>Sinks that receive the log lines written on this engine's thread (besides the process-wide ones).</summary>
    public IReadOnlyList<ILogSink> LogSinks => _logSinks;

    public void AddLogSink(ILogSink sink) => _logSinks.Add(sink);

    public void RemoveLogSink(ILogSink sink) => _logSinks.Remove(sink);

    /// <summary>Raised after each frame's work, when the tree is ready to draw.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised when a component, timed call, delayed step or posted action throws; the frame goes on.</summary>
    public event Action<string, Exception>? ErrorRaised;

    /// <summary>Errors caught since start.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Scene-wide find: a path from the top level when it has '/', else the first object of that name.</summary>
    public GameObject? Find(string nameOrPath) =>
        nameOrPath.Contains('/') ? Root.FindChild(nameOrPath) : Root.FindInChildren(nameOrPath);

    /// <summary>
    /// Walks what is visible in draw order (parents before children, children first to last): <paramref name="enter"/>
    /// for each active object, <paramref name="exit"/> after its subtree (where a renderer pops a clip rectangle).
    /// Hidden objects and their subtrees are skipped, as are fully transparent subtrees.
    /// </summary>
    public void WalkDrawOrder(Action<GameObject> enter, Action<GameObject>? exit = null) => WalkChildren(Root, enter, exit);

    private void WalkChildren(GameObject parent, Action<GameObject> enter, Action<GameObject>? exit)
    {
        var children = _childCopies.Rent(parent.ChildList);
        try
        {
            foreach (var child in children)
                Walk(child, enter, exit);
        }
        finally
        {
            _childCopies.Return(children);
        }
    }

    private void Walk(GameObject node, Action<GameObject> enter, Action<GameObject>? exit)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.Alpha <= 0f)
            return;
        enter(node);
        WalkChildren(node, enter, exit);
        exit?.Invoke(node);
    }

    /// <summary>Creates a top-level object of the current scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => new(name, this, parent);

    /// <summary>
    /// Defers Awake and OnEnable of components added until the returned scope ends, so a builder can set their
    /// fields first (scene builders run inside one).
    /// </summary>
    public IDisposable BuildBatch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime, DateTime? utcNow = null)
    {
        if (_inFrame)
            throw new InvalidOperationException("A frame is already running.");
        MakeCurrent();
        _inFrame = true;
        try
        {
            Time.BeginFrame(deltaTime, utcNow);
            MainThread.Drain();
            Input.ProcessFrame();
            RunComponents(startPass: true);
            RunComponents(startPass: false);
            Scheduler.RunFrame();
            RunLateUpdate();
            Scheduler.RunEndOfFrame();
            ProcessDestroys();
            Scenes.ProcessPendingLoad();
            ProcessDestroys();
            Settings.SaveIfChanged();
        }
        finally
        {
            _inFrame = false;
        }
        try
        {
            FrameEnded?.Invoke();
        }
        catch (Exception e)
        {
            ReportError("Frame end (render)", e);
        }
    }

    /// <summary>Whether the host has reported the game as in the background.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Raised with true when the game goes to the background, false when it comes back.</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>
    /// The host reports the game going to the background (minimised, or on a phone switched away) or coming back;
    /// active components that implement <see cref="IApplicationPauseHandler"/> hear of it at once. Repeated reports of the same state are ignored.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsApplicationPaused == paused)
            return;
        IsApplicationPaused = paused;
        MakeCurrent();
        foreach (var c in _components.ToArray())
            if (c is IApplicationPauseHandler handler && c.Awoken && c.IsActiveAndEnabled)
                Call(c, "OnApplicationPause", _ => handler.OnApplicationPause(paused));
        try
        {
            ApplicationPaused?.Invoke(paused);
        }
        catch (Exception e)
        {
            ReportError("ApplicationPaused handler", e);
        }
    }

    /// <summary>
    /// Destroys everything now, scene and persistent objects alike (a host shutting down), after telling the active
    /// components that implement <see cref="IApplicationQuitHandler"/>.
    /// </summary>
    public void Shutdown()
    {
        MakeCurrent();
        foreach (var c in _components.ToArray())
            if (c is IApplicationQuitHandler handler && c.Awoken && c.IsActiveAndEnabled)
                Call(c, "OnApplicationQuit", _ => handler.OnApplicationQuit());
        foreach (var top in Root.ChildList.ToArray())
            top.DestroyNow();
        ProcessDestroys();
        Settings.SaveIfChanged();
    }

    internal void ReportError(string what, Exception e)
    {
        ErrorCount++;
        Log.Write(what + " failed: " + e);
        ErrorRaised?.Invoke(what, e);
    }

    // ---- component lifecycle ----

    internal void ComponentAdded(Component component)
    {
        _components.Add(component);
        RefreshEnabled(component);
    }

    internal void RefreshSubtree(GameObject gameObject)
    {
        foreach (var c in gameObject.ComponentList.ToArray())
            RefreshEnabled(c);
        foreach (var child in gameObject.ChildList.ToArray())
            RefreshSubtree(child);
    }

    internal void RefreshEnabled(Component component)
    {
        if (_batchDepth > 0)
        {
            if (_pendingSet.Add(component))
                _pendingRefresh.Add(component);
            return;
        }
        ApplyEnabled(component);
    }

    private void ApplyEnabled(Component c)
    {
        if (c.DestroyRequested || !c.IsAttached)
            return;
        var go = c.GameObject;
        if (!c.Awoken && go.ActiveInHierarchy)
        {
            c.Awoken = true;
            Call(c, "Awake", static x => x.CallAwake());
        }
        var wanted = c.IsActiveAndEnabled && c.Awoken;
        if (wanted && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Call(c, "OnEnable", static x => x.CallOnEnable());
        }
        else if (!wanted && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, "OnDisable", static x => x.CallOnDisable());
        }
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0)
            return;
        // Wake in the order the components were added; wake-ups may add more.
        while (_pendingRefresh.Count > 0)
        {
            var batch = _pendingRefresh.ToArray();
            _pendingRefresh.Clear();
            _pendingSet.Clear();
            foreach (var c in batch)
                ApplyEnabled(c);
        }
    }

    private void RunComponents(bool startPass)
    {
        var dt = Time.DeltaTime;
        var components = _componentCopies.Rent(_components);
        try
        {
            foreach (var c in components)
            {
                if (!c.IsActiveAndEnabled || !c.Awoken)
                    continue;
                if (startPass)
                {
                    if (c.Started)
                        continue;
                    c.Started = true;
                    Call(c, "Start", static x => x.CallStart());
                }
                else if (c.Started)
                {
                    Call(c, "Update", dt, static (x, t) => x.CallUpdate(t));
                }
            }
        }
        finally
        {
            _componentCopies.Return(components);
        }
    }

    private void RunLateUpdate()
    {
        var dt = Time.DeltaTime;
        var components = _componentCopies.Rent(_components);
        try
        {
            foreach (var c in components)
                if (c.Started && c.IsActiveAndEnabled)
                    Call(c, "LateUpdate", dt, static (x, t) => x.CallLateUpdate(t));
        }
        finally
        {
            _componentCopies.Return(components);
        }
    }

    private void Call(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportError($"{what} of {c}", e);
        }
    }

    // The frame passes hand the delta time in instead of capturing it, so no closure is made per component.
    private void Call(Component c, string what, float dt, Action<Component, float> call)
    {
        try
        {
            call(c, dt);
        }
        catch (Exception e)
        {
            ReportError($"{what} of {c}", e);
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    internal void ProcessDestroys()
    {
        // OnDestroy may destroy more; keep going until nothing is left.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch)
            {
                switch (target)
                {
                    case GameObject go when go.Parent != null:
                        go.DestroyNow();
                        break;
                    case Component c when c.IsAttached:
                        DestroyComponent(c);
                        c.GameObject.ComponentList.Remove(c);
                        c.Detach();
                        break;
                }
            }
        }
        _components.RemoveAll(c => !c.IsAttached);
    }

    internal void DestroySubtree(GameObject gameObject)
    {
        // Children first, so a parent's OnDestroy still finds its subtree torn down consistently.
        foreach (var child in gameObject.ChildList.ToArray())
        {
            DestroySubtree(child);
            child.RemoveFromParent();
        }
        foreach (var c in gameObject.ComponentList.ToArray())
        {
            DestroyComponent(c);
            c.Detach();
        }
        gameObject.ComponentList.Clear();
        Scheduler.OwnerDestroyed(gameObject);
        Input.Forget(gameObject);
    }

    private void DestroyComponent(Component c)
    {
        c.DestroyRequested = true;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, "OnDisable", static x => x.CallOnDisable());
        }
        if (c.Awoken)
            Call(c, "OnDestroy", static x => x.CallOnDestroy());
        Scheduler.OwnerDestroyed(c);
    }

    private sealed class BatchScope(GameEngine engine) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done)
                return;
            _done = true;
            engine.EndBatch();
        }
    }
}
