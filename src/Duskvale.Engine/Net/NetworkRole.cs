namespace Duskvale.Engine.Net;

/// <summary>What a world's network currently is.</summary>
public enum NetworkRole
{
    Offline,
    Server,
    Client,
    /// <summary>A server with its own local client.</summary>
    Host,
}
