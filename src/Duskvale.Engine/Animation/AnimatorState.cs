namespace Duskvale.Engine;

/// <summary>A state of a layer: a clip (or none, which leaves the layers below showing) and its ways out.</summary>
public sealed class AnimatorState
{
    // Controller bone index of each curve of the clip, filled when the controller is prepared.
    internal int[] CurveBones = Array.Empty<int>();
    internal int Index;
    internal AnimatorController? Owner;

    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    /// <summary>Playback rate of this state, multiplied by the animator's speed.</summary>
    public float Speed { get; set; } = 1f;

    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorTransition(destination) { Duration = duration, Owner = Owner };
        Transitions.Add(t);
        Owner?.Touch();
        return t;
    }

    public override string ToString() => Name;
}
