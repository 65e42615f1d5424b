/*
 * Exercises replication between a host and its clients: commands from client to server, calls from
 * server to clients, synchronised fields, spawning, player objects, custom messages, channels and
 * traffic counters. Each test opens a Session, acts on one peer's copy of an object, runs frames,
 * and compares the copies on the other peers. Character and Health pick a copy by peer and player
 * index; with a playing host, index 0 is the host's player and 1 and 2 belong to the clients.
 * TestCharacter writes what it ran to Ran, in order.
 */
using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

public class ReplicationTests
{
    [Fact]
    public void CommandFromTheOwnerRunsOnTheServerAndItsCallOnEveryClient()
    {
        using var s = new Session();
        s.Character(s.Client(1), 1).CmdChangeState(3);
        s.H.RunUntil(() => s.Character(s.Client(2), 1).Ran.Count > 0);
        // Two more frames, so a call delivered twice would appear in the lists below.
        s.H.RunFrames(2);

        Assert.Equal(new[] { "Cmd 3", "Rpc 3" }, s.Character(s.Host, 1).Ran); // the host's client runs the call too
        Assert.Equal(new[] { "Rpc 3" }, s.Character(s.Client(1), 1).Ran);     // a client never runs the command
        Assert.Equal(new[] { "Rpc 3" }, s.Character(s.Client(2), 1).Ran);
        Assert.Equal(3, s.Character(s.Client(2), 1).MovementIndex);
    }

    [Fact]
    public void CommandFromAClientThatDoesNotOwnTheObjectIsDroppedWithOneLogLine()
    {
        using var s = new Session();
        s.Character(s.Client(2), 1).CmdChangeState(5);
        // A fixed number of frames, since a dropped command leaves nothing to wait for.
        s.H.RunFrames(10);

        Assert.Empty(s.Character(s.Host, 1).Ran);
        Assert.Empty(s.Character(s.Client(1), 1).Ran);
        Assert.Equal(1, s.Host.Warnings("command CmdChangeState on \"Player1\" from connection 2: the sender does not own the object"));
    }

    [Fact]
    public void TheHostsOwnCommandRunsInPlaceAndOnlyItsCallTravels()
    {
        using var s = new Session();
        // Taken just before the command, and compared before a frame is run, so the difference
        // comes from this command alone.
        long before = s.Host.Net.Traffic.MessagesSent;
        s.Character(s.Host, 0).CmdChangeState(2);

        Assert.Equal(new[] { "Cmd 2", "Rpc 2" }, s.Character(s.Host, 0).Ran); // at once, no round trip
        Assert.Equal(before + 2, s.Host.Net.Traffic.MessagesSent);            // the call to the two clients
        s.H.RunUntil(() => s.Character(s.Client(1), 0).Ran.Count == 1 && s.Character(s.Client(2), 0).Ran.Count == 1);
    }

    [Fact]
    public void ADedicatedServerSendsCallsForClientsWithoutRunningThem()
    {
        // A dedicated server has no player of its own, so index 0 is the first client's player
        // here.
        using var s = new Session(clients: 1, dedicated: true);
        s.Character(s.Host, 0).RpcChangeState(4);
        s.H.RunUntil(() => s.Character(s.Client(1), 0).Ran.Count > 0);

        Assert.Empty(s.Character(s.Host, 0).Ran);
        Assert.Equal(new[] { "Rpc 4" }, s.Character(s.Client(1), 0).Ran);
    }

    [Fact]
    public void ACallToOneClientRunsOnlyThere()
    {
        using var s = new Session();
        s.Character(s.Host, 1).TargetReceiveItem(s.Connection(1), "QK12", 3);
        s.H.RunUntil(() => s.Character(s.Client(1), 1).Ran.Count > 0);
        // The target has the call already; these frames would reveal a copy sent to the other
        // client.
        s.H.RunFrames(3);

        Assert.Equal(new[] { "Target QK12 3" }, s.Character(s.Client(1), 1).Ran);
        Assert.Empty(s.Character(s.Client(2), 1).Ran);
        Assert.Empty(s.Character(s.Host, 1).Ran);

        s.Character(s.Host, 0).TargetReceiveItem(s.Connection(0), "QK1", 1); // the host's own connection
        // No frame is run in between: a call to the host's own connection runs in place.
        Assert.Equal(new[] { "Target QK1 1" }, s.Character(s.Host, 0).Ran);
    }

    [Fact]
    public void AFieldSetOnTheServerReachesEveryClientAndRunsTheirHooksAndTheHostsAtOnce()
    {
        using var s = new Session();
        var server = s.Character(s.Host, 1);
        server.PlayerName = "Ann";
        server.MovementIndex = 7;
        s.Health(s.Host, 1).HP = 40;
        s.Health(s.Host, 1).Team = 2;
        // The host's own object is assigned; each client must receive its own copy of player 2,
        // not this instance.
        s.Health(s.Host, 1).Target = s.Players[2];

        // Checked before a frame is run, so the host's hooks have to run inside the assignment.
        Assert.Equal(new[] { "Ann" }, server.NameHooks);
        Assert.Equal(new byte[] { 40 }, s.Health(s.Host, 1).HpHooks);

        // The name stands for the other values as well: they were set before the same step, so
        // they are expected by the time it has arrived.
        s.H.RunUntil(() => s.Character(s.Client(1), 1).PlayerName == "Ann" && s.Character(s.Client(2), 1).PlayerName == "Ann");
        foreach (var client in s.H.Clients)
        {
            Assert.Equal(new[] { "Ann" }, s.Character(client, 1).NameHooks);
            Assert.Equal(7, s.Character(client, 1).MovementIndex);
            Assert.Equal(40, s.Health(client, 1).HP);
            // A single entry shows that the client's hook ran once, although it stores the value
            // again through the property.
            Assert.Equal(new byte[] { 40 }, s.Health(client, 1).HpHooks);
            Assert.Equal(2, s.Health(client, 1).Team);
            Assert.Same(s.Character(client, 2).GameObject, s.Health(client, 1).Target);
        }
        Assert.Equal(new[] { "Ann" }, server.NameHooks); // the hook's own store did not run it again
    }

    [Fact]
    public void ALateJoinerBuildsSpawnedObjectsInTheirCurrentStateWithoutHooks()
    {
        using var s = new Session(clients: 1);
        s.Character(s.Host, 1).PlayerName = "Bo";
        s.Character(s.Host, 1).MovementIndex = 2;
        s.Character(s.Host, 1).PositionSync = new Vector3(1, 2, 3);
        s.Health(s.Host, 1).HP = 9;
        s.Health(s.Host, 1).Target = s.Players[0];
        s.Players[1].Transform.Position = new Vector3(5, 0, 6);
        // The changes go out to the first client before the other one joins, so the late joiner
        // can get them only from the state sent with the spawn.
        s.H.RunFrames(5);

        var late = s.H.AddClient();
        s.H.RunUntil(() => s.Players.TrueForAll(p => TestTemplates.Has(late, p)));
        var character = s.Character(late, 1);
        Assert.Equal("Bo", character.PlayerName);
        Assert.Equal(2, character.MovementIndex);
        Assert.Equal(new Vector3(1, 2, 3), character.PositionSync);
        Assert.Equal(9, s.Health(late, 1).HP);
        // Target names player 0, and the reference must lead to the late joiner's own copy of it.
        Assert.Same(s.Character(late, 0).GameObject, s.Health(late, 1).Target);
        Assert.Equal(new Vector3(5, 0, 6), character.Transform.Position);
        Assert.Empty(character.NameHooks);
        Assert.Empty(s.Health(late, 1).HpHooks);
        // The object belongs to client 1, so the late joiner must not take it for its own player.
        Assert.False(character.IsLocalPlayer);
    }

    [Fact]
    public void ReplacingAPlayerObjectMovesTheLocalPlayerFlag()
    {
        using var s = new Session();
        var c1 = s.Client(1);
        Assert.Same(s.Character(c1, 1).Identity, c1.Net.LocalPlayer);

        // Only instantiated, not spawned: making it known to the clients is left to ReplacePlayer.
        var replacement = s.Host.World.Instantiate(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity, null);
        Assert.True(s.Host.Net.ReplacePlayer(s.Connection(1), replacement));
        uint newId = replacement.GetComponent<NetworkIdentity>()!.NetId;
        s.H.RunUntil(() => c1.Net.LocalPlayer?.NetId == newId);

        // Still found on the client, so replacing a player leaves the old object spawned and just
        // takes the flag and the authority from it.
        var old = s.Character(c1, 1);
        Assert.False(old.IsLocalPlayer);
        Assert.False(old.HasAuthority);
        Assert.True(c1.Net.LocalPlayer!.HasAuthority);
        // The other client receives the object too, but not as its local player.
        Assert.False(s.Client(2).Net.FindSpawned(newId)!.IsLocalPlayer);
        Assert.Same(replacement.GetComponent<NetworkIdentity>(), s.Connection(1).PlayerObject);

        // the host's own player moves too, at once
        var hostReplacement = s.Host.World.Instantiate(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity, null);
        // The host's client shares the world with the server, so the asserts below need no frame.
        s.Host.Net.ReplacePlayer(s.Connection(0), hostReplacement);
        Assert.Same(hostReplacement.GetComponent<NetworkIdentity>(), s.Host.Net.LocalPlayer);
        Assert.False(s.Players[0].GetComponent<NetworkIdentity>()!.IsLocalPlayer);
    }

    [Fact]
    public void CustomMessagesWithoutPayloadReachOneOrEveryClient()
    {
        using var s = new Session();
        // One list for three peers; the world name in front tells who received what. Remaining is
        // 0 when a message carries no payload.
        var got = new List<string>();
        foreach (var peer in new[] { s.Host, s.Client(1), s.Client(2) })
        {
            var name = peer.World.Name;
            peer.Net.RegisterClientHandler(48, (_, r) => got.Add($"{name} kick {r.Remaining}"));
            peer.Net.RegisterClientHandler(49, (_, r) => got.Add($"{name} begin {r.Remaining}"));
        }
        var fromClients = new List<string>();
        s.Host.Net.RegisterServerHandler(50, (c, r) => fromClients.Add($"{c.Id}:{r.ReadInt()}"));

        s.Host.Net.SendToClient(s.Connection(1), 48);
        s.Host.Net.SendToAllClients(49);
        var payload = new NetworkWriter();
        payload.WriteInt(77);
        // Client 2 is the sender, so the server's handler must be given connection 2 and the value
        // 77.
        s.Client(2).Net.SendToServer(50, payload.Written);
        s.H.RunFrames(5);

        // Sorted because the order in which peers handle their messages is not part of the test.
        got.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "client1 begin 0", "client1 kick 0", "client2 begin 0", "host begin 0" }, got);
        Assert.Equal(new[] { $"{s.Connection(2).Id}:77" }, fromClients);
    }

    [Fact]
    public void AClientThatDisconnectsLosesItsObjectsOnTheServer()
    {
        using var s = new Session();
        // Owned by connection 2 although it is not a player object, to show that everything the
        // connection owns goes with it.
        var crate = s.Host.Net.Spawn(TestTemplates.Crate, Vector3.One, Quaternion.Identity, s.Connection(2))!;
        s.H.RunUntil(() => TestTemplates.Has(s.Client(1), crate));
        // The ids are read while both objects exist, because they are needed to look for them
        // after the disconnect.
        uint playerId = s.Players[2].GetComponent<NetworkIdentity>()!.NetId, crateId = crate.GetComponent<NetworkIdentity>()!.NetId;
        var disconnected = new List<string>();
        s.Host.Net.ServerDisconnected += (c, _) => disconnected.Add(c.ToString());

        s.Client(2).Net.StopClient();
        // The host's own connection and client 1 remain, which makes 2.
        s.H.RunUntil(() => s.Host.Net.Connections.Count == 2);
        s.H.RunFrames(3);

        Assert.Equal(new[] { "connection 2" }, disconnected);
        // Uses the engine's own == and not Assert.Null: the variable still holds a reference, but
        // a destroyed object compares equal to null.
        Assert.True(s.Players[2] == null);
        Assert.True(crate == null);
        Assert.Null(s.Client(1).Net.FindSpawned(playerId));
        Assert.Null(s.Client(1).Net.FindSpawned(crateId));
        Assert.Empty(s.Client(2).Net.Spawned);
        Assert.True(s.Players[1] != null);
    }

    [Fact]
    public void ReliableMessagesArriveCompleteAndInOrderOverALossyDelayedLink()
    {
        // Loss, delay and jitter are set for the unreliable channel alone.
        var lossy = new LinkConditions { Seed = 7, UnreliableLoss = 0.2, UnreliableDelaySeconds = 0.1, UnreliableJitterSeconds = 0.05 };
        using var s = new Session(clients: 1, conditions: lossy);
        var owned = s.Character(s.Client(1), 1);
        var server = s.Character(s.Host, 1);
        for (int i = 0; i < 200; i++)
        {
            owned.CmdSequence(i);
            owned.CmdUpdateTransform(new Vector3(i, 0, 0), 0f);
            server.RpcSequence(i);
            // Steps on i = 0, 3, 6 and so on up to 198, 67 steps in all, so calls both share a
            // step and spread over many.
            if (i % 3 == 0) s.H.RunFrames(1);
        }
        // Half a second at 60 frames a second, longer than the 0.15 s that delay and jitter add up
        // to.
        s.H.RunFrames(30);

        var expected = new List<string>();
        for (int i = 0; i < 200; i++) expected.Add("Seq " + i);
        // Compares the whole list, so a missing, repeated or swapped call fails. \"RpcSeq\"
        // entries do not start with \"Seq \" and stay out.
        Assert.Equal(expected, server.Ran.FindAll(x => x.StartsWith("Seq ")));
        expected = expected.ConvertAll(x => "Rpc" + x);
        Assert.Equal(expected, owned.Ran.FindAll(x => x.StartsWith("RpcSeq ")));
        int samples = server.TransformSamples;
        // Of 200 samples at least one must arrive and at least one must be lost.
        Assert.InRange(samples, 1, 199); // channel 1 lost some on the way
        Assert.True(s.Client(1).Transport.DroppedDatagrams > 0);
    }

    [Fact]
    public void EveryArgumentTypeArrivesWithItsValue()
    {
        using var s = new Session(clients: 1);
        var server = s.Character(s.Host, 1);
        // Limits of the integer types, so a value sent with too few bytes or the wrong sign would
        // change. The two floating-point numbers are compared in round-trip format.
        server.RpcNumbers(255, -128, short.MinValue, ushort.MaxValue, int.MinValue, uint.MaxValue, long.MinValue, ulong.MaxValue, 1.5e-7f, Math.PI);
        var unspawned = s.Host.World.Instantiate(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity, null);
        server.RpcOthers(true, "héllo", new Vector2(1, 2), new Vector3(3, 4, 5), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
            new byte[] { 1, 2, 3 }, s.Players[0], unspawned.GetComponent<NetworkIdentity>(), s.Character(s.Host, 1));
        var copy = s.Character(s.Client(1), 1);
        // Others is set by the second call. Both are reliable and keep their order, so the first
        // one has run by then as well.
        s.H.RunUntil(() => copy.Others != null);

        Assert.Equal($"Numbers 255 -128 {short.MinValue} {ushort.MaxValue} {int.MinValue} {uint.MaxValue} {long.MinValue} {ulong.MaxValue} {1.5e-7f:R} {Math.PI:R}", copy.Ran[0]);
        var o = copy.Others!;
        Assert.Equal(true, o[0]);
        // Holds a character outside ASCII, which takes more than one byte in UTF-8.
        Assert.Equal("héllo", o[1]);
        Assert.Equal(new Vector2(1, 2), o[2]);
        Assert.Equal(new Vector3(3, 4, 5), o[3]);
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), o[4]);
        Assert.Equal(new byte[] { 1, 2, 3 }, (byte[])o[5]!);
        Assert.Same(s.Character(s.Client(1), 0).GameObject, o[6]);
        Assert.Null(o[7]);                 // not spawned: sent as no object
        Assert.Same(copy, o[8]);           // a component resolves to the copy on this peer
    }

    [Fact]
    public void SmallMessagesOfOneStepShareDatagramsAndLargeReliableOnesArriveWhole()
    {
        using var s = new Session(clients: 1);
        var transport = s.Host.Transport;
        // Taken before the burst, because connecting and spawning have already sent datagrams.
        int before = transport.DatagramsSent;
        var server = s.Character(s.Host, 1);
        for (int i = 0; i < 100; i++) server.RpcUpdateTransform(new Vector3(i, 0, 0), i);
        for (int i = 0; i < 100; i++) server.RpcSequence(i);
        s.H.RunFrames(1);

        // 100 samples of 21 bytes fill two datagrams, 100 sequence calls of 8 bytes one
        Assert.Equal(3, transport.DatagramsSent - before);
        // Indexed by channel. Below 1200 bytes there is room for 57 samples of 21 bytes (1197), so
        // 100 samples need two datagrams, while 800 bytes of sequence calls fit in one.
        Assert.InRange(transport.LargestDatagram[1], 1000, 1200);
        Assert.InRange(transport.LargestDatagram[0], 800, 1200);
        s.H.RunFrames(2);
        Assert.Equal(100, s.Character(s.Client(1), 1).TransformSamples);

        // More than four times the largest datagram allowed above, so the call has to be split and
        // put together again.
        server.RpcBig(new byte[5000]);
        s.H.RunUntil(() => s.Character(s.Client(1), 1).Ran.Contains("Big 5000"));
    }

    [Fact]
    public void SteadyCallsAndFieldUpdatesAllocateNothing()
    {
        using var s = new Session(clients: 1);
        var server = s.Character(s.Host, 1);
        // One round of steady traffic: 20 unreliable calls, a field that changes each round, and a
        // position that moves and rests, followed by a step of both worlds.
        void Burst(int round)
        {
            for (int i = 0; i < 20; i++) server.RpcUpdateTransform(new Vector3(i, round, 0), i);
            server.MovementIndex = (byte)round;
            // Moves for 10 frames, then rests for 30: its reliable copy at rest goes out too.
            if (round % 40 < 10) server.PositionSync = new Vector3(round, 0, 0);
            s.Host.World.Step(PeerHarness.Frame);
            s.Client(1).World.Step(PeerHarness.Frame);
        }
        // Warm-up of 50 rounds, more than one full cycle of 40, so moving and resting have both
        // run once and buffers have grown before the measurement.
        for (int r = 0; r < 50; r++) Burst(r);
        // The 100 measured rounds start again at 0 and pass through two whole cycles and half of a
        // third.
        Assert.Equal(0, SteadyState.AllocatedBytes(() => { for (int r = 0; r < 100; r++) Burst(r); }));
    }

    [Fact]
    public void TrafficCountersGiveTheLastSecondsFigures()
    {
        using var s = new Session(clients: 1);
        var server = s.Character(s.Host, 1);
        // 150 frames are 2.5 seconds, so the counters have at least one full second of steady
        // traffic behind them.
        for (int f = 0; f < 150; f++)
        {
            for (int i = 0; i < 10; i++) server.RpcUpdateTransform(new Vector3(i, 0, 0), 0f); // 600 a second
            s.H.RunFrames(1);
        }
        var client = s.Client(1).Net.Traffic;
        var host = s.Host.Net.Traffic;
        // 10 calls a frame at 60 frames a second give 600; the margin of 20 is two frames' worth.
        Assert.InRange(client.MessagesReceivedPerSecond, 580, 620);
        // From 9280 to 9920 bytes, around 600 samples of 16 bytes.
        Assert.InRange(client.PayloadBytesReceivedPerSecond, 580 * 16, 620 * 16); // a sample's own bytes
        Assert.InRange(host.MessagesSentPerSecond, 580, 620);
        // 16 bytes and 4 of framing make 20 a sample, so about 12000 a second; the extra 200 leave
        // room for other traffic.
        Assert.InRange(host.WireBytesSentPerSecond, 580 * 20, 620 * 20 + 200);  // four bytes of framing each, batched
        // Totals since the start, not rates: the system's counter must match the transport's to
        // the byte.
        Assert.Equal(s.Host.Transport.BytesSent, host.WireBytesSent);
    }
}
