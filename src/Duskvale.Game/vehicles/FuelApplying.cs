using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Vehicles;

/// <summary>
/// The effect of a used fuel can: it sends "ApplyFuel" with its amount to the nearest car within
/// reach, then removes itself. No car keeps fuel, so the message has no receiver.
/// </summary>
public class FuelApplying : Component
{
    public const string ApplyFuelMessage = "ApplyFuel";

    public float FuelPlus = 100f;

    /// <summary>Only cars nearer than this count.</summary>
    public float MinDistance = 2f;

    protected override void Start()
    {
        var car = Nearest();
        if (car) car!.SendMessage(ApplyFuelMessage, FuelPlus);
        Destroy(GameObject);
    }

    // A car's own position against this object's; on a tie the earlier car stays.
    private CarControl? Nearest()
    {
        if (World is not { } world) return null;
        var here = Transform.Position;
        CarControl? nearest = null;
        float best = MinDistance;
        foreach (var car in CarControl.LiveIn(world))
        {
            float distance = Vector3.Distance(car.Transform.LocalPosition, here);
            if (distance >= best) continue;
            best = distance;
            nearest = car;
        }
        return nearest;
    }
}
