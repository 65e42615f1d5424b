using System.Numerics;

namespace Duskvale.Game.Content;

/// <summary>
/// The designed shape of the map "duskvale": a 1,200 m square around the origin with hills and
/// a ridge to the north-west, a lake in the north feeding a river that runs south-east through the
/// valley into the sea along the east coast, three towns, four farms and the roads between them.
/// Everything else (ground detail, trees, rocks, building choice) grows from <see cref="Seed"/>.
/// </summary>
public static class MapLayout
{
    /// <summary>Every peer builds the same world from this number.</summary>
    public const int Seed = 20261223;

    public const float Size = 1200f;
    public const float Half = Size / 2f;
    public const float SeaLevel = 0f;

    public static readonly Vector2 LakeCentre = new(-40f, 330f);
    public const float LakeRadius = 72f;
    public const float LakeLevel = 9f;

    public const float RiverWidth = 14f;

    /// <summary>From the lake's outlet to the sea.</summary>
    public static readonly Vector2[] River =
    {
        new(20f, 290f), new(70f, 230f), new(105f, 150f), new(130f, 70f), new(175f, -10f),
        new(240f, -70f), new(320f, -105f), new(400f, -120f), new(520f, -130f),
    };

    /// <summary>The main town, where players gather; every marker is reachable from here.</summary>
    public static readonly MapSettlement Valeford = new("Valeford", new Vector2(-120f, -50f), 100f, false);
    public static readonly MapSettlement Saltmere = new("Saltmere", new Vector2(330f, -280f), 75f, false);
    public static readonly MapSettlement Northwick = new("Northwick", new Vector2(-250f, 240f), 65f, false);

    public static readonly MapSettlement[] Settlements =
    {
        Valeford, Saltmere, Northwick,
        new("Ashby Farm", new Vector2(-410f, -330f), 48f, true),
        new("Millbrook Farm", new Vector2(-400f, 50f), 48f, true),
        new("Stonegate Farm", new Vector2(110f, -360f), 48f, true),
        new("Lakeside Farm", new Vector2(220f, 260f), 48f, true),
    };

    /// <summary>Main roads (wide) and farm tracks (narrow) as polylines.</summary>
    public static readonly (string Name, bool Main, Vector2[] Points)[] Roads =
    {
        ("Vale Road", true, new Vector2[] { new(-200f, -60f), new(-120f, -50f), new(-20f, -80f), new(90f, -120f), new(200f, -190f), new(270f, -250f), new(330f, -280f), new(400f, -300f) }),
        ("North Road", true, new Vector2[] { new(-120f, -50f), new(-140f, 40f), new(-190f, 140f), new(-250f, 240f), new(-300f, 320f) }),
        ("Lake Road", true, new Vector2[] { new(-250f, 240f), new(-150f, 270f), new(-60f, 240f), new(40f, 200f), new(140f, 230f), new(220f, 260f) }),
        ("Ashby Lane", false, new Vector2[] { new(-200f, -60f), new(-270f, -150f), new(-340f, -260f), new(-410f, -330f) }),
        ("Millbrook Lane", false, new Vector2[] { new(-140f, 40f), new(-260f, 50f), new(-400f, 50f) }),
        ("Stonegate Lane", false, new Vector2[] { new(90f, -120f), new(100f, -240f), new(110f, -360f) }),
        ("Market Street", true, new Vector2[] { new(-120f, -130f), new(-120f, -50f), new(-110f, 30f) }),
        ("Harbour Street", true, new Vector2[] { new(300f, -340f), new(330f, -280f), new(350f, -200f) }),
    };

    /// <summary>East edge of the land at a given z: the sea lies beyond it.</summary>
    public static float CoastX(float z) => 440f + 38f * MathF.Sin(z * 0.011f + 0.6f) + 18f * MathF.Sin(z * 0.029f + 2.1f);

    /// <summary>The river's water height a share (0 at the lake, 1 at the sea) along its course.</summary>
    public static float RiverLevel(float along) => LakeLevel + (SeaLevel - 0.4f - LakeLevel) * along;
}
