/*
 * Keys the humanoid's motions as clips and wires them into an animator controller. BuildController
 * is where the pieces meet: it calls the clip methods, puts the whole-body motions on the "Base"
 * layer and lays aiming, holding and attacks over them on "UpperBody", whose mask names the chest,
 * neck, head and arms. The methods share no state and build new objects on each call; HumanoidRig
 * keeps the two default controllers so that characters can share them. Bone names and HipHeight
 * come from HumanoidRig, so the clips must change with that skeleton. Looping clips end on the
 * values they start with, which hides the seam, while one-shot clips lean on the controller's
 * transitions to leave them.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Content.HumanoidRig;
using static Duskvale.Game.Content.RigBuilder;

namespace Duskvale.Game.Content;

/// <summary>
/// The humanoid's clips and controllers, keyed in code. Angles: negative pitch swings a limb
/// forwards, positive bends a knee; roll moves the arms away from the body.
/// </summary>
internal static class HumanoidClips
{
    /// <summary>
    /// Breathing is a chest and head nod of 3 and 2 with a hip dip from 0.95 to 0.94. Hip keys are
    /// heights above the character's origin, not offsets from the standing pose, hence HipHeight in
    /// each of them.
    /// </summary>
    public static AnimationClip Idle() => new AnimationClip("idle", 2.4f)
        .Rotate(UpperChest, (0, E(0)), (1.2f, E(-3)), (2.4f, E(0)))
        .Rotate(Head, (0, E(0)), (1.2f, E(2)), (2.4f, E(0)))
        .Rotate(LeftUpperArm, (0, E(0, 0, -5)), (1.2f, E(0, 0, -7)), (2.4f, E(0, 0, -5)))
        .Rotate(RightUpperArm, (0, E(0, 0, 5)), (1.2f, E(0, 0, 7)), (2.4f, E(0, 0, 5)))
        .Rotate(LeftLowerArm, (0, E(-8)), (2.4f, E(-8)))
        .Rotate(RightLowerArm, (0, E(-8)), (2.4f, E(-8)))
        .Move(Hips, (0, new Vector3(0, HipHeight, 0)), (1.2f, new Vector3(0, HipHeight - 0.01f, 0)), (2.4f, new Vector3(0, HipHeight, 0)));

    /// <summary>A step cycle: legs swing by <paramref name="legSwing"/>, arms opposite, the body leans and bobs.</summary>
    public static AnimationClip Gait(string name, float period, float legSwing, float knee, float armSwing, float elbow, float lean, float bob)
    {
        // Key times at a half, a quarter and three quarters of the cycle; a period of 1 gives 0.5,
        // 0.25 and 0.75. The right leg plays the left leg's keys half a period later, so a change
        // to one side needs the same change on the other, shifted by h.
        float h = period / 2f, q = period / 4f, q3 = period * 0.75f;
        // Each knee reaches its full bend while its leg travels from back to front, which lifts
        // the foot past the ground: q3 for the left, q for the right. The arm starts opposite to
        // the leg on its own side. The hips dip at 0, h and the end, when the legs are furthest
        // apart, and rise to HipHeight as they pass, so the body bobs twice per cycle.
        return new AnimationClip(name, period)
            .Rotate(LeftUpperLeg, (0, E(-legSwing)), (h, E(legSwing)), (period, E(-legSwing)))
            .Rotate(RightUpperLeg, (0, E(legSwing)), (h, E(-legSwing)), (period, E(legSwing)))
            .Rotate(LeftLowerLeg, (0, E(5)), (q, E(10)), (h, E(15)), (q3, E(knee)), (period, E(5)))
            .Rotate(RightLowerLeg, (0, E(15)), (q, E(knee)), (h, E(5)), (q3, E(10)), (period, E(15)))
            .Rotate(LeftFoot, (0, E(-10)), (h, E(15)), (period, E(-10)))
            .Rotate(RightFoot, (0, E(15)), (h, E(-10)), (period, E(15)))
            .Rotate(LeftUpperArm, (0, E(armSwing, 0, -6)), (h, E(-armSwing, 0, -6)), (period, E(armSwing, 0, -6)))
            .Rotate(RightUpperArm, (0, E(-armSwing, 0, 6)), (h, E(armSwing, 0, 6)), (period, E(-armSwing, 0, 6)))
            .Rotate(LeftLowerArm, (0, E(-elbow)), (period, E(-elbow)))
            .Rotate(RightLowerArm, (0, E(-elbow)), (period, E(-elbow)))
            .Rotate(Spine, (0, E(lean, 4)), (h, E(lean, -4)), (period, E(lean, 4)))
            .Move(Hips, (0, new Vector3(0, HipHeight - bob, 0)), (q, new Vector3(0, HipHeight, 0)), (h, new Vector3(0, HipHeight - bob, 0)),
                (q3, new Vector3(0, HipHeight, 0)), (period, new Vector3(0, HipHeight - bob, 0)));
    }

    /// <summary>
    /// At time 0 the left thigh is at -24 (forwards) and the left upper arm at 18 (backwards); half
    /// a second later both have changed sign. The hips move between 0.92 and 0.95.
    /// </summary>
    public static AnimationClip Walk() => Gait("walk", 1.0f, 24f, 38f, 18f, 12f, 3f, 0.03f);

    /// <summary>
    /// The faster cycle goes with a wider swing, a knee bend of 85 and elbows held at 70; the hips
    /// dip to 0.89.
    /// </summary>
    public static AnimationClip Run() => Gait("run", 0.62f, 42f, 85f, 38f, 70f, 12f, 0.06f);

    /// <summary>
    /// Pitches add up along the bone chain, so the legs have to be tuned together with the hips. On
    /// the left, hips 10, thigh -85 and shin 105 leave the shin at 30, and the foot's -20 brings
    /// the sole to 10. Raising or lowering the hips without changing these angles lifts the feet or
    /// sinks them into the ground.
    /// </summary>
    public static AnimationClip Crouch() => new AnimationClip("crouch", 2f)
        .Move(Hips, (0, new Vector3(0, 0.56f, 0)), (1f, new Vector3(0, 0.55f, 0)), (2f, new Vector3(0, 0.56f, 0)))
        .Rotate(Hips, (0, E(10)), (2f, E(10)))
        .Rotate(LeftUpperLeg, (0, E(-85, 0, -4)), (2f, E(-85, 0, -4)))
        .Rotate(RightUpperLeg, (0, E(-65, 0, 4)), (2f, E(-65, 0, 4)))
        .Rotate(LeftLowerLeg, (0, E(105)), (2f, E(105)))
        .Rotate(RightLowerLeg, (0, E(115)), (2f, E(115)))
        .Rotate(LeftFoot, (0, E(-20)), (2f, E(-20)))
        .Rotate(RightFoot, (0, E(-40)), (2f, E(-40)))
        .Rotate(Spine, (0, E(15)), (1f, E(17)), (2f, E(15)))
        .Rotate(LeftUpperArm, (0, E(-25, 0, -8)), (2f, E(-25, 0, -8)))
        .Rotate(RightUpperArm, (0, E(-25, 0, 8)), (2f, E(-25, 0, 8)))
        .Rotate(LeftLowerArm, (0, E(-40)), (2f, E(-40)))
        .Rotate(RightLowerArm, (0, E(-40)), (2f, E(-40)));

    /// <summary>
    /// Pitching the hips by 90 lays the whole skeleton face down, since the other bones hang from
    /// them. The head's -70 then lifts the face to a net 20 so it looks ahead, and the upper arms
    /// at -150 reach out past the head.
    /// </summary>
    public static AnimationClip Prone() => new AnimationClip("prone", 2f)
        .Move(Hips, (0, new Vector3(0, 0.14f, 0)), (2f, new Vector3(0, 0.14f, 0)))
        .Rotate(Hips, (0, E(90)), (2f, E(90)))
        .Rotate(Head, (0, E(-70)), (2f, E(-70)))
        .Rotate(LeftUpperArm, (0, E(-150, 0, -20)), (2f, E(-150, 0, -20)))
        .Rotate(RightUpperArm, (0, E(-150, 0, 20)), (2f, E(-150, 0, 20)))
        .Rotate(LeftLowerArm, (0, E(-60)), (2f, E(-60)))
        .Rotate(RightLowerArm, (0, E(-60)), (2f, E(-60)))
        .Rotate(LeftUpperLeg, (0, E(0, 0, -6)), (1f, E(0, 0, -8)), (2f, E(0, 0, -6)))
        .Rotate(RightUpperLeg, (0, E(0, 0, 6)), (1f, E(0, 0, 8)), (2f, E(0, 0, 6)))
        .Rotate(LeftFoot, (0, E(60)), (2f, E(60)))
        .Rotate(RightFoot, (0, E(60)), (2f, E(60)));

    /// <summary>
    /// Ends with the legs still bent instead of returning to the start, so that the controller can
    /// blend from this pose into Fall or Idle.
    /// </summary>
    public static AnimationClip Jump() => new AnimationClip("jump", 0.5f, loop: false)
        .Rotate(LeftUpperLeg, (0, E(0)), (0.2f, E(-45)), (0.5f, E(-35)))
        .Rotate(RightUpperLeg, (0, E(0)), (0.2f, E(-20)), (0.5f, E(-15)))
        .Rotate(LeftLowerLeg, (0, E(0)), (0.2f, E(70)), (0.5f, E(55)))
        .Rotate(RightLowerLeg, (0, E(0)), (0.2f, E(40)), (0.5f, E(30)))
        .Rotate(LeftUpperArm, (0, E(0, 0, -5)), (0.2f, E(-60, 0, -20)), (0.5f, E(-40, 0, -30)))
        .Rotate(RightUpperArm, (0, E(0, 0, 5)), (0.2f, E(-60, 0, 20)), (0.5f, E(-40, 0, 30)));

    /// <summary>
    /// The legs trade a little pitch and the arms widen from a roll of 60 to 75 and back, which
    /// keeps a long drop from looking frozen.
    /// </summary>
    public static AnimationClip Fall() => new AnimationClip("fall", 0.8f)
        .Rotate(LeftUpperLeg, (0, E(-25)), (0.4f, E(-15)), (0.8f, E(-25)))
        .Rotate(RightUpperLeg, (0, E(-5)), (0.4f, E(-15)), (0.8f, E(-5)))
        .Rotate(LeftLowerLeg, (0, E(35)), (0.8f, E(35)))
        .Rotate(RightLowerLeg, (0, E(20)), (0.8f, E(20)))
        .Rotate(LeftUpperArm, (0, E(-20, 0, -60)), (0.4f, E(-30, 0, -75)), (0.8f, E(-20, 0, -60)))
        .Rotate(RightUpperArm, (0, E(-20, 0, 60)), (0.4f, E(-30, 0, 75)), (0.8f, E(-20, 0, 60)));

    /// <summary>Rifle held at the shoulder: the right hand on the grip, the left under the barrel.</summary>
    public static AnimationClip Aim() => AimPose(new AnimationClip("aim", 2f), 0f, 2f);

    /// <summary>
    /// Adds the aiming tracks to the given clip and returns it. The length must equal the clip's
    /// own, so that the second key holds the pose to the loop point. The head's yaw of -10 cancels
    /// the chest's 10, keeping the face forward while the shoulders turn. A positive recoil would
    /// lift both upper arms by that amount; Aim passes 0. Fire and Reload start and end on these
    /// chest and arm angles, so change all three together.
    /// </summary>
    private static AnimationClip AimPose(AnimationClip clip, float recoil, float length) => clip
        .Rotate(UpperChest, (0, E(0, 10)), (length, E(0, 10)))
        .Rotate(Head, (0, E(5, -10)), (length, E(5, -10)))
        .Rotate(RightUpperArm, (0, E(-75 - recoil, -25, 10)), (length, E(-75 - recoil, -25, 10)))
        .Rotate(RightLowerArm, (0, E(-15, 0)), (length, E(-15, 0)))
        .Rotate(LeftUpperArm, (0, E(-80 - recoil, 35, 0)), (length, E(-80 - recoil, 35, 0)))
        .Rotate(LeftLowerArm, (0, E(-25, 0)), (length, E(-25, 0)));

    /// <summary>
    /// How a human carries what is in its hands when not aiming, by holding style ("Shoot_Type"):
    /// 1 a pistol low in one hand, 2 a long gun across the chest, 3 a launcher on the shoulder.
    /// </summary>
    public static AnimationClip Hold(int style) => style switch
    {
        1 => Pose("hold one hand", (RightUpperArm, E(-35, -10, 8)), (RightLowerArm, E(-30)), (LeftUpperArm, E(-5, 0, -6)), (LeftLowerArm, E(-10))),
        3 => Pose("hold shoulder", (UpperChest, E(0, 5)), (RightUpperArm, E(-95, -15, 20)), (RightLowerArm, E(-60)), (LeftUpperArm, E(-70, 30, 0)), (LeftLowerArm, E(-35))),
        _ => Pose("hold two hands", (UpperChest, E(0, 8)), (RightUpperArm, E(-40, -20, 12)), (RightLowerArm, E(-45)), (LeftUpperArm, E(-55, 40, 0)), (LeftLowerArm, E(-50))),
    };

    // A still pose: each bone keeps one rotation over a two-second loop.
    private static AnimationClip Pose(string name, params (string Bone, Vector3 Euler)[] bones)
    {
        // Two equal keys hold each listed bone still, so the length does not show. Bones missing
        // from the list get no track in the clip.
        var clip = new AnimationClip(name, 2f);
        foreach (var (bone, euler) in bones) clip.Rotate(bone, (0, euler), (2f, euler));
        return clip;
    }

    /// <summary>
    /// A kick on top of the Aim pose: by 0.05 s the upper arms rise by 13 and 12 and the chest tips
    /// back by 6, then everything settles by 0.18 s. Starting and ending on Aim's angles lets
    /// repeated shots restart it without a visible jump.
    /// </summary>
    public static AnimationClip Fire() => new AnimationClip("fire", 0.18f, loop: false)
        .Rotate(UpperChest, (0, E(0, 10)), (0.05f, E(-6, 10)), (0.18f, E(0, 10)))
        .Rotate(RightUpperArm, (0, E(-75, -25, 10)), (0.05f, E(-88, -25, 10)), (0.18f, E(-75, -25, 10)))
        .Rotate(LeftUpperArm, (0, E(-80, 35, 0)), (0.05f, E(-92, 35, 0)), (0.18f, E(-80, 35, 0)))
        .Rotate(RightLowerArm, (0, E(-15)), (0.18f, E(-15)))
        .Rotate(LeftLowerArm, (0, E(-25)), (0.18f, E(-25)));

    /// <summary>
    /// The right arm lowers the weapon and holds it from 0.3 to 1.1 s while the head looks down. In
    /// that span the left hand drops away until 0.35 s and comes back up by 0.7 s. The chest and
    /// arms then return to Aim's angles at 1.4 s.
    /// </summary>
    public static AnimationClip Reload() => new AnimationClip("reload", 1.4f, loop: false)
        .Rotate(UpperChest, (0, E(0, 10)), (0.3f, E(12, 0)), (1.1f, E(12, 0)), (1.4f, E(0, 10)))
        .Rotate(Head, (0, E(0)), (0.3f, E(25)), (1.1f, E(25)), (1.4f, E(0)))
        .Rotate(RightUpperArm, (0, E(-75, -25, 10)), (0.3f, E(-45, -20, 10)), (1.1f, E(-45, -20, 10)), (1.4f, E(-75, -25, 10)))
        .Rotate(RightLowerArm, (0, E(-15)), (0.3f, E(-50)), (1.1f, E(-50)), (1.4f, E(-15)))
        .Rotate(LeftUpperArm, (0, E(-80, 35, 0)), (0.35f, E(-10, 20, -10)), (0.7f, E(-50, 30, 0)), (1.1f, E(-50, 30, 0)), (1.4f, E(-80, 35, 0)))
        .Rotate(LeftLowerArm, (0, E(-25)), (0.35f, E(-30)), (0.7f, E(-70)), (1.4f, E(-25)));

    /// <summary>
    /// Wind-up until 0.2 s, strike until 0.4 s, recovery until 0.7 s. The chest turns from 35 to
    /// -30 during the strike, adding its twist to the arm's drop from -150 to -40.
    /// </summary>
    public static AnimationClip Melee() => new AnimationClip("melee", 0.7f, loop: false)
        .Rotate(UpperChest, (0, E(0, 0)), (0.2f, E(0, 35)), (0.4f, E(10, -30)), (0.7f, E(0, 0)))
        .Rotate(RightUpperArm, (0, E(0, 0, 6)), (0.2f, E(-150, 0, 30)), (0.4f, E(-40, 0, -10)), (0.7f, E(0, 0, 6)))
        .Rotate(RightLowerArm, (0, E(-10)), (0.2f, E(-70)), (0.4f, E(-10)), (0.7f, E(-10)))
        .Rotate(LeftUpperArm, (0, E(-20, 0, -10)), (0.7f, E(-20, 0, -10)));

    /// <summary>
    /// The elbow opens from -90 to -5 in the same 0.2 s in which the upper arm comes down from -160
    /// to -60, so arm and forearm whip forward together; the left arm reaches out during the
    /// wind-up as a counterweight.
    /// </summary>
    public static AnimationClip Throw() => new AnimationClip("throw", 0.9f, loop: false)
        .Rotate(UpperChest, (0, E(0)), (0.35f, E(-10, 30)), (0.55f, E(15, -20)), (0.9f, E(0)))
        .Rotate(RightUpperArm, (0, E(0, 0, 6)), (0.35f, E(-160, 0, 20)), (0.55f, E(-60, 0, 5)), (0.9f, E(0, 0, 6)))
        .Rotate(RightLowerArm, (0, E(-10)), (0.35f, E(-90)), (0.55f, E(-5)), (0.9f, E(-10)))
        .Rotate(LeftUpperArm, (0, E(0, 0, -6)), (0.35f, E(-70, 0, -10)), (0.55f, E(-20, 0, -20)), (0.9f, E(0, 0, -6)));

    /// <summary>
    /// Falls backwards: the hips pitch to -90, the opposite sign to Prone, so the body ends on its
    /// back. They also sink to 0.13 and slide 0.6 behind the character's origin; the character
    /// object itself is not moved by this clip. The last keys are the pose of the corpse, as the
    /// state is left when "Dead" clears.
    /// </summary>
    public static AnimationClip Die() => new AnimationClip("die", 1.2f, loop: false)
        .Move(Hips, (0, new Vector3(0, HipHeight, 0)), (0.5f, new Vector3(0, 0.5f, -0.2f)), (1.0f, new Vector3(0, 0.14f, -0.6f)), (1.2f, new Vector3(0, 0.13f, -0.6f)))
        .Rotate(Hips, (0, E(0)), (0.5f, E(-30)), (1.0f, E(-88)), (1.2f, E(-90)))
        .Rotate(LeftUpperLeg, (0, E(0)), (0.5f, E(-40)), (1.0f, E(-10, 0, -10)), (1.2f, E(-5, 0, -12)))
        .Rotate(RightUpperLeg, (0, E(0)), (0.5f, E(-20)), (1.0f, E(-25, 0, 8)), (1.2f, E(-20, 0, 10)))
        .Rotate(LeftLowerLeg, (0, E(0)), (0.5f, E(60)), (1.2f, E(10)))
        .Rotate(RightLowerLeg, (0, E(0)), (0.5f, E(30)), (1.2f, E(30)))
        .Rotate(LeftUpperArm, (0, E(0)), (0.5f, E(-90, 0, -40)), (1.2f, E(-10, 0, -80)))
        .Rotate(RightUpperArm, (0, E(0)), (0.5f, E(-90, 0, 40)), (1.2f, E(-10, 0, 80)))
        .Rotate(Head, (0, E(0)), (0.6f, E(20)), (1.2f, E(-10, 25)));

    /// <summary>
    /// A seated pose with the hips at 0.5. The arms drift by 2 in opposite directions at mid-loop,
    /// left to -57 and right to -53, which reads as small steering corrections.
    /// </summary>
    public static AnimationClip Drive() => new AnimationClip("drive", 2f)
        .Move(Hips, (0, new Vector3(0, 0.5f, 0)), (2f, new Vector3(0, 0.5f, 0)))
        .Rotate(Spine, (0, E(-8)), (2f, E(-8)))
        .Rotate(LeftUpperLeg, (0, E(-85, 0, -5)), (2f, E(-85, 0, -5)))
        .Rotate(RightUpperLeg, (0, E(-85, 0, 5)), (2f, E(-85, 0, 5)))
        .Rotate(LeftLowerLeg, (0, E(80)), (2f, E(80)))
        .Rotate(RightLowerLeg, (0, E(75)), (2f, E(75)))
        .Rotate(LeftUpperArm, (0, E(-55, 0, -8)), (1f, E(-57, 0, -8)), (2f, E(-55, 0, -8)))
        .Rotate(RightUpperArm, (0, E(-55, 0, 8)), (1f, E(-53, 0, 8)), (2f, E(-55, 0, 8)))
        .Rotate(LeftLowerArm, (0, E(-35)), (2f, E(-35)))
        .Rotate(RightLowerArm, (0, E(-35)), (2f, E(-35)));

    // Zombie motion: a slow lurch with the arms reaching forward.
    public static AnimationClip ZombieWalk(string name, float period, float legSwing) =>
        Gait(name, period, legSwing, 30f, 0f, 10f, 14f, 0.04f)
            .Rotate(LeftUpperArm, (0, E(-80, 0, -4)), (period / 2f, E(-70, 0, -8)), (period, E(-80, 0, -4)))
            .Rotate(RightUpperArm, (0, E(-70, 0, 8)), (period / 2f, E(-82, 0, 4)), (period, E(-70, 0, 8)))
            .Rotate(Head, (0, E(10, 0, 8)), (period / 2f, E(14, 0, -6)), (period, E(10, 0, 8)));

    /// <summary>
    /// The upright sway rolls the spine from 3 to -3 and back over three seconds, with the head
    /// hanging to one side throughout.
    /// </summary>
    public static AnimationClip ZombieIdle() => new AnimationClip("zombie idle", 3f)
        .Rotate(Spine, (0, E(12, 0, 3)), (1.5f, E(16, 0, -3)), (3f, E(12, 0, 3)))
        .Rotate(Head, (0, E(15, 0, 15)), (1.5f, E(20, 0, 5)), (3f, E(15, 0, 15)))
        .Rotate(LeftUpperArm, (0, E(-20, 0, -5)), (1.5f, E(-25, 0, -5)), (3f, E(-20, 0, -5)))
        .Rotate(RightUpperArm, (0, E(-10, 0, 5)), (1.5f, E(-15, 0, 5)), (3f, E(-10, 0, 5)));

    /// <summary>
    /// The arms start near the reach of ZombieWalk (-80 and -70), rise to -150 by 0.3 s and come
    /// down to -50 by 0.5 s, so the blow lands in that short span.
    /// </summary>
    public static AnimationClip ZombieAttack() => new AnimationClip("zombie attack", 0.9f, loop: false)
        .Rotate(Spine, (0, E(12)), (0.3f, E(-5)), (0.5f, E(30)), (0.9f, E(12)))
        .Rotate(LeftUpperArm, (0, E(-80)), (0.3f, E(-150, 0, -20)), (0.5f, E(-50, 0, 10)), (0.9f, E(-80)))
        .Rotate(RightUpperArm, (0, E(-70)), (0.3f, E(-150, 0, 20)), (0.5f, E(-50, 0, -10)), (0.9f, E(-70)));

    /// <summary>
    /// A humanoid controller. "Velocity" above <paramref name="walkAbove"/> walks and above
    /// <paramref name="runAbove"/> runs; with <paramref name="lowerStateGait"/> the int "LowerState"
    /// (0 standing, 1 walking) picks the legs' gait instead.
    /// </summary>
    public static AnimatorController BuildController(bool zombie, float walkAbove = 0.1f, float runAbove = 0.6f, bool lowerStateGait = false)
    {
        // "Grounded" starts as 1, so a character whose parameters have not been set yet is not
        // sent to Fall. Callers set these parameters by name; renaming one here breaks them and
        // the conditions below.
        var c = new AnimatorController(zombie ? "zombie" : lowerStateGait ? "humanoid split" : "humanoid")
            .AddParameter("Velocity", AnimatorParameterType.Float)
            .AddParameter("BodyState", AnimatorParameterType.Int)
            .AddParameter("Grounded", AnimatorParameterType.Bool, 1f)
            .AddParameter("Dead", AnimatorParameterType.Bool)
            .AddParameter("Driving", AnimatorParameterType.Bool)
            .AddParameter("Aiming", AnimatorParameterType.Bool)
            .AddParameter("Jump", AnimatorParameterType.Trigger)
            .AddParameter("Shoot", AnimatorParameterType.Trigger)
            .AddParameter("Reload", AnimatorParameterType.Trigger)
            .AddParameter("Melee", AnimatorParameterType.Trigger)
            .AddParameter("Throw", AnimatorParameterType.Trigger)
            .AddParameter("Shoot_Type", AnimatorParameterType.Int)
            .AddParameter("UpperState", AnimatorParameterType.Int)
            .AddParameter("LowerState", AnimatorParameterType.Int);

        var baseLayer = c.AddLayer("Base");
        baseLayer.IkPass = true;
        // The zombie flag swaps the clips of the first three states; the remaining base states are
        // the same for both kinds. A zombie's run is its walk at twice the pace with a wider leg
        // swing.
        var idle = baseLayer.AddState("Idle", zombie ? ZombieIdle() : Idle());
        var walk = baseLayer.AddState("Walk", zombie ? ZombieWalk("zombie walk", 1.6f, 18f) : Walk());
        var run = baseLayer.AddState("Run", zombie ? ZombieWalk("zombie run", 0.8f, 34f) : Run());
        var crouch = baseLayer.AddState("Crouch", Crouch());
        var prone = baseLayer.AddState("Prone", Prone());
        var jump = baseLayer.AddState("Jump", Jump());
        var fall = baseLayer.AddState("Fall", Fall());
        var die = baseLayer.AddState("Die", Die());
        var drive = baseLayer.AddState("Drive", Drive());

        AnimatorState[] locomotion = { idle, walk, run, crouch, prone };
        // Links each of the five ground states to the other four, so a change such as prone to
        // running needs no stop in between. Conditions on one transition must hold together.
        foreach (var from in locomotion)
        {
            foreach (var to in locomotion)
            {
                if (to == from) continue;
                var t = from.AddTransition(to, 0.25f);
                // Crouch and Prone look at "BodyState" alone, so a character that moves while
                // crouched stays in Crouch whatever its speed. Prone takes 0.5 s instead of 0.25
                // because the body has further to go.
                if (to == crouch) t.When("BodyState", AnimatorConditionMode.Equals, 1);
                else if (to == prone) { t.When("BodyState", AnimatorConditionMode.Equals, 2); t.Duration = 0.5f; }
                else
                {
                    // The three upright states need "BodyState" 0; without this a crouching
                    // character would stand up as soon as it moved.
                    t.When("BodyState", AnimatorConditionMode.Equals, 0);
                    // With "LowerState" in charge, a value outside 0 to 2 matches none of the
                    // three, and the current gait goes on.
                    if (lowerStateGait)
                    {
                        if (to == idle) t.When("LowerState", AnimatorConditionMode.Equals, 0);
                        if (to == walk) t.When("LowerState", AnimatorConditionMode.Equals, 1);
                        if (to == run) t.When("LowerState", AnimatorConditionMode.Equals, 2);
                    }
                    else
                    {
                        // With the default thresholds a "Velocity" of 0.05 idles, 0.3 walks and
                        // 0.8 runs. walkAbove must stay below runAbove, or no speed can satisfy
                        // both of the walk's conditions.
                        if (to == idle) t.When("Velocity", AnimatorConditionMode.Less, walkAbove);
                        if (to == walk) t.When("Velocity", AnimatorConditionMode.Greater, walkAbove).When("Velocity", AnimatorConditionMode.Less, runAbove);
                        if (to == run) t.When("Velocity", AnimatorConditionMode.Greater, runAbove);
                    }
                }
            }
            // Jumping starts from the five ground states, so Fall, Drive and Die offer no way into
            // it.
            from.AddTransition(jump, 0.1f).If("Jump");
            from.AddTransition(fall, 0.3f).IfNot("Grounded");
        }
        // The second transition has no condition beyond its exit time and would match in the air
        // too. The airborne check is therefore added first; keep that order.
        jump.AddTransition(fall, 0.2f).AfterExitTime(0.9f).IfNot("Grounded");
        jump.AddTransition(idle, 0.2f).AfterExitTime(0.9f);
        // Landing leads to Idle even at a run; Idle's own transitions then pick the gait, which
        // saves a copy of those rules here. Die and Drive leave through Idle in the same way.
        fall.AddTransition(idle, 0.15f).If("Grounded");
        baseLayer.AddAnyStateTransition(die, 0.2f).If("Dead");
        // The check on "Dead" keeps a driver who dies out of Drive, as both bools can be true at
        // once.
        baseLayer.AddAnyStateTransition(drive, 0.3f).If("Driving").IfNot("Dead");
        die.AddTransition(idle, 0.3f).IfNot("Dead");
        drive.AddTransition(idle, 0.3f).IfNot("Driving");

        var upper = c.AddLayer("UpperBody");
        upper.IkPass = true;
        // Hips, spine and legs stay out of the mask, so the base layer goes on driving the gait
        // while the character aims or reloads.
        foreach (var bone in new[] { UpperChest, Neck, Head, LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand })
            upper.Mask.Add(bone);
        // The resting state of this layer, without a clip; the other upper states come back to it
        // when their reason ends.
        var none = upper.AddState("None", null);
        if (zombie)
        {
            var attack = upper.AddState("Attack", ZombieAttack());
            // A zombie answers "Shoot" with its one attack whatever the "Shoot_Type", and returns
            // to None at the clip's end.
            upper.AddAnyStateTransition(attack, 0.1f).If("Shoot").IfNot("Dead");
            attack.AddTransition(none, 0.25f).AfterExitTime(1f);
        }
        else
        {
            var aim = upper.AddState("Aim", Aim());
            none.AddTransition(aim, 0.2f).If("Aiming").IfNot("Dead").IfNot("Driving");
            aim.AddTransition(none, 0.25f).IfNot("Aiming");
            aim.AddTransition(none, 0.1f).If("Dead");
            // The holding style of the item in the hands, while not aiming.
            var holds = new AnimatorState[4];
            // Styles run from 1 to 3 and index the array directly, leaving slot 0 empty. An item
            // of another style has no holding pose, so the layer stays in None.
            for (int style = 1; style <= 3; style++)
            {
                var hold = holds[style] = upper.AddState("Hold" + style, Hold(style));
                none.AddTransition(hold, 0.3f).When("Shoot_Type", AnimatorConditionMode.Equals, style).IfNot("Aiming").IfNot("Dead").IfNot("Driving");
                // Switching from style 1 to 3 passes through None, where the new style's
                // transition takes over, so the poses need no links among themselves.
                hold.AddTransition(none, 0.3f).When("Shoot_Type", AnimatorConditionMode.NotEqual, style);
                hold.AddTransition(aim, 0.2f).If("Aiming");
                hold.AddTransition(none, 0.1f).If("Dead");
            }
            foreach (var (name, clip) in new[] { ("Fire", Fire()), ("Reload", Reload()), ("Melee", Melee()), ("Throw", Throw()) })
            {
                var state = upper.AddState(name, clip);
                // Fire listens to "Shoot" and blends in within 0.04 s, since a slower blend would
                // swallow a kick that peaks at 0.05 s. The others use a trigger of their own name.
                var enter = upper.AddAnyStateTransition(state, name == "Fire" ? 0.04f : 0.15f).If(name == "Fire" ? "Shoot" : name).IfNot("Dead");
                enter.CanTransitionToSelf = name == "Fire"; // automatic fire restarts the kick every shot
                // "Shoot" is every attack: guns fire (and whatever is fired while aiming), bare hands
                // and blades swing, grenades and things used are thrown or raised.
                if (name == "Fire")
                {
                    // Narrows the transition made above to the gun styles 1 to 3. Together the
                    // "Shoot" rules split by style: 2 fires; 0 swings, or fires while aiming; 5
                    // throws, aiming or not.
                    enter.When("Shoot_Type", AnimatorConditionMode.Greater, 0).When("Shoot_Type", AnimatorConditionMode.Less, 4);
                    var aimed = upper.AddAnyStateTransition(state, 0.04f).If("Shoot").If("Aiming").When("Shoot_Type", AnimatorConditionMode.Less, 4).IfNot("Dead");
                    aimed.CanTransitionToSelf = true;
                }
                // Needs "Aiming" off because the aimed transition above already takes style 0
                // while aiming; without it one trigger would match both Fire and Melee.
                if (name == "Melee") upper.AddAnyStateTransition(state, 0.1f).If("Shoot").When("Shoot_Type", AnimatorConditionMode.Equals, 0).IfNot("Aiming").IfNot("Dead");
                if (name == "Throw") upper.AddAnyStateTransition(state, 0.1f).If("Shoot").When("Shoot_Type", AnimatorConditionMode.Greater, 3).IfNot("Dead");
                // Exits run from specific to general: Aim, then the matching hold, then None. The
                // hold transitions do not test "Aiming" and the last one has no condition, so
                // moving either forward could take an aiming character out of its aim after each
                // shot.
                state.AddTransition(aim, 0.15f).AfterExitTime(1f).If("Aiming");
                for (int style = 1; style <= 3; style++)
                    state.AddTransition(holds[style], 0.2f).AfterExitTime(1f).When("Shoot_Type", AnimatorConditionMode.Equals, style);
                state.AddTransition(none, 0.25f).AfterExitTime(1f);
            }
        }
        return c;
    }
}
