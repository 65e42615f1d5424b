namespace Duskvale.Engine;

/// <summary>
/// A named thing in a scene: a transform, a tag, a layer, an active flag and components.
/// An object made outside any world (<see cref="CreateTemplate"/>) is a detached template: it gets no
/// lifecycle calls and is cloned into worlds with Instantiate.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object in the current world's active scene, or a detached one outside a world.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current, null) { }

    internal GameObject(string name, World? world, Scene? scene)
    {
        _name = name;
        World = world;
        Transform = new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        if (world != null) world.AdoptNewObject(this, scene);
    }

    /// <summary>Creates a detached template object: no world, no lifecycle calls.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, null);

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The world this object lives in; null for a detached template.</summary>
    public World? World { get; internal set; }

    /// <summary>The scene that holds this object (its root's scene); null when detached.</summary>
    public Scene? Scene => Transform.Root.GameObject.RootScene;

    internal Scene? RootScene { get; set; }

    internal bool IsPersistent => Scene?.IsPersistentScene == true;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (World != null && wasActive != isActive && !DestroyedFlag) World.OnActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentInstance(Component c)
    {
        if (c is Transform) throw new ArgumentException("an object has exactly one transform; it cannot be added");
        c.AttachTo(this);
        _components.Add(c);
        World?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].DestroyedFlag) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].DestroyedFlag) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].DestroyedFlag) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First T on this object or any descendant, depth first; active objects only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>First T on this object or any ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The clone's counterpart of a component of the original; clones skip destroyed components, so count live ones.</summary>
    internal Component ComponentAtSameIndex(Component original)
    {
        int live = 0;
        foreach (var c in original.GameObject._components)
        {
            if (ReferenceEquals(c, original)) break;
            if (!c.DestroyedFlag || c is Transform) live++;
        }
        return _components[live];
    }

    internal void DestroyDetached()
    {
        Transform.SetParent(null, false);
        MarkDestroyedRecursive();
    }

    internal void MarkDestroyedRecursive()
    {
        DestroyedFlag = true;
        foreach (var c in _components) c.DestroyedFlag = true;
        foreach (var child in Transform.ChildList) child.GameObject.MarkDestroyedRecursive();
    }

    internal void RemoveComponentDetached(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("a transform cannot be removed from its object");
        c.DestroyedFlag = true;
        _components.Remove(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // Static facades over the current world, as content and rules expect them.

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => World.Current?.Find(name);

    /// <summary>The first active object with this tag.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        World.Current?.FindAllWithTag(tag, list);
        return list.ToArray();
    }
}
