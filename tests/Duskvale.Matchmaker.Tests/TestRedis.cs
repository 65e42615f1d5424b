namespace Duskvale.Matchmaker.Tests;

/// <summary>The Redis server the run provides through DUSKVALE_TEST_REDIS (host:port), if any.</summary>
public static class TestRedis
{
    public const string Variable = "DUSKVALE_TEST_REDIS";

    public static string? Configuration => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static string SkipReason => $"no Redis server given: set {Variable}=127.0.0.1:<port> (.ci/run starts one)";
}
