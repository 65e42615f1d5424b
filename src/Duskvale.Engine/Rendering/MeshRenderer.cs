namespace Duskvale.Engine;

/// <summary>Draws a mesh at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    /// <summary>Cull from this many metres away (0: never); lets big maps skip small details far off.</summary>
    public float MaxDrawDistance;

    /// <summary>World-space bounds of the mesh at the object's current pose.</summary>
    public Bounds WorldBounds => Mesh == null ? default : Mesh.Bounds.Transformed(Transform.LocalToWorld);
}
