using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// What the placing tools of the item table place: the object itself (solid, replicated, a storage
/// box with its stock) and its preview, drawn green where the placement works and red where not.
/// </summary>
public static class PlacedTemplates
{
    public static readonly Material PreviewAllowed = new(new Color(0.2f, 0.95f, 0.3f, 0.55f), "preview allowed") { UseVertexColors = false, Transparent = true, Unlit = true };
    public static readonly Material PreviewRefused = new(new Color(0.95f, 0.2f, 0.15f, 0.55f), "preview refused") { UseVertexColors = false, Transparent = true, Unlit = true };

    /// <summary>Fits a placing tool out for the row: its placed object and preview, standing upright on floors and ground.</summary>
    public static void Furnish(FPSItemPlacing placer, ItemRow row, Mesh model, Material material)
    {
        placer.UsingType = row.UsingType;
        // Walls and boxes stand upright: turning them to the ground's normal would lay them flat.
        placer.PlacingNormal = false;
        placer.Item = Placed(row, model, material);
        placer.ItemIndicator = Preview(row, model);
        placer.PreviewAllowed = PreviewAllowed;
        placer.PreviewRefused = PreviewRefused;
        // In the hands the object is a model of itself: a full-size wall would fill the view.
        var size = model.Bounds.Size;
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (largest > HeldSize && placer.Transform.Find("Hold") is { } hold) hold.LocalScale = Vector3.One * (HeldSize / largest);
    }

    /// <summary>The largest side of a placeable item's model in the hands, in metres.</summary>
    public const float HeldSize = 0.12f;

    private static GameObject Placed(ItemRow row, Mesh model, Material material)
    {
        var go = GameObject.CreateTemplate(row.Name + " (placed)");
        go.Layer = Layers.Props;
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<ObjectPlacing>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = model;
        renderer.Material = material;
        var collider = go.AddComponent<BoxCollider>();
        var bounds = model.Bounds;
        collider.Center = bounds.Center;
        collider.Size = bounds.Size;
        if (row.StorageSlots > 0) WorldObjects.FurnishStorage(go, row.StorageSlots);
        return go;
    }

    // Only drawn: the aim must never meet its own preview.
    private static GameObject Preview(ItemRow row, Mesh model)
    {
        var go = GameObject.CreateTemplate(row.Name + " (preview)");
        go.Layer = Layers.IgnoreRaycast;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = model;
        renderer.Material = PreviewAllowed;
        return go;
    }
}
