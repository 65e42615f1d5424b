using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// Marks an object whose colliders accept placing tools with a matching key; a snapping area makes
/// what is placed on it take the area's own position and rotation.
/// </summary>
public class PlacingArea : Component
{
    public bool Snap;

    /// <summary>Keys accepted; the default single empty key matches the tools' default.</summary>
    public List<string> KeyPair = new() { "" };

    protected override void Start()
    {
        if (KeyPair.Count == 0) KeyPair.Add("");
    }

    /// <summary>True when some key of <paramref name="keys"/> is one of this area's keys, or both lists are empty.</summary>
    public bool KeyPairChecker(IReadOnlyList<string>? keys)
    {
        int count = keys?.Count ?? 0;
        if (count == 0 && KeyPair.Count == 0) return true;
        for (int i = 0; i < count; i++)
            for (int j = 0; j < KeyPair.Count; j++)
                if (string.Equals(keys![i], KeyPair[j], StringComparison.Ordinal)) return true;
        return false;
    }
}
