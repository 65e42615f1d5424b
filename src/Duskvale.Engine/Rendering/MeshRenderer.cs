namespace Duskvale.Engine;

/// <summary>Draws a mesh at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    /// <summary>Cull from this many metres away (0: never); lets big maps skip small details far off.</summary>
    public float MaxDrawDistance;

    /// <summary>
    /// Drawn only beyond this many metres (0: from up close). A coarse stand-in whose minimum is
    /// the detailed twin's maximum takes over where the twin stops, never both at once.
    /// </summary>
    public float MinDrawDistance;

    /// <summary>Whether the renderer draws for a view <paramref name="distance"/> metres from its bounds' centre.</summary>
    public bool DrawsAt(float distance) =>
        (MinDrawDistance <= 0f || distance > MinDrawDistance) && (MaxDrawDistance <= 0f || distance <= MaxDrawDistance);

    // Position in the registry plus one; 0 when not listed (the value a clone starts with).
    [NotCloned] internal int RegistrySlot;

    /// <summary>World-space bounds of the mesh at the object's current pose.</summary>
    public Bounds WorldBounds => Mesh == null ? default : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected override void OnEnable()
    {
        if (World != null) RenderRegistry.Of(World).Add(this);
    }

    protected override void OnDisable()
    {
        if (World != null) RenderRegistry.Of(World).Remove(this);
    }
}
