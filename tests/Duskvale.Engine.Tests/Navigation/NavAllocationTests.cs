using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Engine.Tests.Navigation.NavFixtures;

namespace Duskvale.Engine.Tests.Navigation;

/// <summary>Agents following paths and finding new ones allocate nothing once warmed up.</summary>
public class NavAllocationTests
{
    private sealed class Shuttle : Component
    {
        public Vector3 A, B;
        private bool _toB;

        protected override void Update()
        {
            var agent = GetComponent<NavMeshAgent>()!;
            if (agent.HasPath && agent.RemainingDistance > 0.3f) return;
            _toB = !_toB;
            agent.SetDestination(_toB ? B : A);
        }
    }

    [Fact]
    public void AgentsWalkingBackAndForthThroughADoorAllocateNothing()
    {
        using var world = NewWorld(WallWithDoor(-2f), out _);
        for (int i = 0; i < 12; i++)
        {
            var a = new Vector3(-10 + i * 1.6f, 0, -6);
            var agent = Agent(world, "agent " + i, a, priority: i * 7);
            var shuttle = agent.GameObject.AddComponent<Shuttle>();
            shuttle.A = a;
            shuttle.B = new Vector3(10 - i * 1.6f, 0, 6);
        }
        world.RunFrames(600, 1f / 60f);

        Assert.Equal(0, SteadyState.AllocatedBytes(() => world.RunFrames(600, 1f / 60f)));
    }

    [Fact]
    public void TheSearchMemoryComesWithTheFirstAgentNotAtItsFirstPath()
    {
        using var world = NewWorld(WallWithDoor(-2f), out var nav);
        var surface = nav.Surface!;
        Assert.False(surface.HasSearchMemory); // a world of no agents never pays for it

        var agent = Agent(world, "walker", new Vector3(-6, 0, -6));
        world.Step(1f / 60f);
        Assert.True(surface.HasSearchMemory);
        // Its first path through the door needs no search memory of its own (the surface holds
        // a slot for each of its tens of thousands of cells).
        long before = GC.GetAllocatedBytesForCurrentThread();
        agent.SetDestination(new Vector3(6, 0, 6));
        world.Step(1f / 60f);
        long first = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(agent.HasPath, "no path found");
        Assert.True(first < 16 * 1024, $"the first path made {first} bytes");
    }
}
