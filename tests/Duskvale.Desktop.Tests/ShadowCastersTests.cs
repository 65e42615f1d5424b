/*
 * Checks how ShadowCasters splits renderers into still ones, whose shadow map is kept between
 * frames, and moving ones. Each Sort call stands for one frame and returns true when the kept map
 * has to be drawn again. The caller then confirms the drawing with KeptMapDrawn, and the tests do
 * this by hand as no window or graphics are involved. The casters are cubes in a fresh world for
 * each test, sorted against the same box and minimum size.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Desktop.Tests;

public class ShadowCastersTests
{
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One, Color.White);

    // The sun's box: everything within 50 m of the origin.
    private static readonly Frustum Box = Frustum.FromMatrix(Matrix4x4.CreateScale(1f / 50f));

    private const float MinSize = 0.2f;

    /// <summary>
    /// Size scales a unit cube, so it is also the edge length. No material is set unless the caster
    /// is to be transparent.
    /// </summary>
    private static MeshRenderer Caster(World world, string name, Vector3 at, float size = 1f, bool transparent = false)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        if (transparent) r.Material = new Material(Color.White) { Transparent = true };
        return r;
    }

    private static bool Sort(ShadowCasters casters, World world) =>
        casters.Sort(RenderRegistry.Of(world).Renderers, Box, Vector3.Zero, ~0, MinSize);

    // Sorts as many frames as it takes for a caster to count as still again, drawing the kept map when asked.
    private static int SettleCountingRedraws(ShadowCasters casters, World world)
    {
        // The loop runs StillFrames + 1 times, enough for a caster that has just stopped to count
        // as still. Each request is confirmed at once, so one change of the map is counted once.
        int redraws = 0;
        for (int i = 0; i <= ShadowCasters.StillFrames; i++)
            if (Sort(casters, world)) { casters.KeptMapDrawn(); redraws++; }
        return redraws;
    }

    [Fact]
    public void AMapIsDrawnOnceAndKeptWhileNothingMoves()
    {
        using var world = new World(new WorldOptions());
        var house = Caster(world, "house", new Vector3(5, 0, 5));
        var tree = Caster(world, "tree", new Vector3(-10, 0, 20));
        var casters = new ShadowCasters();

        // Nothing has been drawn yet, so the first sort must ask for the map, and casters present
        // from the start count as still at once.
        Assert.True(Sort(casters, world));
        Assert.Equal(new[] { house, tree }, casters.Still.OrderBy(r => r.GameObject.Name));
        Assert.Empty(casters.Moving);
        casters.KeptMapDrawn();

        for (int i = 0; i < 200; i++) Assert.False(Sort(casters, world), $"frame {i}");
    }

    [Fact]
    public void ACasterThatMovesLeavesTheKeptMapOnceAndRejoinsItOnceStill()
    {
        using var world = new World(new WorldOptions());
        Caster(world, "house", new Vector3(5, 0, 5));
        var walker = Caster(world, "walker", new Vector3(0, 0, 10));
        var casters = new ShadowCasters();
        Assert.True(Sort(casters, world));
        casters.KeptMapDrawn();

        int redraws = 0;
        // Sixty steps of 0.1 take the walker from x = 0 to x = 6, well inside the box, so only its
        // movement can cause a redraw.
        for (int i = 0; i < 60; i++)
        {
            walker.Transform.Position += new Vector3(0.1f, 0, 0);
            if (Sort(casters, world)) { casters.KeptMapDrawn(); redraws++; }
            Assert.Same(walker, Assert.Single(casters.Moving));
            Assert.DoesNotContain(walker, casters.Still);
        }
        Assert.Equal(1, redraws); // taken out of the kept map when it first moved, not every frame

        Assert.Equal(1, SettleCountingRedraws(casters, world)); // put back once it stood still long enough
        Assert.Contains(walker, casters.Still);
        Assert.Empty(casters.Moving);
    }

    [Fact]
    public void ACasterSpawnedLaterStartsAsMovingAndDoesNotRedrawTheMap()
    {
        using var world = new World(new WorldOptions());
        Caster(world, "house", new Vector3(5, 0, 5));
        var casters = new ShadowCasters();
        Sort(casters, world);
        casters.KeptMapDrawn();

        var zombie = Caster(world, "zombie", new Vector3(3, 0, 3));
        // The new caster is not in the kept map, so the map still shows the right picture and the
        // zombie is drawn with the moving ones.
        Assert.False(Sort(casters, world));
        Assert.Same(zombie, Assert.Single(casters.Moving));
    }

    [Fact]
    public void ACasterSwitchedOffRedrawsTheMapOnlyWhenTheMapShowedIt()
    {
        using var world = new World(new WorldOptions());
        var near = Caster(world, "near", new Vector3(5, 0, 5));
        // At x = 500 it lies far outside the 50 m box, so the kept map never showed it and
        // switching it off changes nothing.
        var far = Caster(world, "far", new Vector3(500, 0, 0));
        var casters = new ShadowCasters();
        Sort(casters, world);
        casters.KeptMapDrawn();

        far.Enabled = false;
        Assert.False(Sort(casters, world));
        near.Enabled = false;
        Assert.True(Sort(casters, world));
        casters.KeptMapDrawn();
        Assert.Empty(casters.Still);
        // An empty map is kept like any other: once confirmed, it is not asked for again.
        Assert.False(Sort(casters, world));
    }

    [Fact]
    public void CastersOutsideTheBoxTooSmallOrSeeThroughCastNothing()
    {
        using var world = new World(new WorldOptions());
        var house = Caster(world, "house", new Vector3(5, 0, 5));
        // Each of these three breaks one rule only. This one is opaque and full size, but z = 80
        // scales to 80 / 50 = 1.6, beyond the box's edge at 1.
        Caster(world, "far", new Vector3(0, 0, 80));
        // Its edge is 0.1, half the minimum of 0.2, though it lies well inside the box.
        Caster(world, "button", new Vector3(1, 1, 1), size: MinSize * 0.5f);
        Caster(world, "window", new Vector3(2, 0, 2), transparent: true);
        var casters = new ShadowCasters();

        Sort(casters, world);

        Assert.Same(house, Assert.Single(casters.Still));
        Assert.Empty(casters.Moving);
    }
}
