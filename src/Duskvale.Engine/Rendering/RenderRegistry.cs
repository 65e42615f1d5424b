namespace Duskvale.Engine;

/// <summary>
/// The enabled cameras, lights and mesh renderers of a world, kept as they switch on and off so
/// drawing code walks plain lists every frame instead of searching the scenes.
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<BlobShadow> _blobs = new();

    public static RenderRegistry Of(World world) => world.GetOrAddSystem<RenderRegistry>();

    /// <summary>Enabled cameras, lowest depth first (drawn first).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Enabled round shadows, drawn when the sun's shadows are off.</summary>
    public IReadOnlyList<BlobShadow> BlobShadows => _blobs;

    internal void Add(BlobShadow blob)
    {
        if (!_blobs.Contains(blob)) _blobs.Add(blob);
    }

    internal void Remove(BlobShadow blob) => _blobs.Remove(blob);

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            for (int i = 0; i < _lights.Count; i++)
            {
                var l = _lights[i];
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            }
            return best;
        }
    }

    internal void Add(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        int i = 0;
        while (i < _cameras.Count && _cameras[i].Depth <= camera.Depth) i++;
        _cameras.Insert(i, camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    /// <summary>Keeps depth order after a camera's depth changed.</summary>
    internal void Resort(Camera camera)
    {
        if (_cameras.Remove(camera)) Add(camera);
    }

    internal void Add(Light light)
    {
        if (!_lights.Contains(light)) _lights.Add(light);
    }

    internal void Remove(Light light) => _lights.Remove(light);

    internal void Add(MeshRenderer renderer)
    {
        if (renderer.RegistrySlot > 0) return;
        _renderers.Add(renderer);
        renderer.RegistrySlot = _renderers.Count;
    }

    internal void Remove(MeshRenderer renderer)
    {
        int i = renderer.RegistrySlot - 1;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], renderer)) return;
        // Swap-remove: order of renderers does not matter and big maps switch many on and off.
        int last = _renderers.Count - 1;
        _renderers[i] = _renderers[last];
        _renderers[i].RegistrySlot = i + 1;
        _renderers.RemoveAt(last);
        renderer.RegistrySlot = 0;
    }
}
