/*
 * Checks the registry that the static Korvo class exposes: a KorvoManager placed in a world fills
 * the entries, and Korvo reads them back from whichever world is current. The tests boot a world
 * or load a small scene through TestWorlds, then compare each entry with the component it should
 * hold. They cover managers that are missing, disabled or destroyed, a HUD replaced by a scene
 * load, and two worlds side by side. Because Korvo answers for the current world, the order of
 * MakeCurrent, Step and world creation decides what an assertion sees.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

public sealed class RegistryTests
{
    [Fact]
    public void BootSceneFillsEveryEntryOfTheManagersItHolds()
    {
        using var world = TestWorlds.Booted();
        var core = world.Find(BootScene.CoreObjectName)!;
        Assert.Same(core.GetComponent<GameManager>(), Korvo.gameManager);
        Assert.Same(core.GetComponent<ItemManager>(), Korvo.itemManager);
        Assert.Same(core.GetComponent<LevelManager>(), Korvo.levelManager);
        Assert.Same(core.GetComponent<PlayerSave>(), Korvo.playerSave);
        // The booted world has no PlayerHUDCanvas yet, so the HUD entry stays empty until a scene
        // brings one.
        Assert.Null(Korvo.Hud);
        Assert.Equal(world.App.Version, Korvo.GameKeyVersion);
        Assert.False(string.IsNullOrEmpty(Korvo.GameKeyVersion));
    }

    public static TheoryData<string, bool> MissingManagers => new()
    {
        { "item database absent", false },
        { "item database disabled", true },
    };

    [Theory]
    [MemberData(nameof(MissingManagers))]
    public void AnAbsentManagerLeavesItsEntryEmptyAndTheOthersFilled(string _, bool presentButDisabled)
    {
        using var world = TestWorlds.Create();
        TestWorlds.LoadScene(world, "core", scene =>
        {
            var core = scene.CreateObject("GameManager");
            core.AddComponent<GameManager>();
            core.AddComponent<LevelManager>();
            // The two cases differ here: either no ItemManager exists, or one exists but is
            // switched off. Both must leave the entry null.
            if (presentButDisabled) scene.CreateObject("Items").AddComponent<ItemManager>().Enabled = false;
            // The filler is created after the managers, so they already exist when it looks for
            // them.
            core.AddComponent<KorvoManager>();
        });
        Assert.Null(Korvo.itemManager);
        Assert.NotNull(Korvo.gameManager);
        Assert.NotNull(Korvo.levelManager);
    }

    [Fact]
    public void EveryEntryIsOverwrittenAlsoWithEmptyWhenAnotherRegistryFillerIsCreated()
    {
        using var world = TestWorlds.Booted();
        Assert.NotNull(Korvo.itemManager);
        // Disabling alone is not what empties the entry in this test. The second filler looks
        // again, finds no enabled ItemManager, and must write that null over the old value instead
        // of keeping it.
        Korvo.itemManager!.Enabled = false;
        world.CreateObject("second filler").AddComponent<KorvoManager>();
        Assert.Null(Korvo.itemManager);
        Assert.NotNull(Korvo.gameManager);
    }

    [Fact]
    public void AnEntryWhoseObjectWasDestroyedReadsAsEmpty()
    {
        using var world = TestWorlds.Create();
        TestWorlds.LoadScene(world, "core", scene =>
        {
            scene.CreateObject("Items").AddComponent<ItemManager>();
            scene.CreateObject("Registry").AddComponent<KorvoManager>();
        });
        Assert.NotNull(Korvo.itemManager);
        EngineObject.Destroy(world.Find("Items"));
        // The step lets the destruction take effect before the entry is read again.
        world.Step(TestWorlds.Frame);
        Assert.Null(Korvo.itemManager);
        // The ?. operator tests the plain reference and ignores any engine notion of a dead
        // object. The entry must therefore read as a real null, or GetItem would run on a
        // destroyed manager.
        Assert.True(Korvo.itemManager?.GetItem(0) == null);
    }

    [Fact]
    public void AMapSceneHudReplacesTheMenuHudWhileTheCoreManagersStay()
    {
        using var world = TestWorlds.Booted();
        var core = Korvo.gameManager;
        GameManager? seenDuringCreation = null;
        TestWorlds.LoadScene(world, "mainmenu", scene => scene.CreateObject("HUD").AddComponent<PlayerHUDCanvas>());
        var menuHud = Korvo.Hud;
        Assert.NotNull(menuHud);

        TestWorlds.LoadScene(world, "duskvale", scene =>
        {
            scene.CreateObject("HUD").AddComponent<PlayerHUDCanvas>();
            // Seen is assigned after AddComponent returns, which works because components in a
            // loading scene wake once the scene callback is done. If Awake ran earlier, the
            // callback would be skipped and seenDuringCreation would stay null.
            scene.CreateObject("Probe").AddComponent<RegistryProbe>().Seen = gm => seenDuringCreation = gm;
        });

        Assert.NotNull(Korvo.Hud);
        Assert.NotSame(menuHud, Korvo.Hud);
        Assert.Equal("duskvale", Korvo.Hud!.GameObject.Scene!.Name);
        Assert.Same(core, Korvo.gameManager);
        Assert.Same(core, seenDuringCreation);
    }

    [Fact]
    public void TwoWorldsInOneProcessKeepSeparateRegistries()
    {
        using var host = TestWorlds.Booted("host");
        using var client = TestWorlds.Booted("client");

        client.MakeCurrent();
        var clientItems = Korvo.itemManager;
        host.MakeCurrent();
        var hostItems = Korvo.itemManager;

        Assert.NotNull(clientItems);
        Assert.NotNull(hostItems);
        Assert.NotSame(hostItems, clientItems);
        Assert.Same(host, hostItems!.World);
        Assert.NotSame(hostItems.ItemsList[0], clientItems!.ItemsList[0]);

        // Emptying one world's entry leaves the other's alone.
        Korvo.itemManager = null;
        // Step makes the client the current world, so the next read comes from the client's
        // registry without a MakeCurrent call. The null written just before went to the host,
        // which was current then.
        client.Step(TestWorlds.Frame);
        Assert.Same(clientItems, Korvo.itemManager);
    }

    [Fact]
    public void AHudLoadedWhileAnotherWorldIsCurrentRegistersInItsOwnWorld()
    {
        using var host = TestWorlds.Booted("host");
        using var client = TestWorlds.Booted("client");
        client.SceneManager.Register("duskvale", scene => scene.CreateObject("HUD").AddComponent<PlayerHUDCanvas>());
        host.MakeCurrent();
        // The load runs on the client while the host is current. The HUD has to register through
        // its own world, so the host's entry stays null and the client's is filled.
        client.SceneManager.Load("duskvale");

        Assert.Null(Korvo.Hud);
        client.MakeCurrent();
        Assert.NotNull(Korvo.Hud);
        Assert.Same(client, Korvo.Hud!.World);
    }

    [Fact]
    public void WithoutACurrentWorldEveryEntryReadsEmpty()
    {
        // World.Current is static and outlives this test, so the earlier value is put back in the
        // finally block even when an assertion fails.
        var previous = World.Current;
        World.Current = null;
        try
        {
            Assert.Null(Korvo.gameManager);
            Assert.Null(Korvo.itemManager);
            Assert.Null(Korvo.levelManager);
            Assert.Null(Korvo.Hud);
            Assert.Equal("", Korvo.GameKeyVersion);
        }
        finally
        {
            World.Current = previous;
        }
    }

    /// <summary>
    /// Records what the registry holds at the moment a scene object wakes, which is earlier than a
    /// test could look after the load.
    /// </summary>
    private sealed class RegistryProbe : Component
    {
        public Action<GameManager?>? Seen;

        protected override void Awake() => Seen?.Invoke(Korvo.gameManager);
    }
}
