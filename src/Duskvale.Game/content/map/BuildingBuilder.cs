using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Puts up a building a character can walk into: a footing and floor, walls with door openings at
/// front and back, windows, a staircase to the upper floor of a townhouse, a ceiling and a roof.
/// Every solid piece is both drawn (merged into the caller's mesh) and a box collider on the
/// building's object, so what players see is what stops them.
/// </summary>
public sealed class BuildingBuilder
{
    public const float Wall = 0.25f;
    public const float FloorTop = 0.15f;
    public const float SlabThickness = 0.2f;
    public const float StairWidth = 2.6f;
    public const float BackDoorWidth = 2.2f;
    public const float BackDoorHeight = 2.3f;

    /// <summary>Degrees an open door stands turned.</summary>
    public const float DoorSwing = 100f;

    private static readonly Color Footing = Color.Hex(0x7D7467), Glass = Color.Hex(0x36444F).WithAlpha(RenderSettings.NightGlowAlpha / 255f), Planks = Color.Hex(0x9C7A56);

    private readonly Scene _scene;
    private MeshBuilder _mesh = null!;
    private GameObject _root = null!;
    private GameObject? _floor;
    private Color _wallColour;

    public BuildingBuilder(Scene scene) => _scene = scene;

    /// <summary>Builds <paramref name="plan"/> under <paramref name="parent"/>; its faces go into <paramref name="mesh"/> in world space.</summary>
    public GameObject Build(BuildingPlan plan, Transform parent, MeshBuilder mesh)
    {
        _mesh = mesh;
        _root = _scene.CreateObject(plan.Name);
        _root.Layer = Layers.Buildings;
        _root.Transform.SetParent(parent, false);
        _root.Transform.Position = plan.Position;
        _root.Transform.Rotation = Rot.Euler(0f, plan.Yaw, 0f);
        mesh.Transform = MapMath.Pose(plan.Position, plan.Yaw);
        _wallColour = plan.Wall;

        float w = plan.Width, d = plan.Depth, h = plan.StoreyHeight;
        _floor = null;
        Floor(new Vector3(0, FloorTop - 0.8f, 0), new Vector3(w + 0.4f, 1.6f, d + 0.4f), Footing);
        Visual(new Vector3(0, FloorTop + 0.005f, 0), new Vector3(w - 2 * Wall, 0.01f, d - 2 * Wall), Planks);
        // Doorstep in front, and steps down to the ground where it lies lower.
        Solid(new Vector3(0, FloorTop * 0.5f - 0.1f, d / 2 + 0.6f), new Vector3(plan.DoorWidth + 0.8f, FloorTop + 0.2f, 1f), Footing);
        FrontSteps(plan);

        float top = FloorTop;
        for (int storey = 0; storey < plan.Floors; storey++)
        {
            float y0 = top, y1 = FloorTop + (storey + 1) * h;
            bool ground = storey == 0;
            Walls(plan, y0, y1, ground);
            top = y1 + SlabThickness;
            if (storey + 1 < plan.Floors) UpperFloor(plan, y1);
        }
        float wallTop = FloorTop + plan.Floors * h;
        if (plan.Kind == BuildingKind.Shop) FlatRoof(plan, wallTop);
        else GableRoof(plan, wallTop, plan.Kind == BuildingKind.Barn ? 4f : plan.Kind == BuildingKind.Chapel ? 4.5f : 2.6f);
        if (plan.Kind == BuildingKind.Chapel) Tower(plan);
        mesh.Transform = Matrix4x4.Identity;
        return _root;
    }

    /// <summary>Floor heights of the storeys (the tops of the floors characters stand on).</summary>
    public static float FloorHeight(BuildingPlan plan, int storey) => storey == 0 ? FloorTop : FloorTop + storey * plan.StoreyHeight + SlabThickness;

    /// <summary>
    /// Local points clear of walls and stairs, where loot can lie: on the ground floor, and on each
    /// upper floor on the far side from the stairwell (the walkable surface climbs the stairs, and
    /// loot must be reachable).
    /// </summary>
    public static IEnumerable<Vector3> LootSpots(BuildingPlan plan)
    {
        float w = plan.Width, d = plan.Depth;
        yield return new Vector3(w * 0.25f, FloorHeight(plan, 0), -d * 0.2f);
        if (plan.Width > 9f || plan.Floors > 1) yield return plan.Floors > 1 ? new Vector3(0f, FloorHeight(plan, 0), -d * 0.32f) : new Vector3(-w * 0.25f, FloorHeight(plan, 0), -d * 0.25f);
        for (int storey = 1; storey < plan.Floors; storey++) yield return new Vector3(w * 0.25f, FloorHeight(plan, storey), -d * 0.2f);
    }

    private void Walls(BuildingPlan plan, float y0, float y1, bool ground)
    {
        float w = plan.Width, d = plan.Depth, hw = w / 2, hd = d / 2;
        float doorW = ground ? plan.DoorWidth : 0f, doorH = plan.DoorHeight;
        // Front and back run along X; the back door sits off centre, away from the stairs.
        float backW = ground && plan.Kind != BuildingKind.Chapel ? BackDoorWidth : 0f;
        WallX(hd - Wall / 2, -hw, hw, y0, y1, 0f, doorW, doorH, plan.Trim);
        WallX(-hd + Wall / 2, -hw, hw, y0, y1, w * 0.2f, backW, BackDoorHeight, plan.Trim);
        // Doors in the openings, swinging inwards: open and shut for everybody.
        if (doorW > 0f) WorldObjects.Door(_scene, _root.Transform, new Vector3(-doorW / 2, y0, hd - Wall / 2), 0f, doorW, doorH, DoorSwing);
        if (backW > 0f) WorldObjects.Door(_scene, _root.Transform, new Vector3(w * 0.2f - backW / 2, y0, -hd + Wall / 2), 0f, backW, BackDoorHeight, -DoorSwing);
        WallZ(-hw + Wall / 2, -hd + Wall, hd - Wall, y0, y1);
        WallZ(hw - Wall / 2, -hd + Wall, hd - Wall, y0, y1);

        float wy = y0 + (y1 - y0) * 0.55f, wh = MathF.Min(1.1f, (y1 - y0) * 0.35f);
        foreach (float fx in new[] { -0.3f, 0.3f })
        {
            Visual(new Vector3(fx * w, wy, hd + 0.03f), new Vector3(1f, wh, 0.08f), Glass);
            Visual(new Vector3(fx * w, wy, -hd - 0.03f), new Vector3(1f, wh, 0.08f), Glass);
            Visual(new Vector3(fx * w, wy - wh / 2 - 0.06f, hd + 0.08f), new Vector3(1.2f, 0.12f, 0.16f), plan.Trim);
        }
        foreach (float fz in new[] { -0.25f, 0.25f })
        {
            Visual(new Vector3(-hw - 0.03f, wy, fz * d), new Vector3(0.08f, wh, 1f), Glass);
            Visual(new Vector3(hw + 0.03f, wy, fz * d), new Vector3(0.08f, wh, 1f), Glass);
        }
        // Corner posts give the boxes a built look.
        foreach (var (cx, cz) in new[] { (-hw, -hd), (hw, -hd), (-hw, hd), (hw, hd) })
            Visual(new Vector3(cx, (y0 + y1) / 2, cz), new Vector3(0.34f, y1 - y0 + 0.02f, 0.34f), plan.Trim);
        // A band of trim between storeys.
        Visual(new Vector3(0, y1 - 0.05f, hd + 0.02f), new Vector3(w + 0.1f, 0.16f, 0.06f), plan.Trim);
        Visual(new Vector3(0, y1 - 0.05f, -hd - 0.02f), new Vector3(w + 0.1f, 0.16f, 0.06f), plan.Trim);
    }

    // A wall along X at z, from x0 to x1, with an opening of width ow centred at ox (none when ow is 0).
    private void WallX(float z, float x0, float x1, float y0, float y1, float ox, float ow, float oh, Color trim)
    {
        var c = _wallColour;
        if (ow <= 0f) { Solid(new Vector3((x0 + x1) / 2, (y0 + y1) / 2, z), new Vector3(x1 - x0, y1 - y0, Wall), c); return; }
        float a = ox - ow / 2, b = ox + ow / 2;
        Solid(new Vector3((x0 + a) / 2, (y0 + y1) / 2, z), new Vector3(a - x0, y1 - y0, Wall), c);
        Solid(new Vector3((b + x1) / 2, (y0 + y1) / 2, z), new Vector3(x1 - b, y1 - y0, Wall), c);
        float lintel = y0 + oh;
        if (lintel < y1) Solid(new Vector3(ox, (lintel + y1) / 2, z), new Vector3(ow, y1 - lintel, Wall), c);
        // Frame around the opening.
        Visual(new Vector3(a - 0.06f, y0 + oh / 2, z), new Vector3(0.12f, oh, Wall + 0.08f), trim);
        Visual(new Vector3(b + 0.06f, y0 + oh / 2, z), new Vector3(0.12f, oh, Wall + 0.08f), trim);
        Visual(new Vector3(ox, lintel + 0.06f, z), new Vector3(ow + 0.24f, 0.12f, Wall + 0.08f), trim);
    }

    private void WallZ(float x, float z0, float z1, float y0, float y1) =>
        Solid(new Vector3(x, (y0 + y1) / 2, (z0 + z1) / 2), new Vector3(Wall, y1 - y0, z1 - z0), _wallColour);

    // The upper floor with the stairwell along the left wall, rising towards the back.
    private void UpperFloor(BuildingPlan plan, float y)
    {
        float hw = plan.Width / 2 - Wall, hd = plan.Depth / 2 - Wall;
        // Long and shallow (under 30 degrees) so the steps between grid cells stay small at any angle; wide, and
        // clear of the front and back walls, so the surface keeps a lane up it after the clearance from the walls.
        float stairFront = hd - 1.35f, run = MathF.Min(6.0f, plan.Depth - 3.2f), stairBack = stairFront - run;
        float holeRight = -hw + StairWidth + 0.1f;
        var slab = Color.Hex(0x8E7152);
        float t = SlabThickness, yc = y + t / 2;
        Floor(new Vector3((holeRight + hw) / 2, yc, 0), new Vector3(hw - holeRight, t, 2 * hd), slab);
        Floor(new Vector3((-hw + holeRight) / 2, yc, (-hd + stairBack) / 2), new Vector3(holeRight + hw, t, stairBack + hd), slab);
        Floor(new Vector3((-hw + holeRight) / 2, yc, (stairFront + 0.2f + hd) / 2), new Vector3(holeRight + hw, t, hd - stairFront - 0.2f), slab);

        // Solid steps of a fifth of a metre: climbed by the character and by the walkable surface alike.
        float rise = y + t - FloorTop;
        int steps = (int)MathF.Ceiling(rise / 0.2f);
        float sx = -hw + StairWidth / 2;
        for (int i = 0; i < steps; i++)
        {
            float top = FloorTop + rise * (i + 1) / steps;
            float zc = stairFront - run * (i + 0.5f) / steps;
            Solid(new Vector3(sx, (FloorTop + top) / 2, zc), new Vector3(StairWidth, top - FloorTop, run / steps + 0.01f), Planks);
        }
        // A rail along the open side of the stairwell upstairs.
        Visual(new Vector3(holeRight + 0.05f, y + t + 0.5f, (stairFront + stairBack) / 2 + 0.5f), new Vector3(0.08f, 1f, run - 1f), plan.Trim);
    }

    private void FrontSteps(BuildingPlan plan)
    {
        float drop = FloorTop - (plan.FrontGround - plan.Position.Y);
        if (float.IsNaN(drop) || drop < 0.3f) return;
        // Shallow enough to walk up: 30 degrees.
        float run = drop / MathF.Tan(30f * Mathx.Deg2Rad), z0 = plan.Depth / 2 + 1.1f;
        int steps = Math.Max(2, (int)MathF.Ceiling(drop / 0.2f));
        float bottom = FloorTop - drop - 0.3f;
        for (int i = 0; i < steps; i++)
        {
            float top = FloorTop - drop * (i + 1) / steps;
            Visual(new Vector3(0, (bottom + top) / 2f, z0 + run * (i + 0.5f) / steps), new Vector3(plan.DoorWidth + 0.6f, top - bottom, run / steps + 0.01f), Footing);
        }
        var ramp = _scene.CreateObject("Steps");
        ramp.Layer = Layers.Buildings;
        ramp.Transform.SetParent(_root.Transform, false);
        float length = MathF.Sqrt(drop * drop + run * run);
        // Falling away from the door towards +Z: pitched down.
        ramp.Transform.LocalRotation = Rot.Euler(30f, 0f, 0f);
        var mid = new Vector3(0, FloorTop - drop / 2, z0 + run / 2);
        ramp.Transform.LocalPosition = mid - Vector3.Transform(new Vector3(0, 0.15f, 0), ramp.Transform.LocalRotation);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(plan.DoorWidth + 0.6f, 0.3f, length);
    }

    private void GableRoof(BuildingPlan plan, float wallTop, float roofHeight)
    {
        float w = plan.Width, d = plan.Depth;
        Solid(new Vector3(0, wallTop + 0.08f, 0), new Vector3(w, 0.16f, d), Color.Hex(0x8E7152)); // ceiling
        float hw = w / 2 + 0.35f, hd = d / 2 + 0.5f, ridge = wallTop + roofHeight;
        var inside = new Vector3(0, wallTop, 0);
        SceneryArt.Facing(_mesh, new Vector3(-hw, wallTop, hd), new Vector3(-hw, ridge, 0), new Vector3(hw, ridge, 0), new Vector3(hw, wallTop, hd), plan.Roof, inside);
        SceneryArt.Facing(_mesh, new Vector3(hw, wallTop, -hd), new Vector3(hw, ridge, 0), new Vector3(-hw, ridge, 0), new Vector3(-hw, wallTop, -hd), plan.Roof * 0.9f, inside);
        float gw = w / 2;
        SceneryArt.FacingTri(_mesh, new Vector3(gw, wallTop, d / 2), new Vector3(gw, ridge - 0.05f, 0), new Vector3(gw, wallTop, -d / 2), plan.Wall, inside);
        SceneryArt.FacingTri(_mesh, new Vector3(-gw, wallTop, -d / 2), new Vector3(-gw, ridge - 0.05f, 0), new Vector3(-gw, wallTop, d / 2), plan.Wall, inside);
        SceneryArt.Facing(_mesh, new Vector3(-hw, wallTop - 0.01f, hd), new Vector3(hw, wallTop - 0.01f, hd), new Vector3(hw, wallTop - 0.01f, -hd), new Vector3(-hw, wallTop - 0.01f, -hd), plan.Trim, new Vector3(0, wallTop + 5, 0));
        if (plan.Kind != BuildingKind.Barn) Visual(new Vector3(w * 0.25f, ridge - roofHeight * 0.25f, -d * 0.18f), new Vector3(0.6f, roofHeight * 1.1f, 0.6f), Color.Hex(0x8A5E4B));

        // The two slopes collide, so a parachutist can land on a roof.
        float slope = MathF.Atan2(roofHeight, hd) * Mathx.Rad2Deg, length = MathF.Sqrt(roofHeight * roofHeight + hd * hd);
        foreach (int side in new[] { 1, -1 })
        {
            var piece = _scene.CreateObject("Roof");
            piece.Layer = Layers.Buildings;
            piece.Transform.SetParent(_root.Transform, false);
            // Pitching down tips the box's forward end down: the front slope falls towards +Z, the back one rises.
            piece.Transform.LocalRotation = Rot.Euler(side * slope, 0f, 0f);
            var mid = new Vector3(0, wallTop + roofHeight / 2, side * hd / 2);
            piece.Transform.LocalPosition = mid - Vector3.Transform(new Vector3(0, 0.1f, 0), piece.Transform.LocalRotation);
            piece.AddComponent<BoxCollider>().Size = new Vector3(2 * hw, 0.2f, length);
        }
    }

    private void FlatRoof(BuildingPlan plan, float wallTop)
    {
        float w = plan.Width, d = plan.Depth;
        Solid(new Vector3(0, wallTop + 0.15f, 0), new Vector3(w + 0.3f, 0.3f, d + 0.3f), plan.Roof);
        Solid(new Vector3(0, wallTop + 0.55f, d / 2 + 0.1f), new Vector3(w + 0.3f, 0.5f, 0.2f), plan.Roof * 0.9f);
        // An awning over the shop front and a sign band.
        Visual(new Vector3(0, plan.DoorHeight + FloorTop + 0.5f, d / 2 + 0.9f), new Vector3(w * 0.8f, 0.12f, 1.6f), plan.Trim);
        Visual(new Vector3(0, wallTop - 0.5f, d / 2 + 0.05f), new Vector3(w * 0.6f, 0.6f, 0.1f), Color.Hex(0xE8DCC0));
    }

    private void Tower(BuildingPlan plan)
    {
        float d = plan.Depth, top = 17f;
        var stone = Color.Hex(0xB8B0A2);
        Solid(new Vector3(0, top / 2, -d / 2 - 2f), new Vector3(4.2f, top, 4.2f), stone);
        Visual(new Vector3(0, top + 0.2f, -d / 2 - 2f), new Vector3(4.6f, 0.4f, 4.6f), plan.Trim);
        _mesh.AddCylinder(new Vector3(0, top + 0.4f, -d / 2 - 2f), 2.9f, 0f, 8f, 4, plan.Roof);
        Visual(new Vector3(0, top - 3f, -d / 2 + 0.12f - 4.2f), new Vector3(1.2f, 1.6f, 0.1f), Glass);
    }

    /// <summary>A box that is drawn and collides.</summary>
    private void Solid(Vector3 centre, Vector3 size, Color colour)
    {
        if (size.X <= 0.001f || size.Y <= 0.001f || size.Z <= 0.001f) return;
        _mesh.AddBox(centre, size, colour);
        var box = _root.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }

    /// <summary>
    /// A floor: drawn and solid like the rest, but its colliders sit on a child of the building that
    /// takes placed walls and boxes, so the walls and the roof do not.
    /// </summary>
    private void Floor(Vector3 centre, Vector3 size, Color colour)
    {
        if (size.X <= 0.001f || size.Y <= 0.001f || size.Z <= 0.001f) return;
        _mesh.AddBox(centre, size, colour);
        if (_floor == null)
        {
            _floor = _scene.CreateObject("Floor");
            _floor.Layer = Layers.Buildings;
            _floor.Transform.SetParent(_root.Transform, false);
            _floor.AddComponent<PlacingArea>();
        }
        var box = _floor.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }

    private void Visual(Vector3 centre, Vector3 size, Color colour) => _mesh.AddBox(centre, size, colour);
}
