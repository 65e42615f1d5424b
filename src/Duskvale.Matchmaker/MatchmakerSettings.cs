namespace Duskvale.Matchmaker;

/// <summary>The service's settings, bound from the "Matchmaker" configuration section (the command line fills it).</summary>
public sealed class MatchmakerSettings
{
    public const string Section = "Matchmaker";

    public StoreKind Store { get; set; } = StoreKind.Memory;
    public string SqlitePath { get; set; } = "matchmaker.db";
    public string Redis { get; set; } = "127.0.0.1:6379";

    /// <summary>Prefix of every Redis key, so several lists can share one server.</summary>
    public string RedisKeyPrefix { get; set; } = "duskvale:matchmaker:";

    /// <summary>A match whose host sent no keep-alive for this long is removed.</summary>
    public int KeepAliveTimeoutSeconds { get; set; } = 30;

    public int JoinTokenLifetimeSeconds { get; set; } = 30;

    /// <summary>Requests one address may make per window; 0 turns the limit off.</summary>
    public int RateLimitPermits { get; set; } = 120;

    public int RateLimitWindowSeconds { get; set; } = 60;

    public int PasswordIterations { get; set; } = Matches.PasswordHasher.DefaultIterations;

    /// <summary>How often expired matches are swept out of the store.</summary>
    public int SweepIntervalSeconds { get; set; } = 5;
}
