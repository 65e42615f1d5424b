using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// The non-player characters the spawners place: zombies and wolves that hunt players and bots
/// with their own attacks, and armed bots that take their kit in timed sets. Each is a character
/// template with the agent, a navigation agent and the pointer it aims with.
/// </summary>
public static class EnemyTemplates
{
    public const string ZombieName = "AI Zombie";
    public const string WolfName = "AI Wolf";
    public const string BotName = "AI Bot";

    /// <summary>Tag of the armed bots: players' enemies, targets of every agent, yet no player to the spawners.</summary>
    public const string BotTag = NetworkGameplayManager.CharacterBotTag;

    public const string PointerName = "AIPointer";

    /// <summary>Everything the agents hunt, players first.</summary>
    public static readonly string[] Prey = { CharacterTemplates.PlayerTag, BotTag };

    private static readonly HumanoidLook BotLook = HumanoidLook.Survivor with { Shirt = Color.Hex(0x7A3B2E), Trousers = Color.Hex(0x2E2E2E) };

    /// <summary>A zombie that shambles after what it sees and claws it within reach.</summary>
    public static GameObject Zombie()
    {
        var root = CharacterTemplates.Zombie(ZombieName);
        var ai = AddAgent(root, radius: 0.35f, pointerHeight: 1.5f);
        ai.DistanceMoveTo = 25f;
        // Within the chase band it only claws where it stands or comes on; it never stands back to reposition.
        ai.DistanceKill = 25f;
        ai.CombatTime = 3f;
        ai.AttackDelay = 0.2f;
        ai.PatrolRange = 12f;
        ai.Accuracy = 1f;
        var body = root.GetComponent<HumanCharacter>()!;
        body.PrimaryWeaponDistance = body.DamageLength + 0.3f;
        var claws = root.AddComponent<AIBodyAttack>();
        claws.AttackRate = 1.2f;
        return root;
    }

    /// <summary>A wolf that runs down what it sees and bites it.</summary>
    public static GameObject Wolf()
    {
        var root = CharacterTemplates.Wolf(WolfName);
        var ai = AddAgent(root, radius: 0.35f, pointerHeight: 0.7f);
        ai.DistanceMoveTo = 30f;
        ai.DistanceKill = 30f;
        ai.CombatTime = 2f;
        ai.AttackDelay = 0.2f;
        ai.PatrolRange = 20f;
        var body = root.GetComponent<AnimalCharacter>()!;
        body.PrimaryWeaponDistance = body.DamageLength + 0.4f;
        var jaws = root.AddComponent<AIBodyAttack>();
        jaws.AttackRate = 1f;
        // The bite lands at the moment of the attack clip's event.
        jaws.HitByAnimationEvent = true;
        return root;
    }

    /// <summary>
    /// An armed bot: a human with the survivor's slots and hands, a name from the list, and kit in
    /// sets from <paramref name="items"/>: a gun first, then armour and food. It fights once armed.
    /// </summary>
    public static GameObject Bot(ItemManager? items)
    {
        var root = CharacterTemplates.Survivor(BotName, BotLook);
        root.Tag = BotTag;
        // No camera looks through a bot's eyes; its view slot holds the weapon the agent fires.
        root.GetComponent<PlayerView>()!.Enabled = false;
        var ai = AddAgent(root, radius: 0.35f, pointerHeight: 0f);
        var eyes = root.Transform.FindDeep(CharacterTemplates.RayPointerName)!;
        ai.Pointer = eyes;
        // Its weapon fires along the agent's aim.
        root.GetComponent<CharacterInventory>()!.Pointer = eyes;
        ai.Fighting = false;
        ai.DistanceMoveTo = 40f;
        ai.DistanceAttack = 80f;
        ai.Accuracy = 0.6f;
        ai.SprayTimeMax = 3f;
        ai.AttackDelay = 0.8f;
        ai.PatrolRange = 25f;
        var view = root.Transform.FindDeep("View slot")!;
        view.GameObject.AddComponent<AIWeapon>();
        var starter = root.AddComponent<AIItemStarter>();
        starter.TimeWait = 2f;
        starter.ItemSets = Kit(items);
        root.AddComponent<BotNaming>();
        return root;
    }

    /// <summary>The bots' kit: one gun of four, then a helmet and a vest, then food and a bandage.</summary>
    public static ItemSet[] Kit(ItemManager? items)
    {
        if (items == null) return Array.Empty<ItemSet>();
        return new[]
        {
            Set(items, true, 30f, "Pistol", "Submachine Gun", "Assault Rifle", "Pump Shotgun"),
            Set(items, false, 60f, "Military Helmet", "Kevlar Vest"),
            Set(items, false, 90f, "Canned Beans", "Bandage"),
        };
    }

    private static ItemSet Set(ItemManager items, bool one, float next, params string[] names)
    {
        var found = new List<ItemData>();
        foreach (var name in names)
            if (items.GetItemDataByName(name) is { } item) found.Add(item);
        return new ItemSet { Items = found.ToArray(), RandomEquipOne = one && found.Count > 0, NextTime = next };
    }

    private static AICharacterShooterNav AddAgent(GameObject root, float radius, float pointerHeight)
    {
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = radius;
        agent.StoppingDistance = 0.8f;
        agent.Acceleration = 12f;
        var ai = root.AddComponent<AICharacterShooterNav>();
        ai.TargetTag = (string[])Prey.Clone();
        if (pointerHeight > 0f)
        {
            var pointer = GameObject.CreateTemplate(PointerName);
            pointer.Transform.SetParent(root.Transform, false);
            pointer.Transform.LocalPosition = new Vector3(0f, pointerHeight, 0.25f);
            ai.Pointer = pointer.Transform;
        }
        return ai;
    }
}
