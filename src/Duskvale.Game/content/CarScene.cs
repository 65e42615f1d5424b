using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The scene "duskvale-car": the map with a survivor at the wheel of the first parked car, driving
/// it down the road with a light weave, seen from a chase camera behind and above the car.
/// </summary>
public static class CarScene
{
    public const string Name = "duskvale-car";

    public static void Build(Scene scene)
    {
        DuskvaleMap.Build(scene);
        scene.CreateObject("Car Director").AddComponent<CarSceneDirector>();
    }
}

/// <summary>Seats the driver in the first car of the map, holds the throttle and points the chase camera at the car.</summary>
public sealed class CarSceneDirector : Component
{
    [NotCloned] private CharacterDriver? _driver;
    [NotCloned] private float _time;

    protected override void Start()
    {
        var world = World!;
        var cars = new List<MapCars>();
        world.FindObjectsOfType(cars);
        if (cars.Count == 0 || cars[0].Cars.Count == 0) return;
        var car = cars[0].Cars[0];
        var body = world.Instantiate(CharacterTemplates.Survivor(), car.Transform.Position + car.Transform.Right * -2f, car.Transform.Rotation, null);
        _driver = body.GetComponent<CharacterDriver>();
        _driver!.PickupCarCallback(car);
        var camera = world.FindWithTag(Camera.MainCameraTag);
        if (camera == null) return;
        var chase = camera.AddComponent<MotorDemoCamera>();
        chase.Target = car.Transform;
        chase.Offset = new Vector3(0f, 2.6f, -7f);
        chase.LookHeight = 1f;
    }

    protected override void Update()
    {
        if (_driver == null) return;
        _time += World!.Clock.DeltaTime;
        _driver.Drive(new Vector2(MathF.Sin(_time * 0.8f) * 0.15f, _time < 1f ? 0f : 0.6f), false);
    }
}
