namespace Duskvale.Engine;

/// <summary>
/// A way from one state (or from any state) to <see cref="Destination"/>: taken when all its
/// conditions hold and, with an exit time, once the source has played that far; the two states
/// cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal int[] ParameterIndices = Array.Empty<int>();
    internal AnimatorController? Owner;

    public AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }

    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Cross-fade time in seconds.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>Normalised time of the destination to start at.</summary>
    public float Offset { get; set; }

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source (1 = its end) the transition waits for.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: whether the destination may restart itself.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        Owner?.Touch();
        return this;
    }

    public AnimatorTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}
