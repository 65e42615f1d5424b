/*
 * Checks the minimap's placement of the player's arrow and the round's circles against a hand-made
 * canvas, player and round. The constructor builds a map image of 250 units for a world of 1000,
 * so each expected position is the world position times 0.25. A test moves the player or sets an
 * area, steps one frame so that the map updates, and reads the rectangles.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Tests;

public sealed class MinimapTests : IDisposable
{
    private readonly World _world = TestWorlds.Create();
    private readonly Minimap _map;
    private readonly GameObject _player;
    private readonly FakeRound _round = new();

    /// <summary>
    /// The scene builder is a lambda, which may not assign readonly fields, so it fills locals that
    /// are copied over afterwards. Player and round are set before the first frame is stepped.
    /// </summary>
    public MinimapTests()
    {
        Minimap map = null!;
        GameObject player = null!;
        TestWorlds.LoadScene(_world, "map", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            var image = Rect(scene, canvas.Transform, "Map Image", 250);
            map = image.GameObject.AddComponent<Minimap>();
            map.WorldRealSize = new Vector2(1000, 1000);
            map.MiniMap = image;
            map.PlayerIndicator = Rect(scene, image.Transform, "Indicator", 10);
            map.SafeArea = Rect(scene, image.Transform, "Safe", 10);
            map.DeadArea = Rect(scene, image.Transform, "Dead", 10);
            player = scene.CreateObject("Player");
        });
        _map = map;
        _player = player;
        _map.Player = _player;
        _map.Round = _round;
    }

    public void Dispose() => _world.Dispose();

    private static RectTransform Rect(Scene scene, Transform parent, string name, float size)
    {
        var go = scene.CreateObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(size, size);
        go.AddComponent<Image>();
        return rt;
    }

    private void Frame() => _world.Step(TestWorlds.Frame);

    [Fact]
    public void ThePlayersArrowSitsWhereThePlayerIsAndPointsWhereItFaces()
    {
        _player.Transform.Position = new Vector3(400, 12, -200);
        _player.Transform.Rotation = Rot.Euler(0, 45, 0);   // facing north-east: up and right on the map
        Frame();
        // 400 × 0.25 = 100 and -200 × 0.25 = -50: world x and z become map x and y, and the height
        // of 12 plays no part.
        Assert.Equal(new Vector2(100, -50), _map.PlayerIndicator!.AnchoredPosition);
        Span<Vector2> corners = stackalloc Vector2[4];
        _map.PlayerIndicator.GetScreenCorners(corners);
        var up = (corners[0] + corners[1]) / 2 - (corners[2] + corners[3]) / 2;   // top edge's middle from the bottom's
        // An arrow 10 long turned by 45 degrees has an up vector of about (7.07, -7.07), so x
        // exceeds 6 and the two parts cancel out.
        Assert.True(up.X > 6 && MathF.Abs(up.X + up.Y) < 0.01f, $"arrow points {up}");   // screen y runs down
    }

    [Fact]
    public void WithAFixedPlayerTheMapSlidesUnderTheArrow()
    {
        _map.FixedPlayer = true;
        _player.Transform.Position = new Vector3(400, 0, -200);
        Frame();
        // The map moves by the opposite of the arrow's usual offset, (100, -50), which keeps the
        // player's place under the centred arrow.
        Assert.Equal(new Vector2(-100, 50), _map.MiniMap!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, _map.PlayerIndicator!.AnchoredPosition);
    }

    [Fact]
    public void TheSafeAndDeadCirclesFollowTheRoundsAreas()
    {
        _round.safeArea = _world.CreateObject("Safe Zone");
        _round.safeArea.Transform.Position = new Vector3(200, 0, 100);
        _round.safeArea.Transform.LocalScale = new Vector3(400, 1, 400);
        Frame();
        Assert.True(_map.SafeArea!.GameObject.ActiveSelf);
        // The centre is (200, 100) × 0.25 = (50, 25), and the object's scale of 400 is the
        // diameter, giving 100.
        Assert.Equal(new Vector2(50, 25), _map.SafeArea.AnchoredPosition);
        Assert.Equal(new Vector2(100, 100), _map.SafeArea.Rect.Size);
        Assert.False(_map.DeadArea!.GameObject.ActiveSelf);   // no dead area yet

        _round.safeArea.SetActive(false);
        Frame();
        Assert.False(_map.SafeArea.GameObject.ActiveSelf);
    }

    [Fact]
    public void ZoomingOutBelowOneSnapsBackAndRecentres()
    {
        // Zoom adds to the scale: 1 + 1.5 = 2.5. The later -5 would give -2.5, so the scale is
        // held at 1 and the offset set in between is cleared.
        _map.Zoom(1.5f);
        Assert.Equal(2.5f, _map.MapScale);
        Assert.Equal(2.5f, _map.MiniMap!.Transform.LocalScale.X);
        _map.MiniMap.AnchoredPosition = new Vector2(30, 40);
        _map.Zoom(-5f);
        Assert.Equal(1f, _map.MapScale);
        Assert.Equal(Vector2.Zero, _map.MiniMap.AnchoredPosition);
        Assert.Equal(0.25f, _map.resize(250, 1000));
    }

    /// <summary>
    /// Both areas start as null, the state of a round that has none yet.
    /// </summary>
    private sealed class FakeRound : IBattleRoundView
    {
        public int PlayersAlive { get; set; }
        public GameObject? safeArea { get; set; }
        public GameObject? lastDeadArea { get; set; }
    }
}
