/*
 * Checks which objects a dedicated server sends to which client when a visibility rule is
 * installed. The rule here measures distance to the connection's player object, and the tests move
 * objects or players across its limits, run frames and compare the copies each client holds. They
 * also count the server's messages and the clients' log lines, which would betray traffic for an
 * object a client lacks. Views are checked periodically, so a test must let frames pass after a
 * move before it looks: RunUntil waits for an expected change, Settle gives an unwanted one time
 * to show.
 */
using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>Sees what lies within <see cref="Radius"/> of the connection's player object and keeps it until <see cref="Radius"/> + <see cref="Margin"/>.</summary>
public sealed class NearPlayerRule : IInterestRule
{
    /// <summary>
    /// The margin keeps an object near the limit from being spawned and removed over and over: it
    /// enters at 50 but leaves beyond 60.
    /// </summary>
    public float Radius = 50, Margin = 10;

    /// <summary>
    /// The answer depends on whether the connection already has the object. At distance 55 the
    /// squares compare as 3025 &lt;= 3600 when seen, so it stays, but as 3025 &lt;= 2500 when not
    /// seen, so it is not sent. A distance exactly on the limit counts as visible.
    /// </summary>
    public bool IsVisible(NetworkIdentity identity, NetworkConnection connection, bool seen)
    {
        var player = connection.PlayerObject;
        // Without a player there is no point to measure from, so a connection that has just joined
        // sees nothing by this rule.
        if (player == null) return false;
        float reach = seen ? Radius + Margin : Radius;
        return Vector3.DistanceSquared(identity.Transform.Position, player.Transform.Position) <= reach * reach;
    }
}

/// <summary>
/// Per-client views on a dedicated server with two clients whose players stand at the origin and
/// 1 m beside it: what a client is sent, when, and that nothing of an object it does not have reaches it.
/// </summary>
public class InterestTests
{
    /// <summary>
    /// Measured from players near the origin, 500 is well past radius plus margin and 10 well
    /// inside the radius, so neither is affected by the margin.
    /// </summary>
    private static readonly Vector3 Far = new(500, 0, 0), Near = new(10, 0, 0);

    /// <summary>
    /// The rule is installed after the session is built, so tests spawn their crates with it
    /// already in force. On a dedicated server there is no host connection: Connection(0) belongs
    /// to Client(1) and Players[0].
    /// </summary>
    private static Session NewSession(int clients = 2, IInterestRule? rule = null)
    {
        var s = new Session(clients, dedicated: true);
        s.Host.Net.Interest = rule ?? new NearPlayerRule();
        return s;
    }

    private static GameObject Crate(Session s, Vector3 at, NetworkConnection? owner = null) =>
        s.Host.Net.Spawn(TestTemplates.Crate, at, Quaternion.Identity, owner)!;

    // Long enough for two checks of the views.
    private static void Settle(Session s) => s.H.RunFrames(40);

    [Fact]
    public void AnObjectComesWhenItNearsGoesWhenItLeavesAndComesBackWithItsCurrentValues()
    {
        using var s = NewSession(clients: 1);
        var client = s.Client(1);
        var crate = Crate(s, Far);
        var health = crate.GetComponent<TestHealth>()!;
        // Changed while the client has no copy, so the value can reach it only with the later
        // spawn.
        health.HP = 42;
        Settle(s);
        Assert.False(TestTemplates.Has(client, crate));
        // The server's record of the view must agree with what the client really holds.
        Assert.False(s.Connection(0).Sees(crate.GetComponent<NetworkIdentity>()!));

        crate.Transform.Position = Near;
        s.H.RunUntil(() => TestTemplates.Has(client, crate));
        Assert.Equal(42, TestTemplates.CopyOn<TestHealth>(client, crate).HP);
        Assert.Equal(Near, TestTemplates.CopyOn<TestHealth>(client, crate).Transform.Position);

        crate.Transform.Position = Far;
        s.H.RunUntil(() => !TestTemplates.Has(client, crate));
        // These changes happen while the object is away and must not be lost: the new copy has to
        // show 7 and 3, not the 42 of the previous visit.
        health.HP = 7;
        health.Team = 3;
        Settle(s);

        crate.Transform.Position = Near;
        s.H.RunUntil(() => TestTemplates.Has(client, crate));
        var back = TestTemplates.CopyOn<TestHealth>(client, crate);
        Assert.Equal(7, back.HP);
        Assert.Equal(3, back.Team);
        Assert.Empty(back.HpHooks); // a spawn sets state without hooks
        Assert.Equal(0, client.Warnings("unknown object"));
    }

    [Fact]
    public void NothingOfAnObjectOutOfViewIsSentWhileTheSameTrafficInViewIsSent()
    {
        using var s = NewSession(clients: 1);
        var crate = Crate(s, Far);
        var character = crate.GetComponent<TestCharacter>()!;
        var health = crate.GetComponent<TestHealth>()!;
        var connection = s.Connection(0);
        Settle(s);

        // Returns how many messages the whole server sent during 20 frames. The round number keeps
        // values fresh: HP runs from 0 to 19 in round 0 and from 20 to 39 in round 1, so a field
        // is not skipped for being unchanged.
        long Traffic(int round)
        {
            long before = s.Host.Net.Traffic.MessagesSent;
            for (int f = 0; f < 20; f++)
            {
                health.HP = (byte)(round * 20 + f);                           // a reliable field
                character.PositionSync = new Vector3(round, f, 0);           // a channel-1 field
                character.RpcChangeState((byte)f);                           // a reliable call
                character.RpcUpdateTransform(new Vector3(f, 0, 0), f);       // a channel-1 call
                character.TargetReceiveItem(connection, "QK1", f);          // a call to the client
                s.H.RunFrames(1);
            }
            return s.Host.Net.Traffic.MessagesSent - before;
        }

        // The counter covers the whole server, so zero also means that the idle player object adds
        // no messages that would blur the comparison.
        Assert.Equal(0, Traffic(0));
        crate.Transform.Position = Near;
        s.H.RunUntil(() => TestTemplates.Has(s.Client(1), crate));
        // Two fields and three calls over 20 frames make 100 sends; the bound of 80 leaves some
        // room while still ruling out that a whole kind of traffic is missing.
        Assert.True(Traffic(1) >= 80);
        var copy = TestTemplates.CopyOn<TestCharacter>(s.Client(1), crate);
        Assert.Contains("Target QK1 19", copy.Ran);
        Assert.Contains("Rpc 19", copy.Ran);
    }

    [Fact]
    public void TwoClientsAtDifferentPlacesSeeDifferentSets()
    {
        using var s = NewSession();
        var second = s.Players[1];
        // Moved before the crates are spawned, so each crate is judged against the players' final
        // places.
        second.Transform.Position = new Vector3(1000, 0, 0);
        var byFirst = Crate(s, Near);
        var bySecond = Crate(s, new Vector3(1010, 0, 0));
        var between = Crate(s, new Vector3(500, 0, 0));
        Settle(s);
        Peer one = s.Client(1), two = s.Client(2);
        Assert.True(TestTemplates.Has(one, byFirst) && !TestTemplates.Has(one, bySecond));
        Assert.True(TestTemplates.Has(two, bySecond) && !TestTemplates.Has(two, byFirst));
        Assert.False(TestTemplates.Has(one, between) || TestTemplates.Has(two, between));
        // The players far apart no longer see each other; each keeps its own.
        Assert.True(TestTemplates.Has(one, s.Players[0]) && !TestTemplates.Has(one, second));
        Assert.True(TestTemplates.Has(two, second) && !TestTemplates.Has(two, s.Players[0]));
        // The first client's own player and the crate beside it.
        Assert.Equal(2, s.Connection(0).VisibleCount);

        byFirst.GetComponent<TestCharacter>()!.RpcSequence(5);
        s.H.RunUntil(() => TestTemplates.CopyOn<TestCharacter>(one, byFirst).Ran.Contains("RpcSeq 5"));
        // A message about an object one of them lacks would have been logged there as unknown.
        Assert.Equal(0, one.Warnings("unknown object") + two.Warnings("unknown object"));
    }

    public static TheoryData<string, bool, bool> AlwaysSent => new()
    {
        // case, marked always visible, owned by the first client; sent to the first, to the second
        { "marked always visible", true, false },
        { "owned by the first client", false, true },
    };

    [Theory]
    [MemberData(nameof(AlwaysSent))]
    public void MarkedAndOwnObjectsReachTheirClientsWherever(string what, bool alwaysVisible, bool owned)
    {
        using var s = NewSession();
        GameObject crate;
        if (alwaysVisible)
        {
            // Instantiated and spawned in two steps, because the mark has to be set before Spawn
            // first decides who is sent the crate.
            crate = s.Host.World.Instantiate(TestTemplates.Crate, Far, Quaternion.Identity, null);
            crate.GetComponent<NetworkIdentity>()!.AlwaysVisible = true;
            Assert.True(s.Host.Net.Spawn(crate));
        }
        else crate = Crate(s, Far, owned ? s.Connection(0) : null);
        Settle(s);
        Assert.True(TestTemplates.Has(s.Client(1), crate), what);
        // The second client gets the crate when it is marked, but not when it merely belongs to
        // someone else.
        Assert.Equal(alwaysVisible, TestTemplates.Has(s.Client(2), crate));
        Assert.Equal(owned, s.Client(1).Net.FindSpawned(crate.GetComponent<NetworkIdentity>()!.NetId)!.HasAuthority);
    }

    [Fact]
    public void AnObjectGivenToAClientThatDidNotSeeItComesWithItsAuthority()
    {
        using var s = NewSession();
        var crate = Crate(s, Far);
        Settle(s);
        Assert.False(TestTemplates.Has(s.Client(1), crate));
        // The owner must be sent the object first, since it has no copy on which authority could
        // be set.
        s.Host.Net.Spawn(crate, s.Connection(0)); // a spawned object changing owner
        s.H.RunUntil(() => TestTemplates.Has(s.Client(1), crate));
        Assert.True(s.Client(1).Net.FindSpawned(crate.GetComponent<NetworkIdentity>()!.NetId)!.HasAuthority);
        Assert.False(TestTemplates.Has(s.Client(2), crate));
    }

    public static TheoryData<string, float, float, bool> Edges => new()
    {
        // case, first distance, then distance, on the client at the end (radius 50, margin 10)
        { "seen, then just past the radius: kept", 40, 55, true },
        { "seen, then past the margin: removed", 40, 65, false },
        { "never seen, within the margin: not sent", 55, 55, false },
        { "never seen, then inside the radius: sent", 55, 45, true },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void AnObjectOnTheEdgeDoesNotComeAndGo(string what, float first, float then, bool present)
    {
        using var s = NewSession(clients: 1);
        var crate = Crate(s, new Vector3(first, 0, 0));
        Settle(s);
        // The first distance is judged as not yet seen, so the plain radius of 50 decides: 40 is
        // sent, 55 is not.
        Assert.Equal(first <= 50, TestTemplates.Has(s.Client(1), crate));
        crate.Transform.Position = new Vector3(then, 0, 0);
        Settle(s);
        Assert.True(present == TestTemplates.Has(s.Client(1), crate), what);
    }

    [Fact]
    public void AReferenceToAnObjectTheClientDoesNotSeeIsNullThereUntilItComes()
    {
        using var s = NewSession(clients: 1);
        var client = s.Client(1);
        var holder = Crate(s, Near).GetComponent<TestHealth>()!;
        var target = Crate(s, Far);
        // Set on the server while the client has no copy of the target, so the client is told of
        // an object it cannot look up.
        holder.Target = target;
        Settle(s);
        var copy = TestTemplates.CopyOn<TestHealth>(client, holder.GameObject);
        Assert.Null(copy.Target);
        // So are a call's arguments that name it.
        holder.GetComponent<TestCharacter>()!.RpcOthers(true, "x", Vector2.One, Vector3.One, Quaternion.Identity, null,
            target, target.GetComponent<NetworkIdentity>(), target.GetComponent<TestCharacter>());
        var caller = TestTemplates.CopyOn<TestCharacter>(client, holder.GameObject);
        s.H.RunUntil(() => caller.Others != null);
        // Index 1 is the text, which shows the other arguments still arrive; 6, 7 and 8 are the
        // references to the object, its identity and its component.
        Assert.Equal(new object?[] { "x", null, null, null }, new[] { caller.Others![1], caller.Others[6], caller.Others[7], caller.Others[8] });

        target.Transform.Position = Near;
        s.H.RunUntil(() => TestTemplates.Has(client, target));
        var first = client.Net.FindSpawned(target.GetComponent<NetworkIdentity>()!.NetId)!.GameObject;
        // The server does not set the field again: the client's copy finds the target by itself
        // once the object has come.
        Assert.Same(first, copy.Target);

        // Away and back: the field lets go of the removed copy and takes the new one.
        target.Transform.Position = Far;
        s.H.RunUntil(() => !TestTemplates.Has(client, target));
        Assert.Null(copy.Target);
        target.Transform.Position = Near;
        s.H.RunUntil(() => TestTemplates.Has(client, target));
        var second = client.Net.FindSpawned(target.GetComponent<NetworkIdentity>()!.NetId)!.GameObject;
        // Coming back creates a new object on the client, so a reference kept from the first visit
        // would point at a removed one.
        Assert.NotSame(first, second);
        Assert.Same(second, copy.Target);
    }

    [Fact]
    public void WithoutARuleEveryClientHasEveryObjectAndClearingTheRuleBringsBackWhatItHid()
    {
        using var s = new Session(clients: 2, dedicated: true);
        var far = Crate(s, new Vector3(10_000, 0, 0));
        Settle(s);
        Assert.True(TestTemplates.Has(s.Client(1), far) && TestTemplates.Has(s.Client(2), far));

        // Installing a rule on a running server must also take away objects that clients already
        // have.
        s.Host.Net.Interest = new NearPlayerRule();
        s.H.RunUntil(() => !TestTemplates.Has(s.Client(1), far) && !TestTemplates.Has(s.Client(2), far));
        s.Host.Net.Interest = null;
        s.H.RunUntil(() => TestTemplates.Has(s.Client(1), far) && TestTemplates.Has(s.Client(2), far));
    }

    [Fact]
    public void ALateJoinerIsSentWhatItSeesOnceItHasAPlayer()
    {
        using var s = NewSession(clients: 1);
        var near = Crate(s, Near);
        var far = Crate(s, Far);
        var late = s.H.AddClient();
        // The client must be ready before its view is examined, or an empty view would prove
        // nothing about the rule.
        s.H.RunUntil(() => s.Host.Net.Connections.Count == 2 && s.Host.Net.Connections[1].IsReady);
        Settle(s);
        Assert.Equal(0, s.Host.Net.Connections[1].VisibleCount); // no player yet: nothing is near it

        var player = s.Host.World.Instantiate(TestTemplates.Character, Vector3.Zero, Quaternion.Identity, null);
        Assert.True(s.Host.Net.AddPlayer(s.Host.Net.Connections[1], player));
        // A new point of view is not left for the next periodic check.
        s.H.RunFrames(3);
        // Three frames are far fewer than the 40 that Settle allows for two checks, so the crate
        // can be there this soon only if adding the player triggers a check.
        Assert.True(TestTemplates.Has(late, near));
        Settle(s);
        Assert.True(TestTemplates.Has(late, player) && TestTemplates.Has(late, s.Players[0]));
        Assert.False(TestTemplates.Has(late, far));
        Assert.True(late.Net.LocalPlayer != null && late.Net.LocalPlayer.NetId == player.GetComponent<NetworkIdentity>()!.NetId);
    }

    [Fact]
    public void DestroyingAnObjectReachesOnlyTheClientsThatHaveIt()
    {
        using var s = NewSession();
        // Puts the second client 990 from the crate, so it never holds a copy and needs no message
        // about its end.
        s.Players[1].Transform.Position = new Vector3(1000, 0, 0);
        var crate = Crate(s, Near);
        Settle(s);
        Assert.True(TestTemplates.Has(s.Client(1), crate));
        // Read before the object is destroyed, since the client is searched by this id afterwards.
        uint id = crate.GetComponent<NetworkIdentity>()!.NetId;
        long before = s.Host.Net.Traffic.MessagesSent;
        s.Host.Net.Destroy(crate);
        s.H.RunUntil(() => s.Client(1).Net.FindSpawned(id) == null);
        // One client has the crate, so one despawn message is expected. The Settle above matters
        // here: a view change still pending would add to the count.
        Assert.Equal(1, s.Host.Net.Traffic.MessagesSent - before);
    }

    [Fact]
    public void SamplesOnTheirWayAsAnObjectComesAndGoesCostTheClientNoLogLine()
    {
        using var s = NewSession(clients: 1);
        var client = s.Client(1);
        var crate = Crate(s, Far);
        var character = crate.GetComponent<TestCharacter>()!;
        int cycles = 0, sampled = 0;
        for (int f = 0; f < 600; f++)
        {
            // In view for one second, out for the next, sending a sample every frame throughout.
            bool near = f / 60 % 2 == 1;
            crate.Transform.Position = near ? Near : Far;
            character.RpcUpdateTransform(crate.Transform.Position, f);
            character.PositionSync = new Vector3(f, 0, 0);
            s.H.RunFrames(1);
            // The last frame of each second in view. Over 600 frames the object is out for frames
            // 0 to 59, in for 60 to 119 and so on, which gives five such moments.
            if (near && f % 60 == 59 && TestTemplates.Has(client, crate))
            {
                cycles++;
                // Each visit has its own copy, so the number starts again from zero. Of about 60
                // samples more than 30 must arrive, allowing for the time until the view check and
                // the spawn.
                if (TestTemplates.CopyOn<TestCharacter>(client, crate).TransformSamples > 30) sampled++;
            }
        }
        Assert.Equal(5, cycles);
        Assert.Equal(5, sampled);
        Assert.Empty(client.Log.Lines.Where(l => l.Level != LogLevel.Info));
    }

    public static TheoryData<int, int> UnknownObjectByChannel => new()
    {
        // channel, log lines: an unreliable message may have been on its way as its object left
        { 0, 1 },
        { 1, 0 },
    };

    [Theory]
    [MemberData(nameof(UnknownObjectByChannel))]
    public void ACallForAnObjectAClientDoesNotHaveIsCountedAndLoggedOnlyWhenReliable(int channel, int lines)
    {
        using var s = new Session(clients: 1);
        var client = s.Client(1);
        int before = client.Log.Lines.Count;
        long dropped = client.Net.ClientConnection!.DroppedMessages;
        // Goes through the transport directly, because the server itself would not address an
        // object that does not exist. This session is not dedicated, so index 1 is the client.
        s.Host.Transport.Send(s.Connection(1).Id, channel, Wire.Datagram(Wire.Call(Wire.Rpc, 99999, nameof(TestCharacter.RpcSequence), Wire.Int(1))));
        s.H.RunFrames(3);
        // Counted on both channels, so a silent drop on channel 1 can still be noticed.
        Assert.Equal(dropped + 1, client.Net.ClientConnection.DroppedMessages);
        Assert.Equal(lines, client.Log.Lines.Count - before);
    }

    [Fact]
    public void SteadyFramesWithTheRuleOnAllocateNothing()
    {
        using var s = NewSession();
        var rng = new Random(5);
        var crates = new List<TestCharacter>();
        // Spread from -300 to 299 on both axes around a view of radius 50, so the crates fall both
        // inside and outside the views.
        for (int i = 0; i < 60; i++)
            crates.Add(Crate(s, new Vector3(rng.Next(-300, 300), 0, rng.Next(-300, 300))).GetComponent<TestCharacter>()!);
        Settle(s);
        void Frames()
        {
            // Every crate moves a little on the spot and sends its samples, seen or not.
            for (int f = 0; f < 30; f++)
            {
                for (int i = 0; i < crates.Count; i++)
                {
                    crates[i].RpcUpdateTransform(crates[i].Transform.Position, f);
                    // Runs from 0 to 29 and starts over in the next call, so the value differs in
                    // each frame and the field has to be sent.
                    crates[i].MovementIndex = (byte)f;
                }
                s.H.RunFrames(1);
            }
        }
        // A first unmeasured run lets buffers and lists grow to their working size; the measured
        // run repeats the same work and must allocate nothing.
        Frames();
        Assert.Equal(0, SteadyState.AllocatedBytes(Frames));
    }
}
