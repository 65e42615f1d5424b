/*
 * Checks the hits, pushes and lifetime of an explosion in a headless world. Each test places
 * HitProbe boxes, calls Blast to rent an explosion from the world's pool, steps the world and
 * reads what the probes recorded. Blast sets owner and team only after renting, so the hits must
 * come in a later step, and nothing can be asserted before Step has run. The template is kept in a
 * field so that a test can rent from it a second time.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>Explosions hit along lines from their centre: walls shield, bodies are pushed, the owner's team may be spared.</summary>
public sealed class ExplosionTests : IDisposable
{
    private readonly HitWorld _w = new();
    private GameObject? _template;

    public void Dispose() => _w.Dispose();

    private Explosion Blast(Vector3 at, float radius = 6f, bool ignoreTeam = false, int owner = 7, byte team = 2)
    {
        var template = ProjectileTemplates.Explosion(radius: radius, damage: 90, force: 50f, duration: 1f);
        // Set on the template before renting, so the rented explosion starts with it, whereas
        // owner and team belong to the single blast and go on the instance.
        template.GetComponent<Explosion>()!.IgnoreTeam = ignoreTeam;
        _template = template;
        var go = _w.World.Pool.Rent(template, at, Quaternion.Identity);
        var explosion = go.GetComponent<Explosion>()!;
        explosion.OwnerID = owner;
        explosion.OwnerTeam = team;
        return explosion;
    }

    [Fact]
    public void What_lies_in_the_open_takes_the_full_damage_even_at_the_edge_of_the_radius()
    {
        var near = _w.Box("near", new Vector3(2, 0, 0), trigger: true);
        // The unit box spans z 5.1 to 6.1 across the radius of 6, and still takes the full 90, so
        // damage does not fall off with distance.
        var edge = _w.Box("edge", new Vector3(0, 0, 5.6f), trigger: true);
        Blast(Vector3.Zero);
        _w.Step();

        var pack = Assert.Single(near.Hits);
        Assert.Equal((90, 7, (byte)0), (pack.Damage, pack.ID, pack.Team));
        // The push is the force of 50 along the unit vector from the centre to the box.
        Assert.Equal(new Vector3(50, 0, 0), pack.Direction);
        Assert.Equal(90, Assert.Single(edge.Hits).Damage);
    }

    [Fact]
    public void A_wall_between_the_centre_and_a_target_takes_the_hit_and_shields_the_target()
    {
        // Either mark makes a wall here: this one has the Buildings layer and no tag, the other
        // the "Scene" tag on layer 0.
        var wall = _w.Box("wall", new Vector3(2, 0, 0), new Vector3(0.3f, 4, 4), layer: Layers.Buildings);
        var tagged = _w.Box("crate wall", new Vector3(-2, 0, 0), new Vector3(0.3f, 4, 4), tag: "Scene");
        var behind = _w.Box("behind", new Vector3(4, 0, 0), trigger: true);
        var behindTagged = _w.Box("behind the crate", new Vector3(-4, 0, 0), trigger: true);
        Blast(Vector3.Zero);
        _w.Step();

        Assert.Empty(behind.Hits);
        Assert.Empty(behindTagged.Hits);
        Assert.NotEmpty(wall.Hits);
        Assert.NotEmpty(tagged.Hits);
    }

    [Fact]
    public void Rigid_bodies_in_range_are_pushed_away_and_up()
    {
        var crate = _w.Box("crate", new Vector3(3, 0, 0));
        var body = crate.GameObject.AddComponent<Rigidbody>();
        // Without gravity, and with crate and centre both at height 0, a positive Y velocity can
        // only come from lift that the explosion adds.
        body.UseGravity = false;
        Blast(Vector3.Zero);
        _w.Step(3);

        Assert.True(body.Velocity.X > 0.1f, $"pushed away: {body.Velocity}");
        Assert.True(body.Velocity.Y > 0f, $"and up: {body.Velocity}");
        Assert.NotEmpty(crate.Hits);
    }

    /// <summary>
    /// Blast's default team is 2; a spared team travels in the pack, otherwise the pack says 0.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_hits_carry_the_owners_team_only_when_it_is_spared(bool ignoreTeam, byte team)
    {
        var target = _w.Box("target", new Vector3(2, 0, 0), trigger: true);
        Blast(Vector3.Zero, ignoreTeam: ignoreTeam);
        _w.Step();

        Assert.Equal(team, Assert.Single(target.Hits).Team);
    }

    [Fact]
    public void An_explosion_acts_once_lives_out_its_duration_and_goes_off_again_when_reused()
    {
        var target = _w.Box("target", new Vector3(2, 0, 0), trigger: true);
        var explosion = Blast(Vector3.Zero);
        // Despite its name this is the rented instance, kept to show below that the pool hands the
        // same object out again.
        var template = explosion.GameObject;
        _w.Step(30);
        Assert.Single(target.Hits);
        Assert.True(explosion.GameObject.ActiveSelf);

        _w.Step(40); // past its second
        Assert.False(explosion.GameObject.ActiveSelf);

        var again = _w.World.Pool.Rent(_template!, Vector3.Zero, Quaternion.Identity);
        _w.Step();
        // One hit from each life: the second rent must make the explosion ready to act again.
        Assert.Equal(2, target.Hits.Count);
        Assert.Same(template, again);
    }

    [Fact]
    public void An_explosion_with_nothing_in_range_does_nothing_but_stays_its_time()
    {
        var far = _w.Box("far", new Vector3(40, 0, 0), trigger: true);
        var explosion = Blast(Vector3.Zero);
        _w.Step(30);
        Assert.Empty(far.Hits);
        // Thirty frames lie within the one-second duration, so an empty blast must not end early.
        Assert.True(explosion.GameObject.ActiveSelf);
    }
}
