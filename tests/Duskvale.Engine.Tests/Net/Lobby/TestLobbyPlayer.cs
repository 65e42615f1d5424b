/*
 * Counts enter and exit callbacks and appends each ready state in call order, so a test can
 * compare exactly what the client was told.
 */
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net.Lobby;

/// <summary>A lobby player that records what its client saw.</summary>
public sealed class TestLobbyPlayer : LobbyPlayer
{
    [NotCloned] public int Entered;
    [NotCloned] public int Exited;
    public List<bool> ReadyStates = new();

    public override void OnClientEnterLobby() => Entered++;
    public override void OnClientExitLobby() => Exited++;
    public override void OnClientReady(bool readyState) => ReadyStates.Add(readyState);
}
