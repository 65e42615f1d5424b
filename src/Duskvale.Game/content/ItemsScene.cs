using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// A look at every item: its icon above its world model, in table order, in a grid on the XY plane
/// that faces a viewer standing on -Z.
/// </summary>
public static class ItemsScene
{
    public const string Name = "items";
    public const int GridRows = 4;
    public const float Cell = 1f;

    /// <summary>Where a viewer sees the whole grid from (looking along +Z).</summary>
    public static Vector3 ViewPoint => new(0, 0, -7.8f);

    private static readonly Lazy<Mesh[]> IconMeshes = new(() =>
    {
        var meshes = new Mesh[ItemTable.Rows.Length];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = IconMesh.FromPicture(ItemTemplates.IconOf(i), Cell * 0.8f, ItemTable.Rows[i].Name + " icon");
        return meshes;
    });

    private static readonly Material IconMaterial = new(Color.White, "icon") { Unlit = true };

    public static void Build(Scene scene)
    {
        AddViewAndLight(scene);
        int count = ItemTable.Rows.Length;
        int columns = (count + GridRows - 1) / GridRows;
        for (int i = 0; i < count; i++)
        {
            int column = i % columns, row = i / columns;
            var cell = new Vector3((column - (columns - 1) * 0.5f) * Cell, ((GridRows - 1) * 0.5f - row) * Cell * 2f, 0);
            AddIcon(scene, i, cell + new Vector3(0, Cell * 0.5f, 0));
            AddModel(scene, i, cell - new Vector3(0, Cell * 0.45f, 0));
        }
    }

    private static void AddViewAndLight(Scene scene)
    {
        var view = scene.CreateObject("Camera");
        view.Tag = Camera.MainCameraTag;
        view.Transform.Position = ViewPoint;
        var camera = view.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Hex(0x3A4048);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rot.Euler(40, 25, 0);
        sun.AddComponent<Light>();

        // Close up and indoors: no fog between the viewer and the grid.
        scene.World.GetOrAddSystem<RenderSettings>().FogEnabled = false;
    }

    private static void AddIcon(Scene scene, int index, Vector3 at)
    {
        var icon = scene.CreateObject(ItemTable.Rows[index].Name + " icon");
        icon.Transform.Position = at;
        var renderer = icon.AddComponent<MeshRenderer>();
        renderer.Mesh = IconMeshes.Value[index];
        renderer.Material = IconMaterial;
    }

    // Every model turned to show three sides (long things side-on) and scaled to fill its cell.
    private static void AddModel(Scene scene, int index, Vector3 at)
    {
        var mesh = ItemTemplates.ModelOf(index);
        var bounds = mesh.Bounds;
        var turn = Rot.Euler(20, bounds.Size.Z > bounds.Size.X ? 65 : 25, 0);
        var seen = bounds.Transformed(Matrix4x4.CreateFromQuaternion(turn)).Size;
        float largest = MathF.Max(seen.X, seen.Y);
        float scale = largest > 0 ? Cell * 0.9f / largest : 1f;
        var holder = scene.CreateObject(ItemTable.Rows[index].Name);
        holder.Transform.Position = at;
        holder.Transform.Rotation = turn;
        var model = scene.CreateObject(ItemTable.Rows[index].Name + " model");
        model.Transform.SetParent(holder.Transform, false);
        model.Transform.LocalScale = new Vector3(scale);
        model.Transform.LocalPosition = -bounds.Center * scale;
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = ItemTemplates.ModelMaterial;
    }
}
