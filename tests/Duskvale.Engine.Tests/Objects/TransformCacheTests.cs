using System.Numerics;

namespace Duskvale.Engine.Tests.Objects;

/// <summary>
/// The cached world poses, versions and the world's list of watched moves, under long seeded runs of
/// moves, re-parenting and reads in every order, checked against poses composed from scratch and a
/// plain count of what changed.
/// </summary>
public class TransformCacheTests
{
    private sealed class Node
    {
        public required Transform T;
        public int Changes;       // moves of this node or an ancestor so far
        public int SeenChanges;   // the count when its version was last read
        public int SeenVersion;
        public bool Read;
        public bool MovedWhileWatched; // since the list was last cleared
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6 };

    [Theory, MemberData(nameof(Seeds))]
    public void ReadersSeeWhatAnUncachedTreeWouldShow(int seed)
    {
        using var world = TestWorlds.New();
        var rng = new Random(seed);
        var nodes = new List<Node>();
        for (int i = 0; i < 24; i++)
        {
            var t = world.CreateObject("n" + i).Transform;
            // A tree of a few roots, each node under an earlier one.
            if (i >= 3) t.SetParent(nodes[rng.Next(i)].T, worldPositionStays: false);
            t.LocalPosition = RandomVector(rng);
            nodes.Add(new Node { T = t });
        }
        world.ClearWatchedMoves();

        for (int step = 0; step < 4000; step++)
        {
            var n = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(10))
            {
                case 0: n.T.LocalPosition = RandomVector(rng); Moved(nodes, n); break;
                case 1: n.T.LocalRotation = Rot.Euler(RandomVector(rng) * 60f); Moved(nodes, n); break;
                case 2: n.T.Position = RandomVector(rng); Moved(nodes, n); break;
                case 3: n.T.LocalScale = new Vector3(0.5f + (float)rng.NextDouble(), 1f, 1.5f); Moved(nodes, n); break;
                case 4:
                    var parent = rng.Next(3) == 0 ? null : nodes[rng.Next(nodes.Count)].T;
                    if (parent?.IsChildOf(n.T) == true || ReferenceEquals(parent, n.T.Parent)) break;
                    n.T.SetParent(parent, worldPositionStays: rng.Next(2) == 0);
                    Moved(nodes, n);
                    break;
                case 5:
                    if (!n.T.PoseWatched) n.T.PoseWatched = true;
                    break;
                case 6:
                    AssertListedMoves(world, nodes);
                    world.ClearWatchedMoves();
                    foreach (var m in nodes) m.MovedWhileWatched = false;
                    break;
                case 7: CheckVersion(n); break;
                default: CheckPose(n.T); break;
            }
        }
        AssertListedMoves(world, nodes);
        foreach (var n in nodes) { CheckPose(n.T); CheckVersion(n); }
    }

    [Fact]
    public void AWatcherUnderADirtyBranchIsListedAgainAfterTheListIsCleared()
    {
        using var world = TestWorlds.New();
        var root = world.CreateObject("root").Transform;
        var bone = world.CreateObject("bone").Transform;
        var box = world.CreateObject("box").Transform;
        bone.SetParent(root, false);
        box.SetParent(bone, false);
        box.PoseWatched = true;
        world.ClearWatchedMoves();

        root.LocalPosition = Vec.Up;
        root.LocalPosition = Vec.Forward; // the branch is dirty and listed: nothing more to do
        Assert.Equal(new[] { box }, world.WatchedMoves);
        world.ClearWatchedMoves();
        _ = root.Position;                // the root is fresh again, the branch below it is not
        root.LocalPosition = Vec.Right;
        Assert.Equal(new[] { box }, world.WatchedMoves);
        Assert.Equal(new Vector3(1f, 0f, 0f), box.Position);
    }

    private static Vector3 RandomVector(Random rng) =>
        new((float)rng.NextDouble() * 4f - 2f, (float)rng.NextDouble() * 4f - 2f, (float)rng.NextDouble() * 4f - 2f);

    private static void Moved(List<Node> nodes, Node moved)
    {
        foreach (var n in nodes)
            if (n.T.IsChildOf(moved.T))
            {
                n.Changes++;
                if (n.T.PoseWatched) n.MovedWhileWatched = true;
            }
    }

    private static void CheckVersion(Node n)
    {
        int version = n.T.Version;
        if (n.Read)
        {
            if (n.Changes == n.SeenChanges) Assert.Equal(n.SeenVersion, version);
            else Assert.True(version > n.SeenVersion, $"{n.T.Name} moved {n.Changes - n.SeenChanges} times but kept version {version}");
        }
        n.Read = true;
        n.SeenVersion = version;
        n.SeenChanges = n.Changes;
    }

    private static void AssertListedMoves(World world, List<Node> nodes)
    {
        var listed = world.WatchedMoves;
        Assert.Equal(listed.Count, new HashSet<Transform>(listed).Count); // each once
        foreach (var n in nodes)
            Assert.True(n.MovedWhileWatched == listed.Contains(n.T),
                $"{n.T.Name}: moved while watched {n.MovedWhileWatched}, listed {listed.Contains(n.T)}");
    }

    // The world pose composed from the local poses up the chain, with no cache.
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Composed(Transform t)
    {
        if (t.Parent is not { } parent) return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var (p, r, s) = Composed(parent);
        return (p + Vector3.Transform(t.LocalPosition * s, r), Quaternion.Normalize(r * t.LocalRotation), s * t.LocalScale);
    }

    private static void CheckPose(Transform t)
    {
        var (p, r, s) = Composed(t);
        Assert.True(Vector3.Distance(p, t.Position) < 1e-3f, $"{t.Name} at {t.Position}, composed {p}");
        Assert.True(MathF.Abs(Quaternion.Dot(r, t.Rotation)) > 0.9999f, $"{t.Name} turned {t.Rotation}, composed {r}");
        Assert.True(Vector3.Distance(s, t.LossyScale) < 1e-3f, $"{t.Name} scaled {t.LossyScale}, composed {s}");
    }
}
