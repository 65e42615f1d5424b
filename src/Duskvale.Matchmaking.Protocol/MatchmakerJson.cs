using System.Text.Json;

namespace Duskvale.Matchmaking.Protocol;

/// <summary>The JSON settings both ends use: camel-case names, case-insensitive reading.</summary>
public static class MatchmakerJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
}
