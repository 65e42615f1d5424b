using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Vehicles;

/// <summary>
/// A ground vehicle: the driver's input reaches it on the server, which hands it to the wheels
/// through <see cref="CarControl"/>; clients only follow the synchronised motion.
/// </summary>
public class Car : Vehicle
{
    [NotCloned] public CarControl? car;

    /// <summary>The last drive input: x steers, y is the throttle.</summary>
    [NotCloned] public Vector2 inputTemp;

    [NotCloned] public bool brakeTemp;

    protected override void Awake()
    {
        base.Awake();
        car = GetComponent<CarControl>();
    }

    protected override void Start()
    {
        Audiosource ??= GetComponent<AudioSource>();
        base.Start();
    }

    public override void Drive(Vector2 input, bool brake)
    {
        inputTemp = input;
        brakeTemp = brake;
        incontrol = input != Vector2.Zero || brake;
    }

    protected override void Update()
    {
        if (IsAuthoritative && car)
        {
            if (incontrol) car!.Controller(inputTemp, brakeTemp);
            car!.StartEngine(hasDriver);
        }
        else if (car) car!.StartEngine(hasDriver); // clients run the engine sound by the seats they see
        UpdateFunction();
        // A driver who left with the throttle held must not leave the car driving itself for a passenger.
        UpdateDriver();
        if (!incontrol)
        {
            inputTemp = Vector2.Zero;
            brakeTemp = false;
        }
    }
}
