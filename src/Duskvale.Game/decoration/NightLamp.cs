using Duskvale.Engine;

namespace Duskvale.Game.Decoration;

/// <summary>
/// A light that follows the world's night lights (<see cref="RenderSettings.NightLights"/>, set by
/// the day-night cycle): its point light fades in at dusk and its beam renderers show while lit.
/// </summary>
public sealed class NightLamp : Component
{
    /// <summary>The light's intensity when fully on.</summary>
    public float Intensity = 1.6f;

    /// <summary>Shown only while the lamp is on (a lighthouse's beams).</summary>
    public MeshRenderer[] Beams = Array.Empty<MeshRenderer>();

    private Light? _light;

    protected override void Start() => _light = GetComponent<Light>();

    protected override void Update()
    {
        float on = World?.GetSystem<RenderSettings>()?.NightLights ?? 0f;
        if (_light != null) _light.Intensity = Intensity * on;
        for (int i = 0; i < Beams.Length; i++)
            if (Beams[i] != null) Beams[i].Enabled = on > 0.3f;
    }
}
