/*
 * Fuzzes a host and one of its clients in both directions with damaged datagrams from a fixed
 * seed, then checks that the other players' objects are unchanged and that no exception was
 * logged. The single test snapshots those objects with State, pushes the output of Garbage
 * straight through the transports for 100 rounds, and compares new snapshots with the old ones.
 * Valid calls at the end show that both peers still handle messages.
 */
using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

public class RobustnessTests
{
    /// <summary>
    /// The tuple compares field by field. Ran is reduced to its count because the list itself would
    /// be the same live object in both snapshots and so would look unchanged.
    /// </summary>
    private static (byte, string, Vector3, byte, int, GameObject?, Vector3, int, int) State(TestCharacter c)
    {
        var h = c.GetComponent<TestHealth>()!;
        return (c.MovementIndex, c.PlayerName, c.PositionSync, h.HP, h.Team, h.Target, c.Transform.Position, c.Ran.Count, c.TransformSamples);
    }

    /// <summary>Random bytes, or a valid message with a few bytes flipped, cut short or extended.</summary>
    private static byte[] Garbage(Random rng, byte[][] valid, int protectedPrefix)
    {
        // About one draw in three is pure noise of 0 to 63 bytes, returned without the framing
        // that Wire.Datagram adds.
        if (rng.Next(3) == 0)
        {
            var noise = new byte[rng.Next(0, 64)];
            rng.NextBytes(noise);
            return noise;
        }
        // The valid messages are reused in every round, so the damage goes to a clone; otherwise
        // it would pile up in them.
        var message = (byte[])valid[rng.Next(valid.Length)].Clone();
        switch (rng.Next(4))
        {
            case 0:
                // Overwrites 1 to 3 bytes from index protectedPrefix on. A message no longer than
                // the prefix has no byte to overwrite and stays as it is.
                for (int i = 0, n = rng.Next(1, 4); i < n && message.Length > protectedPrefix; i++)
                    message[rng.Next(protectedPrefix, message.Length)] = (byte)rng.Next(256);
                break;
            case 1:
                // The upper bound is exclusive, so the result is shorter than the message. A cut
                // to 0 or 1 bytes loses part of the header but cannot point it at another object.
                message = message[..rng.Next(0, message.Length)];
                break;
            case 2:
                var extra = new byte[rng.Next(1, 40)];
                rng.NextBytes(extra);
                message = message.Concat(extra).ToArray();
                break;
            default:
                if (message.Length > protectedPrefix) message[rng.Next(protectedPrefix, message.Length)] = 0xFF;
                break;
        }
        var datagram = Wire.Datagram(message);
        if (rng.Next(8) == 0) datagram[0] = (byte)rng.Next(256); // a lying length prefix
        return datagram;
    }

    [Fact]
    public void SeededGarbageNeverEscapesChangesOnlyItsTargetAndServiceGoesOn()
    {
        // Each side sends 30 datagrams a frame, so the cap is lifted to let them reach the message
        // handling.
        using var s = new Session(settings: n => n.MaxMessagesPerSecond = int.MaxValue);
        var rng = new Random(20261223);
        var c1 = s.Client(1);
        uint target = s.Players[1].GetComponent<NetworkIdentity>()!.NetId;
        s.Character(s.Host, 0).PlayerName = "Zed";
        s.Health(s.Host, 2).Target = s.Players[0];
        // The name and target set above must reach the clients before the snapshots, or their late
        // arrival would look like damage.
        s.H.RunFrames(3);
        var serverBystanders = new[] { State(s.Character(s.Host, 0)), State(s.Character(s.Host, 2)) };
        var clientBystanders = new[] { State(s.Character(c1, 0)), State(s.Character(c1, 2)) };
        int spawnedOnClient = c1.Net.Spawned.Count;

        // Commands on the client's own object (its target), and the calls and updates a server sends.
        var toServer = new[]
        {
            Wire.Call(Wire.Command, target, nameof(TestCharacter.CmdChangeState), 3),
            Wire.Call(Wire.Command, target, nameof(TestCharacter.CmdSequence), Wire.Int(5)),
            Wire.Call(Wire.Command, target, nameof(TestCharacter.CmdName), 4, 65, 66, 67),
            Wire.Call(Wire.Command, target, nameof(TestCharacter.CmdUpdateTransform), new byte[16]),
            Wire.Message(Wire.Custom, 50, 0, 1, 2),
            Wire.Message(Wire.Ready),
        };
        var toClient = new[]
        {
            Wire.Call(Wire.Rpc, target, nameof(TestCharacter.RpcChangeState), 3),
            Wire.Call(Wire.Rpc, target, nameof(TestCharacter.RpcUpdateTransform), new byte[16]),
            Wire.Call(Wire.Target, target, nameof(TestCharacter.TargetReceiveItem), 3, 65, 66, 1, 0, 0, 0),
            Wire.Build(w => { Wire.Header(w, Wire.Sync, target, 0); w.WriteVarUInt(3); w.WriteByte(2); w.WriteString("Q"); }),
            Wire.Build(w => { Wire.Header(w, Wire.Sync, target, 1); w.WriteVarUInt(7); w.WriteByte(1); w.WriteInt(4); w.WriteVarUInt(target); }),
            Wire.Message(Wire.Owner, (byte)target, 3),
        };
        const int header = 2; // kind and network id stay: garbage aims at its target, not at bystanders
        // 100 rounds of 30 make 3000 datagrams each way, the volume behind the limits of 1000
        // drops and 200 log lines below.
        for (int round = 0; round < 100; round++)
        {
            for (int i = 0; i < 30; i++)
            {
                c1.Transport.Send(0, rng.Next(2), Garbage(rng, toServer, header));
                s.Host.Transport.Send(s.Connection(1).Id, rng.Next(2), Garbage(rng, toClient, header));
            }
            s.H.RunFrames(1);
        }
        s.H.RunFrames(5);

        foreach (var peer in new[] { s.Host, c1 })
            Assert.DoesNotContain(peer.Log.Lines, l => l.Message.Contains("Exception"));
        // Most of it was refused and counted, with a line a second per reason rather than one each.
        Assert.True(s.Connection(1).DroppedMessages > 1000 && c1.Net.ClientConnection!.DroppedMessages > 1000,
            $"dropped {s.Connection(1).DroppedMessages} on the server, {c1.Net.ClientConnection!.DroppedMessages} on the client");
        Assert.True(c1.Log.Lines.Count < 200 && s.Host.Log.Lines.Count < 200, $"{c1.Log.Lines.Count} and {s.Host.Log.Lines.Count} lines");
        Assert.Equal(serverBystanders, new[] { State(s.Character(s.Host, 0)), State(s.Character(s.Host, 2)) });
        Assert.Equal(clientBystanders, new[] { State(s.Character(c1, 0)), State(s.Character(c1, 2)) });
        Assert.Equal(spawnedOnClient, c1.Net.Spawned.Count);

        // Both peers still serve: a good client's command, and a call to the fuzzed client.
        s.Character(s.Client(2), 2).CmdChangeState(9);
        // Client 2's call is sent as a command, the host records "Cmd 9" and answers with
        // RpcChangeState, and client 1's copy records "Rpc 9".
        s.H.RunUntil(() => s.Character(s.Host, 2).Ran.Contains("Cmd 9") && s.Character(c1, 2).Ran.Contains("Rpc 9"));
        s.Character(s.Host, 0).TargetReceiveItem(s.Connection(1), "QK3", 2);
        s.H.RunUntil(() => s.Character(c1, 0).Ran.Contains("Target QK3 2"));
    }
}
