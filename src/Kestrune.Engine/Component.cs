using System.Collections;

namespace Kestrune.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Kestrune.Engine.GameObject"/>. Override the lifecycle methods you need:
/// <see cref="Awake"/> once when the component first becomes active (after a scene builder returns, or at once when
/// added at run time), <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever it becomes active and enabled or stops
/// being so, <see cref="Start"/> once before its first <see cref="Update"/>, <see cref="Update"/> every frame while
/// active and enabled, <see cref="LateUpdate"/> after the scheduler, and <see cref="OnDestroy"/> once when destroyed. Components that implement
/// <see cref="IApplicationPauseHandler"/> or <see cref="IApplicationQuitHandler"/> also hear of the game going to the
/// background and closing.
/// Timed calls and delayed steps started through a component end when the component or its object is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyRequested;

    /// <summary>The object this component sits on.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The engine of the component's object.</summary>
    public GameEngine Engine => GameObject.Engine;

    /// <summary>The engine clock.</summary>
    public Time Time => Engine.Time;

    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;

    /// <summary>Switches the component's updates and pointer handling; OnEnable/OnDisable follow.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsAttached)
                Engine.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && _gameObject is { ActiveInHierarchy: true, IsDestroyed: false } && !DestroyRequested;

    /// <summary>True once destroyed or marked for destruction (itself or its object).</summary>
    public bool IsDestroyed => DestroyRequested || !IsAttached || _gameObject!.IsDestroyed;

    internal bool IsAttached { get; private set; }

    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
        IsAttached = true;
    }

    // The object stays reachable after destruction, so late code can still ask a destroyed component where it was.
    internal void Detach() => IsAttached = false;

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update(float deltaTime) { }

    protected virtual void LateUpdate(float deltaTime) { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    // The engine's entry points into the lifecycle.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate(float deltaTime) => Update(deltaTime);
    internal void CallLateUpdate(float deltaTime) => LateUpdate(deltaTime);
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // Conveniences that read like the game's own vocabulary.

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys an object (and its subtree) at the end of this frame.</summary>
    protected static void Destroy(GameObject? gameObject) => Kestrune.Engine.GameObject.Destroy(gameObject);

    /// <summary>Removes a component at the end of this frame.</summary>
    protected static void Destroy(Component? component) => Kestrune.Engine.GameObject.Destroy(component);

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Invoke(this, methodName, delay);

    /// <summary>Calls the named method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Engine.Scheduler.InvokeRepeating(this, methodName, delay, repeatRate);

    /// <summary>Cancels the pending calls of that name on this component.</summary>
    public void CancelInvoke(string methodName) => Engine.Scheduler.CancelInvoke(this, methodName);

    /// <summary>Cancels every pending timed call on this component.</summary>
    public void CancelInvoke() => Engine.Scheduler.CancelInvoke(this);

    public bool IsInvoking(string methodName) => Engine.Scheduler.IsInvoking(this, methodName);

    public bool IsInvoking() => Engine.Scheduler.IsInvoking(this);

    /// <summary>Starts a delayed step on this component; it stops when the component or its object is destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? coroutine) => Engine.Scheduler.StopCoroutine(coroutine);

    public void StopAllCoroutines() => Engine.Scheduler.StopAllCoroutines(this);

    public override string ToString() => $"{GetType().Name} on {(_gameObject is null ? "(detached)" : _gameObject.Path)}";
}

/// <summary>A component that wants to know when the game goes to the background and comes back.</summary>
public interface IApplicationPauseHandler
{
    /// <summary>True: the window was minimised (on a phone: the app was left); false: it is back.</summary>
    void OnApplicationPause(bool paused);
}

/// <summary>A component that wants to know when the game is closing, before everything is destroyed.</summary>
public interface IApplicationQuitHandler
{
    void OnApplicationQuit();
}
