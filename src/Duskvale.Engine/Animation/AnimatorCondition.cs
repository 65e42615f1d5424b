namespace Duskvale.Engine;

/// <summary>One test of a transition on a parameter; a transition needs all of its conditions.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
