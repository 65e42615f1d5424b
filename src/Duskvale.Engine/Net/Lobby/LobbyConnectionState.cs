namespace Duskvale.Engine.Net;

/// <summary>What the lobby manager knows of one connection on the server.</summary>
internal sealed class LobbyConnectionState
{
    /// <summary>Let in: it needed no join token, or showed a valid one.</summary>
    public bool Admitted;

    /// <summary>Unscaled world time by which a join token must have arrived.</summary>
    public double TokenDeadline;

    public readonly List<LobbyPlayer> LobbyPlayers = new();
}
