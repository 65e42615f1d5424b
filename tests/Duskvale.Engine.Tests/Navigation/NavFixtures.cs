using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Engine.Tests.Navigation;

/// <summary>Small worlds of boxes for the navigation tests.</summary>
internal static class NavFixtures
{
    public static readonly NavBuildSettings Settings = new() { CellSize = 0.25f, AgentRadius = 0.4f, AgentHeight = 1.8f, MaxStep = 0.4f, MaxSlope = 45f };

    /// <summary>A floor slab whose top is at <paramref name="top"/>, spanning x0..x1 and z0..z1.</summary>
    public static void Floor(NavGeometry g, float x0, float x1, float z0, float z1, float top = 0f) =>
        g.AddBox(new Vector3((x0 + x1) / 2, top - 0.1f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.2f, z1 - z0));

    /// <summary>A wall along x at z = <paramref name="z"/>, from x0 to x1, 3 m high and 0.3 m thick.</summary>
    public static void WallAlongX(NavGeometry g, float x0, float x1, float z, float height = 3f) =>
        g.AddBox(new Vector3((x0 + x1) / 2, height / 2, z), new Vector3(x1 - x0, height, 0.3f));

    /// <summary>A 30 x 30 m floor cut by a wall across z = 0 with a 1.6 m door (and a lintel over it) at doorX, or with an open end past x = 8 when doorX is null.</summary>
    public static NavGeometry WallWithDoor(float? doorX)
    {
        var g = new NavGeometry();
        Floor(g, -15, 15, -15, 15);
        if (doorX is float d)
        {
            WallAlongX(g, -15, d, 0);
            WallAlongX(g, d + 1.6f, 15, 0);
            g.AddBox(new Vector3(d + 0.8f, 2.65f, 0), new Vector3(1.6f, 0.7f, 0.3f)); // lintel: 2.3 m of head room
        }
        else
        {
            WallAlongX(g, -15, 8, 0);
        }
        return g;
    }

    /// <summary>Walks a path and returns the x of every crossing of z = 0.</summary>
    public static List<float> CrossingsOfZ0(IReadOnlyList<Vector3> corners)
    {
        var xs = new List<float>();
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            if ((a.Z < 0) == (b.Z < 0)) continue;
            float t = a.Z / (a.Z - b.Z);
            xs.Add(a.X + (b.X - a.X) * t);
        }
        return xs;
    }

    public static World NewWorld(NavGeometry geometry, out NavigationSystem nav, NavBuildSettings? settings = null)
    {
        var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        nav = world.GetOrAddSystem<NavigationSystem>();
        nav.Build(geometry, settings ?? Settings);
        return world;
    }

    public static NavMeshAgent Agent(World world, string name, Vector3 at, int priority = 50, float speed = 3.5f)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.AvoidancePriority = priority;
        agent.Speed = speed;
        return agent;
    }
}
