using Duskvale.Engine.Net;

namespace Duskvale.Game.Core;

/// <summary>The network settings every peer of this game shares; a peer with others cannot join.</summary>
public static class GameNetworkSettings
{
    /// <summary>The connection key of the game's peers (it also goes into each connection's keys).</summary>
    public const string ConnectionKey = "Duskvale";

    /// <summary>Gives a world's network the game's shared settings.</summary>
    public static void ApplyTo(NetworkSettings settings) => settings.ConnectionKey = ConnectionKey;
}
