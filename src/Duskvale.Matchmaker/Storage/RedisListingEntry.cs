using System.Text.Json.Serialization;
using Duskvale.Matchmaker.Matches;

namespace Duskvale.Matchmaker.Storage;

/// <summary>
/// What the Redis list hash keeps per match: only the fields listing needs, under short names,
/// so a list reads one small value per match instead of the whole record.
/// </summary>
internal sealed class RedisListingEntry
{
    [JsonPropertyName("n")] public string Name { get; set; } = "";
    [JsonPropertyName("c")] public int CurrentSize { get; set; }
    [JsonPropertyName("m")] public int MaxSize { get; set; }
    [JsonPropertyName("p")] public bool IsPrivate { get; set; }
    [JsonPropertyName("a")] public bool Advertise { get; set; }
    [JsonPropertyName("s")] public int Skill { get; set; }
    [JsonPropertyName("t")] public long CreatedMs { get; set; }
    [JsonPropertyName("e")] public long ExpiresMs { get; set; }

    public static RedisListingEntry Of(MatchRecord match) => new()
    {
        Name = match.Name,
        CurrentSize = match.CurrentSize,
        MaxSize = match.MaxSize,
        IsPrivate = match.IsPrivate,
        Advertise = match.Advertise,
        Skill = match.Skill,
        CreatedMs = match.CreatedAt.ToUnixTimeMilliseconds(),
        ExpiresMs = match.ExpiresAt.ToUnixTimeMilliseconds(),
    };

    /// <summary>A record fit for listing and describing; it carries no secrets.</summary>
    public MatchRecord ToRecord(ulong id, int domain) => new()
    {
        Id = id,
        Name = Name,
        CurrentSize = CurrentSize,
        MaxSize = MaxSize,
        // Listing only asks whether a password exists; the hash itself stays in the full record.
        PasswordHash = IsPrivate ? "listed" : "",
        Advertise = Advertise,
        Skill = Skill,
        Domain = domain,
        CreatorTokenHash = Array.Empty<byte>(),
        HostSecret = Array.Empty<byte>(),
        CreatedAt = DateTimeOffset.FromUnixTimeMilliseconds(CreatedMs),
        ExpiresAt = DateTimeOffset.FromUnixTimeMilliseconds(ExpiresMs),
    };
}
