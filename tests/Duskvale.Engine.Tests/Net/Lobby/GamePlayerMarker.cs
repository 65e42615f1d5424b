using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net.Lobby;

/// <summary>Marks the game player object of the lobby tests.</summary>
public sealed class GamePlayerMarker : NetBehaviour
{
}
