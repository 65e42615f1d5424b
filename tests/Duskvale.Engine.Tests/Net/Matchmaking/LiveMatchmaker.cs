/*
 * Runs the matchmaker web application inside the test process: StartAsync builds and starts it and
 * wraps it with the address it bound, and DisposeAsync stops it before disposing it.
 */
using Duskvale.Matchmaker;
using Microsoft.AspNetCore.Builder;

namespace Duskvale.Engine.Tests.Net.Matchmaking;

/// <summary>The real matchmaker service on a free port of 127.0.0.1, in this process.</summary>
public sealed class LiveMatchmaker : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LiveMatchmaker(WebApplication app, string address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>Base address, e.g. http://127.0.0.1:41234.</summary>
    public string Address { get; }

    public static async Task<LiveMatchmaker> StartAsync(int keepAliveTimeoutSeconds = 30)
    {
        WebApplication app = MatchmakerApp.Build(new[]
        {
            "--urls=http://127.0.0.1:0",
            "--Matchmaker:RateLimitPermits=0",
            $"--Matchmaker:KeepAliveTimeoutSeconds={keepAliveTimeoutSeconds}",
            "--Logging:LogLevel:Default=Warning",
        });
        await app.StartAsync();
        // The command line asks for port 0, which lets the system pick a free port, so Urls holds
        // the usable address only after StartAsync has bound it.
        return new LiveMatchmaker(app, app.Urls.First());
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
