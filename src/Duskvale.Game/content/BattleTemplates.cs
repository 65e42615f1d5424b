using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// The battle round's designer data: the stages of the shrinking area on the default map, the
/// plane, the two circle markers and the parachute every character carries.
/// </summary>
public static class BattleTemplates
{
    public const string PlaneName = "Airplane";
    public const string SafeAreaName = "Safe Area";
    public const string DeadAreaName = "Dead Area";
    public const string ParachuteName = "Parachute";

    /// <summary>Seats in the plane: a full round's players and bots, and room to spare.</summary>
    public const int PlaneSeats = 32;

    /// <summary>Seats side by side in one row of the plane.</summary>
    private const int SeatsAbreast = 4;

    /// <summary>Each stage waits, then its ring closes in on a smaller circle; the damage grows as the area does not.</summary>
    public static DeadArea[] Stages() => new[]
    {
        new DeadArea { Time = 60f, EscapeTime = 30f, Radius = 500f, Damage = 1 },
        new DeadArea { Time = 60f, EscapeTime = 45f, Radius = 320f, Damage = 2, AirDrop = true },
        new DeadArea { Time = 45f, EscapeTime = 40f, Radius = 180f, Damage = 3 },
        new DeadArea { Time = 40f, EscapeTime = 30f, Radius = 90f, Damage = 5, AirDrop = true },
        new DeadArea { Time = 30f, EscapeTime = 25f, Radius = 40f, Damage = 8 },
        new DeadArea { Time = 20f, EscapeTime = 20f, Radius = 10f, Damage = 12 },
    };

    /// <summary>Gives the round manager its plane, stages and markers.</summary>
    public static void Furnish(NetworkGameplayManager round)
    {
        round.AirplaneObject = Plane();
        round.DeadAreas = Stages();
        round.SafeArea = Marker(SafeAreaName, new Color(1f, 1f, 1f, 0.8f), wall: 0f);
        round.DeadArea = Marker(DeadAreaName, new Color(0.35f, 0.65f, 1f, 0.75f), wall: 40f);
    }

    /// <summary>
    /// A circle marker: its x and z scale are the circle's diameter, and the outline on the ground
    /// follows that scale.
    /// </summary>
    public static GameObject Marker(string name, Color colour, float wall)
    {
        var root = GameObject.CreateTemplate(name);
        var outline = root.AddComponent<CircleOutline>();
        outline.FollowScale = true;
        outline.Color = colour;
        outline.WallHeight = wall;
        outline.Width = wall > 0f ? 3f : 1.5f;
        return root;
    }

    /// <summary>The players' plane: a replicated vehicle with passenger seats and a low-poly body.</summary>
    public static GameObject Plane()
    {
        var root = GameObject.CreateTemplate(PlaneName);
        root.Layer = Layers.Vehicles;
        root.AddComponent<NetworkIdentity>();
        var plane = root.AddComponent<Airplane>();
        plane.VehicleName = PlaneName;
        plane.DestroyOnDead = false;
        plane.HPmax = 255;
        plane.HP = 255;
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(3.2f, 3f, 22f), Color.Hex(0x8A9099));
        b.AddBox(new Vector3(0f, 0.4f, 1.5f), new Vector3(30f, 0.4f, 4f), Color.Hex(0x70767F));
        b.AddBox(new Vector3(0f, 1.2f, -10f), new Vector3(9f, 0.3f, 2.5f), Color.Hex(0x70767F));
        b.AddBox(new Vector3(0f, 3f, -10f), new Vector3(0.3f, 4f, 2.5f), Color.Hex(0xB23A2E));
        root.AddComponent<MeshRenderer>().Mesh = b.Build("plane");
        for (int i = 0; i < PlaneSeats; i++)
        {
            var seatGo = GameObject.CreateTemplate("Seat " + (i + 1));
            seatGo.Layer = Layers.Vehicles;
            seatGo.Transform.SetParent(root.Transform, false);
            seatGo.Transform.LocalPosition = new Vector3(-1.05f + (i % SeatsAbreast) * 0.7f, -1.4f, 8f - (i / SeatsAbreast) * 2f);
            var seat = seatGo.AddComponent<Seat>();
            seat.SeatID = "S" + (i + 1);
            seat.ForceView = PlayerViewType.ThirdView;
            seat.ViewDistance = 30f;
            seat.FixRotation = true;
        }
        return root;
    }

    /// <summary>The parachute and the sky-driving of a character, the canopy shown only while it is open.</summary>
    public static void AddSkyDriving(GameObject character)
    {
        var canopy = GameObject.CreateTemplate(ParachuteName);
        canopy.Transform.SetParent(character.Transform, false);
        canopy.Transform.LocalPosition = new Vector3(0f, 4.2f, 0f);
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 3f, 1.2f, 1.1f, 12, Color.Hex(0xE0A030));
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Tau * i / 4f + MathF.PI / 4f;
            b.AddBox(new Vector3(MathF.Cos(a) * 1.4f, -1.8f, MathF.Sin(a) * 1.4f), new Vector3(0.03f, 3.4f, 0.03f), Color.Hex(0x303030));
        }
        canopy.AddComponent<MeshRenderer>().Mesh = b.Build("parachute");
        canopy.SetActive(false);
        character.AddComponent<CharacterSkyDriving>().Parachute = canopy;
    }
}
