using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// A place on the map that a game system fills: spawn points and areas, loot and box places, the
/// plane's start circle. Markers carry no behaviour; the systems that use them find them by kind.
/// </summary>
public sealed class MapMarker : Component
{
    public MapMarkerKind Kind;

    /// <summary>The town, farm, building or landmark the marker belongs to.</summary>
    public string Place = "";

    /// <summary>For an enemy spawner: its spawn area objects.</summary>
    public GameObject[] Areas = Array.Empty<GameObject>();

    /// <summary>Every marker of one kind in the loaded scenes, in scene order.</summary>
    public static List<MapMarker> FindAll(World world, MapMarkerKind kind)
    {
        var all = new List<MapMarker>();
        world.FindObjectsOfType(all);
        all.RemoveAll(m => m.Kind != kind);
        return all;
    }
}
