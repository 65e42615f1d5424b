namespace Duskvale.Engine.Net;

/// <summary>The three kinds of remote method, told apart by their name's prefix.</summary>
public enum CallKind : byte
{
    /// <summary>"Cmd…": the owning client to the server's copy.</summary>
    Command,
    /// <summary>"Rpc…": the server to every client, the host's own included.</summary>
    Rpc,
    /// <summary>"Target…": the server to one connection.</summary>
    Target,
}
