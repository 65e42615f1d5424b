namespace Duskvale.Engine;

/// <summary>How a mesh is shaded: a flat colour multiplied by its vertex colours, lit by sun and ambient.</summary>
public sealed class Material
{
    public Material(Color color, string name = "")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    /// <summary>Multiply by the mesh's vertex colours (on by default: low-poly art colours its vertices).</summary>
    public bool UseVertexColors { get; set; } = true;

    /// <summary>Ignore light and fog (sky, effects, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>Draw with alpha blending after the opaque meshes.</summary>
    public bool Transparent { get; set; }

    public static readonly Material Default = new(Color.White, "default");
}
