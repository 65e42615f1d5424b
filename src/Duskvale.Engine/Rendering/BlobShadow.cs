namespace Duskvale.Engine;

/// <summary>
/// A round patch of shade drawn on the ground under its object when the sun's shadows are off
/// (<see cref="RenderSettings.ShadowsEnabled"/>), so characters and items do not seem to float.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius of the patch in metres.</summary>
    public float Radius = 0.45f;

    /// <summary>Darkness at its centre, 0 to 1.</summary>
    public float Opacity = 0.45f;

    /// <summary>Farthest the ground may lie below the object's origin for the patch to show.</summary>
    public float MaxDrop = 3f;

    protected override void OnEnable()
    {
        if (World != null) RenderRegistry.Of(World).Add(this);
    }

    protected override void OnDisable()
    {
        if (World != null) RenderRegistry.Of(World).Remove(this);
    }
}
