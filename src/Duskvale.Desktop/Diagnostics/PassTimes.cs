namespace Duskvale.Desktop;

/// <summary>How one frame's drawing split up (see <see cref="FrameStats.AddPasses"/>).</summary>
public readonly record struct PassTimes(float ShadowMs, float ViewMs, float UiMs, float PresentMs, int Meshes, int Triangles, int Casters);
