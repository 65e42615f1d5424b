namespace Duskvale.Engine;

/// <summary>
/// The shared description an <see cref="Animator"/> plays: parameters and layers of states. Built in
/// code once and referenced by many animators; each animator keeps its own parameter values and
/// playback. Changing a controller after animators bound to it takes effect when they rebind.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new();
    private readonly List<AnimatorLayer> _layers = new();
    private List<string> _bones = new();
    private volatile int _preparedVersion = -1;
    private readonly object _prepareGate = new();

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Every bone any clip of any state animates, in a fixed order.</summary>
    public IReadOnlyList<string> Bones
    {
        get { Prepare(); return _bones; }
    }

    /// <summary>Grows on every structural change, so animators know to rebind.</summary>
    public int Version { get; private set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"parameter \"{name}\" exists already");
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        Version++;
        return this;
    }

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(name) { DefaultWeight = weight, Index = _layers.Count, Owner = this };
        _layers.Add(layer);
        Version++;
        return layer;
    }

    /// <summary>Index of the parameter, or -1.</summary>
    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public int LayerIndex(string name)
    {
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>Marks the controller changed after states, transitions or masks were edited.</summary>
    public void Touch() => Version++;

    /// <summary>Resolves bone and parameter names to indices; runs again only after a change.</summary>
    internal void Prepare()
    {
        if (_preparedVersion == Version) return;
        // Rigs share one controller across worlds, and test worlds run on several threads at once:
        // one thread resolves, and the finished bone list is published whole.
        lock (_prepareGate)
        {
            if (_preparedVersion == Version) return;
            PrepareLocked();
        }
    }

    private void PrepareLocked()
    {
        var bones = new List<string>();
        var boneIndex = new Dictionary<string, int>();
        foreach (var layer in _layers)
            foreach (var state in layer.States)
            {
                var clip = state.Clip;
                if (clip == null) { state.CurveBones = Array.Empty<int>(); continue; }
                state.CurveBones = new int[clip.Curves.Count];
                for (int c = 0; c < clip.Curves.Count; c++)
                {
                    string bone = clip.Curves[c].Bone;
                    if (!boneIndex.TryGetValue(bone, out int b))
                    {
                        b = bones.Count;
                        boneIndex[bone] = b;
                        bones.Add(bone);
                    }
                    state.CurveBones[c] = b;
                }
            }
        foreach (var layer in _layers)
        {
            layer.BoneInMask = new bool[bones.Count];
            for (int b = 0; b < bones.Count; b++) layer.BoneInMask[b] = layer.Mask.Count == 0 || layer.Mask.Contains(bones[b]);
            foreach (var t in layer.AnyStateTransitions) PrepareTransition(t, layer);
            foreach (var state in layer.States)
                foreach (var t in state.Transitions) PrepareTransition(t, layer);
        }
        _bones = bones;
        _preparedVersion = Version;
    }

    private void PrepareTransition(AnimatorTransition t, AnimatorLayer layer)
    {
        if (!ReferenceEquals(layer.FindState(t.Destination.Name), t.Destination))
            throw new InvalidOperationException($"transition to \"{t.Destination.Name}\" leaves layer \"{layer.Name}\"");
        t.ParameterIndices = new int[t.Conditions.Count];
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            int p = ParameterIndex(t.Conditions[i].Parameter);
            if (p < 0) throw new InvalidOperationException($"condition on unknown parameter \"{t.Conditions[i].Parameter}\" in controller \"{Name}\"");
            t.ParameterIndices[i] = p;
        }
    }
}
