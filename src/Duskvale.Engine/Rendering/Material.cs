namespace Duskvale.Engine;

/// <summary>
/// How a mesh is shaded: a flat colour multiplied by its vertex colours, lit by sun and ambient.
/// Fixed once made, so one material can be shared by every world of the process; a different look
/// is a new material.
/// </summary>
public sealed class Material
{
    public Material(Color color, string name = "")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; init; }

    public Color Color { get; init; }

    /// <summary>Multiply by the mesh's vertex colours (on by default: low-poly art colours its vertices).</summary>
    public bool UseVertexColors { get; init; } = true;

    /// <summary>Ignore light and fog (sky, effects, markers).</summary>
    public bool Unlit { get; init; }

    /// <summary>Draw with alpha blending after the opaque meshes.</summary>
    public bool Transparent { get; init; }

    public static readonly Material Default = new(Color.White, "default");
}
