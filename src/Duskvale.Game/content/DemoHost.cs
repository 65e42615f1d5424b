using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>How a demo scene hosts itself: one world on an in-process transport that nobody else joins.</summary>
internal static class DemoHost
{
    /// <summary>The world's network system, hosting on its own unless it already runs; none unless this world is the server.</summary>
    public static NetworkSystem? Start(World world, int port)
    {
        var net = world.GetOrAddSystem<NetworkSystem>();
        if (!net.IsActive && !net.StartHost(new InProcessTransport(new InProcessNetwork()), port)) return null;
        return net.IsServer ? net : null;
    }

    /// <summary>The fight is on from the start; with a player id, the local player plays the character that carries it.</summary>
    public static void BeginFight(World world, int? playerId = null)
    {
        if (world.Registry.GameManager is not { } game) return;
        game.IsBattleStart = true;
        if (playerId is int id) game.PlayerNetID = id;
    }

    /// <summary>Makes <paramref name="body"/> the host's own player object; false when there is no local connection or it is refused.</summary>
    public static bool AddLocalPlayer(NetworkSystem net, GameObject body)
    {
        foreach (var c in net.Connections)
            if (c.IsLocal) return net.AddPlayer(c, body);
        return false;
    }
}
