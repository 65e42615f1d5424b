using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>Loot of a character or an animal: on its death the server may lay one of the candidates where it fell.</summary>
public class ItemDropAfterDead : Component
{
    public float DropRate = 1f;
    public ItemData[] Item = Array.Empty<ItemData>();

    /// <summary>Units of the candidate at the same position; every entry is at least 1.</summary>
    public int[] DropNum = Array.Empty<int>();

    public Vector3 Offset = new(0f, 0.1f, 0f);

    protected override void Awake()
    {
        if (DropNum.Length < Item.Length)
        {
            var longer = new int[Item.Length];
            Array.Copy(DropNum, longer, DropNum.Length);
            DropNum = longer;
        }
        else DropNum = (int[])DropNum.Clone(); // a copy's own: a clone shares the template's array
        for (int i = 0; i < DropNum.Length; i++)
            if (DropNum[i] < 1) DropNum[i] = 1;
    }

    /// <summary>Called on the server when the character dies: the chance test, then one candidate at a point of its area.</summary>
    public void DropItem()
    {
        if (World is not { } world || Item.Length == 0) return;
        if (!ItemGround.PassesDropRate(world, DropRate)) return;
        int i = world.Rng.Range(0, Item.Length);
        var template = Item[i];
        if (!template) return;
        var point = DetectGround(ItemGround.RandomPointInFootprint(world, Transform));
        ItemDrops.RequestSpawnItem(world, template, template.NumTag, DropNum[i], point, Quaternion.Identity);
    }

    public Vector3 DetectGround(Vector3 position) => ItemGround.DetectGround(World, position, Offset);
}
