/*
 * Asks the store once per interval to delete the matches that have expired by then. The first
 * sweep comes one interval after the start, and sweeps do not overlap, since the next tick is
 * awaited only after the last one ends.
 */
using Duskvale.Matchmaker.Storage;
using Microsoft.Extensions.Options;

namespace Duskvale.Matchmaker.Matches;

/// <summary>Removes matches whose host stopped sending keep-alives. Reads already skip them; this frees the space.</summary>
public sealed class MatchSweeper : BackgroundService
{
    private readonly IMatchStore _store;
    private readonly TimeProvider _time;
    private readonly MatchmakerSettings _settings;
    private readonly ILogger<MatchSweeper> _log;

    public MatchSweeper(IMatchStore store, TimeProvider time, IOptions<MatchmakerSettings> settings, ILogger<MatchSweeper> log)
    {
        _store = store;
        _time = time;
        _settings = settings.Value;
        _log = log;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // PeriodicTimer throws on a zero or negative period, so a setting of 0 becomes 1 second.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, _settings.SweepIntervalSeconds)));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            // Caught inside the loop, so a store failure costs one sweep and the next tick tries
            // again; cancellation passes through and ends the loop.
            try
            {
                int removed = await _store.RemoveExpiredAsync(_time.GetUtcNow(), stoppingToken);
                if (removed > 0) _log.LogInformation("Removed {Count} matches without keep-alive", removed);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning("Sweeping expired matches failed: {Message}", e.Message);
            }
        }
    }
}
