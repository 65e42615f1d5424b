using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// A spawn marker: when it first runs it puts a copy of <see cref="Item"/> in its place, hands it its
/// item id and unique id ("SetItemID", "SetItemUID"), and goes.
/// </summary>
public class ObjectSpawn : Component
{
    public const string SetItemIDMessage = "SetItemID";
    public const string SetItemUIDMessage = "SetItemUID";

    public string ItemID = "";
    public string ItemUID = "";

    /// <summary>The object this marker stands for.</summary>
    public GameObject? Item;

    public int Group = 2;

    public void SetItemID(string id) => ItemID = id ?? "";
    public void SetItemUID(string uid) => ItemUID = uid ?? "";

    /// <summary>A new unique id for <see cref="ItemUID"/>.</summary>
    public void GenItemUID()
    {
        if (World is { } world) ItemUID = GetUniqueID(world);
    }

    /// <summary>A new unique id in the form of the save store's ids.</summary>
    public static string GetUniqueID(World world) =>
        UniqueId.Make(DateTime.UtcNow, world.Clock.TimeSinceStart, world.Rng.Range(0, UniqueId.RandomBound));

    protected override void Start()
    {
        if (!Item || World is not { } world) return;
        var copy = world.Instantiate(Item!, Transform.Position, Transform.Rotation, null);
        copy.SendMessage(SetItemIDMessage, ItemID);
        copy.SendMessage(SetItemUIDMessage, ItemUID);
        Destroy(GameObject);
    }
}
