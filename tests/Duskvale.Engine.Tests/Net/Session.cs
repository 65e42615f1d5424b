/*
 * Sets up the common start of the network tests: a running host, connected clients and one spawned
 * character for each connection. The constructor returns only once every client holds a copy of
 * every player, so Character and Health can look up any player on any peer at once.
 */
using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>A host and clients, each connection with a spawned player character.</summary>
public sealed class Session : IDisposable
{
    public PeerHarness H { get; }
    public List<GameObject> Players { get; } = new();

    public Session(int clients = 2, LinkConditions? conditions = null, Action<NetworkSettings>? settings = null, bool dedicated = false)
    {
        H = PeerHarness.HostWithClients(clients, TestTemplates.Register, conditions, settings, dedicated);
        var net = H.Host!.Net;
        for (int i = 0; i < net.Connections.Count; i++)
        {
            // Player i belongs to connection i and stands at x = i, so one index serves for both
            // lists.
            var go = H.Host.World.Instantiate(TestTemplates.Character, new Vector3(i, 0, 0), Quaternion.Identity, null);
            go.Name = "Player" + i;
            Assert.True(net.AddPlayer(net.Connections[i], go));
            Players.Add(go);
        }
        H.RunUntil(() => H.Clients.TrueForAll(c => Players.TrueForAll(p => TestTemplates.Has(c, p))));
    }

    public Peer Host => H.Host!;
    /// <summary>
    /// The host takes number 0, so client 1 is Clients[0] but Connection(1) and Players[1].
    /// </summary>
    public Peer Client(int i) => H.Clients[i - 1];
    public NetworkConnection Connection(int i) => Host.Net.Connections[i];

    /// <summary>Player <paramref name="player"/>'s character as <paramref name="peer"/> sees it.</summary>
    public TestCharacter Character(Peer peer, int player) =>
        ReferenceEquals(peer, Host) ? Players[player].GetComponent<TestCharacter>()! : TestTemplates.CopyOn<TestCharacter>(peer, Players[player]);

    public TestHealth Health(Peer peer, int player) =>
        ReferenceEquals(peer, Host) ? Players[player].GetComponent<TestHealth>()! : TestTemplates.CopyOn<TestHealth>(peer, Players[player]);

    public void Dispose() => H.Dispose();
}
