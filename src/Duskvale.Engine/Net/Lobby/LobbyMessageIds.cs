namespace Duskvale.Engine.Net;

/// <summary>Custom message ids of the lobby manager (the game's own messages use other ids).</summary>
public static class LobbyMessageIds
{
    /// <summary>Server to client: load this scene (payload: its name), then say ready.</summary>
    public const ushort ChangeScene = 40;

    /// <summary>Client to server: the join token the matchmaker gave this client (payload: the token).</summary>
    public const ushort JoinToken = 41;
}
