/*
 * Assembles the web host without starting it: Build sets up logging and Kestrel, registers the
 * services, then orders the middleware and maps the endpoints. Settings are bound from
 * configuration, and they choose the match store and shape the rate limit. The store and the match
 * service are singletons, so requests within one process share them.
 */
using System.Threading.RateLimiting;
using Duskvale.Matchmaker.Matches;
using Duskvale.Matchmaker.Storage;
using Duskvale.Matchmaking.Protocol;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Duskvale.Matchmaker;

/// <summary>Builds the matchmaker web application from ASP.NET-style arguments ("--urls=...", "--Matchmaker:Store=redis").</summary>
public static class MatchmakerApp
{
    public const int MaxBodyBytes = 16 * 1024;

    public static WebApplication Build(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            kestrel.ConfigureEndpointDefaults(BareErrorAnswers.Install);
        });
        AddServices(builder.Services, builder.Configuration);
        WebApplication app = builder.Build();
        // Registered first so that it wraps the rate limiter and the endpoints; an exception
        // thrown in either travels back through it.
        app.UseMiddleware<ErrorMiddleware>();
        app.UseRateLimiter();
        MatchEndpoints.Map(app);
        return app;
    }

    private static void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        // ValidateOnStart runs these checks as the host starts, so a bad setting stops startup
        // instead of surfacing at first use.
        services.AddOptions<MatchmakerSettings>()
            .Bind(configuration.GetSection(MatchmakerSettings.Section))
            .Validate(s => s.KeepAliveTimeoutSeconds > 0, "the keep-alive timeout must be at least one second")
            .Validate(s => s.JoinTokenLifetimeSeconds > 0, "the join token lifetime must be at least one second")
            .Validate(s => s.RateLimitPermits >= 0 && s.RateLimitWindowSeconds > 0, "the rate limit needs permits >= 0 and a window of at least one second")
            .Validate(s => s.PasswordIterations >= 1000, "password hashing needs at least 1000 iterations")
            .ValidateOnStart();
        services.Configure<JsonOptions>(o => o.SerializerOptions.PropertyNameCaseInsensitive = true);
        // Makes a request that fails parameter binding throw, so it reaches ErrorMiddleware
        // instead of ending as a bare 400.
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        // TryAdd keeps a TimeProvider that is already registered.
        services.TryAddSingleton(TimeProvider.System);
        // The factory runs when the store is first resolved. The container owns the result and
        // disposes it at shutdown if it is disposable, as the Redis store is.
        services.AddSingleton<IMatchStore>(sp => CreateStore(sp.GetRequiredService<IOptions<MatchmakerSettings>>().Value));
        services.AddSingleton<MatchService>();
        services.AddHostedService<MatchSweeper>();
        // This call registers the limiter's services; its options are filled in below, where the
        // bound settings can be injected.
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<MatchmakerSettings>>((options, settings) =>
            ConfigureRateLimit(options, settings.Value));
    }

    private static IMatchStore CreateStore(MatchmakerSettings settings) => settings.Store switch
    {
        StoreKind.Sqlite => new SqliteMatchStore(settings.SqlitePath),
        StoreKind.Redis => new RedisMatchStore(settings.Redis, settings.RedisKeyPrefix),
        _ => new MemoryMatchStore(),
    };

    private static void ConfigureRateLimit(RateLimiterOptions options, MatchmakerSettings settings)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (context, ct) =>
        {
            // Retry-After takes whole seconds, so the wait is rounded up: 12.3 s becomes 13, and a
            // client that obeys does not return too early.
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retry))
                context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString();
            var error = new ApiError(StatusCodes.Status429TooManyRequests, MatchmakerErrorCodes.RateLimited,
                $"Too many requests from this address; at most {settings.RateLimitPermits} per {settings.RateLimitWindowSeconds} s.");
            return new ValueTask(error.ToResult().ExecuteAsync(context.HttpContext));
        };
        // With 0 permits no global limiter is installed. Building one would fail, because a fixed
        // window needs a permit limit above zero.
        if (settings.RateLimitPermits == 0) return;
        // Each remote address gets its own window, and connections without an address share
        // "unknown". With 120 permits per 60 s, the 121st request in a window is rejected at once,
        // since nothing queues.
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ =>
                new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.RateLimitPermits,
                    Window = TimeSpan.FromSeconds(settings.RateLimitWindowSeconds),
                    QueueLimit = 0,
                }));
    }
}
