/*
 * Tests the in-game screen on a client connected to a host, both driven by one harness. The
 * constructor builds the HUD as an additional scene in the client's world, then spawns the
 * survivor on the host; the client's copy of that survivor is what the HUD follows. Tests change
 * _onHost or press keys on the client, run frames, and read the widgets, so a value set on the
 * host has to reach the client before it can show.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Tests;

/// <summary>The in-game screen of a client, following that client's own survivor on a host.</summary>
public sealed class HudTests : IDisposable
{
    private readonly CharacterPeers _peers = new(clients: 1);
    private readonly Peer _client;
    private readonly HudLayout.Parts _hud;
    private readonly HumanCharacter _onHost;
    private readonly FakeRound _round = new() { PlayersAlive = 7 };

    public HudTests()
    {
        _client = _peers.Clients[0];
        // The scene's builder fills this when the scene loads, so it is read only after the load
        // and a frame have passed.
        HudLayout.Parts parts = null!;
        _client.World.SceneManager.Register("hud", scene => parts = HudLayout.Build(scene, new Picture(8, 8), new Vector2(1200, 1200)));
        _client.World.SceneManager.Load("hud", LoadSceneMode.Additive);
        _peers.Harness.RunFrames(1);
        _hud = parts;
        _hud.Hud.Round = _round;
        _onHost = _peers.SpawnPlayer(_client, new Vector3(3, 0, 4));
        _peers.Harness.RunFrames(2);
    }

    public void Dispose() => _peers.Dispose();

    private PlayerHUDCanvas Hud => _hud.Hud;
    private HumanCharacter Mine => CharacterPeers.CopyOn(_client, _onHost);
    private InputState Keys => InputSystem.Of(_client.World).State;
    private void Run(int frames = 2) => _peers.Harness.RunFrames(frames);

    [Fact]
    public void TheHudIsTheClientsOwnAndFollowsItsCharacter()
    {
        Assert.Same(Hud, _client.World.Registry.Hud);
        Assert.Same(Mine, Hud.PlayingCharacter);
        Assert.True(Hud.Canvas!.GameObject.ActiveSelf);
        Assert.Same(Mine.GameObject, _hud.Minimap.Player);
        Assert.True(MouseLock.Of(_client.World).MouseLocked);
        Assert.True(Hud.MiniMap!.ActiveSelf);
        Assert.False(Hud.MobileController!.ActiveSelf);   // no touch screen on the desktop
    }

    [Fact]
    public void HealthAndTheSecondBarFollowTheServersValues()
    {
        _onHost.HP = 61;
        _onHost.HPmax = 120;
        _onHost.Pill = 30;
        // Waits for the values themselves rather than for a set number of frames, since they have
        // to travel from the host to the client.
        _peers.Harness.RunUntil(() => Mine.HP == 61 && Mine.Pill == 30);
        Mine.HPmax = 120;   // not synchronised: every peer's template gives it
        Run();
        Assert.Equal(61f, Hud.HPbar!.Value);
        Assert.Equal(120f, Hud.HPbar.ValueMax);
        Assert.Equal("61", Hud.HPbar.ValueText!.Content);
        Assert.Equal(30f, Hud.WaterBar!.Value);
        Assert.Equal(100f, Hud.WaterBar.ValueMax);
    }

    [Fact]
    public void AmmunitionShowsTheHeldItemsInfoAndPlayersAliveTheRoundsCount()
    {
        var held = Mine.inventory!.FPSEquipment;
        Assert.NotNull(held);   // bare hands
        Run();
        Assert.Equal(held!.Info, Hud.AmmoText!.Content); // the fists' own text
        held.Enabled = false;   // so the fists' own update stops writing over the texts set here
        held.Info = "12 / 60";
        Run();
        Assert.Equal("12 / 60", Hud.AmmoText!.Content);
        Assert.Equal("7 Alive", Hud.AliveText!.Content);
        held.Info = "11 / 60";
        _round.PlayersAlive = 6;
        Run();
        Assert.Equal("11 / 60", Hud.AmmoText.Content);
        Assert.Equal("6 Alive", Hud.AliveText.Content);
    }

    [Fact]
    public void ADeadCharacterHidesTheWidgetsAndTheCrosshairsAndFreesThePointer()
    {
        // Shown by hand first, so that finding it hidden later proves the death hid it.
        Hud.Crosshair!.GameObject.SetActive(true);
        // Dealt on the host, whose copy decides about health; the wait below lets the death reach
        // the client before the HUD is read.
        _onHost.ApplyDamage(255, Vector3.UnitX, -1, 0);
        _peers.Harness.RunUntil(() => !Mine.IsAlive);
        Run();
        Assert.False(Hud.Canvas!.GameObject.ActiveSelf);
        Assert.False(Hud.Crosshair.GameObject.ActiveSelf);
        Assert.False(Hud.MiniMap!.ActiveSelf);
        Assert.False(MouseLock.Of(_client.World).MouseLocked);
        Hud.OpenPanelByName("Lose");   // the player manager's end-of-life page, by name
        Assert.True(Hud.IsPanelOpened("Lose"));
    }

    /// <summary>
    /// The flag says whether the pointer stays locked while the page is open. The inventory frees
    /// the pointer and so hides the minimap; the scoreboard leaves both as they were.
    /// </summary>
    public static TheoryData<string, bool> PagesByPointer => new()
    {
        { "Inventory", false },
        { "Scoreboard", true },
    };

    [Theory]
    [MemberData(nameof(PagesByPointer))]
    public void APageThatFreesThePointerHidesTheMinimapWhileItIsOpen(string page, bool keepsPointer)
    {
        Hud.OpenPanelByName(page);
        Run();
        Assert.Equal(keepsPointer, MouseLock.Of(_client.World).MouseLocked);
        Assert.Equal(keepsPointer, Hud.MiniMap!.ActiveSelf);
        Hud.ClosePanelByName(page);
        Run();
        Assert.True(MouseLock.Of(_client.World).MouseLocked);
    }

    [Fact]
    public void TheInfoPromptStaysOnlyWhileItIsAskedForEveryFrame()
    {
        // Asked for once, the prompt shows on the next frame and is gone within ten more. The loop
        // then asks for twenty frames, twice that long, so its staying up is due to the repeated
        // call.
        Hud.ShowInfo("Bandage x 3", new Vector3(3, 1, 8));
        Run(1);
        Assert.True(Hud.Info!.GameObject.ActiveSelf);
        Run(10);
        Assert.False(Hud.Info.GameObject.ActiveSelf);
        for (int i = 0; i < 20; i++)
        {
            Hud.ShowInfo("Bandage x 3", new Vector3(3, 1, 8));
            Run(1);
        }
        Assert.True(Hud.Info.GameObject.ActiveSelf);
        Assert.Equal("Bandage x 3", Hud.Info.Content);
    }

    [Fact]
    public void KeysHoldTheScoreboardToggleTheMapAndEscapeClosesThenOpensTheMenu()
    {
        // Tab acts while it is held, so press and release get a frame each and are checked apart,
        // unlike the tapped keys after it.
        Keys.Press(KeyCode.Tab);
        Run(1);
        Assert.True(Hud.IsPanelOpened("Scoreboard"));
        Keys.Release(KeyCode.Tab);
        Run(1);
        Assert.False(Hud.IsPanelOpened("Scoreboard"));

        Tap(KeyCode.M);
        Assert.True(Hud.IsPanelOpened("Map"));
        // Escape closes an open page first and opens the menu only when none is left, which is why
        // it takes two taps.
        Tap(KeyCode.Escape);
        Assert.False(Hud.IsPanelOpened("Map"));
        Tap(KeyCode.Escape);
        Assert.True(Hud.IsPanelOpened("InGameMenu"));
    }

    [Fact]
    public void IOpensTheInventoryOnTheCharactersStacksAndFreesThePointerUntilItCloses()
    {
        var inventory = Mine.inventory!;
        Assert.True(MouseLock.Of(_client.World).MouseLocked);
        Tap(KeyCode.I);
        Assert.True(Hud.IsPanelOpened("Inventory"));
        Assert.False(MouseLock.Of(_client.World).MouseLocked);
        var list = Hud.Pages.First(p => p.Name == "Inventory").GetComponentInChildren<GUIPlayerItemLoader>()!;
        Assert.Same(inventory, list.currentInventory);
        Assert.IsType<ShortcutBar>(Hud.Equipped);
        var stock = Assert.IsType<GUIIStockItemLoader>(Hud.SecondItemLoader);
        Assert.NotNull(stock.PlayerList);
        Assert.NotSame(list, stock.PlayerList); // the stock page has its own list of the player's stacks

        Tap(KeyCode.I);
        Assert.False(Hud.IsPanelOpened("Inventory"));
        Assert.True(MouseLock.Of(_client.World).MouseLocked);
    }

    [Fact]
    public void TypingInTheChatNeitherOpensPagesNorIsLostAndEscapeClosesTheChat()
    {
        Tap(KeyCode.Return);
        Assert.True(_hud.Chat.ActiveChat);
        // A typed letter reaches the engine both as text and as a key. Both are given here, and
        // the key must not open the map while the chat is active.
        Keys.AddText('m');
        Tap(KeyCode.M);
        Assert.False(Hud.IsPanelOpened("Map"));
        Tap(KeyCode.Escape);
        Assert.False(_hud.Chat.ActiveChat);
        Assert.False(Hud.IsPanelOpened("InGameMenu"));
    }

    [Fact]
    public void AHitFromTheRightTurnsTheDamageArcToTheRight()
    {
        var camera = _client.World.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();   // looking along +z
        Run(1);
        // Every peer replays a hit (the server's copy alone loses health): travelling from +x towards -x.
        _onHost.ApplyDamage(10, -Vector3.UnitX, 2, 0);
        // The client's copy is hit as well, as that is the one its HUD shows. Health goes from 100
        // to 90 and not to 80, so the second call takes nothing.
        Mine.ApplyDamage(10, -Vector3.UnitX, 2, 0);
        _peers.Harness.RunUntil(() => Mine.HP == 90);
        Run(1);
        Assert.True(_hud.DamageArc.IsShown);
        Assert.True(_hud.DamageArc.Arc!.GameObject.ActiveSelf);
        Assert.Equal(-90f, _hud.DamageArc.ArcAngle, 3);
        Span<Vector2> corners = stackalloc Vector2[4];
        _hud.DamageArc.Arc.RectTransform.GetScreenCorners(corners);
        // The middle of the first two corners minus the middle of the last two gives the way the
        // arc's top points. Positive X with hardly any Y is right, agreeing with the angle of -90.
        var top = (corners[0] + corners[1]) / 2 - (corners[2] + corners[3]) / 2;
        Assert.True(top.X > 0 && MathF.Abs(top.Y) < 0.5f, $"arc's top points {top}");
    }

    [Fact]
    public void TheCrosshairOpensWithSpreadAndTheHitMarkerShowsBriefly()
    {
        // Thirty frames let the distance settle at each spread, so the two readings compare
        // resting positions and not a moment of the movement.
        _hud.Crosshair.Spread = 0f;
        Run(30);
        float closed = _hud.Crosshair.Distance;
        _hud.Crosshair.Spread = 1f;
        Run(30);
        Assert.True(_hud.Crosshair.Distance > closed + 30f);
        Assert.Equal(_hud.Crosshair.Distance, _hud.Crosshair.Up!.AnchoredPosition.Y, 3);
        _hud.Crosshair.Hit();
        Run(1);
        Assert.True(Hud.CrosshairHit!.GameObject.ActiveSelf);
        Run(20);
        Assert.False(Hud.CrosshairHit.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the HUD can see the key down before it
    /// goes up again.
    /// </summary>
    private void Tap(KeyCode key)
    {
        Keys.Press(key);
        Run(1);
        Keys.Release(key);
        Run(1);
    }

    /// <summary>
    /// Gives the HUD a count of living players that a test can set, without a running round. Both
    /// areas are null, so the HUD must cope with a round that has none.
    /// </summary>
    private sealed class FakeRound : IBattleRoundView
    {
        public int PlayersAlive { get; set; }
        public GameObject? safeArea => null;
        public GameObject? lastDeadArea => null;
    }
}
