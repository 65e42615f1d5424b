namespace Duskvale.Game.Platform;

/// <summary>The device's local date and time; the daily gift counts days by it.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}
