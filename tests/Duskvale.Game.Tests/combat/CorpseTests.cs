/*
 * Tests how a body is hidden and shown and how its corpse takes over the pose, falls and freezes,
 * in one world without a network. Time passes only when a test steps the world, so RunSeconds
 * drives the falls and the freeze delays. Frozen defines the finished state that the freeze tests
 * look for. The last test drops each kind of corpse on a ground slab and measures its renderers'
 * bounds before and after.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>Dead bodies and their corpses: the body hidden at death, the pose the corpse takes from it, its fall and its freeze.</summary>
public sealed class CorpseTests : IDisposable
{
    private readonly World _world = TestWorld.New("corpses");

    public void Dispose() => _world.Dispose();

    private void Ground()
    {
        var ground = _world.CreateObject("ground");
        // The slab is 1 high and centred at -0.5, so its top lies at y = 0, the level against
        // which a settled corpse is measured.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
    }

    private void RunSeconds(float seconds)
    {
        // The cast drops a part frame, so the run may end slightly before the time asked for.
        // Callers leave a margin around the moment they test.
        for (int i = 0; i < (int)(seconds / TestWorld.Frame); i++) _world.Step(TestWorld.Frame);
    }

    /// <summary>
    /// True only when no rigid body is still simulated, no collider is left and RagdollReplace has
    /// been removed. A corpse without rigid bodies passes the loop at once, so for it the last two
    /// conditions decide.
    /// </summary>
    private static bool Frozen(GameObject corpse)
    {
        foreach (var body in corpse.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            if (!body.IsKinematic) return false;
        return corpse.GetComponentsInChildren<Collider>(includeInactive: true).Length == 0
            && corpse.GetComponent<RagdollReplace>() == null;
    }

    [Fact]
    public void Every_renderer_of_the_body_follows_death_and_respawn_and_a_warm_hide_makes_no_garbage()
    {
        var body = _world.Instantiate(CharacterTemplates.Survivor(), new Vector3(2, 0, 3), Quaternion.Identity, null);
        _world.Step(TestWorld.Frame);
        var damage = body.GetComponent<DamageManager>()!;
        // Collected once, before the hide, so that the same renderers are checked in both states,
        // including those on inactive children.
        var renderers = body.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Assert.All passes on an empty array, so this keeps the checks below from succeeding with
        // nothing to look at.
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
        // The smallest of five readings is kept because a first pass may allocate things that are
        // made only once. Showing the body happens before the first reading, so only the hide is
        // measured.
        for (int i = 0; i < 5; i++)
        {
            damage.SetEnable(true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            damage.SetEnable(false);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        // The loop leaves the body hidden; repeated cycles must not have cost it the way back.
        damage.SetEnable(true);
        Assert.All(renderers, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void A_corpse_without_a_rigid_part_freezes_after_its_delay()
    {
        var corpse = _world.CreateObject("stiff");
        corpse.AddComponent<BoxCollider>();
        var ragdoll = corpse.AddComponent<RagdollReplace>();
        // The two runs bracket the delay: nothing has frozen at 4.8 seconds, and all of it has by
        // about 5.2.
        RunSeconds(4.8f);
        // The corpse has a collider but no rigid body, so there is no root to wait for and the
        // delay alone decides.
        Assert.Null(ragdoll.RootRagdoll);
        Assert.False(Frozen(corpse));
        RunSeconds(0.4f);
        Assert.True(Frozen(corpse));
    }

    [Fact]
    public void A_falling_corpse_waits_until_its_root_rests()
    {
        var corpse = _world.CreateObject("falling");
        corpse.Transform.Position = new Vector3(0, 500, 0);
        var part = _world.CreateObject("part");
        part.Transform.SetParent(corpse.Transform, false);
        part.AddComponent<BoxCollider>();
        part.AddComponent<Rigidbody>();
        var ragdoll = corpse.AddComponent<RagdollReplace>();
        // This test makes no ground, so the part is still falling. Six seconds is past the point
        // where the corpse without a rigid part froze, which shows that movement holds the freeze
        // back.
        RunSeconds(6f);
        Assert.Same(part, ragdoll.RootRagdoll); // found depth first
        Assert.False(Frozen(corpse));
        Assert.False(part.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void The_corpse_takes_the_bodys_pose_by_bone_name_and_is_thrown_along_the_hit()
    {
        var body = _world.Instantiate(CharacterTemplates.Survivor(), new Vector3(2, 0, 3), Rot.Euler(0, 90, 0), null);
        var leftArm = body.Transform.FindDeep(HumanoidRig.LeftUpperArm)!;
        leftArm.LocalRotation = Rot.Euler(0, 0, 70);
        // Made at the origin and unturned, while the body stands at (2, 0, 3), turned by 90
        // degrees with a raised arm. A match afterwards can only come from the copy.
        var corpse = _world.Instantiate(CorpseTemplates.Human(), Vector3.Zero, Quaternion.Identity, null);

        DamageManager.CopyTransformsRecurse(body.Transform, corpse.Transform, new Vector3(0, 0, 5));

        Assert.Equal(body.Transform.Position, corpse.Transform.Position);
        var corpseArm = corpse.Transform.FindDeep(HumanoidRig.LeftUpperArm)!;
        // Compared in world space, so an error in any bone between the root and the arm would show
        // here too.
        Assert.True(Vector3.Distance(leftArm.Position, corpseArm.Position) < 1e-4f);
        Assert.True(Rot.Angle(leftArm.Rotation, corpseArm.Rotation) < 0.01f);
        var hips = corpse.Transform.Find(HumanoidRig.Hips)!.GameObject.GetComponent<Rigidbody>()!;
        // The throw is given in world axes: its 5 along Z stays along Z although the body is
        // turned by 90 degrees.
        Assert.Equal(5f, Vector3.Dot(hips.Velocity, Vector3.UnitZ), 3);

        // the physics takes the copied pose as the start of the fall, not the place the corpse was made at
        var bodyHips = body.Transform.Find(HumanoidRig.Hips)!.Position;
        // The body stands about 3.6 from the origin, so a physics body still at the place of
        // creation would miss the 0.2 allowed for one frame of movement.
        _world.Step(TestWorld.Frame);
        Assert.True(Vector3.Distance(bodyHips, hips.Transform.Position) < 0.2f, $"hips at {hips.Transform.Position}, body's at {bodyHips}");
    }

    public static TheoryData<string> Corpses => new() { CorpseTemplates.HumanCorpseName, CorpseTemplates.ZombieCorpseName, CorpseTemplates.AnimalCorpseName };

    [Theory]
    [MemberData(nameof(Corpses))]
    public void A_corpse_falls_over_settles_on_the_ground_and_freezes(string kind)
    {
        Ground();
        // Any name without its own arm builds the animal, so a new kind of corpse needs an arm
        // here as well as a row above.
        var template = kind switch
        {
            CorpseTemplates.HumanCorpseName => CorpseTemplates.Human(),
            CorpseTemplates.ZombieCorpseName => CorpseTemplates.Zombie(),
            _ => CorpseTemplates.Animal(),
        };
        var corpse = _world.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        // Has to be read before the run, because freezing removes the RagdollReplace component.
        var root = corpse.GetComponent<RagdollReplace>()!.RootRagdoll!;
        // The height before the fall; a human or zombie corpse must end below half of it.
        float standing = Top(corpse);

        RunSeconds(12f);

        Assert.True(Frozen(corpse), "the corpse never came to rest");
        float top = Top(corpse), bottom = Bottom(corpse);
        if (kind != CorpseTemplates.AnimalCorpseName) Assert.True(top < standing * 0.5f, $"a human corpse lies down: its top is at {top} of {standing}");
        Assert.True(bottom > -0.1f, $"sunk into the ground: lowest part at {bottom}");
        Assert.True(bottom < 0.3f, $"floats above the ground: lowest part at {bottom}");
        Assert.NotNull(root);
    }

    /// <summary>
    /// Highest edge of the renderers' world bounds. With no active renderer it stays at
    /// float.MinValue.
    /// </summary>
    private static float Top(GameObject corpse)
    {
        float top = float.MinValue;
        foreach (var r in corpse.GetComponentsInChildren<MeshRenderer>()) top = MathF.Max(top, r.WorldBounds.Max.Y);
        return top;
    }

    /// <summary>
    /// Lowest edge of the renderers' world bounds. With no active renderer it stays at
    /// float.MaxValue, which fails the check for floating instead of passing unnoticed.
    /// </summary>
    private static float Bottom(GameObject corpse)
    {
        float bottom = float.MaxValue;
        foreach (var r in corpse.GetComponentsInChildren<MeshRenderer>()) bottom = MathF.Min(bottom, r.WorldBounds.Min.Y);
        return bottom;
    }
}
