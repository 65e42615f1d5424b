using Duskvale.Engine;

namespace Duskvale.Game.Decoration;

/// <summary>
/// Turns the sun over a day of <see cref="DayLength"/> seconds and takes the light, sky, fog and
/// ambient colours from ramps keyed by the time of day (0 midnight, 0.25 sunrise, 0.5 noon,
/// 0.75 sunset). At night the same light becomes the moon, opposite the sun, cold and dim, so the
/// ground keeps its shapes while distances shrink in the fog.
/// </summary>
public sealed class DayNightCycle : Component
{
    /// <summary>Seconds for a whole day; 0 or less stops the clock.</summary>
    public float DayLength = 1200f;

    /// <summary>Time of day in [0, 1).</summary>
    public float TimeOfDay = 0.4f;

    /// <summary>Yaw the morning light travels along (it comes from the opposite side).</summary>
    public float SunriseYaw = -70f;

    /// <summary>The light turned as sun and moon (the world's sun when empty).</summary>
    public Light? Sun;

    public ColorRamp LightColor = new(
        (0.00f, Color.Hex(0x3E4C74)), (0.22f, Color.Hex(0x3A4870)), (0.255f, Color.Hex(0x4A3436)),
        (0.30f, Color.Hex(0xFFB27A)), (0.40f, Color.Hex(0xFFE8C8)), (0.50f, Color.Hex(0xFFF4E0)),
        (0.62f, Color.Hex(0xFFE2B8)), (0.70f, Color.Hex(0xFF9E62)), (0.745f, Color.Hex(0x4A3436)),
        (0.78f, Color.Hex(0x3E4C74)));

    public ColorRamp AmbientColor = new(
        (0.00f, Color.Hex(0x3A4664)), (0.22f, Color.Hex(0x384462)), (0.28f, Color.Hex(0x7A6A78)),
        (0.40f, Color.Hex(0x7C8496)), (0.50f, Color.Hex(0x808A9C)), (0.65f, Color.Hex(0x7E7E8E)),
        (0.74f, Color.Hex(0x6A5A6E)), (0.80f, Color.Hex(0x384462)));

    public ColorRamp SkyColor = new(
        (0.00f, Color.Hex(0x070B18)), (0.22f, Color.Hex(0x0E1428)), (0.27f, Color.Hex(0x5A6E9E)),
        (0.35f, Color.Hex(0x6C93C8)), (0.50f, Color.Hex(0x5E8CC8)), (0.68f, Color.Hex(0x6A8CC0)),
        (0.75f, Color.Hex(0x4A4E7A)), (0.80f, Color.Hex(0x0E1428)));

    public ColorRamp HorizonColor = new(
        (0.00f, Color.Hex(0x141C30)), (0.22f, Color.Hex(0x1C2238)), (0.26f, Color.Hex(0xD89A78)),
        (0.32f, Color.Hex(0xE2D6C4)), (0.50f, Color.Hex(0xD4DCE2)), (0.66f, Color.Hex(0xE6D2B4)),
        (0.74f, Color.Hex(0xE08A5E)), (0.79f, Color.Hex(0x1C2238)));

    /// <summary>Fog colour; its own ramp so the far hills fade into the horizon at every hour.</summary>
    public ColorRamp FogColor = new(
        (0.00f, Color.Hex(0x121A2C)), (0.22f, Color.Hex(0x1A2034)), (0.26f, Color.Hex(0xC4988A)),
        (0.32f, Color.Hex(0xD6CFC2)), (0.50f, Color.Hex(0xCCD4DA)), (0.66f, Color.Hex(0xDCCAB2)),
        (0.74f, Color.Hex(0xC88A6A)), (0.79f, Color.Hex(0x1A2034)));

    /// <summary>Distance in metres where the fog is complete: far by day, close at night.</summary>
    public FloatRamp FogEndDistance = new((0.00f, 230f), (0.22f, 240f), (0.30f, 520f), (0.70f, 560f), (0.79f, 240f));

    /// <summary>How far windows and street lamps are lit: they come on through dusk and go out after dawn.</summary>
    public FloatRamp NightLights = new((0.00f, 1f), (0.24f, 1f), (0.28f, 0f), (0.69f, 0f), (0.75f, 1f));

    /// <summary>How bright the stars show.</summary>
    public FloatRamp StarVisibility = new((0.00f, 1f), (0.215f, 1f), (0.26f, 0f), (0.74f, 0f), (0.79f, 1f));

    /// <summary>Stretches the fog distances (a view from high up wants to see the whole map).</summary>
    public float FogDistanceScale = 1f;

    /// <summary>The fog begins at this share of its end distance.</summary>
    public float FogStartShare = 0.2f;

    /// <summary>Lowest angle above the horizon the light keeps, so low sun or moon still models the ground.</summary>
    public float MinimumElevation = 12f;

    /// <summary>Height of the sun above the horizon in degrees (negative at night).</summary>
    public float SunElevation
    {
        get
        {
            float e = 360f * (Mathx.Repeat(TimeOfDay, 1f) - 0.25f);
            return e > 180f ? e - 360f : e;
        }
    }

    public bool IsNight => SunElevation < 0f;

    protected override void Update()
    {
        if (DayLength > 0f) TimeOfDay = Mathx.Repeat(TimeOfDay + (World?.Clock.DeltaTime ?? 0f) / DayLength, 1f);
        Apply();
    }

    /// <summary>Puts the current time of day into the light and the world's render settings.</summary>
    public void Apply()
    {
        var world = World;
        if (world == null) return;
        float t = TimeOfDay;
        var settings = world.GetOrAddSystem<RenderSettings>();
        settings.AmbientColor = AmbientColor.Evaluate(t);
        settings.SkyColor = SkyColor.Evaluate(t);
        settings.SkyHorizonColor = HorizonColor.Evaluate(t);
        settings.FogColor = FogColor.Evaluate(t);
        settings.FogMode = FogMode.Linear;
        float end = FogEndDistance.Evaluate(t) * FogDistanceScale;
        settings.FogEndDistance = end;
        settings.FogStartDistance = end * FogStartShare;
        settings.NightLights = NightLights.Evaluate(t);
        settings.StarVisibility = StarVisibility.Evaluate(t);

        var light = Sun ?? RenderRegistry.Of(world).Sun;
        if (light == null) return;
        light.Color = LightColor.Evaluate(t);
        light.Intensity = 1f;
        // Sun by day, moon by night: the moon stands where the sun will be twelve hours later.
        float elevation = SunElevation;
        float arc = elevation >= 0f ? elevation : elevation + 180f;
        float pitch = Mathx.Clamp(arc, MinimumElevation, 180f - MinimumElevation);
        float yaw = SunriseYaw + (pitch > 90f ? 180f : 0f);
        if (pitch > 90f) pitch = 180f - pitch;
        light.Transform.Rotation = Rot.Euler(pitch, yaw, 0f);
        // The moon is drawn where its light comes from, while it is the one shining.
        settings.MoonDirection = elevation < 0f ? -light.Direction : System.Numerics.Vector3.Zero;
    }
}
