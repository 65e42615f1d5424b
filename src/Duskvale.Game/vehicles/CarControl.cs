using Duskvale.Engine;

namespace Duskvale.Game.Vehicles;

/// <summary>
/// A car, as far as the rest of the game needs one yet: it keeps itself in its world's set of cars
/// while enabled, so that whatever looks for the nearest car asks a short list.
/// </summary>
public class CarControl : Component
{
    /// <summary>The cars of a world; empty when it has none.</summary>
    public static LiveSet<CarControl> LiveIn(World world) => world.GetService<LiveSet<CarControl>>() ?? Empty;

    private static readonly LiveSet<CarControl> Empty = new();

    protected override void OnEnable()
    {
        if (World is not { } world) return;
        var cars = world.GetService<LiveSet<CarControl>>();
        if (cars == null) world.SetService(cars = new LiveSet<CarControl>());
        cars.Add(this);
    }

    protected override void OnDisable() => World?.GetService<LiveSet<CarControl>>()?.Remove(this);
}
