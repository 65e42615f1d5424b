namespace Duskvale.Game.Core;

/// <summary>How a session starts.</summary>
public enum KorvoGameType
{
    Connect = 0,
    HostOnline = 1,
    HostLan = 2,
    Single = 3,
}
