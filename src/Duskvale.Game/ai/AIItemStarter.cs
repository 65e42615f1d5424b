using Duskvale.Engine;

namespace Duskvale.Game.AI;

/// <summary>
/// Hands an AI character its kit in timed sets, on the server: the first set after a random part
/// of <see cref="TimeWait"/>, each next one after its set's wait, and switches the agent's fighting
/// on once a set is in. What the set brings is added to the inventory like a pickup, and a weapon
/// is taken into the hands when they hold nothing else, so the agent's bursts go through it.
/// </summary>
public sealed class AIItemStarter : Component
{
    [NotCloned] public CharacterSystem? character;
    [NotCloned] public AICharacterShooterNav? ai;
    public ItemSet[] ItemSets = Array.Empty<ItemSet>();
    public float TimeWait = 60f;
    [NotCloned] public float timeTmp;

    /// <summary>Index of the next set to hand out.</summary>
    [NotCloned] public int CurrentSet;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        ai = GetComponent<AICharacterShooterNav>();
        timeTmp = World!.Clock.TimeSinceStart;
        TimeWait = World.Rng.Range(TimeWait / 2f, TimeWait);
    }

    protected override void Update()
    {
        if (!IsServerWorld || CurrentSet >= ItemSets.Length) return;
        float now = World!.Clock.TimeSinceStart;
        if (now < timeTmp + TimeWait) return;
        if (getNewSet())
        {
            CurrentSet++;
            if (ai) ai!.Fighting = true;
        }
        timeTmp = now;
    }

    /// <summary>Adds the set at <see cref="CurrentSet"/> to the inventory and publishes the attachments; false without character, inventory or set.</summary>
    public bool getNewSet()
    {
        var inventory = character ? character!.inventory : null;
        if (!inventory || CurrentSet < 0 || CurrentSet >= ItemSets.Length) return false;
        var set = ItemSets[CurrentSet];
        var rng = World!.Rng;
        TimeWait = set.NextTime + rng.Range(0, 10);
        if (set.RandomEquipOne)
        {
            if (set.Items.Length > 0) Give(inventory!, set.Items[rng.Range(0, set.Items.Length)]);
        }
        else
        {
            for (int i = 0; i < set.Items.Length; i++) Give(inventory!, set.Items[i]);
        }
        inventory!.IsReady = true;
        inventory.CmdUpdateOtherInventory(inventory.GenStickerTextData(), inventory.UpdateCount);
        return true;
    }

    private static void Give(CharacterInventory inventory, ItemData? item)
    {
        var stack = inventory.AddItemByItemData(item, 1, -1, -1);
        if (stack == null || !item!.ItemFPS || HoldsAStack(inventory)) return;
        // A weapon on the back shoots nothing: the first one that comes goes into the hands.
        if (item.ItemFPS!.GetComponent<FPSWeaponEquipment>()) inventory.ToggleUseEquipped(stack);
    }

    private static bool HoldsAStack(CharacterInventory inventory)
    {
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].InUse) return true;
        return false;
    }

    private bool IsServerWorld => World?.Network is not { IsActive: true } net || net.IsServer;
}
