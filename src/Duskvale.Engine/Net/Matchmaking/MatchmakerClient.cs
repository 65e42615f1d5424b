/*
 * Runs matchmaker requests as background tasks and hands their results back to the frame loop. The
 * calls that reach the service go through Send, which counts the request, picks the shared
 * HttpClient on the calling thread and runs RequestAsync on the thread pool. The result comes back
 * as a closure in a concurrent queue that OnFrameStart drains, so the hosted match, the pending
 * count and the keep-alive flag are not touched from the pool. After draining, the same frame step
 * sends a keep-alive if one is due. Stop swaps the cancellation source, which silences whatever
 * was sent before it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Engine.Net;

/// <summary>
/// Talks to the internet matchmaker over HTTP: create, list, join and destroy matches, and keep a
/// created match alive. Requests run off the main thread; their callbacks are queued and run on
/// the main thread at the start of the next frame, so game code never waits and never locks.
/// Every callback gets (ok, info, answer): info is empty on success and says what failed otherwise.
/// </summary>
public sealed class MatchmakerClient : WorldSystem
{
    private readonly ConcurrentQueue<Action> _completed = new();
    private readonly HttpMessageHandler? _handler;
    private HttpClient? _http;
    /// <summary>
    /// The Address text _http was built from; Client compares it to notice a change.
    /// </summary>
    private string _httpAddress = "";
    /// <summary>
    /// Replaced by Stop. Each request keeps the token it started with, so cancelling ends earlier
    /// requests without touching later ones.
    /// </summary>
    private CancellationTokenSource _stop = new();
    /// <summary>
    /// Unscaled clock time in seconds of the last keep-alive sent, or of the match's creation.
    /// </summary>
    private double _lastKeepAlive;
    /// <summary>
    /// Keeps keep-alives from overlapping when an answer takes longer than the interval.
    /// </summary>
    private bool _keepAliveInFlight;

    public MatchmakerClient(HttpMessageHandler? handler = null)
    {
        _handler = handler;
    }

    /// <summary>Base address of the matchmaker service.</summary>
    public string Address { get; set; } = "http://127.0.0.1:5080";

    public float RequestTimeoutSeconds { get; set; } = 10f;

    /// <summary>Seconds between keep-alives of a created match; 0 sends three per timeout the matchmaker gave.</summary>
    public float KeepAliveIntervalSeconds { get; set; }

    /// <summary>Players on this host, the host included, reported with each keep-alive.</summary>
    public Func<int>? CurrentSize { get; set; }

    /// <summary>The match this device created and keeps alive, with its secrets; null when none.</summary>
    public CreateMatchResponse? HostedMatch { get; private set; }

    /// <summary>The matchmaker no longer knows the created match (a keep-alive was answered "not found"); with the reason.</summary>
    public event Action<string>? HostedMatchLost;

    /// <summary>Requests sent whose callback has not run yet.</summary>
    public int PendingRequests { get; private set; }

    public override int Order => -100;

    public void CreateMatch(string matchName, int matchSize, bool matchAdvertise, string matchPassword, string publicClientAddress,
        string privateClientAddress, int eloScoreForMatch, int requestDomain, int port, Action<bool, string, CreateMatchResponse?> callback)
    {
        var request = new CreateMatchRequest
        {
            Name = matchName, Size = matchSize, Advertise = matchAdvertise, Password = matchPassword,
            PublicAddress = publicClientAddress, PrivateAddress = privateClientAddress, Skill = eloScoreForMatch,
            Domain = requestDomain, Port = port,
        };
        Send<CreateMatchResponse>(HttpMethod.Post, "matches", request, null, (ok, info, created) =>
        {
            if (ok && created != null)
            {
                // Set before the callback runs, so the caller can already use HostedMatch or
                // destroy the match from there.
                HostedMatch = created;
                // Creation counts as a keep-alive: the first real one goes out a full interval
                // later.
                _lastKeepAlive = World.Clock.UnscaledTimeDouble;
            }
            callback(ok, info, created);
        });
    }

    public void ListMatches(int startPageNumber, int resultPageSize, string matchNameFilter, bool includePrivateMatches,
        int eloScoreTarget, int requestDomain, Action<bool, string, List<MatchDescription>?> callback)
    {
        // The name is escaped so that a space or an ampersand in it can't break the query; a null
        // filter is sent as an empty one.
        string path = string.Create(CultureInfo.InvariantCulture,
            $"matches?page={startPageNumber}&pageSize={resultPageSize}&name={Uri.EscapeDataString(matchNameFilter ?? "")}&includePrivate={(includePrivateMatches ? "true" : "false")}&skill={eloScoreTarget}&domain={requestDomain}");
        Send<MatchListResponse>(HttpMethod.Get, path, null, null, (ok, info, list) => callback(ok, info, list?.Matches));
    }

    public void JoinMatch(ulong networkId, string matchPassword, string publicClientAddress, string privateClientAddress,
        int eloScoreForClient, int requestDomain, Action<bool, string, JoinMatchResponse?> callback)
    {
        var request = new JoinMatchRequest { Password = matchPassword, Domain = requestDomain };
        Send(HttpMethod.Post, $"matches/{networkId.ToString(CultureInfo.InvariantCulture)}/join", request, null, callback);
    }

    /// <summary>Destroys a match this device created; the matchmaker refuses anyone else.</summary>
    public void DestroyMatch(ulong networkId, int requestDomain, Action<bool, string> callback)
    {
        CreateMatchResponse? hosted = HostedMatch;
        if (hosted == null || hosted.Match.Id != networkId)
        {
            // The refusal takes the queue too, so the callback never runs inside this call and the
            // pending count stays balanced.
            PendingRequests++;
            _completed.Enqueue(() =>
            {
                PendingRequests--;
                callback(false, $"This device did not create match {networkId}");
            });
            return;
        }
        Send<MatchDescription>(HttpMethod.Delete, $"matches/{networkId.ToString(CultureInfo.InvariantCulture)}", null, hosted.CreatorToken, (ok, info, _) =>
        {
            // Another match may have been created while the request was under way; that one must
            // stay.
            if (ok && HostedMatch == hosted) HostedMatch = null;
            callback(ok, info);
        });
    }

    /// <summary>Drops the created match and every pending request; their callbacks never run.</summary>
    public void Stop()
    {
        _stop.Cancel();
        _stop.Dispose();
        _stop = new CancellationTokenSource();
        HostedMatch = null;
        _keepAliveInFlight = false;
        // The dropped completions would have done the counting down, so the count is reset by
        // hand.
        PendingRequests = 0;
        _completed.Clear();
    }

    protected internal override void OnFrameStart()
    {
        // A completion queued by a callback during this loop still runs in the same pass.
        while (_completed.TryDequeue(out Action? completion))
        {
            // One throwing callback must not hold up the rest. The completions count down before
            // calling back, so the pending count stays right even then.
            try
            {
                completion();
            }
            catch (Exception e)
            {
                World.Logger.Error($"Matchmaker callback failed: {e.Message}");
            }
        }
        // After the drain, so that an answer already waiting has cleared the in-flight flag or
        // dropped a lost match.
        KeepAliveIfDue();
    }

    protected internal override void OnDispose()
    {
        _stop.Cancel();
        _http?.Dispose();
    }

    private void KeepAliveIfDue()
    {
        CreateMatchResponse? hosted = HostedMatch;
        if (hosted == null || _keepAliveInFlight) return;
        // A timeout of 30 s gives a keep-alive every 10 s; a timeout of 0 is raised to 1 and gives
        // one every third of a second.
        double interval = KeepAliveIntervalSeconds > 0 ? KeepAliveIntervalSeconds : Math.Max(1, hosted.KeepAliveTimeoutSeconds) / 3.0;
        double now = World.Clock.UnscaledTimeDouble;
        if (now - _lastKeepAlive < interval) return;
        // Taken when sending, not when answered, so a failed attempt also waits a full interval
        // before the next.
        _lastKeepAlive = now;
        _keepAliveInFlight = true;
        var request = new KeepAliveRequest { CurrentSize = CurrentSize?.Invoke() };
        Send<MatchDescription>(HttpMethod.Post, $"matches/{hosted.Match.Id.ToString(CultureInfo.InvariantCulture)}/keepalive", request, hosted.CreatorToken, (ok, info, _) =>
        {
            _keepAliveInFlight = false;
            // On failure, go on only if this is still the hosted match; it may have been destroyed
            // or replaced meanwhile.
            if (ok || HostedMatch != hosted) return;
            World.Logger.Warning($"Keep-alive of match {hosted.Match.Id} failed: {info}");
            if (!info.StartsWith(MatchmakerErrorCodes.NotFound, StringComparison.Ordinal)) return; // a passing fault: try again next time
            // Cleared before the event, so a handler sees no hosted match.
            HostedMatch = null;
            HostedMatchLost?.Invoke(info);
        });
    }

    private void Send<T>(HttpMethod method, string path, object? body, string? creatorToken, Action<bool, string, T?> callback) where T : class
    {
        PendingRequests++;
        // Captured here and not inside the task, which might otherwise pick up the new source
        // after a Stop.
        CancellationToken stop = _stop.Token;
        HttpClient? http = Client(out string fault);
        if (http == null)
        {
            _completed.Enqueue(() =>
            {
                PendingRequests--;
                callback(false, fault, null);
            });
            return;
        }
        TimeSpan timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
        _ = Task.Run(async () =>
        {
            (bool ok, string info, T? answer) = await RequestAsync<T>(http, method, path, body, creatorToken, timeout, stop);
            if (stop.IsCancellationRequested) return;
            _completed.Enqueue(() =>
            {
                // Checked again on the main thread: the task may pass its own check just before
                // Stop and enqueue just after the queue was cleared.
                if (stop.IsCancellationRequested) return;
                PendingRequests--;
                callback(ok, info, answer);
            });
        });
    }

    private static async Task<(bool, string, T?)> RequestAsync<T>(HttpClient http, HttpMethod method, string path, object? body,
        string? creatorToken, TimeSpan timeout, CancellationToken stop) where T : class
    {
        // Ends on Stop or on the timeout, whichever comes first; the catch filter below tells them
        // apart by looking at stop alone.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timer.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            // The runtime type is passed because body is declared as object.
            if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: MatchmakerJson.Options);
            if (creatorToken != null) request.Headers.Add(MatchLimits.CreatorTokenHeader, creatorToken);
            using HttpResponseMessage response = await http.SendAsync(request, timer.Token);
            // Under the same timer, so a slow body counts against the timeout as well.
            string text = await response.Content.ReadAsStringAsync(timer.Token);
            if (response.IsSuccessStatusCode)
            {
                T? answer = JsonSerializer.Deserialize<T>(text, MatchmakerJson.Options);
                return answer == null ? (false, "The matchmaker sent an empty answer", null) : (true, "", answer);
            }
            // A body that is not JSON, say an HTML page with status 502, falls back to "The
            // matchmaker answered 502".
            ErrorResponse? error = TryRead<ErrorResponse>(text);
            return (false, error != null && error.Code.Length > 0 ? error.ToString() : $"The matchmaker answered {(int)response.StatusCode}", null);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return (false, $"The matchmaker did not answer within {timeout.TotalSeconds:0.#} s", null);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the caller hears of it: a callback is never lost.
            return (false, $"Couldn't reach the matchmaker: {e.Message}", null);
        }
    }

    private static T? TryRead<T>(string text) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(text, MatchmakerJson.Options); }
        catch (JsonException) { return null; }
    }

    private HttpClient? Client(out string fault)
    {
        fault = "";
        if (_http != null && _httpAddress == Address) return _http;
        // Without the closing slash, resolving a relative path replaces the base's last segment: a
        // base ending in /api would lose it.
        string address = Address.EndsWith('/') ? Address : Address + "/";
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? baseUri) || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
        {
            // The earlier client and its address text stay in place, so setting the old address
            // again reuses them.
            fault = $"The matchmaker address \"{Address}\" is not an http or https address";
            return null;
        }
        _http?.Dispose();
        // A handler passed in outlives each client built on it, since a change of address builds
        // another on the same handler.
        _http = _handler != null ? new HttpClient(_handler, disposeHandler: false) : new HttpClient();
        // HttpClient refuses changes to its base address and timeout once it has sent a request,
        // hence a new client per address.
        _http.BaseAddress = baseUri;
        _http.Timeout = Timeout.InfiniteTimeSpan; // each request carries its own timeout
        _httpAddress = Address;
        return _http;
    }
}
