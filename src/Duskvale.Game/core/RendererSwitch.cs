using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// Switches every renderer in an object and below it on or off, the inactive ones included,
/// without making a list each time: a body hidden at each kill or a weapon taken into the hands
/// mid-round costs nothing to collect.
/// </summary>
public static class RendererSwitch
{
    // One list for the thread, taken while in use, so a switch made from inside another gets its own.
    [ThreadStatic] private static List<MeshRenderer>? s_renderers;

    public static void SetAll(GameObject root, bool enabled)
    {
        var renderers = s_renderers ?? new List<MeshRenderer>(32);
        s_renderers = null;
        root.GetComponentsInChildren(renderers, includeInactive: true);
        for (int i = 0; i < renderers.Count; i++) renderers[i].Enabled = enabled;
        renderers.Clear();
        s_renderers = renderers;
    }
}
