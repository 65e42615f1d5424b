namespace Duskvale.Matchmaking.Protocol;

/// <summary>Body of a keep-alive: the host also reports how many players it has.</summary>
public sealed class KeepAliveRequest
{
    /// <summary>Players on the host now, the host included; absent keeps the last value.</summary>
    public int? CurrentSize { get; set; }
}
