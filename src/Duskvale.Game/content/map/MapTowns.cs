/*
 * Turns the map's settlements into building plans, world objects and one drawn mesh for each
 * settlement. Build walks the settlements in order: the planners propose plots, TryAdd accepts or
 * refuses each against the plans already in the shared list, and the builder then raises the
 * accepted ones. That list spans all settlements, so earlier plots win and planning order shapes
 * the result. Build returns it, and MapWorldItems later looks the plans up by name to choose loot.
 * Roads and ground heights must be settled beforehand, because placement reads both from the
 * MapHeights passed in.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The towns and farms: buildings lined up along the streets facing them, a chapel and a square
/// with a well in the main town, and on each farm a farmhouse, a barn and a silo. One merged mesh
/// per settlement; colliders on each building's own object.
/// </summary>
public static class MapTowns
{
    /// <summary>
    /// Plans pick from these arrays by random index, so resizing or reordering them recolours
    /// existing buildings.
    /// </summary>
    private static readonly Color[] Plaster = { Color.Hex(0xE3D6BD), Color.Hex(0xD7C2A0), Color.Hex(0xCFC8B8), Color.Hex(0xE0CDB0), Color.Hex(0xC9B8A0), Color.Hex(0xB8C4C0) };
    private static readonly Color[] Roofs = { Color.Hex(0xA4553D), Color.Hex(0x5D6670), Color.Hex(0x8E4A38), Color.Hex(0x6B5446), Color.Hex(0x7A4032) };
    private static readonly Color Trim = Color.Hex(0x5A4030), BarnRed = Color.Hex(0x9A4434), Paving = Color.Hex(0xA39A88);

    public static List<BuildingPlan> Build(Scene scene, Transform parent, MapHeights heights)
    {
        var plans = new List<BuildingPlan>();
        var builder = new BuildingBuilder(scene);
        var settlements = MapLayout.Settlements;
        for (int si = 0; si < settlements.Length; si++)
        {
            var s = settlements[si];
            // Each settlement has its own generator, seeded by its index (Seed + 101 for the
            // first, Seed + 202 for the second), so extra draws in one town don't shift the rolls
            // of the next. Reordering the settlements does change them.
            var rng = new Random(MapLayout.Seed + 101 * (si + 1));
            var group = scene.CreateObject(s.Name);
            group.Transform.SetParent(parent, false);
            var mesh = new MeshBuilder();
            int first = plans.Count;
            if (s.IsFarm) PlanFarm(s, heights, rng, plans);
            else
            {
                // Planned before the streets, so the chapel claims its plot and street houses have
                // to keep clear of it.
                if (s == MapLayout.Valeford) Square(scene, group.Transform, heights, s, mesh, plans);
                PlanStreets(s, heights, rng, plans);
            }
            for (int i = first; i < plans.Count; i++) builder.Build(plans[i], group.Transform, mesh);
            // The first accepted plan anchors the silo: the farmhouse, or the barn if the house
            // was refused. With neither, no silo is made.
            if (s.IsFarm && plans.Count > first) Silo(scene, group.Transform, plans[first], mesh);
            var look = scene.CreateObject(s.Name + " Buildings");
            look.Layer = Layers.Buildings;
            look.Transform.SetParent(group.Transform, false);
            var r = look.AddComponent<MeshRenderer>();
            r.Mesh = mesh.Build(s.Name);
            r.MaxDrawDistance = 900f;
        }
        return plans;
    }

    // Both sides of every street inside the town, facing the street.
    private static void PlanStreets(MapSettlement town, MapHeights heights, Random rng, List<BuildingPlan> plans)
    {
        // Road points lie at most 6 m apart, less than any building's width, so plots are offered
        // too densely on purpose and the spacing test in TryAdd decides which remain.
        foreach (var road in heights.Roads)
            for (int i = 0; i < road.Points.Length; i++)
            {
                var p = road.Points[i];
                float fromCentre = Vector2.Distance(p, town.Centre);
                if (fromCentre > town.Radius * 0.8f) continue;
                var dir = road.DirectionAt(i);
                var normal = new Vector2(dir.Y, -dir.X);
                foreach (int side in new[] { -1, 1 })
                {
                    var kind = PickKind(town, fromCentre, rng);
                    float w = kind switch { BuildingKind.Shop => 10f, BuildingKind.Townhouse => 8.5f, _ => 7f + (float)rng.NextDouble() * 1.5f };
                    float d = kind switch { BuildingKind.Shop => 8f, BuildingKind.Townhouse => 9.5f, _ => 6.5f + (float)rng.NextDouble() };
                    // Leaves 3 m between road edge and front wall. A shop 8 m deep on a main road
                    // (half width 3.5) is centred 3.5 + 3 + 4 = 10.5 m from the centre line.
                    var at = p + normal * side * (road.HalfWidth + 3f + d / 2f);
                    var facing = -normal * side;
                    // The square stays open.
                    if (town == MapLayout.Valeford && Vector2.Distance(at, town.Centre) < 19f + new Vector2(w, d).Length() * 0.5f) continue;
                    // The colours are drawn before TryAdd decides, so a refused plot still uses up
                    // rolls. The number comes from the whole list's count, which grows with each
                    // accepted plan and so keeps street names distinct.
                    TryAdd(plans, heights, town, new BuildingPlan($"{town.Name} {Label(kind)} {plans.Count + 1}", kind, Ground(heights, at), MapMath.YawOf(facing), w, d,
                        Plaster[rng.Next(Plaster.Length)], Roofs[rng.Next(Roofs.Length)], Trim));
                }
            }
    }

    /// <summary>
    /// Uses exactly one roll whatever the outcome. Northwick gets no shops; elsewhere the inner 40%
    /// of the radius has no cottages, and further out the split is 55% cottages, 30% townhouses,
    /// 15% shops.
    /// </summary>
    private static BuildingKind PickKind(MapSettlement town, float fromCentre, Random rng)
    {
        double roll = rng.NextDouble();
        if (town == MapLayout.Northwick) return roll < 0.75 ? BuildingKind.Cottage : BuildingKind.Townhouse;
        if (fromCentre < town.Radius * 0.4f) return roll < 0.45 ? BuildingKind.Shop : BuildingKind.Townhouse;
        return roll < 0.55 ? BuildingKind.Cottage : roll < 0.85 ? BuildingKind.Townhouse : BuildingKind.Shop;
    }

    private static string Label(BuildingKind kind) => kind switch
    {
        BuildingKind.Shop => "Shop",
        BuildingKind.Townhouse => "Townhouse",
        BuildingKind.Barn => "Barn",
        BuildingKind.Chapel => "Chapel",
        _ => "Cottage",
    };

    private static void PlanFarm(MapSettlement farm, MapHeights heights, Random rng, List<BuildingPlan> plans)
    {
        // Face the farmhouse towards the lane that reaches the farm.
        var toLane = Vector2.UnitY;
        float best = float.MaxValue;
        foreach (var road in heights.Roads)
            foreach (var p in road.Points)
            {
                float d = Vector2.Distance(p, farm.Centre);
                // A point within 1 m of the centre gives no useful direction, so it is passed
                // over.
                if (d < best && d > 1f) { best = d; toLane = Vector2.Normalize(p - farm.Centre); }
            }
        // With no road point inside the farm's radius, the house faces the map's origin instead.
        if (best > farm.Radius) toLane = Vector2.Normalize(-farm.Centre);
        var across = new Vector2(toLane.Y, -toLane.X);
        // With the lane towards +Z, the house stands at (-9, -4) from the centre and the barn at
        // (11, -6), turned towards the house's side.
        var house = farm.Centre - toLane * 4f - across * 9f;
        TryAdd(plans, heights, farm, new BuildingPlan(farm.Name + " House", BuildingKind.Townhouse, Ground(heights, house), MapMath.YawOf(toLane), 8.5f, 9.5f,
            Plaster[rng.Next(Plaster.Length)], Roofs[rng.Next(Roofs.Length)], Trim), strict: false);
        var barn = farm.Centre - toLane * 6f + across * 11f;
        TryAdd(plans, heights, farm, new BuildingPlan(farm.Name + " Barn", BuildingKind.Barn, Ground(heights, barn), MapMath.YawOf(across * -1f), 12f, 15f,
            BarnRed, Color.Hex(0x4E5258), Color.Hex(0xE6DCC8)), strict: false);
    }

    private static Vector3 Ground(MapHeights heights, Vector2 p) => new(p.X, heights.HeightAt(p), p.Y);

    /// <summary>
    /// Adds the plan only if every test passes; a refusal leaves the list untouched. Passing strict
    /// as false waives the settlement's radius limit alone: spacing, roads, water and slope still
    /// count.
    /// </summary>
    private static bool TryAdd(List<BuildingPlan> plans, MapHeights heights, MapSettlement place, BuildingPlan plan, bool strict = true)
    {
        var at = MapMath.Flat(plan.Position);
        if (strict && Vector2.Distance(at, place.Centre) + plan.Reach > place.Radius * 0.85f) return false;
        foreach (var other in plans)
            if (Vector2.Distance(at, MapMath.Flat(other.Position)) < plan.Reach + other.Reach + 2.5f) return false;
        var pose = MapMath.Pose(plan.Position, plan.Yaw);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int cx = -1; cx <= 1; cx++)
            for (int cz = -1; cz <= 1; cz++)
            {
                // Samples a 3 by 3 grid over the footprint, its front row 1.2 m further out to
                // keep the door side clear. A depth of 8 gives rows at -4, 0 and 5.2.
                var corner = MapMath.Flat(Vector3.Transform(new Vector3(cx * plan.Width / 2, 0, cz * (plan.Depth / 2 + (cz > 0 ? 1.2f : 0f))), pose));
                foreach (var road in heights.Roads)
                    if (road.Distance(corner, 20f, out _) < road.HalfWidth + 0.8f) return false;
                if (heights.IsWater(corner, 2f)) return false;
                float h = heights.HeightAt(corner);
                lo = MathF.Min(lo, h); hi = MathF.Max(hi, h);
            }
        // The footing hides some slope; steps lead down from the door.
        if (hi - lo > 0.9f) return false;
        var front = MapMath.Flat(Vector3.Transform(new Vector3(0, 0, plan.Depth / 2 + 2.5f), pose));
        // The floor takes the highest sampled ground, so none of the samples rises above it.
        // FrontGround is measured 2.5 m before the front wall.
        plans.Add(plan with { Position = new Vector3(plan.Position.X, hi, plan.Position.Z), FrontGround = heights.HeightAt(front) });
        return true;
    }

    // The main town's square: paving round a well, and the chapel on its north side.
    private static void Square(Scene scene, Transform parent, MapHeights heights, MapSettlement town, MeshBuilder mesh, List<BuildingPlan> plans)
    {
        var c = Ground(heights, town.Centre);
        // Sunk 0.3 m and 0.42 m tall, the paving shows 0.12 m above the ground at the centre. Its
        // 17 m radius stays inside the 19 m that PlanStreets keeps open.
        mesh.AddCylinder(c + new Vector3(0, -0.3f, 0), 17f, 17f, 0.42f, 16, Paving);
        var well = scene.CreateObject("Well");
        well.Layer = Layers.Props;
        well.Transform.SetParent(parent, false);
        // This object carries only the collider; the visible well goes into the town's merged mesh
        // at the same position.
        well.Transform.Position = c;
        mesh.AddCylinder(c, 1.4f, 1.4f, 0.9f, 10, Color.Hex(0x8D857A));
        mesh.AddBox(c + new Vector3(-1.2f, 1.4f, 0), new Vector3(0.2f, 2f, 0.2f), Trim);
        mesh.AddBox(c + new Vector3(1.2f, 1.4f, 0), new Vector3(0.2f, 2f, 0.2f), Trim);
        mesh.AddBox(c + new Vector3(0, 2.5f, 0), new Vector3(3f, 0.25f, 1.7f), Color.Hex(0x8E4A38));
        well.AddComponent<BoxCollider>().Size = new Vector3(2.8f, 1.8f, 2.8f);
        var chapelAt = town.Centre + new Vector2(24f, 30f);
        TryAdd(plans, heights, town, new BuildingPlan("Valeford Chapel", BuildingKind.Chapel, Ground(heights, chapelAt), MapMath.YawOf(Vector2.Normalize(town.Centre - chapelAt)), 10f, 17f,
            Color.Hex(0xD8D0C0), Color.Hex(0x56606A), Color.Hex(0x6A5A4A)), strict: false);
    }

    private static void Silo(Scene scene, Transform parent, BuildingPlan house, MeshBuilder mesh)
    {
        var pose = MapMath.Pose(house.Position, house.Yaw);
        // Beyond the building's back corner, 6 m out from its side wall and 4 m behind its rear
        // wall, turning with its yaw.
        var at = Vector3.Transform(new Vector3(-house.Width / 2 - 6f, 0, -house.Depth / 2 - 4f), pose);
        var silo = scene.CreateObject("Silo");
        silo.Layer = Layers.Props;
        silo.Transform.SetParent(parent, false);
        silo.Transform.Position = at;
        // Height comes from the building's floor, so the body starts 1 m lower to reach falling
        // ground. It ends at 11 m, where the cone begins, and the collider spans the same -1 to
        // 11.
        mesh.AddCylinder(at + new Vector3(0, -1f, 0), 2.6f, 2.6f, 12f, 12, Color.Hex(0xB9BDB8));
        mesh.AddCylinder(at + new Vector3(0, 11f, 0), 2.7f, 0.3f, 2.2f, 12, Color.Hex(0x8A9096));
        var box = silo.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 5f, 0);
        box.Size = new Vector3(4.6f, 12f, 4.6f);
    }
}
