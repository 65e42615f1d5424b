namespace Duskvale.Engine;

/// <summary>
/// A state machine whose pose is laid over the layers below it, on the bones of its
/// <see cref="Mask"/> (all bones when empty), by the layer's weight.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    internal bool[] BoneInMask = Array.Empty<bool>();
    internal int Index;
    internal AnimatorController? Owner;

    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }

    /// <summary>Starting weight; the animator holds the live one. The first layer always counts fully.</summary>
    public float DefaultWeight { get; set; } = 1f;

    /// <summary>Bone names this layer animates; empty means all.</summary>
    public HashSet<string> Mask { get; } = new();

    /// <summary>Whether the animator runs its inverse-kinematics callback for this layer.</summary>
    public bool IkPass { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions checked from every state, before the current state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>The state a fresh animator starts in: the first one added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        foreach (var s in _states)
            if (s.Name == name) throw new ArgumentException($"layer \"{Name}\" already has a state \"{name}\"");
        var state = new AnimatorState(name, clip) { Index = _states.Count, Owner = Owner };
        _states.Add(state);
        Owner?.Touch();
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorTransition(destination) { Duration = duration, Owner = Owner };
        AnyStateTransitions.Add(t);
        Owner?.Touch();
        return t;
    }
}
