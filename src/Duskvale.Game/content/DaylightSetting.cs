using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>The clear-day sky, haze and sun that the small demo scenes share; each scene picks its own distances and angle.</summary>
public static class DaylightSetting
{
    public static Light Apply(Scene scene, float fogStart, float fogEnd, Color ambient, float sunPitch, float sunYaw, float sunIntensity)
    {
        var settings = scene.World.GetOrAddSystem<RenderSettings>();
        settings.SkyColor = Color.Hex(0x7396C2);
        settings.SkyHorizonColor = Color.Hex(0xD8D4CB);
        settings.FogColor = Color.Hex(0xD2CEC4);
        settings.FogMode = FogMode.Linear;
        settings.FogEnabled = true;
        settings.FogStartDistance = fogStart;
        settings.FogEndDistance = fogEnd;
        settings.AmbientColor = ambient;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rot.Euler(sunPitch, sunYaw, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Color.Hex(0xFFEBD0);
        light.Intensity = sunIntensity;
        return light;
    }
}
