namespace Kestrune.Engine;

/// <summary>
/// A node of the object tree: a name, an active flag, a parent and ordered children (child order is draw order, the
/// last child on top), a 2-D transform (<c>GameObject.Transform.cs</c>) and components. Every object belongs to one
/// <see cref="GameEngine"/>; a new object without a parent goes to the top level of its engine's tree.
/// </summary>
public sealed partial class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _sortOrder;

    /// <summary>Creates an object under <paramref name="parent"/>, or at the top level of the current engine.</summary>
    public GameObject(string name, GameObject? parent = null)
        : this(name, parent?.Engine ?? GameEngine.Current ?? throw new InvalidOperationException(
            "No engine runs on this thread: create the object through an engine or under a parent."), parent)
    {
    }

    internal GameObject(string name, GameEngine engine, GameObject? parent, bool isRoot = false)
    {
        Name = name;
        Engine = engine;
        if (isRoot)
            return;
        Scene = engine.Scenes.SceneUnderConstruction ?? engine.Scenes.ActiveScene;
        (parent ?? engine.Root).InsertChild(this);
    }

    public string Name { get; set; }

    /// <summary>Free text for the game's own grouping; the engine does not read it.</summary>
    public string? Tag { get; set; }

    public GameEngine Engine { get; }

    /// <summary>The scene that was active (or being built) when the object was made; null for the engine root.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The parent; the engine's root for top-level objects, null only for the root itself.</summary>
    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public int ChildCount => _children.Count;

    public GameObject GetChild(int index) => _children[index];

    /// <summary>True for the engine's root (the whole canvas).</summary>
    public bool IsRoot => Parent is null && ReferenceEquals(this, Engine.Root);

    /// <summary>Kept through scene loads; see <see cref="DontDestroyOnLoad(GameObject)"/>.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    /// <summary>True once destroyed or marked for destruction at the end of this frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The own active flag (shown or hidden).</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active: the object is shown, updated and can be hit.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf)
                    return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Shows or hides the object and its subtree; components get OnEnable/OnDisable.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        Engine.RefreshSubtree(this);
    }

    /// <summary>
    /// Among siblings, a higher sort order always draws above a lower one (child order applies within one order).
    /// Persistent overlays use it to stay above the objects of later scenes.
    /// </summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value)
                return;
            _sortOrder = value;
            if (Parent is { } parent)
            {
                parent._children.Remove(this);
                parent.InsertChild(this);
            }
        }
    }

    /// <summary>Names from the top level down, joined by '/'.</summary>
    public string Path => Parent is null || Parent.IsRoot ? Name : Parent.Path + "/" + Name;

    /// <summary>Index among the siblings (0 = drawn first).</summary>
    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves the object to the end of its siblings (of its sort order): drawn on top of them.</summary>
    public void BringToFront()
    {
        if (Parent is not { } parent)
            return;
        parent._children.Remove(this);
        parent.InsertChild(this);
    }

    /// <summary>Moves the object to the start of its siblings (of its sort order): drawn below them.</summary>
    public void SendToBack()
    {
        if (Parent is not { } parent)
            return;
        parent._children.Remove(this);
        var i = 0;
        while (i < parent._children.Count && parent._children[i]._sortOrder < _sortOrder)
            i++;
        parent._children.Insert(i, this);
    }

    /// <summary>Moves the object to <paramref name="index"/> among its siblings, within its sort order's range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is not { } parent)
            return;
        parent._children.Remove(this);
        var first = parent._children.FindIndex(c => c._sortOrder >= _sortOrder);
        if (first < 0) first = parent._children.Count;
        var end = parent._children.FindIndex(c => c._sortOrder > _sortOrder);
        if (end < 0) end = parent._children.Count;
        parent._children.Insert(Math.Clamp(index, first, end), this);
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: the top level), as its last child. With
    /// <paramref name="keepWorldPosition"/> the object stays where it is on screen.
    /// </summary>
    public void SetParent(GameObject? parent, bool keepWorldPosition = false)
    {
        parent ??= Engine.Root;
        if (IsRoot)
            throw new InvalidOperationException("The root has no parent.");
        if (!ReferenceEquals(parent.Engine, Engine))
            throw new InvalidOperationException("An object cannot move to another engine's tree.");
        for (var p = parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"{Path} cannot become a child of its own subtree.");
        if (ReferenceEquals(parent, Parent))
            return;
        var world = Position;
        Parent?._children.Remove(this);
        parent.InsertChild(this);
        if (keepWorldPosition)
            Position = world;
        Engine.RefreshSubtree(this);
    }

    private void InsertChild(GameObject child)
    {
        child.Parent = this;
        var i = _children.Count;
        while (i > 0 && _children[i - 1]._sortOrder > child._sortOrder)
            i--;
        _children.Insert(i, child);
    }

    internal void RemoveFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// The object at <paramref name="path"/> below this one: child names separated by '/', each a direct child
    /// ("Panel/OkButton"). Inactive objects are found too. Null when nothing matches.
    /// </summary>
    public GameObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindDirectChild(part);
            if (current is null)
                return null;
        }
        return ReferenceEquals(current, this) ? null : current;
    }

    /// <summary>The first descendant (depth first, in child order) named <paramref name="name"/>, active or not.</summary>
    public GameObject? FindInChildren(string name)
    {
        foreach (var child in _children)
        {
            if (child.IsDestroyed)
                continue;
            if (child.Name == name)
                return child;
            if (child.FindInChildren(name) is { } found)
                return found;
        }
        return null;
    }

    private GameObject? FindDirectChild(string name)
    {
        foreach (var child in _children)
            if (!child.IsDestroyed && child.Name == name)
                return child;
        return null;
    }

    /// <summary>
    /// Scene-wide find on the current engine: a path with '/' from the top level ("Canvas/Dialog/Ok"),
    /// otherwise the first object of that name anywhere in the tree (active or not).
    /// </summary>
    public static GameObject? Find(string nameOrPath) =>
        (GameEngine.Current ?? throw new InvalidOperationException("No engine runs on this thread.")).Find(nameOrPath);

    /// <summary>Keeps the object (moved to the top level if it was not) through every later scene load.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        if (!gameObject.Parent?.IsRoot ?? false)
            gameObject.SetParent(null, keepWorldPosition: true);
        gameObject.SurvivesSceneLoad = true;
    }

    /// <summary>Destroys the object and its subtree at the end of this frame (OnDestroy of every component).</summary>
    public static void Destroy(GameObject? gameObject) => gameObject?.Destroy();

    /// <summary>Removes the component at the end of this frame (its OnDisable and OnDestroy run).</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
            return;
        component.DestroyRequested = true;
        component.GameObject.Engine.QueueDestroy(component);
    }

    /// <summary>Destroys this object and its subtree at the end of this frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsRoot)
            return;
        MarkDestroyed();
        Engine.QueueDestroy(this);
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var child in _children)
            child.MarkDestroyed();
    }

    /// <summary>Destroys at once; the engine uses it at its safe points (end of frame, scene loads).</summary>
    internal void DestroyNow()
    {
        MarkDestroyed();
        Engine.DestroySubtree(this);
        RemoveFromParent();
    }

    internal List<GameObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    public override string ToString() => Path;
}
