using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>
/// The in-process link times delivery on one clock for all worlds, so a world made (or run)
/// earlier or later than the others sees the configured delay, not the gap between their clocks.
/// </summary>
public class InProcessClockTests
{
    private const double Delay = 0.1; // six frames at 60 a second

    [Theory]
    [InlineData(0, 0)]
    [InlineData(300, 0)]   // the host ran five seconds before the client world existed
    [InlineData(0, 300)]   // the client world ran five seconds before it started its client
    [InlineData(120, 450)]
    public void MessagesTakeTheLinkDelayWhateverEachWorldsClockSays(int hostFramesBefore, int clientFramesBefore)
    {
        var conditions = new LinkConditions { ReliableDelaySeconds = Delay };
        using var h = new PeerHarness();
        var host = h.StartHost(conditions);
        host.World.RunFrames(hostFramesBefore, PeerHarness.Frame);
        var client = h.NewPeer("client", conditions);
        client.World.RunFrames(clientFramesBefore, PeerHarness.Frame);
        Assert.True(client.Net.StartClient(client.Transport, "inproc", 7777));

        int connectFrames = h.RunUntil(() => client.Net.ClientConnection != null && host.Net.Connections.Count == 2, maxFrames: 60);
        Assert.InRange(connectFrames, 1, 5); // the handshake itself carries no delay

        var toClient = new List<int>();
        var toServer = new List<int>();
        int frame = 0;
        client.Net.RegisterClientHandler(60, (_, _) => toClient.Add(frame));
        host.Net.RegisterServerHandler(61, (_, _) => toServer.Add(frame));
        host.Net.SendToClient(host.Net.Connections[1], 60);
        client.Net.SendToServer(61);
        for (; frame < 60 && (toClient.Count == 0 || toServer.Count == 0); frame++) h.RunFrames(1);

        // Sent this frame, flushed at its end: delivered once 0.1 s has passed, give or take a frame.
        Assert.Single(toClient);
        Assert.Single(toServer);
        Assert.InRange(toClient[0], 5, 7);
        Assert.InRange(toServer[0], 5, 7);
    }
}
