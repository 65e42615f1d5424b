using System.Text.Json.Serialization;

namespace Duskvale.Matchmaking.Protocol;

/// <summary>What a match list shows of one match.</summary>
public sealed class MatchDescription
{
    /// <summary>Unsigned 64-bit; written as a JSON string so readers without 64-bit integers keep every digit.</summary>
    [JsonNumberHandling(JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.WriteAsString)]
    public ulong Id { get; set; }

    public string Name { get; set; } = "";
    public int CurrentSize { get; set; }
    public int MaxSize { get; set; }

    /// <summary>True when joining needs a password.</summary>
    public bool IsPrivate { get; set; }

    public int Skill { get; set; }
    public int Domain { get; set; }

    public override string ToString() => $"{Name} [{Id}] {CurrentSize}/{MaxSize}{(IsPrivate ? " private" : "")}";
}
