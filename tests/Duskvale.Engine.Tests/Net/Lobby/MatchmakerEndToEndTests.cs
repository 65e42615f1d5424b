/*
 * Runs hosting and joining against a live matchmaker service, with peers talking over UDP on the
 * loopback address. The lobby's own callbacks are handed to the matchmaker client, so creating a
 * match starts the host and joining one starts the client without the test calling StartHost or
 * StartClient for them. Because replies arrive at their own pace, each request is followed by
 * RunUntil on a visible result. The second test covers a matchmaker that cannot be reached.
 */
using System.Net;
using System.Net.Sockets;
using Duskvale.Engine.Net;
using Duskvale.Engine.Tests.Net.Matchmaking;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Engine.Tests.Net.Lobby;

/// <summary>The whole way in: the matchmaker on a local port, a host listing a private match, a client finding and joining it over UDP.</summary>
public sealed class MatchmakerEndToEndTests
{
    [Fact]
    public async Task ClientListsJoinsAPrivateMatchWithThePasswordAndConnectsOverUdp()
    {
        await using LiveMatchmaker service = await LiveMatchmaker.StartAsync();
        // Chosen up front because the same number goes into the host's lobby settings and into the
        // match listing.
        int port = FreeUdpPort();
        using var peers = new LobbyPeers(udp: true);
        // Shared by all three peers, so the direct connection at the end differs only in skipping
        // the matchmaker.
        void Online(TestLobby lobby)
        {
            lobby.MatchmakerAddress = service.Address;
            lobby.NetworkPort = port;
            lobby.JoinTokenWaitSeconds = 1f;
        }

        LobbyPeers.Peer host = peers.AddPeer("host", Online);
        host.Lobby.StartMatchMaker().CreateMatch("Night shift", 4, true, "letmein", "", "", 0, 0, port, host.Lobby.OnMatchCreate);
        peers.RunUntil(() => host.Lobby.LobbySlots[0] != null, "the host runs its match");
        Assert.True(host.Net.IsHost);
        Assert.NotNull(host.Lobby.JoinGuard);

        LobbyPeers.Peer client = peers.AddPeer("client", Online);
        MatchmakerClient matchmaker = client.Lobby.StartMatchMaker();
        matchmaker.ListMatches(0, 50, "", true, 0, 0, client.Lobby.OnMatchList);
        peers.RunUntil(() => client.Lobby.Matches != null, "the client has the list");
        MatchDescription match = Assert.Single(client.Lobby.Matches!);
        Assert.Equal(("Night shift", true, 4), (match.Name, match.IsPrivate, match.MaxSize));
        // The guard on the host must be for the listed match, or tokens issued for that listing
        // would be refused.
        Assert.Equal(host.Lobby.JoinGuard!.MatchId, match.Id);

        string? refusal = null;
        // The callback is wrapped to capture the answer and still passes it on, so the lobby
        // handles the failure as usual. The password tried is the start of the right one, so a
        // prefix comparison would be caught.
        matchmaker.JoinMatch(match.Id, "letme", "", "", 0, 0, (ok, info, joined) =>
        {
            refusal = info;
            client.Lobby.OnMatchJoined(ok, info, joined);
        });
        peers.RunUntil(() => refusal != null, "the wrong password is answered");
        Assert.StartsWith(MatchmakerErrorCodes.WrongPassword, refusal);
        // A refused join must leave the client without any connection attempt running.
        Assert.False(client.Net.IsActive);

        matchmaker.JoinMatch(match.Id, "letmein", "", "", 0, 0, client.Lobby.OnMatchJoined);
        peers.RunUntil(() => client.Net.LocalPlayer != null, "the client is in the lobby over UDP");
        // The address and port of the started client are those of the host's listing on this
        // machine.
        Assert.Equal(("127.0.0.1", port), (client.Lobby.NetworkAddress, client.Lobby.NetworkPort));
        Assert.Equal(1, client.OwnLobbyPlayer!.Slot);
        Assert.Equal(2, host.Lobby.LobbySlots.Count(s => s != null));

        // Skipping the matchmaker does not skip the password: a direct connection has no token.
        LobbyPeers.Peer intruder = peers.AddPeer("intruder", lobby => { Online(lobby); lobby.NetworkAddress = "127.0.0.1"; });
        Assert.True(intruder.Lobby.StartClient());
        peers.RunUntil(() => intruder.Lobby.ClientDisconnects.Count > 0, "the direct connection is dropped");
        Assert.Equal("No join token", intruder.Lobby.ClientDisconnects[0]);
        Assert.Null(intruder.Net.LocalPlayer);
        Assert.Equal(2, host.Lobby.LobbySlots.Count(s => s != null));

        // Leaving a joined match drops that link, and the host frees the slot.
        client.Lobby.StopClient();
        // Asserted with no step after StopClient, so the drop has to be reported within that call.
        // The host learns of it later, hence the wait for slot 1.
        Assert.Equal((true, ""), Assert.Single(client.Lobby.DroppedConnections));
        peers.RunUntil(() => host.Lobby.LobbySlots[1] == null, "the host frees the slot");
    }

    [Fact]
    public void FailedCreateStartsNothing()
    {
        using var peers = new LobbyPeers(udp: true);
        LobbyPeers.Peer host = peers.AddPeer("host", lobby => lobby.MatchmakerAddress = "http://127.0.0.1:1");
        // Registered before the request, because the harness does not otherwise let error lines
        // pass.
        peers.ExpectLog("Creating the match failed: Couldn't reach the matchmaker");
        host.Lobby.StartMatchMaker().CreateMatch("never", 4, true, "", "", "", 0, 0, 7777, host.Lobby.OnMatchCreate);
        peers.RunUntil(() => host.Log.Count(LogLevel.Error) > 0, "the failure is logged");
        Assert.StartsWith("Creating the match failed: Couldn't reach the matchmaker", host.Log.Lines.First(l => l.Level == LogLevel.Error).Message);
        // With no match there must be neither a running host nor a guard left behind.
        Assert.False(host.Net.IsActive);
        Assert.Null(host.Lobby.JoinGuard);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The probe is closed on return, which
    /// releases the port for the host to bind.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
