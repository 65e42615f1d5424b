using System.Numerics;

namespace Duskvale.Engine;

/// <summary>A light on an object; a directional light shines along the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;

    /// <summary>A point light reaches this many metres.</summary>
    public float Range = 10f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable()
    {
        if (World != null) RenderRegistry.Of(World).Add(this);
    }

    protected override void OnDisable()
    {
        if (World != null) RenderRegistry.Of(World).Remove(this);
    }
}
