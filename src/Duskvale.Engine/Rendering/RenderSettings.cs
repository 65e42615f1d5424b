namespace Duskvale.Engine;

/// <summary>
/// A world's light and atmosphere: ambient colour, fog and sky. Scenes (and the day-night cycle)
/// set it; drawing code reads it every frame.
/// </summary>
public sealed class RenderSettings : WorldSystem
{
    /// <summary>The settings of the current world (created on first use).</summary>
    public static RenderSettings Current =>
        (World.Current ?? throw new InvalidOperationException("no current world")).GetOrAddSystem<RenderSettings>();

    /// <summary>Light that reaches every face, whatever its direction.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);

    public bool FogEnabled { get; set; } = true;
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.70f, 0.76f, 0.82f);

    /// <summary>Linear fog: distance where fog begins.</summary>
    public float FogStartDistance { get; set; } = 40f;

    /// <summary>Linear fog: distance where fog is complete.</summary>
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>Exponential fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>The sky straight up.</summary>
    public Color SkyColor { get; set; } = new(0.38f, 0.55f, 0.78f);

    /// <summary>The sky at the horizon (the fog colour usually matches it).</summary>
    public Color SkyHorizonColor { get; set; } = new(0.70f, 0.76f, 0.82f);

    /// <summary>Whether the sun casts shadows (a shadow map); off, characters and items get a round patch of shade instead.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Shadows are drawn out to this many metres from the camera; farther, the ground is lit plainly.</summary>
    public float ShadowDistance { get; set; } = 40f;

    /// <summary>Edge of the shadow map in texels: sharper shadows cost more to draw.</summary>
    public int ShadowResolution { get; set; } = 512;

    /// <summary>How dark a shadow is: the share of the sunlight it takes away, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>
    /// Vertex colours with this alpha (out of 255) mark surfaces lit from inside after dark: the
    /// panes of windows, the glass of lamps. They glow as <see cref="NightLights"/> rises.
    /// </summary>
    public const byte NightGlowAlpha = 254;

    /// <summary>How far the lights of windows and lamps are on, 0 by day to 1 at night.</summary>
    public float NightLights { get; set; }

    /// <summary>How bright the stars show, 0 to 1.</summary>
    public float StarVisibility { get; set; }

    /// <summary>From the viewer towards the moon; zero when it is not up.</summary>
    public System.Numerics.Vector3 MoonDirection { get; set; }

    /// <summary>
    /// Metres past which the fog leaves nothing of a surface's own colour (less than half a step
    /// of an 8-bit channel): what lies wholly farther need not be drawn. Infinite without fog.
    /// </summary>
    public float FullFogDistance
    {
        get
        {
            if (!FogEnabled) return float.PositiveInfinity;
            // exp(-k) below 1/512 of the colour left.
            const float Hidden = 6.2383246f; // ln 512
            return FogMode switch
            {
                FogMode.Linear => FogEndDistance,
                FogMode.Exponential => FogDensity > 0f ? Hidden / FogDensity : float.PositiveInfinity,
                _ => FogDensity > 0f ? MathF.Sqrt(Hidden) / FogDensity : float.PositiveInfinity,
            };
        }
    }

    /// <summary>How much of the colour fog adds at <paramref name="distance"/> metres, in [0, 1].</summary>
    public float FogFactor(float distance)
    {
        if (!FogEnabled) return 0f;
        switch (FogMode)
        {
            case FogMode.Linear:
                float span = FogEndDistance - FogStartDistance;
                return span <= 0f ? (distance >= FogEndDistance ? 1f : 0f) : Mathx.Clamp01((distance - FogStartDistance) / span);
            case FogMode.Exponential:
                return 1f - MathF.Exp(-FogDensity * MathF.Max(0f, distance));
            default:
                float d = FogDensity * MathF.Max(0f, distance);
                return 1f - MathF.Exp(-d * d);
        }
    }
}
