namespace Duskvale.Matchmaking.Protocol;

/// <summary>Bounds the matchmaker enforces on requests; clients may check them before sending.</summary>
public static class MatchLimits
{
    public const int NameMaxLength = 64;
    public const int PasswordMaxLength = 64;
    public const int AddressMaxLength = 255;
    public const int MinSize = 2;
    public const int MaxSize = 64;
    public const int MaxPageSize = 50;

    /// <summary>Deepest row a list may start at, so a page number cannot make the store skip without end.</summary>
    public const int MaxListOffset = 10_000;

    public const string CreatorTokenHeader = "X-Creator-Token";
}
