namespace Duskvale.Engine.Net;

public partial class LobbyManager
{
    /// <summary>
    /// Host: answers LAN discovery with this session: match name, connections, match size, whether a
    /// join token (a matchmaker's token or the host's password) is needed, and the game port. Uses the world's
    /// <see cref="LanDiscovery"/>, adding one with its defaults when there is none.
    /// </summary>
    public bool StartLanAnswering()
    {
        LanDiscovery discovery = World!.GetOrAddSystem<LanDiscovery>();
        return discovery.StartAnswering(() => new LanHostInfo(
            "",
            Network.ServerPort != 0 ? Network.ServerPort : NetworkPort,
            MatchName,
            Network.Connections.Count,
            MatchSize,
            // The host's own rule: a matchmaker's token or a password of the host.
            RequiresJoinToken));
    }

    public void StopLanAnswering() => World?.GetSystem<LanDiscovery>()?.StopAnswering();
}
