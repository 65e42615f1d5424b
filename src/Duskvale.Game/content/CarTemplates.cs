/*
 * Assembles driveable car templates from rows of measurements: physics, colliders, wheels, lights,
 * sound and seats all come out of one row. Build creates the root first, because the bumper needs
 * its Car and the lights need its CarControl, then hangs every part on it through Child. Meshes
 * come from a static cache shared by all builds, so a second car of the same row costs new objects
 * but no new geometry. All positions are in the car's frame, with the ground at y 0 and +Z
 * forward, and colliders and meshes are computed separately from the same row, so a change of
 * shape has to be made in both.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// The map's cars, built in code from the rows of <see cref="Rows"/>: a replicated rigid body on
/// four wheel colliders with a low-poly body, wheels that turn and spin, head lights that come
/// on with the engine, an engine hum whose pitch follows the engine, a bumper that hurts what it
/// hits, anti-roll bars and four seats whose passengers sit low so they stay inside the cabin.
/// </summary>
public static class CarTemplates
{
    /// <summary>
    /// Serves as template name, vehicle name and mesh cache key, so two rows must not share one.
    /// </summary>
    public const string HatchbackName = "Hatchback";
    public const string PickupName = "Pickup";

    /// <summary>How far a passenger sinks below the seat's floor: a standing body's head stays under the roof.</summary>
    public const float SeatDrop = 0.55f;

    /// <summary>
    /// The cabin runs from z -1.7 to 0.55 in a body ending at 1.95, which leaves a bonnet 1.4 long.
    /// The driver must stay first in Seats.
    /// </summary>
    public static readonly CarRow Hatchback = new(HatchbackName,
        Length: 3.9f, Width: 1.7f, BodyBottom: 0.32f, BodyTop: 0.95f, CabinBack: -1.7f, CabinFront: 0.55f, CabinTop: 1.5f,
        WheelRadius: 0.32f, Axle: 1.25f, Track: 0.72f, Mass: 1100f, Spring: 35000f, Drive: MortorType.Front,
        Paint: Color.Hex(0xB8412F),
        Seats: new[] { new Vector3(-0.36f, 0f, 0.05f), new Vector3(0.36f, 0f, 0.05f), new Vector3(-0.36f, 0f, -0.85f), new Vector3(0.36f, 0f, -0.85f) });

    /// <summary>
    /// The last two seats lie at z -1.4, behind the cab's back at -0.45, so those passengers ride
    /// in the open bed. Spring grows with mass, about 31 per kilogram here against 32 for the
    /// hatchback; raise both together or the car sags.
    /// </summary>
    public static readonly CarRow Pickup = new(PickupName,
        Length: 5.0f, Width: 1.9f, BodyBottom: 0.45f, BodyTop: 1.15f, CabinBack: -0.45f, CabinFront: 1.0f, CabinTop: 1.85f,
        WheelRadius: 0.4f, Axle: 1.6f, Track: 0.82f, Mass: 1600f, Spring: 50000f, Drive: MortorType.FourWheel,
        Paint: Color.Hex(0x4F6F8F),
        Seats: new[] { new Vector3(-0.4f, 0.15f, 0.35f), new Vector3(0.4f, 0.15f, 0.35f), new Vector3(-0.45f, 0.85f, -1.4f), new Vector3(0.45f, 0.85f, -1.4f) },
        OpenBed: true);

    /// <summary>
    /// Must stay below the two rows: static fields are set in textual order, so placed above them
    /// it would hold nulls.
    /// </summary>
    public static readonly CarRow[] Rows = { Hatchback, Pickup };

    /// <summary>
    /// Keyed by row name and guarded by a lock on itself; entries stay once added.
    /// </summary>
    private static readonly Dictionary<string, (Mesh Body, Mesh Wheel, Mesh Beam)> s_meshes = new();
    private static readonly Material s_lamp = new(Color.Hex(0xFFF4C8), "car lamp") { Unlit = true };
    private static readonly Material s_tail = new(Color.Hex(0xD0201C), "car tail lamp") { Unlit = true };
    private static readonly Material s_beam = new(new Color(1f, 0.95f, 0.7f, 0.22f), "car beam") { Unlit = true, Transparent = true };

    /// <summary>A new template of the car of <paramref name="row"/>.</summary>
    public static GameObject Build(CarRow row)
    {
        var root = GameObject.CreateTemplate(row.Name);
        root.Layer = Layers.Vehicles;
        root.AddComponent<NetworkIdentity>();
        var body = root.AddComponent<Rigidbody>();
        body.Mass = row.Mass;
        body.AngularDrag = 0.1f;
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = SynthClips.Engine;
        engine.Loop = true;
        engine.Volume = 0.55f;
        engine.MaxDistance = 50f;
        var car = root.AddComponent<Car>();
        car.VehicleName = row.Name;
        car.SoundPain = new[] { SynthClips.Clash };
        car.DeadReplaceLifeTime = 30f;
        var control = root.AddComponent<CarControl>();
        control.Type = row.Drive;
        control.GearRatio = new[] { 3.5f, 2.5f, 1.8f, 1.35f, 1.05f };
        // Torque follows mass so that heavier cars keep pace: 1100 gives 1760, 1600 gives 2560.
        control.EngineTorque = row.Mass * 1.6f;
        control.SteerAngle = 30f;
        control.engineAudio = engine;

        var meshes = Meshes(row);
        var shell = Child(root, "Body", Vector3.Zero);
        shell.AddComponent<MeshRenderer>().Mesh = meshes.Body;
        float lower = row.BodyTop - row.BodyBottom;
        // The lower hull is one solid box even with an open bed, so on the pickup the bed is
        // filled up to BodyTop for collisions. Hatchback: 0.63 high, centred at y 0.635.
        Box(shell, new Vector3(0f, row.BodyBottom + lower / 2f, 0f), new Vector3(row.Width, lower, row.Length));
        float cabin = row.CabinFront - row.CabinBack;
        // The cabin box stands on the hull: for the hatchback 0.55 high and 2.25 long, centred at
        // y 1.225, z -0.575.
        Box(shell, new Vector3(0f, row.BodyTop + (row.CabinTop - row.BodyTop) / 2f, row.CabinBack + cabin / 2f),
            new Vector3(row.Width * 0.92f, row.CabinTop - row.BodyTop, cabin));

        // The bumper reaches a hand's width past the body, from the wheels' tops to the roof.
        var bumper = Child(root, "Bumper", Vector3.Zero);
        var trigger = bumper.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, (row.BodyBottom + row.CabinTop) / 2f, 0f);
        // The margins are split over two sides: 0.15 left and right, 0.2 front and back. Without
        // them the solid hull would meet things before the trigger does. Height gets no margin and
        // runs from BodyBottom to CabinTop.
        trigger.Size = new Vector3(row.Width + 0.3f, row.CabinTop - row.BodyBottom, row.Length + 0.4f);
        var damage = bumper.AddComponent<CarDamage>();
        damage.ClashSound = SynthClips.Clash;
        damage.Root = car;

        // A low centre of mass keeps the car from tipping in bends; it sits just above the hull's
        // underside, at y 0.42 on the hatchback.
        var com = Child(root, "COM", new Vector3(0f, row.BodyBottom + 0.1f, 0.1f));
        control.COM = com.Transform;

        // The order front left, front right, rear left, rear right is relied on by the names, the
        // positions, the control's wheels and the anti-roll pairs below.
        var wheels = new WheelCollider[4];
        string[] names = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        for (int i = 0; i < 4; i++)
        {
            // Even indices are left and the first two are front, so i = 2 gives -Track, -Axle:
            // rear left.
            float x = i % 2 == 0 ? -row.Track : row.Track, z = i < 2 ? row.Axle : -row.Axle;
            // The mount is 0.12 higher than the centre of a wheel standing on the ground, which
            // leaves the suspension room to extend downwards: y 0.44 for radius 0.32.
            var go = Child(root, names[i], new Vector3(x, row.WheelRadius + 0.12f, z));
            var wheel = go.AddComponent<WheelCollider>();
            wheel.Radius = row.WheelRadius;
            wheel.SuspensionDistance = 0.25f;
            // The second value is tied to the spring, 35000 giving 4550, so a stiffer row keeps
            // the same proportion.
            wheel.SuspensionSpring = new JointSpring(row.Spring, row.Spring * 0.13f, 0.5f);
            wheels[i] = wheel;
            // The visible wheel is a sibling of its collider, not a child; WheelAlignment links
            // the two through CorrespondingCollider.
            var model = Child(root, names[i] + " Model", go.Transform.LocalPosition);
            model.AddComponent<MeshRenderer>().Mesh = meshes.Wheel;
            model.AddComponent<WheelAlignment>().CorrespondingCollider = wheel;
        }
        (control.Wheel_FL, control.Wheel_FR, control.Wheel_RL, control.Wheel_RR) = (wheels[0], wheels[1], wheels[2], wheels[3]);
        // One bar per axle: each needs the left and right wheel of the same axle.
        var front = root.AddComponent<AntiRoll>();
        (front.WheelL, front.WheelR) = (wheels[0], wheels[1]);
        var rear = root.AddComponent<AntiRoll>();
        (rear.WheelL, rear.WheelR) = (wheels[2], wheels[3]);

        AddLights(root, row, meshes.Beam, control);

        for (int i = 0; i < row.Seats.Length; i++)
        {
            // Row heights are where the feet would be, so the drop comes off here: the pickup's
            // driver goes from 0.15 to -0.4, its bed seats from 0.85 to 0.3.
            var seatGo = Child(root, i == 0 ? "Seat Driver" : "Seat " + (i + 1), row.Seats[i] - new Vector3(0f, SeatDrop, 0f));
            var seat = seatGo.AddComponent<Seat>();
            seat.SeatID = "S" + (i + 1);
            // Only the first seat drives, so reordering a row's seats changes who steers.
            seat.IsDriver = i == 0;
            seat.ForceView = PlayerViewType.None;
            seat.ViewDistance = 8f;
        }
        return root;
    }

    /// <summary>Every car template, in the order of <see cref="Rows"/>.</summary>
    public static GameObject[] BuildAll()
    {
        // Each call makes new templates; only the meshes are reused.
        var all = new GameObject[Rows.Length];
        for (int i = 0; i < Rows.Length; i++) all[i] = Build(Rows[i]);
        return all;
    }

    private static void AddLights(GameObject root, CarRow row, Mesh beamMesh, CarControl control)
    {
        // Lamps are 0.04 deep and centred 0.01 outside the body, so they stick out 0.03 and stay
        // rooted in it.
        float front = row.Length / 2f + 0.01f, back = -row.Length / 2f - 0.01f, y = row.BodyTop - 0.2f;
        var beams = new GameObject[2];
        for (int side = 0; side < 2; side++)
        {
            float x = (side == 0 ? -1f : 1f) * (row.Width / 2f - 0.25f);
            var lamp = Child(root, side == 0 ? "Head Light L" : "Head Light R", new Vector3(x, y, front));
            lamp.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(0.32f, 0.14f, 0.04f), Color.White);
            lamp.GetComponent<MeshRenderer>()!.Material = s_lamp;
            var tail = Child(root, side == 0 ? "Tail Light L" : "Tail Light R", new Vector3(x, y, back));
            var tailRenderer = tail.AddComponent<MeshRenderer>();
            tailRenderer.Mesh = MeshBuilder.Box(new Vector3(0.26f, 0.12f, 0.04f), Color.White);
            tailRenderer.Material = s_tail;
            // Parented to the lamp, so the beam starts at the lamp's own position.
            var beam = Child(lamp, "Beam", Vector3.Zero);
            var beamRenderer = beam.AddComponent<MeshRenderer>();
            beamRenderer.Mesh = beamMesh;
            beamRenderer.Material = s_beam;
            beams[side] = beam;
        }
        var lights = root.AddComponent<CarLights>();
        lights.car = control;
        // Only the beams are handed over for switching; the lamp and tail boxes are not.
        lights.Beams = beams;
    }

    private static (Mesh Body, Mesh Wheel, Mesh Beam) Meshes(CarRow row)
    {
        lock (s_meshes)
        {
            // Built inside the lock, so two threads can't both build a row. A row with changed
            // sizes but an old name gets the old meshes.
            if (!s_meshes.TryGetValue(row.Name, out var meshes)) s_meshes[row.Name] = meshes = (BodyMesh(row), WheelMesh(row.WheelRadius), BeamMesh());
            return meshes;
        }
    }

    private static Mesh BodyMesh(CarRow row)
    {
        var b = new MeshBuilder();
        var paint = row.Paint;
        var dark = Color.Hex(0x24272B);
        var glass = Color.Hex(0x3A4A5A);
        float lower = row.BodyTop - row.BodyBottom, w = row.Width, l = row.Length;
        float cabin = row.CabinFront - row.CabinBack, cabinMid = row.CabinBack + cabin / 2f, cabinHeight = row.CabinTop - row.BodyTop;
        if (row.OpenBed)
        {
            // The bed: a floor and three low sides behind the cab; the body in front of it.
            float bedFront = row.CabinBack, bedLength = bedFront + l / 2f;
            // The bed reaches from the tail to the cab's back: on the pickup z -2.5 to -0.45, 2.05
            // long, with the floor's top 0.24 above BodyBottom.
            b.AddBox(new Vector3(0f, row.BodyBottom + 0.12f, bedFront - bedLength / 2f), new Vector3(w, 0.24f, bedLength), paint * 0.85f);
            b.AddBox(new Vector3(-w / 2f + 0.05f, row.BodyBottom + lower / 2f, bedFront - bedLength / 2f), new Vector3(0.1f, lower, bedLength), paint);
            b.AddBox(new Vector3(w / 2f - 0.05f, row.BodyBottom + lower / 2f, bedFront - bedLength / 2f), new Vector3(0.1f, lower, bedLength), paint);
            b.AddBox(new Vector3(0f, row.BodyBottom + lower / 2f, -l / 2f + 0.05f), new Vector3(w, lower, 0.1f), paint * 0.9f);
            // Everything ahead of the bed, including the part under the cab: 2.95 long on the
            // pickup.
            float noseLength = l / 2f - bedFront;
            b.AddBox(new Vector3(0f, row.BodyBottom + lower / 2f, bedFront + noseLength / 2f), new Vector3(w, lower, noseLength), paint);
        }
        else
        {
            b.AddBox(new Vector3(0f, row.BodyBottom + lower / 2f, 0f), new Vector3(w, lower, l), paint);
        }
        // Cabin: a painted frame with glass all round and a roof.
        b.AddBox(new Vector3(0f, row.BodyTop + cabinHeight / 2f, cabinMid), new Vector3(w * 0.9f, cabinHeight * 0.98f, cabin * 0.98f), glass);
        // Centred half its thickness below CabinTop, so the roof's top meets the top of the cabin
        // collider.
        b.AddBox(new Vector3(0f, row.CabinTop - 0.04f, cabinMid), new Vector3(w * 0.94f, 0.08f, cabin), paint * 0.95f);
        for (int s = -1; s <= 1; s += 2)
        {
            // Corner posts centred on the glass's side faces, at 0.45 of the width, so half of
            // each post shows outside.
            b.AddBox(new Vector3(s * w * 0.45f, row.BodyTop + cabinHeight / 2f, row.CabinFront - 0.06f), new Vector3(0.08f, cabinHeight, 0.1f), paint);
            b.AddBox(new Vector3(s * w * 0.45f, row.BodyTop + cabinHeight / 2f, row.CabinBack + 0.06f), new Vector3(0.08f, cabinHeight, 0.1f), paint);
        }
        // Bumpers, a grille and the dark sills between the wheels.
        b.AddBox(new Vector3(0f, row.BodyBottom + 0.1f, l / 2f + 0.05f), new Vector3(w + 0.04f, 0.2f, 0.12f), dark);
        b.AddBox(new Vector3(0f, row.BodyBottom + 0.1f, -l / 2f - 0.05f), new Vector3(w + 0.04f, 0.2f, 0.12f), dark);
        b.AddBox(new Vector3(0f, row.BodyTop - 0.22f, l / 2f + 0.005f), new Vector3(w * 0.4f, 0.18f, 0.02f), dark);
        // Stops 1.2 radii short of each wheel's centre to clear the tyres: 1.73 long on the
        // hatchback.
        b.AddBox(new Vector3(0f, row.BodyBottom + 0.02f, 0f), new Vector3(w + 0.02f, 0.06f, row.Axle * 2f - row.WheelRadius * 2.4f), dark);
        return b.Build(row.Name + " body");
    }

    private static Mesh WheelMesh(float radius)
    {
        // The cylinder is built along Y; the quarter turn lays it along X, the axle. Being
        // symmetric, one mesh fits both sides.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) };
        b.AddCylinder(new Vector3(0f, -0.12f, 0f), radius, radius, 0.24f, 10, Color.Hex(0x1E1E20));
        // The hub is 0.01 wider than the tyre, so it shows 0.005 proud on both faces instead of
        // flickering in the same plane.
        b.AddCylinder(new Vector3(0f, -0.125f, 0f), radius * 0.55f, radius * 0.55f, 0.25f, 8, Color.Hex(0xA7A9AC));
        return b.Build("car wheel");
    }

    // A long, widening beam ahead of a lamp.
    private static Mesh BeamMesh()
    {
        // Turns +Y into +Z, so the narrow end stays at the lamp and the wide end lies 9 ahead.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) };
        b.AddCylinder(Vector3.Zero, 0.1f, 1.6f, 9f, 8, Color.White, capped: false);
        return b.Build("car beam");
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var go = GameObject.CreateTemplate(name);
        // The layer is set on every part, not just the root, since colliders sit on the children
        // too.
        go.Layer = Layers.Vehicles;
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    private static void Box(GameObject go, Vector3 centre, Vector3 size)
    {
        // Centre and size are in the frame of the object that receives the box; the shell lies at
        // the car's origin, so row heights can be used directly.
        var box = go.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }
}
