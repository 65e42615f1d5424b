/*
 * Checks who a guarded host admits. GuardedHost starts a host and then installs a JoinTokenGuard,
 * and each test adds peers that show a chosen token and steps the world until they are either
 * dropped or given a player. Two further tests cover a host with no guard and a client that
 * receives a broken scene message. Outcomes are read from the client's disconnect reason, the
 * host's occupied slots and the log lines.
 */
using Duskvale.Engine.Net;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Engine.Tests.Net.Lobby;

/// <summary>A host of a matchmaker match lets in only clients with a join token for that match.</summary>
public sealed class JoinTokenAdmissionTests
{
    private const ulong MatchId = 0xABCD_0000_1234_5678;
    /// <summary>
    /// Shared by the guard and by the rows of Refused, so a row fails for the one thing it changes
    /// and not for a different secret.
    /// </summary>
    private static readonly byte[] Secret = JoinToken.NewSecret();

    /// <summary>
    /// The guard goes in after HostWithClients has started the host, so the host's own connection
    /// takes slot 0 without a token and only peers added later meet the guard.
    /// </summary>
    private static LobbyPeers GuardedHost()
    {
        LobbyPeers peers = LobbyPeers.HostWithClients(0, lobby => lobby.JoinTokenWaitSeconds = 0.5f);
        peers.Host.Lobby.JoinGuard = new JoinTokenGuard(MatchId, Secret);
        return peers;
    }

    /// <summary>
    /// Tokens are built by functions so that their expiry is counted from the moment the test runs.
    /// Each issued token differs from a valid one in a single respect: secret, match id or expiry.
    /// </summary>
    public static TheoryData<string, Func<string?>, string> Refused() => new()
    {
        { "no token", () => null, "No join token" },
        { "another match's secret", () => JoinToken.Issue(JoinToken.NewSecret(), MatchId, DateTimeOffset.UtcNow.AddMinutes(1)), "Join token refused" },
        { "another match", () => JoinToken.Issue(Secret, MatchId + 1, DateTimeOffset.UtcNow.AddMinutes(1)), "Join token refused" },
        { "expired", () => JoinToken.Issue(Secret, MatchId, DateTimeOffset.UtcNow.AddMinutes(-1)), "Join token refused" },
        { "not a token", () => "let me in", "Join token refused" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void ClientWithoutAValidTokenIsDroppedAndGetsNoPlayer(string what, Func<string?> token, string reason)
    {
        using LobbyPeers peers = GuardedHost();
        LobbyPeers.Peer client = peers.AddPeer("client");
        client.Lobby.JoinTokenToShow = token();
        // A client that skips the lobby's order and says ready at once still sees nothing of the game.
        client.Net.ClientConnected += _ => client.Net.SendReady();
        // Keeps the highest count over all frames, because a final look after the drop would miss
        // objects that had been spawned and cleared again.
        int seen = 0;
        Assert.True(client.Lobby.StartClient());
        peers.RunUntil(() =>
        {
            seen = Math.Max(seen, client.Net.Spawned.Count);
            return client.Lobby.ClientDisconnects.Count > 0;
        }, $"{what}: the client is dropped");
        Assert.Equal(reason, client.Lobby.ClientDisconnects[0]);
        Assert.Null(client.Net.LocalPlayer);
        Assert.Equal(0, seen);
        // The one filled slot is the host's own.
        Assert.Equal(1, peers.Host.Lobby.LobbySlots.Count(s => s != null));
        Assert.Contains(peers.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Refused connection"));
    }

    [Fact]
    public void ValidTokenLetsInOnce()
    {
        using LobbyPeers peers = GuardedHost();
        string token = JoinToken.Issue(Secret, MatchId, DateTimeOffset.UtcNow.AddMinutes(1));
        LobbyPeers.Peer first = peers.AddPeer("first");
        first.Lobby.JoinTokenToShow = token;
        peers.Connect(first);
        // Slot 0 is the host's, so the first admitted client gets 1.
        Assert.Equal(1, first.OwnLobbyPlayer!.Slot);

        // The token still has most of its minute left, so the refusal comes from its reuse and not
        // from expiry.
        LobbyPeers.Peer copycat = peers.AddPeer("copycat");
        copycat.Lobby.JoinTokenToShow = token;
        Assert.True(copycat.Lobby.StartClient());
        peers.RunUntil(() => copycat.Lobby.ClientDisconnects.Count > 0, "the second use is refused");
        Assert.Equal("Join token refused", copycat.Lobby.ClientDisconnects[0]);
        // The client hears the same general reason as for any bad token; only the host's log tells
        // reuse apart.
        Assert.Contains(peers.Host.Log.Lines, l => l.Message.EndsWith("join token Reused"));
        Assert.Equal(2, peers.Host.Lobby.LobbySlots.Count(s => s != null));
    }

    [Fact]
    public void HostWithoutAMatchNeedsNoToken()
    {
        using LobbyPeers peers = LobbyPeers.HostWithClients(1);
        Assert.NotNull(peers.Peers[1].OwnLobbyPlayer);
        Assert.DoesNotContain(peers.Host.Log.Lines, l => l.Message.StartsWith("Refused"));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 5, 0, (byte)'l' })]
    public void MalformedSceneSwitchIsLoggedAndIgnored(byte[] payload)
    {
        using LobbyPeers peers = LobbyPeers.HostWithClients(1);
        LobbyPeers.Peer client = peers.Peers[1];
        // Connection 0 is the host's own, so index 1 is the client.
        peers.Host.Net.SendToClient(peers.Host.Net.Connections[1], LobbyMessageIds.ChangeScene, payload);
        peers.Step(3);
        Assert.Contains(client.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Ignored a malformed scene switch from the server");
        // The client must stay in its scene and stay connected: a bad payload costs the message,
        // not the link.
        Assert.Equal(LobbyPeers.LobbySceneName, client.Scene);
        Assert.True(client.Net.IsClient);
    }
}
