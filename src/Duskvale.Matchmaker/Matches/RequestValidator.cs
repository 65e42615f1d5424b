/*
 * Checks the fields of match requests and parses match ids. The public checks chain small private
 * helpers with ??, so evaluation stops at the first message and the field order decides which
 * fault the caller hears about. The class holds no state and hands back no trimmed or normalised
 * values.
 */
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Matchmaker.Matches;

/// <summary>Checks request fields against <see cref="MatchLimits"/>; each check answers the first fault as a text, or null.</summary>
public static class RequestValidator
{
    public static string? CheckCreate(CreateMatchRequest request)
    {
        return CheckText("name", request.Name, MatchLimits.NameMaxLength, required: true)
            ?? CheckRange("size", request.Size, MatchLimits.MinSize, MatchLimits.MaxSize)
            ?? CheckText("password", request.Password, MatchLimits.PasswordMaxLength, required: false)
            ?? CheckAddress("publicAddress", request.PublicAddress)
            ?? CheckAddress("privateAddress", request.PrivateAddress)
            ?? CheckRange("port", request.Port, 1, 65535)
            ?? CheckRange("domain", request.Domain, 0, int.MaxValue);
    }

    public static string? CheckList(int page, int pageSize, string? name, int domain)
    {
        // Both factors are range-checked before their product is used. The product is computed as
        // a long: page 2,000,000,000 times pageSize 2 is 4,000,000,000, which as an int would wrap
        // to a negative number and slip under the limit.
        return CheckRange("page", page, 0, int.MaxValue)
            ?? CheckRange("pageSize", pageSize, 1, MatchLimits.MaxPageSize)
            ?? ((long)page * pageSize > MatchLimits.MaxListOffset ? $"page * pageSize must be at most {MatchLimits.MaxListOffset}." : null)
            ?? CheckText("name", name, MatchLimits.NameMaxLength, required: false)
            ?? CheckRange("domain", domain, 0, int.MaxValue);
    }

    public static string? CheckJoin(JoinMatchRequest request)
    {
        return CheckText("password", request.Password, MatchLimits.PasswordMaxLength, required: false)
            ?? CheckRange("domain", request.Domain, 0, int.MaxValue);
    }

    public static string? CheckCurrentSize(int? currentSize, int maxSize)
    {
        // A missing size passes; a given one may be anything from 0 up to and including maxSize.
        return currentSize is int n ? CheckRange("currentSize", n, 0, maxSize) : null;
    }

    /// <summary>Reads a match id from a route; null when it is not an unsigned 64-bit number.</summary>
    public static ulong? ParseId(string? text)
    {
        // The largest ulong, 18446744073709551615, has 20 digits, so longer text is refused
        // unparsed.
        if (string.IsNullOrEmpty(text) || text.Length > 20) return null;
        // NumberStyles.None admits digits alone: "+5", " 5" and "1,000" give null, as does a
        // 20-digit number too large for a ulong.
        return ulong.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out ulong id) ? id : null;
    }

    private static string? CheckRange(string field, int value, int min, int max)
    {
        if (value >= min && value <= max) return null;
        // A bound of int.MaxValue is no useful limit to report, so domain -1 answers "domain must
        // be at least 0."
        return max == int.MaxValue ? $"{field} must be at least {min}." : $"{field} must be between {min} and {max}.";
    }

    private static string? CheckText(string field, string? value, int maxLength, bool required)
    {
        // Blank text counts as missing, so a required name of three spaces fails here.
        if (string.IsNullOrWhiteSpace(value)) return required ? $"{field} is required." : null;
        if (value.Length > maxLength) return $"{field} must be at most {maxLength} characters.";
        foreach (char c in value)
            if (char.IsControl(c)) return $"{field} must not contain control characters.";
        return null;
    }

    private static string? CheckAddress(string field, string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value.Length > MatchLimits.AddressMaxLength) return $"{field} must be at most {MatchLimits.AddressMaxLength} characters.";
        foreach (char c in value)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return $"{field} must not contain spaces or control characters.";
        return null;
    }
}
