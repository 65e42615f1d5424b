using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// One kind of car as designer data: its size, the body's heights, wheels, mass and tuning, its
/// paint and its seats (positions of the passenger's feet, driver first). The car's frame has its
/// origin on the ground under the middle of the car and +Z forward.
/// </summary>
public sealed record CarRow(
    string Name,
    float Length,
    float Width,
    float BodyBottom,
    float BodyTop,
    float CabinBack,
    float CabinFront,
    float CabinTop,
    float WheelRadius,
    float Axle,
    float Track,
    float Mass,
    float Spring,
    MortorType Drive,
    Color Paint,
    Vector3[] Seats,
    bool OpenBed = false);
