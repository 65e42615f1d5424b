namespace Duskvale.Game.Platform;

/// <summary>The machine's own local time.</summary>
public sealed class SystemLocalClock : ILocalClock
{
    public static readonly SystemLocalClock Instance = new();

    public DateTime Now => DateTime.Now;
}
