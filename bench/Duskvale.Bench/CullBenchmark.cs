/*
 * Times one pass of bounds-against-frustum tests over a grid of box renderers. Run builds the grid
 * and a camera, steps the world once, then gives Measure.Loop a closure that turns the camera,
 * takes its frustum and counts the hits. The closure shares yaw and visible with Run, so the view
 * keeps turning from pass to pass.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Bench;

/// <summary>
/// The drawing pass's culling: world bounds of every enabled renderer tested against a camera's
/// view, as the desktop does each frame, over a field of 10,000 objects with a turning camera.
/// </summary>
public sealed class CullBenchmark : IBenchmark
{
    public string Name => "cull";
    public string Description => "frustum culling of 10,000 mesh renderers per frame";

    public int Run(string[] args)
    {
        using var world = new World(new WorldOptions { Name = "bench" }).MakeCurrent();
        var mesh = MeshBuilder.Box(Vector3.One, Color.White);
        for (int x = 0; x < 100; x++)
            for (int z = 0; z < 100; z++)
            {
                var go = world.CreateObject("box");
                // Both axes run from 0 * 5 - 250 = -250 to 99 * 5 - 250 = 245, so the camera above
                // the origin has boxes on every side.
                go.Transform.Position = new Vector3(x * 5 - 250, 0, z * 5 - 250);
                go.AddComponent<MeshRenderer>().Mesh = mesh;
            }
        var cam = world.CreateObject("cam");
        cam.Transform.Position = new Vector3(0, 10, 0);
        var camera = cam.AddComponent<Camera>();
        world.Step(1f / 60f);
        var renderers = RenderRegistry.Of(world).Renderers;
        int visible = 0;
        float yaw = 0;
        var (ns, bytes) = Measure.Loop(50, 500, () =>
        {
            yaw += 3f;
            cam.Transform.Rotation = Rot.Euler(15f, yaw, 0f);
            var frustum = camera.Frustum;
            // Reset on each pass, or the count would add up over the whole loop.
            visible = 0;
            for (int i = 0; i < renderers.Count; i++)
                if (frustum.Intersects(renderers[i].WorldBounds)) visible++;
        });
        Console.WriteLine($"{renderers.Count} renderers, {visible} visible in the last frame: {ns / 1e6:0.000} ms per frame, {bytes:0} bytes allocated per frame");
        Console.WriteLine($"cull_ms={ns / 1e6:0.000} renderers={renderers.Count} bytes_per_frame={bytes:0}");
        return 0;
    }
}
