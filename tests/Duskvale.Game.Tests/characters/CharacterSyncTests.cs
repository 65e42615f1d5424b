using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>Body states, transform samples and their interpolation between a host and clients.</summary>
public sealed class CharacterSyncTests
{
    public static TheoryData<int, byte, byte> States => new()
    {
        // presets, requested state, state every copy ends in
        { 3, 1, 1 },
        { 3, 2, 2 },
        { 3, 3, 0 },
        { 3, 200, 0 },
        { 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_body_state_past_the_last_preset_wraps_to_the_first_on_every_copy(int presets, byte requested, byte expected)
    {
        using var peers = new CharacterPeers(clients: 2);
        var wolf = peers.SpawnAnimal(new Vector3(0, 0, 0), setUp: w =>
            w.MovementPreset = Enumerable.Range(0, presets).Select(i => new BodyStatePreset { MoveSpeed = i + 1 }).ToArray());
        peers.Harness.RunUntil(() => peers.Clients.TrueForAll(c => CharacterPeers.Find(c, wolf) != null));
        wolf.Sit(requested);
        peers.Harness.RunFrames(5);
        Assert.Equal(expected, wolf.MovementIndex);
        foreach (var c in peers.Clients) Assert.Equal(expected, CharacterPeers.CopyOn(c, wolf).MovementIndex);
        Assert.Equal(expected + 1f, wolf.GetCurrentMoveSpeed());
    }

    [Fact]
    public void Repeated_sits_cycle_through_the_presets_and_an_index_out_of_range_reads_the_first_speed()
    {
        using var peers = new CharacterPeers(clients: 1);
        var client = peers.Clients[0];
        var player = peers.SpawnPlayer(client, new Vector3(0, 0, 0));
        var own = CharacterPeers.CopyOn(client, player);
        peers.RunSeconds(0.5f); // on the ground
        var seen = new List<byte>();
        for (int i = 0; i < 4; i++)
        {
            own.Sit();
            peers.Harness.RunFrames(5);
            seen.Add(player.MovementIndex);
        }
        Assert.Equal(new byte[] { 1, 2, 0, 1 }, seen);

        // Two presets and a state of 2 (set before the presets shrank) fall back to preset 0.
        player.MovementIndex = 2;
        player.MovementPreset = new[] { new BodyStatePreset { MoveSpeed = 2f, MoveSpeedMax = 4f }, new BodyStatePreset() };
        player.Sprint = true;
        Assert.Equal(4f, player.GetCurrentMoveSpeed());
        Assert.Equal(0, player.MovementIndex);
    }

    [Fact]
    public void A_sit_while_airborne_does_nothing()
    {
        using var peers = new CharacterPeers(clients: 1);
        var client = peers.Clients[0];
        var player = peers.SpawnPlayer(client, new Vector3(0, 5, 0));
        var own = CharacterPeers.CopyOn(client, player);
        peers.Harness.RunFrames(2);
        Assert.False(own.Motor!.grounded);
        own.Sit();
        peers.Harness.RunFrames(5);
        Assert.Equal(0, player.MovementIndex);
    }

    public static TheoryData<bool, int, int> Rates => new()
    {
        // a player near, samples expected in 4 s (from, to)
        // At 60 frames a second an interval of 0.2 s ends on the frame after it: 4.6 samples a second.
        { true, 18, 21 },
        { false, 3, 5 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_non_player_sends_five_samples_a_second_when_seen_and_one_when_nobody_is_near(bool seen, int least, int most)
    {
        using var peers = new CharacterPeers(clients: 1);
        var wolf = peers.SpawnAnimal(new Vector3(2, 0, 0), seen);
        peers.Harness.RunUntil(() => CharacterPeers.Find(peers.Clients[0], wolf) != null);
        int samples = CountSamples(peers, CharacterPeers.CopyOn(peers.Clients[0], wolf), 4f);
        Assert.InRange(samples, least, most);
    }

    [Fact]
    public void A_players_own_client_sends_five_samples_a_second_and_a_dead_body_sends_none()
    {
        using var peers = new CharacterPeers(clients: 2);
        var player = peers.SpawnPlayer(peers.Clients[0], new Vector3(0, 0, 0));
        var other = CharacterPeers.CopyOn(peers.Clients[1], player);
        peers.RunSeconds(0.5f);
        Assert.InRange(CountSamples(peers, other, 4f), 18, 21);

        player.ApplyDamage(255, Vec.Forward, -1, 0);
        peers.RunSeconds(0.5f);
        Assert.False(other.IsAlive);
        Assert.Equal(0, CountSamples(peers, other, 2f));
    }

    [Fact]
    public void Before_its_first_sample_a_copy_goes_straight_to_the_synchronised_position_then_aims_ahead_of_the_newest()
    {
        using var peers = new CharacterPeers(clients: 1);
        // Samples so rare that none arrives during the first part of the test.
        var wolf = peers.SpawnAnimal(new Vector3(3, 0, 4), setUp: w => w.SendRate = 0.01f);
        var client = peers.Clients[0];
        peers.Harness.RunUntil(() => CharacterPeers.Find(client, wolf) != null);
        var copy = CharacterPeers.CopyOn(client, wolf);
        Assert.Equal(0f, copy.latencyTime);

        copy.Transform.Position = new Vector3(3, 0, 14);
        peers.Harness.RunFrames(1);
        Assert.Equal(copy.positionSync, copy.positionInterpolate);
        Assert.Equal(10f * 0.4f, Vector3.Distance(copy.Transform.Position, copy.positionSync), 2);
        peers.Harness.RunFrames(20);
        Assert.True(Vector3.Distance(copy.Transform.Position, new Vector3(3, 0, 4)) < 0.01f);

        // Two samples 0.5 s and 4 m apart: the copy aims ahead of the newest at their speed, for as long
        // as the newest has been here, and no further than half a second's walk past it.
        wolf.RpcUpdateTransform(new Vector3(3, 0, 4), 0f);
        peers.RunSeconds(0.5f);
        wolf.RpcUpdateTransform(new Vector3(3, 0, 8), 0f);
        peers.Harness.RunUntil(() => copy.positionSync.Z == 8f);
        float arrived = copy.timeLastTrip, speed = 4f / copy.latencyTime;
        peers.Harness.RunUntil(() => client.World.Clock.TimeSinceStart - arrived >= 0.125f);
        Assert.Equal(8f + speed * (client.World.Clock.TimeSinceStart - arrived), copy.positionInterpolate.Z, 2);
        Assert.Equal(copy.positionInterpolate.Z, copy.Transform.Position.Z, 1);
        peers.RunSeconds(1f);
        Assert.Equal(8f + speed * CharacterSystem.ExtrapolationLimit, copy.Transform.Position.Z, 2);

        // A jump of 40 m in a quarter of a second is a move by the server, not a walk: the copy goes there and stays.
        peers.RunSeconds(0.25f);
        wolf.RpcUpdateTransform(new Vector3(3, 0, 48), 0f);
        peers.RunSeconds(1f);
        Assert.Equal(48f, copy.Transform.Position.Z, 2);
    }

    [Fact]
    public void Walking_characters_stay_in_step_on_the_host_and_every_client()
    {
        using var peers = new CharacterPeers(clients: 2);
        var wolf = peers.SpawnAnimal(new Vector3(-5, 0, 0));
        var player = peers.SpawnPlayer(peers.Clients[0], new Vector3(5, 0, 0));
        var own = CharacterPeers.CopyOn(peers.Clients[0], player);
        peers.Harness.RunUntil(() => CharacterPeers.Find(peers.Clients[1], wolf) != null);
        float worst = 0f;
        for (int f = 0; f < 240; f++)
        {
            wolf.MoveTo(Vec.Forward);
            own.MoveTo(Vec.Right);
            peers.Harness.RunFrames(1);
            if (f < 60) continue;
            foreach (var peer in peers.Harness.Peers)
            {
                if (peer != peers.Host) worst = MathF.Max(worst, Vector3.Distance(CharacterPeers.CopyOn(peer, wolf).Transform.Position, wolf.Transform.Position));
                if (peer != peers.Clients[0]) worst = MathF.Max(worst, Vector3.Distance(CharacterPeers.CopyOn(peer, player).Transform.Position, own.Transform.Position));
            }
        }
        Assert.True(wolf.Transform.Position.Z > 5f, "the wolf walked");
        Assert.True(own.Transform.Position.X > 12f, "the player walked");
        // One sampling interval behind at walking pace, at most.
        Assert.InRange(worst, 0.05f, 1.5f);

        wolf.Move(Vector3.Zero);
        own.Move(Vector3.Zero);
        peers.RunSeconds(1.5f); // standing still: every copy comes to rest where the mover stands
        foreach (var peer in peers.Harness.Peers)
        {
            Assert.True(Vector3.Distance(CharacterPeers.CopyOn(peer, wolf).Transform.Position, wolf.Transform.Position) < 0.05f, $"wolf on {peer}");
            Assert.True(Vector3.Distance(CharacterPeers.CopyOn(peer, player).Transform.Position, own.Transform.Position) < 0.05f, $"player on {peer}");
            Assert.Equal(Rot.ToEuler(own.Transform.Rotation).Y, Rot.ToEuler(CharacterPeers.CopyOn(peer, player).Transform.Rotation).Y, 1);
        }
    }

    public static TheoryData<bool> Servers => new() { false, true };

    // Both players walk at once by their keys, as two people on two machines do; on a dedicated
    // server (a headless host) nobody plays on the server, so it only relays and follows.
    [Theory]
    [MemberData(nameof(Servers))]
    public void Two_players_walking_by_their_keys_are_followed_by_the_server_and_by_each_other(bool dedicated)
    {
        using var peers = new CharacterPeers(clients: 2, dedicated: dedicated);
        var bodies = new[] { peers.SpawnPlayer(peers.Clients[0], new Vector3(-5, 0, 0)), peers.SpawnPlayer(peers.Clients[1], new Vector3(5, 0, 0)) };
        peers.Harness.RunUntil(() => bodies.All(b => peers.Harness.Peers.All(p => CharacterPeers.Find(p, b) != null)));
        foreach (var client in peers.Clients)
        {
            client.World.CreateObject("Input").AddComponent<PlayerInputController>();
            InputSystem.Of(client.World).State.Press(KeyCode.W);
        }
        peers.RunSeconds(2f);

        var own = new[] { CharacterPeers.CopyOn(peers.Clients[0], bodies[0]), CharacterPeers.CopyOn(peers.Clients[1], bodies[1]) };
        for (int i = 0; i < 2; i++)
        {
            Assert.True(own[i].Transform.Position.Z > 3f, $"player {i} walked to {own[i].Transform.Position}");
            foreach (var peer in peers.Harness.Peers)
            {
                if (peer == peers.Clients[i]) continue;
                var copy = CharacterPeers.CopyOn(peer, bodies[i]);
                float behind = Vector3.Distance(copy.Transform.Position, own[i].Transform.Position);
                Assert.True(behind < 1.5f, $"{peer}'s copy of player {i} is at {copy.Transform.Position}, {behind:0.00} m from {own[i].Transform.Position}");
            }
        }
    }

    public static TheoryData<bool, double> Movers => new()
    {
        // A player's character, driven on its client and relayed by the server: two lossy legs. The
        // round trip is measured on the reliable channel, delayed here as a real link delays both.
        { true, 0.1 },
        // A character the server drives: one lossy leg, and a round trip that tells nothing of its delay.
        { false, 0.0 },
    };

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_copy_of_a_character_walking_straight_stays_close_to_it_under_delay_and_loss(bool player, double reliableDelay)
    {
        var lossy = new LinkConditions { Seed = 23, UnreliableDelaySeconds = 0.1, UnreliableLoss = 0.2, ReliableDelaySeconds = reliableDelay };
        using var peers = new CharacterPeers(clients: 2, lossy);
        var walking = new[] { new BodyStatePreset { MoveSpeed = 5f, MoveSpeedMax = 5f } };
        CharacterSystem mover;
        CharacterSystem original;
        if (player)
        {
            original = peers.SpawnPlayer(peers.Clients[0], new Vector3(-95, 0, 0));
            mover = CharacterPeers.CopyOn(peers.Clients[0], original);
        }
        else
        {
            original = mover = peers.SpawnAnimal(new Vector3(-95, 0, 0));
        }
        mover.MovementPreset = walking;
        peers.Harness.RunUntil(() => peers.Harness.Peers.All(p => CharacterPeers.Find(p, original) != null));
        var copies = peers.Harness.Peers.Select(p => CharacterPeers.CopyOn(p, original)).Where(c => c != mover).ToList();

        var errors = new List<float>();
        var start = mover.Transform.Position;
        const int frames = 36 * 60;
        for (int f = 0; f < frames; f++)
        {
            mover.MoveTo(Vec.Right);
            peers.Harness.RunFrames(1);
            if (f < 120) continue; // up to speed, and samples under way
            foreach (var copy in copies) errors.Add(Vector3.Distance(copy.Transform.Position, mover.Transform.Position));
        }
        float speed = (mover.Transform.Position.X - start.X) / (frames * TestWorld.Frame);
        Assert.InRange(speed, 4.5f, 5.1f);
        errors.Sort();
        Assert.True(errors[(int)(errors.Count * 0.95)] < 1.5f, $"p95 {errors[(int)(errors.Count * 0.95)]:0.00} m, p50 {errors[errors.Count / 2]:0.00} m");

        // Killed mid-stride, it sends no more samples: its copies stop at the last one, not half a second past it.
        original.ApplyDamage(255, Vec.Forward, -1, 0);
        peers.RunSeconds(1.5f);
        foreach (var copy in copies)
        {
            Assert.False(copy.IsAlive);
            Assert.True(Vector3.Distance(copy.Transform.Position, copy.positionSync) < 0.01f, $"{copy.Transform.Position} rests at {copy.positionSync}");
        }
    }

    // Arrivals of transform samples at a copy: each one stamps its arrival time.
    private static int CountSamples(CharacterPeers peers, CharacterSystem copy, float seconds)
    {
        int samples = 0;
        float last = copy.timeLastTrip;
        int frames = (int)MathF.Ceiling(seconds / TestWorld.Frame);
        for (int f = 0; f < frames; f++)
        {
            peers.Harness.RunFrames(1);
            if (copy.timeLastTrip != last) { samples++; last = copy.timeLastTrip; }
        }
        return samples;
    }
}
