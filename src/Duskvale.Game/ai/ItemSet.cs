namespace Duskvale.Game.AI;

/// <summary>One set of an AI character's kit, handed out together by <see cref="AIItemStarter"/>.</summary>
public sealed class ItemSet
{
    public ItemData[] Items = Array.Empty<ItemData>();

    /// <summary>Hand out one item of the set, chosen at random, instead of all of them.</summary>
    public bool RandomEquipOne = true;

    /// <summary>Base wait in seconds before the next set.</summary>
    public float NextTime = 60f;
}
