using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>
/// The inventory world plus a profile (game manager and save store) and a survivor that the store
/// sees through a stand-in for the character core. The profile's player is Ann.
/// </summary>
internal sealed class SaveWorld : IDisposable
{
    public readonly InventoryWorld Inv;
    public readonly PlayerSave Save;
    public readonly GameManager Profile;
    public readonly FakeCharacter Character;

    public SaveWorld(IPrefsStore? prefs = null, string scene = "valley", string user = "Ann")
    {
        GameManager? profile = null;
        PlayerSave? save = null;
        Inv = new InventoryWorld(prefs: prefs ?? new MemoryPrefsStore(), sceneName: scene, extra: s =>
        {
            var core = s.CreateObject("profile");
            profile = core.AddComponent<GameManager>();
            save = core.AddComponent<PlayerSave>();
        });
        Profile = profile!;
        Save = Inv.World.Registry.PlayerSave!;
        Assert.Same(save, Save);
        Profile.UserName = user;
        Character = Inv.Inventory.GameObject.AddComponent<FakeCharacter>();
        Character.Needs = new FakeNeeds();
    }

    public World World => Inv.World;
    public IPrefsStore Prefs => Inv.World.Prefs;
    public CapturingLogSink Log => Inv.Log;
    public CharacterInventory Inventory => Inv.Inventory;

    /// <summary>The suffix of the local player's record of the fake character in this world's scene.</summary>
    public string Suffix => SaveKeys.Suffix(Profile.UserID, World.SceneManager.ActiveScene.Name, Character.CharacterKey, Profile.UserName);

    /// <summary>The stacks as (item index, count) pairs, in list order.</summary>
    public (int Item, int Num)[] Stacks() => Inventory.Items.Select(s => (s.ItemIndex, s.Num)).ToArray();

    public int Warnings(string part) => Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(part));

    public void Dispose() => World.Dispose();
}

/// <summary>Stands in for the character core: identity, position, health and the needs, around a real inventory.</summary>
internal sealed class FakeCharacter : Component, ISavedCharacter
{
    public string UserID { get; set; } = "";
    public string UserName { get; set; } = "";
    public string CharacterKey { get; set; } = "";
    public FakeNeeds? Needs;
    public bool NoInventory;

    public ISavedInventory? SavedInventory => NoInventory ? null : GetComponent<CharacterInventory>();
    public ISavedNeeds? SavedNeeds => Needs;
    public Vector3 WorldPosition => Transform.Position;
    public void MoveTo(Vector3 position) => Transform.Position = position;
    public byte HP { get; set; } = 100;
    public byte HPmax { get; set; } = 100;
}

internal sealed class FakeNeeds : ISavedNeeds
{
    public byte Hungry { get; set; } = 100;
    public byte Water { get; set; } = 100;
    public byte HungryMax { get; set; } = 100;
    public byte WaterMax { get; set; } = 100;
}
