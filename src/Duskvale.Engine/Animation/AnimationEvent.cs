namespace Duskvale.Engine;

/// <summary>
/// A named call at a time of a clip: the animator sends <see cref="FunctionName"/> to the components
/// of its object when playback passes <see cref="Time"/>, once per loop. With a
/// <see cref="Parameter"/> the handler receives it as a string argument.
/// </summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, string? Parameter = null);
