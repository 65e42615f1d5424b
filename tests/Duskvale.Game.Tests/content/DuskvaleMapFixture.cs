using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

/// <summary>The map "duskvale" built once, with its walkable surface, for all tests of a class.</summary>
public sealed class DuskvaleMapFixture : IDisposable
{
    public DuskvaleMapFixture()
    {
        World = TestWorlds.Create("duskvale");
        World.SceneManager.Load(DuskvaleMap.Name);
        World.Step(TestWorlds.Frame);
        Surface = World.GetSystem<NavigationSystem>()?.Surface ?? throw new InvalidOperationException("the map built no walkable surface");
        Heights = new MapHeights(MapLayout.Seed);
    }

    public World World { get; }
    public NavMesh Surface { get; }
    public MapHeights Heights { get; }

    /// <summary>The main town's square, where every path in the tests starts.</summary>
    public Vector3 TownCentre
    {
        get
        {
            // Beside the well in the middle of the square.
            var c = MapLayout.Valeford.Centre + new Vector2(6f, 6f);
            return new Vector3(c.X, Heights.HeightAt(c), c.Y);
        }
    }

    public void Dispose() => World.Dispose();
}
