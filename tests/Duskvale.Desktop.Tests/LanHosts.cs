namespace Duskvale.Desktop.Tests;

/// <summary>Tests that start a LAN host run one after another: each host listens on the discovery port.</summary>
[CollectionDefinition(Name)]
public sealed class LanHosts
{
    public const string Name = "LAN hosts";
}
