using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// What the server checks before it places an object for a player: the cap per second, an area
// that takes the tool's keys at the point, and the item the tool uses up. A client owns its stacks,
// so for a client's character the server counts from the record the client last handed in, less
// what it placed since.
public partial class CharacterSystem
{
    /// <summary>Most placements the server makes for one character in any second: the fastest tool's rate, with room for jitter.</summary>
    public const int PlacementsPerSecond = 12;

    /// <summary>How far from the requested point an accepting area's collider may be: the aim's hit lies on its surface.</summary>
    public const float PlacingAreaSlack = 0.25f;

    private readonly Dictionary<string, int> _placedSinceRecord = new();
    private readonly List<Collider> _placingOverlap = new();
    private float _placingWindowStart = float.NegativeInfinity;
    [NotCloned] private int _placingsInWindow;

    private bool WithinPlacingCap(string what)
    {
        float now = Now;
        if (now - _placingWindowStart >= 1f)
        {
            _placingWindowStart = now;
            _placingsInWindow = 0;
        }
        if (_placingsInWindow < PlacementsPerSecond)
        {
            _placingsInWindow++;
            return true;
        }
        World?.Log.Warning($"{what} by \"{Name}\" refused: more than {PlacementsPerSecond} placements in a second");
        return false;
    }

    private bool OnAcceptingArea(string what, FPSItemPlacing tool, Vector3 point)
    {
        var physics = World?.Physics;
        if (physics != null && float.IsFinite(point.X + point.Y + point.Z))
        {
            physics.OverlapSphere(point, PlacingAreaSlack, _placingOverlap, FPSItemPlacing.AimMask, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < _placingOverlap.Count; i++)
            {
                var area = _placingOverlap[i].GameObject.GetComponent<PlacingArea>();
                if (area && area!.KeyPairChecker(tool.KeyPair)) return true;
            }
        }
        World?.Log.Warning($"{what} by \"{Name}\" refused: no placing area that takes the tool at the point");
        return false;
    }

    /// <summary>True when the requester holds the item the tool uses up; a client's is then counted as used.</summary>
    private bool TakePlacingSupply(string what, FPSItemPlacing tool)
    {
        var used = tool.ItemUsed;
        if (!used || tool.InfinityAmmo) return true;
        // This copy's stacks are the player's own (the host's player, a game with no network): the
        // tool takes the item from them itself.
        bool ownStacks = IsMine || Network is not { IsActive: true };
        if (ownStacks)
        {
            if (inventory && inventory!.GetItemNum(used) >= 1) return true;
            World?.Log.Warning($"{what} by \"{Name}\" refused: the inventory holds no \"{used!.ItemID}\"");
            return false;
        }
        int held = HeldInRecord(used!);
        _placedSinceRecord.TryGetValue(used!.ItemID, out int placed);
        if (held - placed >= 1)
        {
            _placedSinceRecord[used.ItemID] = placed + 1;
            return true;
        }
        World?.Log.Warning($"{what} by \"{Name}\" refused: its inventory holds {Math.Max(0, held - placed)} \"{used.ItemID}\"");
        return false;
    }

    // Units of the item in the record the host keeps for this character in the active scene.
    private int HeldInRecord(ItemData item)
    {
        var store = World?.Registry.PlayerSave;
        var database = World?.Items;
        if (store == null || database == null || UserID.Length == 0) return 0;
        var suffix = SaveKeys.Suffix(UserID, World!.SceneManager.ActiveScene.Name, CharacterKey ?? "", UserName ?? "");
        var entries = InventoryText.Read(store.ReadData(suffix).ItemData, database);
        if (entries == null) return 0;
        int held = 0;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Item.ItemID == item.ItemID) held += entries[i].Num;
        return held;
    }
}
