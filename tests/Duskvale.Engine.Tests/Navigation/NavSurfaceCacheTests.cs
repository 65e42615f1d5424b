/*
 * Checks that a navigation surface survives being saved and loaded, and that a file which cannot
 * be used is refused instead of read. The first two tests work on memory streams: they build a
 * surface, save it, and load either the same bytes or a spoilt copy. The last one goes through a
 * world's navigation system with a cache folder on disk, starting the same small scene three
 * times, so each start meets the file the one before it left.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Engine.Tests.Navigation.NavFixtures;

namespace Duskvale.Engine.Tests.Navigation;

public class NavSurfaceCacheTests
{
    [Fact]
    public void ASavedSurfaceReadsBackWithTheSameCellsAndPaths()
    {
        var built = NavMesh.Build(WallWithDoor(4f), Settings with { ClusterCells = 8 });
        using var stream = new MemoryStream();
        built.Save(stream);
        // Saving leaves the position at the end of the stream, so without this the load would find
        // nothing to read.
        stream.Position = 0;
        var read = NavMesh.Load(stream, built.Settings, out var problem);

        Assert.Null(problem);
        Assert.NotNull(read);
        Assert.Equal(built.CellCount, read.CellCount);
        Assert.Equal(built.RegionCount, read.RegionCount);
        // Every seventh cell is compared, a sample spread over the whole surface: 0, 7, 14 and so
        // on.
        for (int c = 0; c < built.CellCount; c += 7)
        {
            Assert.Equal(built.CellCenter(c), read.CellCenter(c));
            for (int side = 0; side < 4; side++) Assert.Equal(built.Link(c, side), read.Link(c, side));
        }
        var a = new NavPath();
        var b = new NavPath();
        var from = new Vector3(-8f, 0f, -6f);
        var to = new Vector3(9f, 0f, 6f);
        // Both searches must give the same status, and each fills its own path so the corners can
        // be compared afterwards.
        Assert.Equal(built.FindPath(from, to, a), read.FindPath(from, to, b));
        Assert.Equal(a.Corners, b.Corners);
    }

    public static TheoryData<string, string> Damage => new()
    {
        // how the file is spoilt, a piece of the reason given
        { "cut short", "cut short" },
        { "byte flipped", "checksum" },
        { "other settings", "other settings" },
        { "not ours", "not a surface file" },
    };

    [Theory, MemberData(nameof(Damage))]
    public void ASpoiltFileIsRefusedWithAReason(string damage, string reason)
    {
        var built = NavMesh.Build(WallWithDoor(null), Settings);
        using var saved = new MemoryStream();
        built.Save(saved);
        var bytes = saved.ToArray();
        var settings = built.Settings;
        // Each case spoils one thing only, so the reason given can come from that alone. For
        // "other settings" the bytes stay intact and just the settings passed to the load differ.
        switch (damage)
        {
            case "cut short": bytes = bytes[..(bytes.Length * 2 / 3)]; break;
            // XOR with a non-zero value is sure to change the byte, whatever it held.
            case "byte flipped": bytes[bytes.Length / 2] ^= 0x21; break;
            case "other settings": settings = settings with { AgentRadius = 0.5f }; break;
            case "not ours": Array.Fill(bytes, (byte)'x', 0, 16); break;
        }
        var read = NavMesh.Load(new MemoryStream(bytes), settings, out var problem);
        Assert.Null(read);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void TheBuilderKeepsTheSurfaceAndRebuildsADamagedFileWithOneWarning()
    {
        var folder = Directory.CreateTempSubdirectory("duskvale-nav");
        try
        {
            // Runs one start of the game in its own world, which is disposed on return; only the
            // folder carries over to the next start.
            NavMesh Start(CapturingLogSink log)
            {
                using var world = new World(new WorldOptions { LogSink = log }).MakeCurrent();
                world.GetOrAddSystem<NavigationSystem>().CacheFolder = folder.FullName;
                var ground = world.CreateObject("ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(12, 1, 12);
                var builder = world.CreateObject("nav").AddComponent<NavSurfaceBuilder>();
                // A constant key makes all the starts look for the same file.
                builder.CacheKey = _ => 0x1234;
                world.Step(1f / 60f);
                return world.GetSystem<NavigationSystem>()!.Surface!;
            }

            var first = Start(new CapturingLogSink());
            var file = Assert.Single(Directory.GetFiles(folder.FullName));
            var bytes = File.ReadAllBytes(file);
            bytes[^20] ^= 0xFF;
            File.WriteAllBytes(file, bytes);

            var log = new CapturingLogSink();
            var rebuilt = Start(log);
            var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains("is damaged", warning.Message);
            Assert.Equal(first.CellCount, rebuilt.CellCount);

            // A third start would warn again if the second had left the damaged file in place.
            var quiet = new CapturingLogSink();
            Assert.Equal(first.CellCount, Start(quiet).CellCount);
            Assert.DoesNotContain(quiet.Lines, l => l.Level == LogLevel.Warning);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
