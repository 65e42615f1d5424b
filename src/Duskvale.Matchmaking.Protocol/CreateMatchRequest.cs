namespace Duskvale.Matchmaking.Protocol;

/// <summary>Body of a create request: the host announces a match.</summary>
public sealed class CreateMatchRequest
{
    public string Name { get; set; } = "";

    /// <summary>Maximum players, the host included.</summary>
    public int Size { get; set; }

    /// <summary>Listed publicly; an unlisted match is joined only by its id.</summary>
    public bool Advertise { get; set; } = true;

    /// <summary>Empty: anyone may join.</summary>
    public string? Password { get; set; }

    /// <summary>Address clients reach the host on; empty: the address the request came from.</summary>
    public string? PublicAddress { get; set; }

    /// <summary>Address on the host's own network, for clients behind the same router.</summary>
    public string? PrivateAddress { get; set; }

    /// <summary>The host's game port.</summary>
    public int Port { get; set; } = 7777;

    public int Skill { get; set; }
    public int Domain { get; set; }
}
