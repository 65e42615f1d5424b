/*
 * Applies the matchmaking rules on top of the match store, which holds all match state; the
 * service itself keeps none between calls. Expected refusals return as ApiError values, not
 * exceptions. CreateAsync hands the host a creator token, which KeepAliveAsync and DestroyAsync
 * demand back, and a secret, with which JoinAsync signs the tokens it gives to players. A match
 * lives until its expiry time, which each accepted keep-alive moves forward.
 */
using System.Net;
using System.Security.Cryptography;
using Duskvale.Matchmaker.Storage;
using Duskvale.Matchmaking.Protocol;
using Microsoft.Extensions.Options;

namespace Duskvale.Matchmaker.Matches;

/// <summary>The matchmaker's rules: creating, listing, joining, keeping alive and destroying matches.</summary>
public sealed class MatchService
{
    private readonly IMatchStore _store;
    private readonly TimeProvider _time;
    private readonly MatchmakerSettings _settings;
    private readonly ILogger<MatchService> _log;

    public MatchService(IMatchStore store, TimeProvider time, IOptions<MatchmakerSettings> settings, ILogger<MatchService> log)
    {
        _store = store;
        _time = time;
        _settings = settings.Value;
        _log = log;
    }

    /// <summary>
    /// Counted from the time of the call, at creation and at each keep-alive, not added to what was
    /// left: with 30 seconds, a keep-alive at second 10 moves the expiry to second 40.
    /// </summary>
    private TimeSpan KeepAliveTimeout => TimeSpan.FromSeconds(_settings.KeepAliveTimeoutSeconds);

    public async Task<ServiceResult<CreateMatchResponse>> CreateAsync(CreateMatchRequest? request, IPAddress? remote, CancellationToken ct)
    {
        if (request == null) return ApiError.Invalid("A JSON body is required.");
        if (RequestValidator.CheckCreate(request) is string fault) return ApiError.Invalid(fault);

        DateTimeOffset now = _time.GetUtcNow();
        // The token, the secret and the password hash are made once, before the loop, so a retry
        // changes only the id and does not repeat the costly password hashing.
        string creatorToken = CreatorToken.New();
        byte[] hostSecret = JoinToken.NewSecret();
        // No password must stay an empty string: MatchRecord.IsPrivate tests the length, so a hash
        // of an empty password would mark an open match as private.
        string passwordHash = string.IsNullOrEmpty(request.Password) ? "" : PasswordHasher.Hash(request.Password, _settings.PasswordIterations);
        // A host that names no public address is given the one its request came from, or an empty
        // text when the connection has none.
        string publicAddress = string.IsNullOrEmpty(request.PublicAddress) ? AddressText(remote) : request.PublicAddress;

        // Ids are random, so they tell nothing about other matches; a clash is retried.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var record = new MatchRecord
            {
                Id = NewId(),
                Name = request.Name.Trim(),
                MaxSize = request.Size,
                Advertise = request.Advertise,
                PasswordHash = passwordHash,
                PublicAddress = publicAddress,
                PrivateAddress = request.PrivateAddress ?? "",
                Port = request.Port,
                Skill = request.Skill,
                Domain = request.Domain,
                CreatorTokenHash = CreatorToken.HashOf(creatorToken),
                HostSecret = hostSecret,
                CreatedAt = now,
                ExpiresAt = now + KeepAliveTimeout,
            };
            // False counts as an id clash and leads to a new draw. After eight of them the method
            // throws, which ErrorMiddleware's general case answers with status 500.
            if (!await _store.TryAddAsync(record, now, ct)) continue;
            _log.LogInformation("Match {Id} \"{Name}\" created for {Size} players", record.Id, record.Name, record.MaxSize);
            // The creator token leaves the service only in this reply; the record holds just its
            // hash, so a host that loses the token cannot get it again.
            return new CreateMatchResponse
            {
                Match = record.Describe(),
                CreatorToken = creatorToken,
                HostSecret = JoinToken.EncodeSecret(hostSecret),
                KeepAliveTimeoutSeconds = _settings.KeepAliveTimeoutSeconds,
            };
        }
        throw new InvalidOperationException("could not find a free match id");
    }

    public async Task<ServiceResult<MatchListResponse>> ListAsync(int page, int pageSize, string? name, bool includePrivate, int domain, int skill, CancellationToken ct)
    {
        if (RequestValidator.CheckList(page, pageSize, name, domain) is string fault) return ApiError.Invalid(fault);
        // Trimmed as CreateAsync trims the stored name, so spaces around the filter do not spoil a
        // match.
        var query = new MatchQuery(page, pageSize, name?.Trim() ?? "", includePrivate, domain, skill);
        MatchPage result = await _store.ListAsync(query, _time.GetUtcNow(), ct);
        var response = new MatchListResponse { Page = page, PageSize = pageSize, Total = result.Total };
        foreach (MatchRecord match in result.Matches) response.Matches.Add(match.Describe());
        return response;
    }

    public async Task<ServiceResult<JoinMatchResponse>> JoinAsync(string idText, JoinMatchRequest? request, CancellationToken ct)
    {
        // A missing body counts as a request with default values, so an open match can be joined
        // without one.
        request ??= new JoinMatchRequest();
        if (RequestValidator.ParseId(idText) is not ulong id) return ApiError.Invalid("The match id must be an unsigned 64-bit number.");
        if (RequestValidator.CheckJoin(request) is string fault) return ApiError.Invalid(fault);

        DateTimeOffset now = _time.GetUtcNow();
        MatchRecord? match = await _store.GetAsync(id, now, ct);
        // A match in another domain gets the same answer as an unknown id, and gets it before the
        // password check, so the reply does not reveal that the match exists.
        if (match == null || match.Domain != request.Domain) return ApiError.NotFound(id);
        if (match.IsPrivate && !PasswordHasher.Verify(request.Password ?? "", match.PasswordHash))
        {
            _log.LogInformation("Join of match {Id} refused: wrong password", id);
            return ApiError.WrongPassword();
        }
        // The size is the host's last report, or 1 before the first; joining does not change it.
        // With a maximum of 4, a reported 3 lets a join pass and 4 refuses it.
        if (match.CurrentSize >= match.MaxSize) return ApiError.Full(id);

        DateTimeOffset expires = now + TimeSpan.FromSeconds(_settings.JoinTokenLifetimeSeconds);
        // Nothing is stored for the join: the host can check the token by itself, because it holds
        // the secret that signed it.
        return new JoinMatchResponse
        {
            Match = match.Describe(),
            Address = match.PublicAddress,
            PrivateAddress = match.PrivateAddress,
            Port = match.Port,
            JoinToken = JoinToken.Issue(match.HostSecret, id, expires),
            TokenExpiresAt = expires,
        };
    }

    public async Task<ServiceResult<MatchDescription>> KeepAliveAsync(string idText, string? creatorToken, KeepAliveRequest? request, CancellationToken ct)
    {
        request ??= new KeepAliveRequest();
        if (RequestValidator.ParseId(idText) is not ulong id) return ApiError.Invalid("The match id must be an unsigned 64-bit number.");
        DateTimeOffset now = _time.GetUtcNow();
        MatchRecord? match = await _store.GetAsync(id, now, ct);
        if (match == null) return ApiError.NotFound(id);
        // Ownership is checked before the reported size, so a caller without the token learns
        // nothing about the size limit.
        if (!CreatorToken.Matches(creatorToken, match.CreatorTokenHash)) return ApiError.NotCreator();
        if (RequestValidator.CheckCurrentSize(request.CurrentSize, match.MaxSize) is string fault) return ApiError.Invalid(fault);

        // An omitted size keeps the stored one. The match can vanish between the read above and
        // this write, hence the second not-found answer.
        MatchRecord? kept = await _store.KeepAliveAsync(id, request.CurrentSize ?? match.CurrentSize, now + KeepAliveTimeout, now, ct);
        return kept == null ? ApiError.NotFound(id) : kept.Describe();
    }

    public async Task<ServiceResult<MatchDescription>> DestroyAsync(string idText, string? creatorToken, CancellationToken ct)
    {
        if (RequestValidator.ParseId(idText) is not ulong id) return ApiError.Invalid("The match id must be an unsigned 64-bit number.");
        MatchRecord? match = await _store.GetAsync(id, _time.GetUtcNow(), ct);
        if (match == null) return ApiError.NotFound(id);
        if (!CreatorToken.Matches(creatorToken, match.CreatorTokenHash)) return ApiError.NotCreator();
        // Of two deletes that both read the match, the one that finds it already removed answers
        // not found; the other describes the record as it was read.
        if (!await _store.RemoveAsync(id, ct)) return ApiError.NotFound(id);
        _log.LogInformation("Match {Id} destroyed by its creator", id);
        return match.Describe();
    }

    private static ulong NewId()
    {
        Span<byte> bytes = stackalloc byte[8];
        ulong id;
        do
        {
            RandomNumberGenerator.Fill(bytes);
            id = BitConverter.ToUInt64(bytes);
        } while (id == 0); // 0 means "no match" to the game
        return id;
    }

    private static string AddressText(IPAddress? address)
    {
        if (address == null) return "";
        // A dual-stack socket reports an IPv4 client in IPv6-mapped form; unmapping it gives
        // players the plain IPv4 text.
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return address.ToString();
    }
}
