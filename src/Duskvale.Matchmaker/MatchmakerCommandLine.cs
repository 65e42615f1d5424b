/*
 * Turns process arguments into a running server. Run splits them in two: "--Key=Value" arguments
 * that name no option here go to the host untouched, and the rest are parsed by
 * System.CommandLine. When parsing and validation succeed, ToHostArgs translates the parsed
 * options into configuration arguments, and MatchmakerApp builds and runs the host from them. The
 * static option objects both define the syntax and serve as keys for reading the parsed values.
 */
using System.CommandLine;
using System.Globalization;

namespace Duskvale.Matchmaker;

/// <summary>
/// The command line. Its options become ASP.NET configuration values; any other "--Key=Value"
/// argument passes through to ASP.NET unchanged (the test host uses that to hand over its settings).
/// </summary>
public static class MatchmakerCommandLine
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    private static readonly Option<string> Urls = new("--urls") { Description = "Addresses to listen on, separated by ';' (default " + DefaultUrls + ")" };
    private static readonly Option<int?> Port = new("--port") { Description = "Listen on http://127.0.0.1:<port>" };
    private static readonly Option<string> Store = new("--store") { Description = "Match store: memory, sqlite (survives restarts) or redis (shared by several instances); default memory" };
    private static readonly Option<string> Redis = new("--redis") { Description = "Redis connection, e.g. 127.0.0.1:6379" };
    private static readonly Option<string> RedisPrefix = new("--redis-prefix") { Description = "Prefix of the Redis keys (default duskvale:matchmaker:)" };
    private static readonly Option<string> SqlitePath = new("--sqlite-path") { Description = "SQLite file of the sqlite store (default matchmaker.db)" };
    private static readonly Option<int?> KeepAliveTimeout = new("--keepalive-timeout") { Description = "Seconds without keep-alive after which a match is removed (default 30)" };
    private static readonly Option<int?> JoinTokenLifetime = new("--join-token-lifetime") { Description = "Seconds a join token stays valid (default 30)" };
    private static readonly Option<int?> RateLimit = new("--rate-limit") { Description = "Requests per minute one address may make; 0 turns the limit off (default 120)" };

    /// <summary>
    /// Drives both registration and the pass-through test. An option left out would go to the host
    /// when written with "=" and be a parse error otherwise.
    /// </summary>
    private static readonly Option[] All = { Urls, Port, Store, Redis, RedisPrefix, SqlitePath, KeepAliveTimeout, JoinTokenLifetime, RateLimit };

    public static int Run(string[] args)
    {
        var passThrough = new List<string>();
        var own = new List<string>();
        foreach (string arg in args)
            (IsPassThrough(arg) ? passThrough : own).Add(arg);

        var root = new RootCommand("Duskvale matchmaker: the internet match list (create, list, join, keep-alive, destroy).");
        foreach (Option option in All) root.Options.Add(option);
        Store.AcceptOnlyFromAmong("memory", "sqlite", "redis");
        // An error added here keeps the action from running, so no host is built from a bad
        // combination or port.
        root.Validators.Add(result =>
        {
            if (result.GetResult(Urls) != null && result.GetResult(Port) != null) result.AddError("use --urls or --port, not both");
            if (result.GetValue(Port) is int p && (p < 1 || p > 65535)) result.AddError("--port must be between 1 and 65535");
        });
        // Runs during Invoke and blocks until the host shuts down.
        root.SetAction(parsed =>
        {
            MatchmakerApp.Build(ToHostArgs(parsed, passThrough)).Run();
            return 0;
        });
        // With the default handler off, an exception from building or running the host leaves Run
        // instead of being turned into an exit code.
        return root.Parse(own.ToArray()).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// "--Matchmaker:Store=redis" passes through, while "--port=80" is one of ours. "--port", its
    /// separate value "80" and "--help" have no "=", so they stay with the parser. "--=x" is not
    /// passed through either, since its name is empty.
    /// </summary>
    private static bool IsPassThrough(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return false;
        int eq = arg.IndexOf('=');
        if (eq <= 2) return false;
        string name = arg[..eq];
        foreach (Option option in All)
            if (option.Name == name) return false;
        return true;
    }

    private static string[] ToHostArgs(ParseResult parsed, List<string> passThrough)
    {
        // The options are appended after the passed-through arguments because the last value of a
        // repeated configuration key wins: "--store sqlite" beats "--Matchmaker:Store=redis".
        var args = new List<string>(passThrough);
        // Null means the option was not given; adding nothing leaves the value to other
        // configuration sources or the settings' default.
        void Set(string key, string? value)
        {
            if (value != null) args.Add($"--{key}={value}");
        }
        string? urls = parsed.GetValue(Port) is int port ? $"http://127.0.0.1:{port}" : parsed.GetValue(Urls);
        // Host arguments outrank environment variables, so the default is added only when neither
        // place checked by HasUrls names an address.
        if (urls == null && !HasUrls(passThrough)) urls = DefaultUrls;
        Set("urls", urls);
        Set("Matchmaker:Store", parsed.GetValue(Store));
        Set("Matchmaker:Redis", parsed.GetValue(Redis));
        Set("Matchmaker:RedisKeyPrefix", parsed.GetValue(RedisPrefix));
        Set("Matchmaker:SqlitePath", parsed.GetValue(SqlitePath));
        Set("Matchmaker:KeepAliveTimeoutSeconds", Text(parsed.GetValue(KeepAliveTimeout)));
        Set("Matchmaker:JoinTokenLifetimeSeconds", Text(parsed.GetValue(JoinTokenLifetime)));
        // The option counts requests per minute, so it pins the window to 60 s as well. Without it
        // a configured window stands.
        if (parsed.GetValue(RateLimit) is int permits)
        {
            Set("Matchmaker:RateLimitPermits", Text(permits));
            Set("Matchmaker:RateLimitWindowSeconds", "60");
        }
        return args.ToArray();
    }

    private static bool HasUrls(List<string> passThrough)
    {
        if (Environment.GetEnvironmentVariable("ASPNETCORE_URLS") != null) return true;
        // Case is ignored because "--URLS=..." does not equal the option name and so lands among
        // the passed-through arguments.
        foreach (string arg in passThrough)
            if (arg.StartsWith("--urls=", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string? Text(int? value) => value?.ToString(CultureInfo.InvariantCulture);
}
