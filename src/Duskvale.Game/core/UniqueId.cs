using System.Globalization;

namespace Duskvale.Game.Core;

/// <summary>
/// Player ids and character keys: three upper-case hexadecimal numbers joined by "-": whole seconds
/// since 1970-01-01 08:00 UTC, microseconds since the game started, and a random number below one
/// thousand million. For example <c>6553F1A2-3D0900-2A1B3C</c>.
/// </summary>
public static class UniqueId
{
    public const int RandomBound = 1_000_000_000;

    private static readonly DateTime Epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    // The microsecond count passes 2^31 after about 35 minutes of play; it wraps there, so an id
    // made late in a long session is as well-formed as an early one.
    private const long MicrosecondWrap = 1L << 31;

    public static string Make(DateTime utcNow, float secondsSinceStart, int random)
    {
        int seconds = unchecked((int)(long)Math.Round((utcNow.ToUniversalTime() - Epoch).TotalSeconds));
        // The product is taken in single precision, as the clock gives it.
        float micro = secondsSinceStart * 1_000_000f;
        long sinceStart = float.IsFinite(micro) && micro > 0 ? (long)Math.Round((double)micro) % MicrosecondWrap : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{seconds:X}-{sinceStart:X}-{Math.Clamp(random, 0, RandomBound - 1):X}");
    }
}
