using System.Text.Json.Serialization;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Matchmaker.Matches;

/// <summary>One match as the store keeps it. The password is held only as a salted hash, the creator token only as a hash.</summary>
public sealed record MatchRecord
{
    public required ulong Id { get; init; }
    public required string Name { get; init; }
    public required int MaxSize { get; init; }
    public int CurrentSize { get; init; } = 1;
    public bool Advertise { get; init; } = true;

    /// <summary>Empty when the match needs no password; otherwise the <see cref="PasswordHasher"/> form.</summary>
    public string PasswordHash { get; init; } = "";

    public string PublicAddress { get; init; } = "";
    public string PrivateAddress { get; init; } = "";
    public int Port { get; init; }
    public int Skill { get; init; }
    public int Domain { get; init; }
    public required byte[] CreatorTokenHash { get; init; }

    /// <summary>Key that signs this match's join tokens; the host holds the same key.</summary>
    public required byte[] HostSecret { get; init; }

    public required DateTimeOffset CreatedAt { get; init; }
    public required DateTimeOffset ExpiresAt { get; init; }

    [JsonIgnore]
    public bool IsPrivate => PasswordHash.Length > 0;

    public bool IsExpired(DateTimeOffset now) => ExpiresAt <= now;

    public MatchDescription Describe() => new()
    {
        Id = Id,
        Name = Name,
        CurrentSize = CurrentSize,
        MaxSize = MaxSize,
        IsPrivate = IsPrivate,
        Skill = Skill,
        Domain = Domain,
    };
}
