namespace Duskvale.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(World world, string name, bool persistent = false)
    {
        World = world;
        Name = name;
        IsPersistentScene = persistent;
    }

    public string Name { get; }

    public World World { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Scaled time at which loading finished.</summary>
    public float LoadedAt { get; internal set; }

    internal bool IsPersistentScene { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal List<GameObject> Roots => _roots;

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject CreateObject(string name) => new(name, World, this);

    internal void AddRoot(GameObject go)
    {
        go.RootScene = this;
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        if (ReferenceEquals(go.RootScene, this)) go.RootScene = null;
    }

    public override string ToString() => Name;
}
