/*
 * Builds the demo scene in one pass of Build: light and camera, then ground, crates and
 * navigation, then the figures. The moving figures go through Pace, which pairs a NavMeshAgent
 * with an AnimDemoActor; from then on the actor turns them round at each end and feeds the
 * animator. The aimer gets an actor but no agent, so it stays in place and only turns. The zombie
 * must be built before the aimer, which takes its head bone as target.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The procedural figures in motion: a survivor walking, one running, one aiming at a shambling
/// zombie, and a trotting animal, pacing on a walkable surface built from the ground's collider.
/// </summary>
public static class AnimDemoScene
{
    public const string Name = "anim-demo";

    public static void Build(Scene scene)
    {
        var settings = scene.World.GetOrAddSystem<RenderSettings>();
        settings.FogEnabled = false;
        settings.AmbientColor = new Color(0.5f, 0.52f, 0.58f);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rot.Euler(45f, -30f, 0f);
        sun.AddComponent<Light>().Color = Color.Hex(0xFFF0DC);

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0.5f, 2.1f, -5.6f);
        cam.Transform.LookAt(new Vector3(0f, 0.9f, 2.2f));

        var ground = scene.CreateObject("Ground");
        // Half the box's 0.5 height below zero puts the top face at y = 0, the height at which the
        // figures are placed.
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 0.5f, 40);
        var groundDraw = ground.AddComponent<MeshRenderer>();
        groundDraw.Mesh = MeshBuilder.Box(new Vector3(40, 0.5f, 40), Color.Hex(0x6E8B4E));
        groundDraw.Material = Material.Default;
        // Each crate's centre is half its size above the ground, so it rests on y = 0; both stand
        // clear of the pacing lines.
        Crate(scene, new Vector3(-5.5f, 0.5f, 2f), 1f);
        Crate(scene, new Vector3(5.8f, 0.4f, 1.2f), 0.8f);
        scene.CreateObject("Navigation").AddComponent<NavSurfaceBuilder>();

        var walker = Figure(scene, "Walker", new Vector3(-3.5f, 0, 2.2f), HumanoidLook.Survivor with { Shirt = Color.Hex(0x3F6FA8) });
        Pace(walker, new Vector3(-3.5f, 0, 2.2f), new Vector3(3.5f, 0, 2.2f), 1.5f, 10);
        var runner = Figure(scene, "Runner", new Vector3(4.5f, 0, 5f), HumanoidLook.Survivor with { Shirt = Color.Hex(0xA8453F) });
        Pace(runner, new Vector3(4.5f, 0, 5f), new Vector3(-4.5f, 0, 5f), 4.5f, 20);

        var zombie = scene.CreateObject("Zombie");
        zombie.Transform.Position = new Vector3(2.2f, 0, 0.6f);
        HumanoidRig.BuildZombie(zombie);
        // This line crosses the walker's at (2.2, 0, 2.2), so the two can meet there.
        Pace(zombie, new Vector3(2.2f, 0, 0.6f), new Vector3(2.2f, 0, 3.6f), 0.9f, 30);

        var aimer = Figure(scene, "Aimer", new Vector3(-1.6f, 0, 0.2f), HumanoidLook.Survivor);
        aimer.Transform.Rotation = Rot.Euler(0, 60, 0);
        // The bone's transform is read each frame, so the aim follows the zombie as it paces.
        aimer.AddComponent<AnimDemoActor>().AimAt = zombie.GetComponent<Animator>()!.GetBone(HumanoidRig.Head);

        var animal = scene.CreateObject("Animal");
        animal.Transform.Position = new Vector3(0.2f, 0, -1.8f);
        QuadrupedRig.Build(animal);
        // With FullSpeed 4 the animator gets 1.6 / 4 = 0.4 at full pace; the default 4.5 would
        // give about 0.36.
        Pace(animal, new Vector3(0.2f, 0, -1.8f), new Vector3(3f, 0, -1.8f), 1.6f, 40).FullSpeed = 4f;
    }

    private static GameObject Figure(Scene scene, string name, Vector3 at, HumanoidLook look)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = at;
        HumanoidRig.Build(go, look);
        return go;
    }

    /// <summary>
    /// The figure should already stand at from, because the actor heads for to first. Returns the
    /// actor so the caller can adjust it before it starts.
    /// </summary>
    private static AnimDemoActor Pace(GameObject go, Vector3 from, Vector3 to, float speed, int priority)
    {
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.AvoidancePriority = priority;
        agent.AngularSpeed = 360f;
        var actor = go.AddComponent<AnimDemoActor>();
        actor.From = from;
        actor.To = to;
        return actor;
    }

    private static void Crate(Scene scene, Vector3 at, float size)
    {
        var crate = scene.CreateObject("Crate");
        crate.Transform.Position = at;
        crate.Transform.Rotation = Rot.Euler(0, 20, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(size, size, size);
        var draw = crate.AddComponent<MeshRenderer>();
        draw.Mesh = MeshBuilder.Box(new Vector3(size, size, size), Color.Hex(0x8A6A44));
        draw.Material = Material.Default;
    }
}
