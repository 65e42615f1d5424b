namespace Duskvale.Engine.Net;

public partial class LobbyManager
{
    /// <summary>The internet matchmaker client while it is started; null otherwise.</summary>
    public MatchmakerClient? MatchMaker { get; private set; }

    /// <summary>The last match list received.</summary>
    public List<Duskvale.Matchmaking.Protocol.MatchDescription>? Matches { get; set; }

    /// <summary>Starts the matchmaker client at <see cref="MatchmakerAddress"/>; its keep-alives report this host's player count.</summary>
    public MatchmakerClient StartMatchMaker()
    {
        if (MatchMaker == null)
        {
            MatchMaker = World!.GetSystem<MatchmakerClient>() ?? World.AddSystem(new MatchmakerClient());
            MatchMaker.HostedMatchLost += HandleHostedMatchLost;
        }
        MatchMaker.Address = MatchmakerAddress;
        MatchMaker.CurrentSize = () => Math.Max(1, Network.Connections.Count);
        return MatchMaker;
    }

    /// <summary>Stops the matchmaker client: pending answers are dropped and the hosted match is no longer kept alive.</summary>
    public void StopMatchMaker()
    {
        if (MatchMaker == null) return;
        MatchMaker.HostedMatchLost -= HandleHostedMatchLost;
        MatchMaker.Stop();
        MatchMaker = null;
    }

    private void HandleHostedMatchLost(string reason) => OnDropConnection(false, reason);
}
