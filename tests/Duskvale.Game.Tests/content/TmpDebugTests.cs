/*
 * Writes a text report about the navigation surface of the shared map and hands it to Assert.Fail,
 * so the report appears as the failure message of the run. It first probes two houses along their
 * centre line and draws a grid around their doors, then draws a sloping slice through one house,
 * and last searches paths from the town centre to three fixed points. The map comes from a class
 * fixture and is only queried here.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

public class TmpDebugTests : IClassFixture<DuskvaleMapFixture>
{
    private readonly DuskvaleMapFixture _map;
    public TmpDebugTests(DuskvaleMapFixture map) => _map = map;

    [Fact]
    public void Debug()
    {
        var sb = new System.Text.StringBuilder();
        var s = _map.Surface;
        foreach (var name in new[] { "Saltmere Cottage 31", "Valeford Townhouse 4" })
        {
            var t = _map.World.Find(name)!.Transform;
            sb.AppendLine(name + " at " + t.Position);
            // Walks 36 points along the house's local Z axis, from 0 to 8.75, and prints the
            // terrain height next to the height and region of the cell found there.
            for (float lz = 0f; lz < 9f; lz += 0.25f)
            {
                var w = t.TransformPoint(new Vector3(0, 0.15f, lz));
                int cell = s.CellAt(w);
                // A negative cell means none was found, so its centre and region are asked for
                // only from zero upwards.
                sb.AppendLine($"  z {lz}: ground {_map.Heights.HeightAt(w.X, w.Z):0.00} cell {cell} {(cell >= 0 ? s.CellCenter(cell).Y.ToString("0.00") + " r" + s.RegionOf(cell) : "")}");
            }
            var door = t.TransformPoint(new Vector3(0, 0.15f, 3.5f));
            // Rows run from high Z to low Z, so the map reads with +Z at the top. The grid follows
            // the world axes, not the rotation of the house.
            for (float z = door.Z + 5f; z > door.Z - 5f; z -= 0.5f)
            {
                var line = new System.Text.StringBuilder("  ");
                for (float x = door.X - 5f; x < door.X + 5f; x += 0.5f)
                {
                    var q = new Vector3(x, door.Y + 0.2f, z);
                    // The height test drops a hit that lies on another level, such as a floor
                    // above or below the point asked for.
                    bool ok = s.SamplePosition(q, 0.3f, out var hit) && MathF.Abs(hit.Position.Y - q.Y) < 0.5f;
                    // A dot means no walkable point, 0 is region 0, and other regions become
                    // letters that repeat after 20: regions 3 and 23 both print D.
                    line.Append(!ok ? '.' : s.RegionOf(hit.Cell) == 0 ? '0' : (char)('A' + s.RegionOf(hit.Cell) % 20));
                }
                sb.AppendLine(line.ToString());
            }
        }
        {
            var t = _map.World.Find("Valeford Townhouse 4")!.Transform;
            // Here hd is 4.5 and front is 3.4, so the slope starts at local Z 3.4 and ends 6.4
            // further back, at -3.
            float hd = 9.5f / 2 - 0.25f, front = hd - 1.1f, run = 6.4f;
            for (float lz = hd; lz > -hd; lz -= 0.25f)
            {
                // At local Z 0.2 this gives (3.4 - 0.2) / 6.4 = 0.5, so y is 0.15 + 1.7 = 1.85.
                // The clamp keeps the slice level before and after the slope.
                float along = Math.Clamp((front - lz) / run, 0f, 1f);
                float y = 0.15f + along * 3.4f;
                var line = new System.Text.StringBuilder($"  z {lz:0.00} y {y:0.00}: ");
                for (float lx = -4f; lx < 0f; lx += 0.25f)
                {
                    var q = t.TransformPoint(new Vector3(lx, y, lz));
                    bool ok = s.SamplePosition(q, 0.3f, out var hit) && MathF.Abs(hit.Position.Y - q.Y) < 0.45f;
                    line.Append(!ok ? '.' : s.RegionOf(hit.Cell) == 0 ? '0' : (char)('A' + s.RegionOf(hit.Cell) % 20));
                }
                sb.AppendLine(line.ToString());
            }
        }
        var path = new NavPath();
        s.SamplePosition(_map.TownCentre, 2f, out var start);
        foreach (var target in new[] { new Vector3(283.49304f, 5.646304f, -243.99077f), new Vector3(330f, 4f, -280f), new Vector3(-180.39381f, 17.620869f, -46.21168f) })
        {
            bool ok = s.SamplePosition(target, 1.5f, out var hit);
            var st = s.FindPath(start.Position, hit.Position, path);
            sb.AppendLine($"to {target}: sample {ok} {hit.Position} region {s.RegionOf(hit.Cell)} start region {s.RegionOf(start.Cell)}: {st} nodes {s.LastSearchNodes}");
        }
        Assert.Fail(sb.ToString());
    }
}
