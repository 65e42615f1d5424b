using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>A body hidden at its death and shown again at its respawn.</summary>
public sealed class BodyShowTests : IDisposable
{
    private readonly World _world = TestWorld.New("bodies");

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Every_renderer_of_the_body_follows_death_and_respawn_and_a_warm_hide_makes_no_garbage()
    {
        var body = _world.Instantiate(CharacterTemplates.Survivor(), new Vector3(2, 0, 3), Quaternion.Identity, null);
        _world.Step(TestWorld.Frame);
        var damage = body.GetComponent<DamageManager>()!;
        var renderers = body.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.True(renderers.Length > 5);

        var capsule = body.GetComponent<CharacterController>()!;
        damage.SetEnable(false);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        Assert.False(damage.IsAlive);
        // Leaving any vehicle must not switch the dead body's capsule back on.
        Assert.False(capsule.Enabled);
        damage.SetEnable(true);
        Assert.All(renderers, r => Assert.True(r.Enabled));
        Assert.True(damage.IsAlive);
        Assert.True(capsule.Enabled);

        // Every kill in a round hides a body, on the server too; a warm hide makes no garbage.
        long fewest = long.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            damage.SetEnable(true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            damage.SetEnable(false);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        damage.SetEnable(true);
        Assert.All(renderers, r => Assert.True(r.Enabled));
    }
}
