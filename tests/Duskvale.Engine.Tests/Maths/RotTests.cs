/*
 * Fixes the meaning of Euler angles, quaternion products and look directions, so that a change of
 * sign or order in Rot is noticed. The tests turn known vectors and compare where they land, or
 * compare two rotations by the angle between them. Comparing rotations rather than numbers matters
 * because different Euler triples can describe the same rotation. The last test checks that
 * Transform follows the same convention.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Maths;

/// <summary>The axis convention (+X right, +Y up, +Z forward; yaw right, pitch down) and rotation helpers.</summary>
public class RotTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The mixed row traced: a pitch of 30 takes forward to (0, -0.5, 0.866), then a yaw of 90
    /// swings its Z part onto X, giving (0.866, -0.5, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        // euler angles, vector, where the rotation takes it
        { new(0, 90, 0), Vec.Forward, Vec.Right },      // positive yaw turns forward towards right
        { new(0, -90, 0), Vec.Forward, Vec.Left },
        { new(90, 0, 0), Vec.Forward, Vec.Down },       // positive pitch looks down
        { new(-90, 0, 0), Vec.Forward, Vec.Up },
        { new(0, 0, 90), Vec.Right, Vec.Up },           // positive roll lifts the right side
        { new(0, 180, 0), Vec.Right, Vec.Left },
        { new(30, 90, 0), Vec.Forward, new(MathF.Cos(MathF.PI / 6), -0.5f, 0) }, // pitch applies before yaw
        { new(0, 90, 90), Vec.Right, Vec.Up },          // roll before yaw: right goes up, yaw keeps it there
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void EulerAnglesFollowTheAxisConvention(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, Rot.Euler(euler)));

    /// <summary>
    /// Yaw * pitch applies the pitch first and so equals Euler(30, 90, 0). The swapped product must
    /// differ by more than a degree, which shows that the order counts.
    /// </summary>
    [Fact]
    public void AProductRotatesByTheRightFactorFirst()
    {
        var yawThenPitch = Rot.Euler(0, 90, 0) * Rot.Euler(30, 0, 0);
        Assert.True(Rot.Angle(Rot.Euler(30, 90, 0), yawThenPitch) < 0.01f);
        Assert.True(Rot.Angle(Rot.Euler(30, 90, 0), Rot.Euler(30, 0, 0) * Rot.Euler(0, 90, 0)) > 1f);
    }

    /// <summary>
    /// Pitch here stays within 90 degrees of level, written as 0 to 90 or 270 to 360, and never
    /// points straight up or down. Only then does a rotation have one set of angles to return, so
    /// the numbers can be compared directly.
    /// </summary>
    public static TheoryData<Vector3> CanonicalAngles => new()
    {
        new(0, 0, 0), new(10, 20, 30), new(45, 135, 225), new(80, 359, 1),
        new(300, 10, 350), new(271, 180, 90), new(0, 270, 0), new(89, 45, 0),
    };

    [Theory]
    [MemberData(nameof(CanonicalAngles))]
    public void EulerAnglesSurviveARoundTrip(Vector3 angles)
    {
        var back = Rot.ToEuler(Rot.Euler(angles));
        Assert.Equal(angles.X, back.X, 2);
        Assert.Equal(angles.Y, back.Y, 2);
        Assert.Equal(angles.Z, back.Z, 2);
    }

    /// <summary>
    /// Poles, pitches past 90, negative angles and full turns: these can't come back as the same
    /// numbers, so the test compares the rotations instead.
    /// </summary>
    public static TheoryData<Vector3> AnyAngles => new()
    {
        new(90, 30, 0), new(-90, 10, 20), new(120, 40, 10), new(-30, -60, -90), new(720, 0, 0), new(180, 0, 0),
    };

    [Theory]
    [MemberData(nameof(AnyAngles))]
    public void AnyAnglesComeBackAsTheSameRotationInTheCanonicalRange(Vector3 angles)
    {
        var q = Rot.Euler(angles);
        var back = Rot.ToEuler(q);
        Assert.True(Rot.Angle(q, Rot.Euler(back)) < 0.05f, $"{angles} came back as {back}");
        // The upper bound sits just below 360, so an angle of 360 in place of 0 fails.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.999f);
    }

    /// <summary>
    /// The last two point straight up and down, parallel to the up axis, where a right vector can't
    /// be found from direction and up alone.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        new(0, 0, 1), new(1, 0, 0), new(0, 0, -1), new(3, 4, 5), new(-1, -2, 0.5f), new(0, 1, 0), new(0, -5, 0),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookRotationFacesTheDirectionKeepingUpUpwards(Vector3 dir)
    {
        var q = Rot.LookRotation(dir);
        Near(Vector3.Normalize(dir), Vector3.Transform(Vec.Forward, q));
        Assert.Equal(1f, q.Length(), 4);
        var right = Vector3.Transform(Vec.Right, q);
        Assert.Equal(0f, Vector3.Dot(right, Vector3.Normalize(dir)), 4);
        // Skipped for vertical directions: the object's own up is then level, so neither check
        // would mean anything.
        if (MathF.Abs(Vector3.Normalize(dir).Y) < 0.99f)
        {
            Assert.Equal(0f, right.Y, 4);                               // no roll
            Assert.True(Vector3.Transform(Vec.Up, q).Y > 0f);           // up stays up
        }
    }

    [Fact]
    public void LookRotationOfNothingIsTheIdentity() => Assert.Equal(Quaternion.Identity, Rot.LookRotation(Vector3.Zero));

    /// <summary>
    /// Includes exact opposites, such as forward to (0, 0, -1). The cross product is zero there, so
    /// it gives no axis for the half turn, and one has to be chosen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Directions))]
    public void FromToRotationTakesOneDirectionOntoTheOther(Vector3 to)
    {
        foreach (var from in new[] { Vec.Forward, Vec.Back, new Vector3(1, 1, 0) })
            Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, Rot.FromToRotation(from, to))));
    }

    /// <summary>
    /// A step of 30 covers part of the 90 degree gap; a step of 120 would pass it and must stop at
    /// the target.
    /// </summary>
    [Fact]
    public void RotateTowardsStepsByAtMostTheGivenAngle()
    {
        var target = Rot.Euler(0, 90, 0);
        var step = Rot.RotateTowards(Quaternion.Identity, target, 30f);
        Assert.Equal(30f, Rot.Angle(Quaternion.Identity, step), 2);
        Assert.True(Rot.Angle(target, Rot.RotateTowards(Quaternion.Identity, target, 120f)) < 0.01f);
    }

    /// <summary>
    /// LookAt takes a point, not a direction: seen from (1, 1, 1), the point (4, 1, 1) lies along
    /// +X. Facing that way is a yaw of 90, which leaves the object's right side pointing back.
    /// </summary>
    [Fact]
    public void TransformLookAtTurnsForwardToTheTarget()
    {
        using var world = TestWorlds.New();
        var t = world.CreateObject("eye").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vec.Forward, t.Forward);
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vec.Right, t.Forward);
        Near(Vec.Back, t.Right);
        Assert.Equal(90f, t.EulerAngles.Y, 2);
    }
}
