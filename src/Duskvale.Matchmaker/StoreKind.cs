namespace Duskvale.Matchmaker;

/// <summary>Where the match list lives.</summary>
public enum StoreKind
{
    /// <summary>In this process; lost on restart.</summary>
    Memory,

    /// <summary>A local SQLite file; survives restarts of one instance.</summary>
    Sqlite,

    /// <summary>A Redis server; several instances share one list.</summary>
    Redis,
}
