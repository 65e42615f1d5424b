namespace Duskvale.Engine.Net;

/// <summary>A host on the local network as its discovery answer describes it.</summary>
public sealed record LanHostInfo(string Address, int Port, string MatchName, int PlayerCount, int MatchSize, bool NeedsPassword)
{
    public override string ToString() => $"{MatchName} {PlayerCount}/{MatchSize} at {Address}:{Port}{(NeedsPassword ? " (password)" : "")}";
}
