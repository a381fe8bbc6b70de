namespace Kestrune.Engine;

/// <summary>A loaded scene: its name and the top-level objects its builder (and later code) made.</summary>
public sealed class Scene
{
    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    /// <summary>True while this is the active scene.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Creates an object of this scene, under <paramref name="parent"/> or at the top level.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, Engine, parent) { Scene = this };
        return go;
    }

    /// <summary>This scene's top-level objects, in draw order (persistent ones excluded).</summary>
    public IReadOnlyList<GameObject> RootObjects =>
        Engine.Root.Children.Where(o => ReferenceEquals(o.Scene, this) && !o.SurvivesSceneLoad && !o.IsDestroyed).ToArray();

    /// <summary>Scene-wide find, the same as <see cref="GameEngine.Find"/>.</summary>
    public GameObject? Find(string nameOrPath) => Engine.Find(nameOrPath);

    public override string ToString() => Name;
}

/// <summary>
/// Scenes built in code: one builder per name. <see cref="LoadScene"/> takes effect at the end of the frame: every
/// top-level object not marked <see cref="GameObject.DontDestroyOnLoad"/> is destroyed, then the builder runs (Awake of
/// what it adds waits until it returns), then <see cref="SceneLoaded"/> is raised.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(GameEngine engine) => _engine = engine;

    /// <summary>Registers (or replaces) the builder of scene <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>The scene shown now; null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Name of the active scene; empty before the first load.</summary>
    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>The scene whose builder runs now, if any.</summary>
    internal Scene? SceneUnderConstruction { get; private set; }

    /// <summary>Name of the scene that will load at the end of this frame, if any.</summary>
    public string? PendingScene => _pending;

    /// <summary>Raised after a scene was built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Loads <paramref name="name"/> at the end of this frame (the last request of a frame wins).</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        _pending = name;
    }

    internal void ProcessPendingLoad()
    {
        // A builder or a SceneLoaded handler may ask for another scene; it loads in a later frame.
        if (_pending is not { } name)
            return;
        _pending = null;
        foreach (var top in _engine.Root.ChildList.ToArray())
            if (!top.SurvivesSceneLoad)
                top.DestroyNow();
        _engine.ProcessDestroys();
        if (ActiveScene != null)
            ActiveScene.IsLoaded = false;
        var scene = new Scene(_engine, name);
        SceneUnderConstruction = scene;
        try
        {
            using (_engine.BuildBatch())
            {
                ActiveScene = scene;
                scene.IsLoaded = true;
                _builders[name](scene);
            }
        }
        catch (Exception e)
        {
            _engine.ReportError($"Building scene {name}", e);
        }
        finally
        {
            SceneUnderConstruction = null;
        }
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            _engine.ReportError("SceneLoaded handler", e);
        }
    }
}
