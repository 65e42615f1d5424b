/*
 * Checks transform poses on one small hierarchy with round numbers, so that expected values can be
 * worked out by hand. Pair builds a moved, turned and scaled parent with one child, and the tests
 * then move, re-parent, convert or search from there. Near compares vectors by distance because
 * rotations leave rounding errors.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Objects;

/// <summary>Local and world poses, re-parenting and point conversions.</summary>
public class TransformTests
{
    /// <summary>
    /// Allows a distance of 0.0001 between the points as a whole, not per axis, and prints both on
    /// failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The child's local (0, 0, 1) doubles to (0, 0, 2) by the parent's scale, turns to (2, 0, 0)
    /// by its 90 degree yaw, and lands at (12, 0, 0) once the parent's position is added. The
    /// caller must dispose the world.
    /// </summary>
    private static (World, Transform Parent, Transform Child) Pair()
    {
        var world = TestWorlds.New();
        var parent = world.CreateObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rot.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        return (world, parent, child);
    }

    [Fact]
    public void AChildsWorldPoseComposesItsParents()
    {
        var (world, parent, child) = Pair();
        using var _ = world;
        Near(new Vector3(12, 0, 0), child.Position);          // 1 m ahead, scaled by 2, ahead is +X
        Near(Vec.Right, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorld));
        Near(parent.TransformPoint(new Vector3(0, 0, 1)), child.Position);

        // The child's position was read just above, so this also catches a pose kept from before
        // the parent moved.
        parent.Position += new Vector3(0, 5, 0);
        Near(new Vector3(12, 5, 0), child.Position);
    }

    /// <summary>
    /// Keeping the world pose leaves the child at (12, 0, 0). Keeping the local one puts (0, 0, 1)
    /// under an unturned parent at (0, 0, -3), giving (0, 0, -2).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsTheWorldPoseOrTheLocalOne(bool worldPositionStays)
    {
        var (world, parent, child) = Pair();
        using var _ = world;
        var other = world.CreateObject("other").Transform;
        other.Position = new Vector3(0, 0, -3);
        var worldBefore = child.Position;
        var localBefore = child.LocalPosition;
        child.SetParent(other, worldPositionStays);
        Assert.Same(other, child.Parent);
        Assert.Equal(0, parent.ChildCount);
        if (worldPositionStays)
        {
            Near(worldBefore, child.Position);
            Near(Vec.Right, child.Forward);
        }
        else
        {
            Near(localBefore, child.LocalPosition);
            Near(new Vector3(0, 0, -2), child.Position);
        }
    }

    /// <summary>
    /// The round trips alone would pass if both directions shared an error, so the last two checks
    /// tie the results to the child's own axes.
    /// </summary>
    [Fact]
    public void PointsAndDirectionsConvertBothWays()
    {
        var (world, _, child) = Pair();
        using var _w = world;
        var local = new Vector3(1, 2, 3);
        Near(local, child.InverseTransformPoint(child.TransformPoint(local)));
        Near(local, child.InverseTransformDirection(child.TransformDirection(local)));
        Near(child.Right, child.TransformDirection(Vec.Right));
        Near(Vector3.Cross(child.Up, child.Forward), child.Right); // left-handed: up x forward = right
    }

    /// <summary>
    /// The version of the child must grow although its own local values were not touched.
    /// </summary>
    [Fact]
    public void MovingAParentGrowsTheVersionOfItsChildren()
    {
        var (world, parent, child) = Pair();
        using var _ = world;
        int before = child.Version;
        parent.Rotation = Quaternion.Identity;
        Assert.True(child.Version > before);
    }

    [Fact]
    public void ATransformCannotGoUnderItsOwnDescendantOrBeAddedTwice()
    {
        var (world, parent, child) = Pair();
        using var _ = world;
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Throws<ArgumentException>(() => parent.GameObject.AddComponent<Transform>());
        Assert.Single(parent.GameObject.GetComponents<Transform>());
    }

    [Fact]
    public void ChildrenAreFoundByNameAndPath()
    {
        var (world, parent, child) = Pair();
        using var _ = world;
        var grand = world.CreateObject("grand").Transform;
        grand.SetParent(child);
        Assert.Same(child, parent.Find("child"));
        Assert.Same(grand, parent.Find("child/grand"));
        // Find follows a path from the direct children, so a bare grandchild name gives null,
        // while FindDeep searches further down.
        Assert.Null(parent.Find("grand"));
        Assert.Same(grand, parent.FindDeep("grand"));
        Assert.True(grand.IsChildOf(parent));
        Assert.Same(parent, grand.Root);
    }
}
