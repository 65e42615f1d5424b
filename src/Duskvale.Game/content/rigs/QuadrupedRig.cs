/*
 * Builds a four-legged animal from box parts and gives it an animator whose controller is made in
 * code. Build creates the bones and attaches the controller; BuildController makes the clips, with
 * Gait supplying walk and run, and links their states. Clips find bones by name, so the constants
 * and leg names here tie the skeleton to the animation. The controller is built once, on first
 * use, and shared by the animals, so a change to it reaches each of them.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Content.RigBuilder;

namespace Duskvale.Game.Content;

/// <summary>
/// A low-poly four-legged animal made in code (feet at the origin, facing +Z) with idle, walk, run,
/// attack and die clips. Parameters: "Velocity" (float), "StateAnimation" (int: 0 walking pace,
/// 1 running), "Dead" (bool) and the trigger "Attacking"; the attack clip sends "DoAttack" at the
/// moment of the bite.
/// </summary>
public static class QuadrupedRig
{
    public const string Body = "Body", Neck = "Neck", Head = "Head", Jaw = "Jaw", Tail = "Tail";
    public const string AttackEvent = "DoAttack";
    /// <summary>
    /// Prefixes for bone names: "Leg" gives the upper bone and "Lower" the one below it. Build and
    /// Gait also read front, back and side out of these words, so a new spelling has to keep them.
    /// </summary>
    private static readonly string[] Legs = { "FrontLeft", "FrontRight", "BackLeft", "BackRight" };

    /// <summary>
    /// Fits the leg lengths: 0.62 less 0.1 to the leg joint, 0.26 to the lower joint and 0.25 to
    /// the end of its box leaves the feet 0.01 above the origin. Changing a leg means changing this
    /// too.
    /// </summary>
    public const float BodyHeight = 0.62f;

    private static readonly Lazy<AnimatorController> Shared = new(BuildController);

    public static AnimatorController Controller => Shared.Value;

    public static Animator Build(GameObject animal, Color? coat = null, Color? belly = null)
    {
        var fur = coat ?? Color.Hex(0x7A5A3A);
        var light = belly ?? Color.Hex(0xB89A74);
        var body = Part(animal, Body, new Vector3(0, BodyHeight, 0), Vector3.Zero, new Vector3(0.42f, 0.36f, 1.0f), fur);
        AddBox(body, new Vector3(0, -0.17f, 0), new Vector3(0.34f, 0.04f, 0.8f), light);
        var neck = Part(body, Neck, new Vector3(0, 0.08f, 0.45f), new Vector3(0, 0.1f, 0.08f), new Vector3(0.2f, 0.28f, 0.22f), fur);
        var head = Part(neck, Head, new Vector3(0, 0.22f, 0.14f), new Vector3(0, 0.02f, 0.12f), new Vector3(0.22f, 0.2f, 0.3f), fur);
        AddBox(head, new Vector3(-0.07f, 0.15f, 0.02f), new Vector3(0.05f, 0.1f, 0.04f), fur); // ears
        AddBox(head, new Vector3(0.07f, 0.15f, 0.02f), new Vector3(0.05f, 0.1f, 0.04f), fur);
        Part(head, Jaw, new Vector3(0, -0.08f, 0.1f), new Vector3(0, -0.02f, 0.1f), new Vector3(0.16f, 0.05f, 0.2f), light);
        Part(body, Tail, new Vector3(0, 0.1f, -0.5f), new Vector3(0, 0, -0.15f), new Vector3(0.07f, 0.07f, 0.3f), fur);
        foreach (var leg in Legs)
        {
            // The name decides the corner: "BackLeft" gives x -0.15 and z -0.38.
            float x = leg.EndsWith("Left") ? -0.15f : 0.15f;
            float z = leg.StartsWith("Front") ? 0.38f : -0.38f;
            var upper = Part(body, leg + "Leg", new Vector3(x, -0.1f, z), new Vector3(0, -0.13f, 0), new Vector3(0.11f, 0.27f, 0.13f), fur);
            Part(upper, leg + "Lower", new Vector3(0, -0.26f, 0), new Vector3(0, -0.12f, 0), new Vector3(0.08f, 0.26f, 0.09f), light);
        }
        var animator = animal.AddComponent<Animator>();
        animator.Controller = Controller;
        return animator;
    }

    private static AnimationClip Gait(string name, float period, float swing, float bend, float bob)
    {
        var clip = new AnimationClip(name, period);
        float h = period / 2f;
        foreach (var leg in Legs)
        {
            // Diagonal pairs move together (a trot).
            bool phase = leg is "FrontLeft" or "BackRight";
            // The first pair starts forwards at -swing, the other backwards at +swing, and they
            // trade places at h.
            float a = phase ? -swing : swing;
            clip.Rotate(leg + "Leg", (0, E(a)), (h, E(-a)), (period, E(a)));
            // Front and back legs fold in opposite directions, so the front bend is negative.
            float kneeSign = leg.StartsWith("Front") ? -1f : 1f;
            // A leg is bent at its rearmost point and straight at its foremost. With a bend of 30,
            // "FrontLeft" goes 0, -30, 0 while "BackLeft" goes 30, 0, 30.
            clip.Rotate(leg + "Lower", (0, E(phase ? 0 : bend * kneeSign)), (h, E(phase ? bend * kneeSign : 0)), (period, E(phase ? 0 : bend * kneeSign)));
        }
        // The body rises twice per cycle, midway between the swing's extremes: at 0.225 and 0.675
        // s for a period of 0.9.
        return clip
            .Move(Body, (0, new Vector3(0, BodyHeight, 0)), (h / 2, new Vector3(0, BodyHeight + bob, 0)), (h, new Vector3(0, BodyHeight, 0)),
                (h * 1.5f, new Vector3(0, BodyHeight + bob, 0)), (period, new Vector3(0, BodyHeight, 0)))
            .Rotate(Neck, (0, E(-5)), (h, E(5)), (period, E(-5)))
            .Rotate(Tail, (0, E(-10, -15)), (h, E(-10, 15)), (period, E(-10, -15)));
    }

    private static AnimatorController BuildController()
    {
        var idleClip = new AnimationClip("animal idle", 3f)
            .Rotate(Neck, (0, E(20)), (1.5f, E(30)), (3f, E(20)))
            .Rotate(Head, (0, E(10, -10)), (1.5f, E(15, 10)), (3f, E(10, -10)))
            .Rotate(Tail, (0, E(-20, -10)), (1.5f, E(-20, 10)), (3f, E(-20, -10)));
        // The jaw opens to 35 by 0.15 s and shuts at 0.3 s, as the neck reaches its lowest. The
        // event sits on that same time, so move it along with those keys or the bite will no
        // longer match its effect.
        var attackClip = new AnimationClip("animal attack", 0.7f, loop: false)
            .Rotate(Body, (0, E(0)), (0.15f, E(8)), (0.3f, E(-6)), (0.7f, E(0)))
            .Rotate(Neck, (0, E(0)), (0.15f, E(-20)), (0.3f, E(25)), (0.7f, E(0)))
            .Rotate(Jaw, (0, E(0)), (0.15f, E(35)), (0.3f, E(0)), (0.7f, E(0)))
            .AddEvent(0.3f, AttackEvent);
        // Rolls the body onto its side while lowering it to 0.22, where the last keys leave it
        // lying.
        var dieClip = new AnimationClip("animal die", 1f, loop: false)
            .Move(Body, (0, new Vector3(0, BodyHeight, 0)), (0.6f, new Vector3(0, 0.25f, 0)), (1f, new Vector3(0, 0.22f, 0)))
            .Rotate(Body, (0, E(0)), (0.6f, E(0, 0, 70)), (1f, E(0, 0, 88)))
            .Rotate(Neck, (0, E(0)), (1f, E(40)));

        var c = new AnimatorController("quadruped")
            .AddParameter("Velocity", AnimatorParameterType.Float)
            .AddParameter("StateAnimation", AnimatorParameterType.Int)
            .AddParameter("Dead", AnimatorParameterType.Bool)
            .AddParameter("Attacking", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        layer.IkPass = true;
        var idle = layer.AddState("Idle", idleClip);
        var walk = layer.AddState("Walk", Gait("animal walk", 0.9f, 22f, 30f, 0.02f));
        var run = layer.AddState("Run", Gait("animal run", 0.45f, 40f, 50f, 0.06f));
        var attack = layer.AddState("Attack", attackClip);
        var die = layer.AddState("Die", dieClip);
        foreach (var from in new[] { idle, walk, run })
        {
            // "StateAnimation" 1 runs at any "Velocity"; at 0 the speed decides, so 0.05 idles and
            // 0.5 walks. Other values match nothing here and leave the current gait playing.
            if (from != idle) from.AddTransition(idle, 0.25f).When("StateAnimation", AnimatorConditionMode.Equals, 0).When("Velocity", AnimatorConditionMode.Less, 0.1f);
            if (from != walk) from.AddTransition(walk, 0.25f).When("StateAnimation", AnimatorConditionMode.Equals, 0).When("Velocity", AnimatorConditionMode.Greater, 0.1f);
            if (from != run) from.AddTransition(run, 0.2f).When("StateAnimation", AnimatorConditionMode.Equals, 1);
        }
        layer.AddAnyStateTransition(attack, 0.1f).If("Attacking").IfNot("Dead");
        // Returns to Idle even when the animal was running; Idle's transitions then bring the gait
        // back.
        attack.AddTransition(idle, 0.2f).AfterExitTime(1f);
        layer.AddAnyStateTransition(die, 0.2f).If("Dead");
        // Clearing "Dead" stands the animal up again, so the same object can be used for another
        // life.
        die.AddTransition(idle, 0.3f).IfNot("Dead");
        return c;
    }
}
