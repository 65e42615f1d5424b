/*
 * Puts damaged, misdirected or excessive traffic on a running session and checks that the receiver
 * discards it, says so in its log and goes on working. The message tables pair a builder, which is
 * given the target object's network id, with text the log must contain. The tests push those bytes
 * straight through a transport, so the sending side's own checks play no part. The flood tests
 * send from inside the predicate handed to RunUntil, which keeps traffic flowing until the
 * disconnect reason arrives. The rest cover a lossy link, refused connections and a call rejected
 * before it is sent.
 */
using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

public class FailureTests
{
    // Each entry: a datagram built from the target's network id, and the reason its drop must log.
    public static TheoryData<string, Func<uint, byte[]>, string> BadToServer => new()
    {
        { "unknown object", _ => Wire.Datagram(Wire.Call(Wire.Command, 99999, nameof(TestCharacter.CmdSequence), Wire.Int(1))), "for object 99999 from connection 1: unknown object" },
        { "unknown component", id => Wire.Datagram(Wire.Call(Wire.Command, id, 7, Wire.MethodId(nameof(TestCharacter.CmdSequence)), Wire.Int(1))), "no component 7" },
        { "unknown call id", id => Wire.Datagram(Wire.Call(Wire.Command, id, 0, 0xBEEF, Wire.Int(1))), "a command with id 48879 for TestCharacter on \"Player1\" from connection 1: unknown call" },
        { "a call for clients", id => Wire.Datagram(Wire.Call(Wire.Rpc, id, nameof(TestCharacter.RpcChangeState), 4)), "a message of kind 2 from connection 1: not accepted by a server" },
        { "truncated argument", id => Wire.Datagram(Wire.Call(Wire.Command, id, nameof(TestCharacter.CmdSequence), 1, 2)), "a command CmdSequence on \"Player1\" from connection 1: its arguments do not match the method" },
        { "extra argument bytes", id => Wire.Datagram(Wire.Call(Wire.Command, id, nameof(TestCharacter.CmdSequence), 1, 2, 3, 4, 5)), "CmdSequence on \"Player1\" from connection 1: its arguments do not match" },
        { "wrong type: bool of 7", id => Wire.Datagram(Wire.Call(Wire.Command, id, nameof(TestCharacter.CmdFlag), 7)), "CmdFlag on \"Player1\" from connection 1: its arguments do not match" },
        { "wrong type: text not UTF-8", id => Wire.Datagram(Wire.Call(Wire.Command, id, nameof(TestCharacter.CmdName), 3, 0xC3, 0x28)), "CmdName on \"Player1\" from connection 1: its arguments do not match" },
        { "text longer than the message", id => Wire.Datagram(Wire.Call(Wire.Command, id, nameof(TestCharacter.CmdName), 100, 65)), "CmdName on \"Player1\" from connection 1: its arguments do not match" },
        { "no network id", _ => Wire.Datagram(Wire.Message(Wire.Command)), "a command from connection 1: truncated" },
        { "no call id", id => Wire.Datagram(Wire.Message(Wire.Command, (byte)id)), "a command for \"Player1\" from connection 1: truncated" },
        { "unknown message kind", _ => Wire.Datagram(Wire.Message(200)), "a message of kind 200 from connection 1: not accepted by a server" },
        { "custom message without handler", _ => Wire.Datagram(Wire.Message(Wire.Custom, 0x77, 0x77)), "message 30583 from connection 1: no handler for it" },
        { "ready with trailing bytes", _ => Wire.Datagram(Wire.Message(Wire.Ready, 1)), "a ready message from connection 1: unexpected bytes" },
        { "length prefix that never ends", _ => new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, "the rest of a datagram from connection 1: malformed message length" },
        { "length beyond the datagram", _ => new byte[] { 50, Wire.Command, 2 }, "the rest of a datagram from connection 1: malformed message length" },
        { "oversized datagram", _ => new byte[70_000], "a datagram of 70000 bytes from connection 1: over the size limit" },
    };

    /// <summary>
    /// Rows are matched by log text, where ids appear in decimal: 0xBEEF is logged as 48879 and the
    /// bytes 0x77 0x77 as 30583. Rows that write (byte)id put the id in a single raw byte, so they
    /// depend on the session handing out small ids.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadToServer))]
    public void TheServerDropsABadMessageWithOneLogLineAndRunsNothing(string what, Func<uint, byte[]> build, string logged)
    {
        using var s = new Session();
        uint own = s.Players[1].GetComponent<NetworkIdentity>()!.NetId;
        // Counted after the session is up, so lines logged while connecting are skipped below.
        int lines = s.Host.Log.Lines.Count;
        s.Client(1).Transport.Send(0, 0, build(own));
        // Leaves time for delivery and also for a second, unwanted log line to appear before the
        // count is checked.
        s.H.RunFrames(3);

        var added = s.Host.Log.Lines.Skip(lines).ToList();
        Assert.True(added.Count == 1, $"{what}: expected one line, got {added.Count}: {string.Join(" | ", added)}");
        // A substring match, so a row may give just the part of the line that identifies its case.
        Assert.Contains(logged, added[0].Message);
        // Looks at the host's copy of each player, not just the addressed one, so a call that ran
        // on the wrong object would fail here too.
        foreach (var p in s.Players) Assert.Empty(p.GetComponent<TestCharacter>()!.Ran);

        s.Character(s.Client(1), 1).CmdSequence(1); // and the same connection is still served
        // The count reaches exactly 1 because the bad datagram added nothing to Ran before this
        // valid command.
        s.H.RunUntil(() => s.Character(s.Host, 1).Ran.Count == 1);
    }

    /// <summary>
    /// Same row shape as the server table, sent the other way. Field updates carry a bit mask of
    /// the fields that follow: 1UL &lt;&lt; 10 names a field the component lacks, while 3 names the
    /// first two, giving 9 for the first and a text of length 20 with one byte present. The despawn
    /// id is five groups of seven set bits, 2^35 - 1 = 34359738367, which does not fit a uint.
    /// </summary>
    public static TheoryData<string, Func<uint, byte[]>, string> BadToClient => new()
    {
        { "a command", id => Wire.Datagram(Wire.Call(Wire.Command, id, nameof(TestCharacter.CmdSequence), Wire.Int(1))), "a message of kind 1 from connection 0: not accepted by a client" },
        { "unknown field", id => Wire.Datagram(Wire.Build(w => { Wire.Header(w, Wire.Sync, id, 0); w.WriteVarUInt(1UL << 10); w.WriteByte(1); })), "a field update for \"Character\" from connection 0: unknown fields" },
        { "field value missing", id => Wire.Datagram(Wire.Build(w => { Wire.Header(w, Wire.Sync, id, 0); w.WriteVarUInt(1); })), "a field update for \"Character\" from connection 0: malformed values" },
        { "second field's text cut short", id => Wire.Datagram(Wire.Build(w => { Wire.Header(w, Wire.Sync, id, 0); w.WriteVarUInt(3); w.WriteByte(9); w.WriteByte(20); w.WriteByte(65); })), "malformed values" },
        { "unknown template", _ => Wire.Datagram(Wire.Build(w => { w.WriteByte(Wire.Spawn); w.WriteVarUInt(500); w.WriteByte(0); w.WriteUInt(12345); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(2); })), "a spawn of template 12345 from connection 0: unknown template" },
        { "component count", _ => Wire.Datagram(Wire.Build(w => { w.WriteByte(Wire.Spawn); w.WriteVarUInt(500); w.WriteByte(0); w.WriteUInt(StableHash.Of("Crate")); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(5); })), "a spawn of \"Crate\" from connection 0: component count does not match" },
        { "spawn values cut short", _ => Wire.Datagram(Wire.Build(w => { w.WriteByte(Wire.Spawn); w.WriteVarUInt(500); w.WriteByte(0); w.WriteUInt(StableHash.Of("Crate")); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(2); w.WriteVarUInt(3); w.WriteByte(1); })), "a spawn of \"Crate\" from connection 0: malformed values" },
        { "despawn of an id past 32 bits", _ => Wire.Datagram(Wire.Message(Wire.Despawn, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 1)), "a despawn message for object 34359738367 from connection 0: unknown object" },
        { "owner flags", id => Wire.Datagram(Wire.Message(Wire.Owner, (byte)id, 9)), "an owner message from connection 0: malformed" },
        { "call arguments cut short", id => Wire.Datagram(Wire.Call(Wire.Rpc, id, nameof(TestCharacter.RpcSequence), 1)), "an Rpc call RpcSequence on \"Character\" from connection 0: its arguments do not match the method" },
        { "a command's id sent as an Rpc", id => Wire.Datagram(Wire.Call(Wire.Rpc, id, nameof(TestCharacter.CmdSequence), Wire.Int(1))), "unknown call" },
    };

    [Theory]
    [MemberData(nameof(BadToClient))]
    public void AClientDropsABadMessageWithOneLogLineAndChangesNothing(string what, Func<uint, byte[]> build, string logged)
    {
        using var s = new Session();
        var c1 = s.Client(1);
        uint target = s.Players[1].GetComponent<NetworkIdentity>()!.NetId;
        // The spawn count is kept as well, because a refused spawn message must not leave a
        // half-made object behind.
        int lines = c1.Log.Lines.Count, spawned = c1.Net.Spawned.Count;
        // Connection index 1 is the first client here, since the host's own connection takes index
        // 0. The client in turn logs the server as connection 0.
        s.Host.Transport.Send(s.Connection(1).Id, 0, build(target));
        s.H.RunFrames(3);

        var added = c1.Log.Lines.Skip(lines).ToList();
        Assert.True(added.Count == 1, $"{what}: expected one line, got {added.Count}: {string.Join(" | ", added)}");
        Assert.Contains(logged, added[0].Message);
        Assert.Equal(spawned, c1.Net.Spawned.Count);
        var copy = s.Character(c1, 1);
        // These are the values of an untouched copy. They also show that an update is all or
        // nothing: the readable 9 at the start of the cut-short update must not remain once the
        // text after it fails.
        Assert.Equal((0, "", 0), (copy.MovementIndex, copy.PlayerName, copy.Ran.Count));
        Assert.Equal(100, s.Health(c1, 1).HP);
    }

    [Fact]
    public void AFloodingConnectionLosesItsExcessWithOneLineASecondThenIsClosedWhileOthersAreServed()
    {
        // At 60 frames a second the flooder's 20 calls a frame make 1,200 a second, twelve times
        // this limit, so each second of the flood goes over it.
        using var s = new Session(settings: n => { n.MaxMessagesPerSecond = 100; n.FloodSecondsBeforeDisconnect = 2; });
        var flooder = s.Character(s.Client(1), 1);
        var good = s.Character(s.Client(2), 2);
        var flooded = s.Character(s.Host, 1);
        // Collects the reason passed with each disconnect; its first entry also ends the loop
        // below.
        var refused = new List<string>();
        s.Client(1).Net.ClientDisconnected += refused.Add;
        int sentByGood = 0, frame = 0;
        s.H.RunUntil(() =>
        {
            frame++;
            // The connection becomes null once the client has been closed, and calling on through
            // it would no longer test the flood.
            if (s.Client(1).Net.ClientConnection != null)
                for (int i = 0; i < 20; i++) flooder.CmdSequence(i); // 1,200 a second
            // The number sent is also the running count, so the host must later show Seq 0, Seq 1
            // and so on up to sentByGood - 1.
            if (frame % 6 == 0) good.CmdSequence(sentByGood++);    // 10 a second
            return refused.Count > 0;
        }, maxFrames: 400);
        // Commands the good client sent in the last frames need time to arrive, or the full
        // sequence below would come up short.
        s.H.RunFrames(12);

        var expected = Enumerable.Range(0, sentByGood).Select(i => "Seq " + i);
        // Comparing the whole list proves that the flood next door cost the good client neither a
        // command nor its order.
        Assert.Equal(expected, s.Character(s.Host, 2).Ran);
        Assert.Equal(new[] { "Flooding" }, refused);
        Assert.Equal(1, s.Host.Warnings("Disconnecting connection 1: it keeps flooding"));
        int lines = s.Host.Warnings("connection 1 sends more than 100 messages a second: dropping the excess");
        Assert.InRange(lines, 2, 3); // one per flooded second
        Assert.InRange(flooded.Ran.Count, 150, 300); // up to 100 a second got through
        // The host's own connection and the second client remain out of three.
        Assert.Equal(2, s.Host.Net.Connections.Count);
        Assert.True(s.Players[1] == null); // its objects went with it
    }

    // A channel-1 field that changes every frame, or five times a second like a transform sample,
    // moved in bursts for a simulated minute; each burst ends with the value at rest.
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void AChannelOneFieldAtRestReachesEveryCopyOverALossyDelayedLink(int framesPerChange)
    {
        // The fixed seed repeats the same losses in each run. The base delay of 0.1 s is six
        // frames, so updates are still travelling when newer values are set.
        var lossy = new LinkConditions { Seed = 11, UnreliableLoss = 0.2, UnreliableDelaySeconds = 0.1, UnreliableJitterSeconds = 0.05, ReliableDelaySeconds = 0.1 };
        using var s = new Session(clients: 3, conditions: lossy);
        var server = s.Character(s.Host, 1);
        // Seeded too, so burst lengths, directions and pauses are the same from run to run.
        var rng = new Random(5);
        var position = Vector3.Zero;
        int frame = 0, rests = 0;
        var off = new List<string>();
        while (frame < 60 * 60)
        {
            // The upper bound is exclusive: a burst has 3 to 14 changes.
            int lastChange = frame, moves = rng.Next(3, 15);
            for (int m = 0; m < moves; m++)
            {
                // 5 cm a step: a copy that missed the last one is far outside the 1 cm allowed.
                position += Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)) * 0.05f;
                server.PositionSync = position;
                lastChange = frame;
                s.H.RunFrames(framesPerChange);
                frame += framesPerChange;
            }
            // Measured from the last change, not from the end of the burst loop, which has already
            // run framesPerChange frames past it. With 12 frames per change 48 remain, with 1
            // frame 59, so both cases get the same second to catch up.
            int oneSecondLater = lastChange + 60;
            s.H.RunFrames(oneSecondLater - frame);
            frame = oneSecondLater;
            rests++;
            for (int c = 1; c <= 3; c++)
            {
                float distance = Vector3.Distance(position, s.Character(s.Client(c), 1).PositionSync);
                // Failures are collected rather than asserted at once, so the final message shows
                // how many copies were off and by how far.
                if (distance > 0.01f) off.Add($"client {c} at rest {rests}: {distance * 100:0.0} cm");
            }
            // A pause of 0 to 29 frames shifts where the next burst starts, so bursts do not keep
            // a fixed rhythm against any periodic sending.
            int pause = rng.Next(0, 30);
            s.H.RunFrames(pause);
            frame += pause;
        }

        Assert.True(off.Count == 0, $"{off.Count} of {rests * 3} copies off a second after the last change: {string.Join("; ", off)}");
        // Guards the test itself: a loop that came to rest just a few times would prove little.
        Assert.InRange(rests, 20, 200);
        Assert.True(((InProcessTransport)s.Host.Transport).DroppedDatagrams > 50); // the link did lose updates
    }

    // Junk that is dropped before any message is read still counts toward the flood limit.
    public static TheoryData<string, byte[], string> MalformedFloods => new()
    {
        { "a lying length", new byte[] { 50, Wire.Command, 2 }, "malformed message length" },
        { "an endless length prefix", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, "malformed message length" },
        { "too large", new byte[70_000], "over the size limit" },
        { "an unknown kind", Wire.Datagram(Wire.Message(200)), "not accepted by a server" },
    };

    [Theory]
    [MemberData(nameof(MalformedFloods))]
    public void AFloodOfMalformedDatagramsIsCountedWithALineASecondAndTheConnectionClosed(string what, byte[] junk, string reason)
    {
        using var s = new Session(settings: n => { n.MaxMessagesPerSecond = 100; n.FloodSecondsBeforeDisconnect = 2; });
        var refused = new List<string>();
        s.Client(1).Net.ClientDisconnected += refused.Add;
        // Taken before the flood, so the counts below cover what the flood caused.
        int lines = s.Host.Log.Lines.Count;
        s.H.RunUntil(() =>
        {
            // Sends raw bytes through the transport, which the client's message layer would not
            // produce itself. It stops once the connection is gone.
            if (s.Client(1).Net.ClientConnection != null)
                for (int i = 0; i < 20; i++) s.Client(1).Transport.Send(0, 0, junk); // 1,200 a second
            return refused.Count > 0;
        }, maxFrames: 400);
        s.H.RunFrames(3);

        Assert.Equal(new[] { "Flooding" }, refused);
        var added = s.Host.Log.Lines.Skip(lines).Select(l => l.Message).ToList();
        // Counts the lines that give this row's reason; the line about the disconnection itself
        // does not contain it and stays out of the range check.
        int drops = added.Count(m => m.Contains(reason));
        Assert.True(drops is >= 2 and <= 6, $"{what}: {drops} lines: {string.Join(" | ", added)}"); // about one a second
        Assert.Equal(2, s.Host.Net.Connections.Count);
        s.Character(s.Client(2), 2).CmdSequence(1); // the others are served on
        s.H.RunUntil(() => s.Character(s.Host, 2).Ran.Count == 1);
    }

    /// <summary>
    /// Each row gives a case name, a change to the settings and the reason the client must receive.
    /// The key row changes nothing here, as the key is altered on the late client in the test.
    /// </summary>
    public static TheoryData<string, Action<NetworkSettings>, string> Refusals => new()
    {
        { "full", n => n.MaxConnections = 2, "Server is full" },
        { "wrong key", n => { }, "Wrong connection key" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AClientOverTheLimitOrWithTheWrongKeyIsRefusedWithAReason(string what, Action<NetworkSettings> settings, string reason)
    {
        // The host's own connection counts toward the limit: host plus one client already fill
        // MaxConnections = 2.
        using var h = PeerHarness.HostWithClients(1, TestTemplates.Register, settings: settings);
        var late = h.NewPeer("late");
        // Has to happen before StartClient, so that the connection attempt is made with the wrong
        // key.
        if (what == "wrong key") late.Net.Settings.ConnectionKey = "not the key";
        var reasons = new List<string>();
        late.Net.ClientDisconnected += reasons.Add;
        // Starting succeeds even though the server will refuse: the refusal arrives later through
        // ClientDisconnected.
        Assert.True(late.Net.StartClient(late.Transport, "inproc", 7777));
        h.RunUntil(() => reasons.Count > 0);

        Assert.Equal(new[] { reason }, reasons);
        // After the refusal the peer must no longer count as a client, and the host must hold the
        // two connections it had.
        Assert.False(late.Net.IsClient);
        Assert.Equal(2, h.Host!.Net.Connections.Count);
    }

    [Fact]
    public void SendingWithArgumentsThatDoNotMatchTheMethodIsRefusedLocally()
    {
        using var s = new Session(clients: 1);
        var copy = s.Character(s.Client(1), 1);
        var bad = new BadCaller();
        s.H.ExpectLog("TestCharacter.CmdSequence sent with arguments that do not match its parameters");
        // True tells the caller that the call has been dealt with, so a method body guarded by it
        // is skipped. A mismatch therefore must not return false, which would run the body
        // locally.
        Assert.True(bad.SendWrongTypes(copy)); // refused: nothing runs, nothing travels
        Assert.Equal(1, s.Client(1).Warnings("TestCharacter.CmdSequence sent with arguments that do not match its parameters"));
    }

    /// <summary>
    /// Passes a long where CmdSequence is otherwise called with an int, so the value fits but the
    /// type does not.
    /// </summary>
    private sealed class BadCaller
    {
        public bool SendWrongTypes(TestCharacter c) => c.SendSequenceAsLong(5L);
    }
}
