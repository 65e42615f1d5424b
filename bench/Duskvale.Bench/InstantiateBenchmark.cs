/*
 * Compares ways of getting a short-lived object: cloning a template alone, making and destroying
 * one in a world, and renting one from a pool. Run takes the weapon view from the item templates,
 * builds the tracer and effect with the two helpers, and times each way with the same warm-up and
 * iteration counts. The pooled loop includes a world step, so a further loop times the step alone
 * and Run subtracts it.
 */
using System.Numerics;
using Duskvale.Engine;
using Object = Duskvale.Engine.EngineObject;

namespace Duskvale.Bench;

/// <summary>
/// The cost of cloning the objects that combat makes on every shot: a hand-held weapon view built
/// from the item templates, and a tracer (one mesh renderer).
/// </summary>
public sealed class InstantiateBenchmark : IBenchmark
{
    private const int Warmup = 2000;
    private const int Iterations = 20000;

    public string Name => "instantiate";
    public string Description => "clone a hand-held weapon view and a tracer; rent and return a pooled effect";

    public int Run(string[] args)
    {
        var items = ItemTemplates.BuildAll();
        // Matched by exact item name. The ! operators only silence the compiler, so a renamed item
        // ends the run with a null reference here or at the first use of the view.
        var weapon = Array.Find(items, i => i.ItemName == "Assault Rifle")!.ItemFPS!;
        var tracer = Tracer();

        // One list serves both clone loops. Clearing it keeps its capacity, so its growth is paid
        // early on and the list does not pile up components over 22,000 clones.
        var created = new List<Component>();
        var weaponClone = Measure.Loop(Warmup, Iterations, () => { created.Clear(); TemplateCloner.Clone(weapon, created); });
        var tracerClone = Measure.Loop(Warmup, Iterations, () => { created.Clear(); TemplateCloner.Clone(tracer, created); });

        // What a shot pays without a pool: a tracer made in a world and destroyed again.
        using var world = new World(new WorldOptions { Name = "bench" });
        var live = Measure.Loop(Warmup, Iterations, () => Object.Destroy(world.Instantiate(tracer, null, null, null)));

        // What it pays with the pool: an explosion effect rented, shown for a frame and returned.
        var effect = Explosion();
        // The closure rents, steps and returns in that order, so each iteration hands its object
        // back before the next one asks for it.
        var pooled = Measure.Loop(Warmup, Iterations, () =>
        {
            var go = world.Pool.Rent(effect, Vector3.Zero, Quaternion.Identity);
            world.Step(1f / 60f);
            world.Pool.Return(go);
        });
        // This baseline steps the same world with no effect rented.
        var framesOnly = Measure.Loop(Warmup, Iterations, () => world.Step(1f / 60f));

        Console.WriteLine($"weapon view \"{weapon.Name}\": {weapon.Components.Count} components, clone {weaponClone.NsPerIteration:0} ns, {weaponClone.BytesPerIteration:0} B");
        Console.WriteLine($"tracer: clone {tracerClone.NsPerIteration:0} ns, {tracerClone.BytesPerIteration:0} B");
        Console.WriteLine($"tracer made in a world and destroyed: {live.NsPerIteration:0} ns, {live.BytesPerIteration:0} B");
        // Only the time has the baseline taken off: 900 ns pooled against 600 ns for a bare frame
        // prints as 300 ns. The bytes are those of the whole iteration, step included.
        Console.WriteLine($"pooled explosion (rent, one frame, return): {pooled.NsPerIteration - framesOnly.NsPerIteration:0} ns over the frame, {pooled.BytesPerIteration:0} B");
        Console.WriteLine($"weapon clone_ns={weaponClone.NsPerIteration:0} alloc_bytes_per_clone={weaponClone.BytesPerIteration:0}");
        Console.WriteLine($"tracer clone_ns={tracerClone.NsPerIteration:0} alloc_bytes_per_clone={tracerClone.BytesPerIteration:0}");
        Console.WriteLine($"tracer instantiate_destroy_ns={live.NsPerIteration:0} instantiate_destroy_bytes={live.BytesPerIteration:0}");
        Console.WriteLine($"pooled_ns={pooled.NsPerIteration - framesOnly.NsPerIteration:0} pooled_alloc_bytes={pooled.BytesPerIteration:0}");
        return 0;
    }

    /// <summary>
    /// A root with three child parts that share one mesh and one material, so renting it exercises
    /// a small hierarchy instead of a single object.
    /// </summary>
    private static GameObject Explosion()
    {
        var go = GameObject.CreateTemplate("Explosion");
        var material = new Material(new Color(1f, 0.5f, 0.1f), "explosion") { Unlit = true, Transparent = true };
        var ball = MeshBuilder.Sphere(1f, new Color(1f, 0.5f, 0.1f));
        for (int i = 0; i < 3; i++)
        {
            var part = GameObject.CreateTemplate("Fireball " + i);
            part.Transform.SetParent(go.Transform, false);
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = ball;
            renderer.Material = material;
        }
        return go;
    }

    private static GameObject Tracer()
    {
        var go = GameObject.CreateTemplate("Tracer");
        var renderer = go.AddComponent<MeshRenderer>();
        // A thin rod, 0.02 by 0.02 and 1 long on the Z axis.
        renderer.Mesh = MeshBuilder.Box(new Vector3(0.02f, 0.02f, 1f), Color.White);
        renderer.Material = new Material(Color.White, "tracer") { Unlit = true };
        return go;
    }
}
