using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Engine.Net;

/// <summary>
/// The host's side of matchmaker joins: checks the join token a connecting client shows, with the
/// host secret from the create answer, and lets each token in once.
/// </summary>
public sealed class JoinTokenGuard
{
    private readonly byte[] _secret;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, DateTimeOffset> _used = new();

    public JoinTokenGuard(ulong matchId, byte[] secret, TimeProvider? time = null)
    {
        MatchId = matchId;
        _secret = secret;
        _time = time ?? TimeProvider.System;
    }

    public ulong MatchId { get; }

    public JoinTokenStatus Check(string? token)
    {
        DateTimeOffset now = _time.GetUtcNow();
        JoinTokenStatus status = JoinToken.Verify(_secret, MatchId, token, now, out string nonce, out DateTimeOffset expiresAt);
        if (status != JoinTokenStatus.Valid) return status;
        Forget(now);
        // Remembered until the token itself expires (the matchmaker sets its lifetime): from then on
        // its own expiry refuses it, and not a moment earlier may the guard forget it.
        if (!_used.TryAdd(nonce, expiresAt)) return JoinTokenStatus.Reused;
        return JoinTokenStatus.Valid;
    }

    // Only tokens past their expiry go; the check runs once enough are remembered to be worth it.
    private void Forget(DateTimeOffset now)
    {
        if (_used.Count < 64) return;
        var stale = new List<string>();
        foreach (KeyValuePair<string, DateTimeOffset> entry in _used)
            if (entry.Value <= now) stale.Add(entry.Key);
        foreach (string key in stale) _used.Remove(key);
    }
}
