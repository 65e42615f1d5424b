using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>The few parts every low-poly content model is put together from, on one mesh builder.</summary>
public sealed class ModelParts
{
    private const int Segments = 8;
    private readonly MeshBuilder _builder = new();

    public ModelParts Box(float x, float y, float z, float sx, float sy, float sz, Color color)
    {
        _builder.AddBox(new Vector3(x, y, z), new Vector3(sx, sy, sz), color);
        return this;
    }

    /// <summary>A box turned about the Z axis by <paramref name="degrees"/> (blades, handles at an angle).</summary>
    public ModelParts TiltedBox(float x, float y, float z, float sx, float sy, float sz, float degrees, Color color)
    {
        _builder.Transform = Matrix4x4.CreateRotationZ(degrees * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(x, y, z);
        _builder.AddBox(Vector3.Zero, new Vector3(sx, sy, sz), color);
        _builder.Transform = Matrix4x4.Identity;
        return this;
    }

    /// <summary>An upright cylinder standing on <paramref name="y"/>.</summary>
    public ModelParts Upright(float x, float y, float z, float radius, float height, Color color, float topRadius = -1)
    {
        _builder.AddCylinder(new Vector3(x, y, z), radius, topRadius < 0 ? radius : topRadius, height, Segments, color);
        return this;
    }

    /// <summary>A cylinder lying along the Z axis (barrels, tubes), centred on the point.</summary>
    public ModelParts AlongZ(float x, float y, float z, float radius, float length, Color color, float endRadius = -1)
    {
        _builder.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, y, z);
        _builder.AddCylinder(new Vector3(0, -length / 2, 0), radius, endRadius < 0 ? radius : endRadius, length, Segments, color);
        _builder.Transform = Matrix4x4.Identity;
        return this;
    }

    /// <summary>A cylinder lying along the X axis, centred on the point.</summary>
    public ModelParts AlongX(float x, float y, float z, float radius, float length, Color color)
    {
        _builder.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, y, z);
        _builder.AddCylinder(new Vector3(0, -length / 2, 0), radius, radius, length, Segments, color);
        _builder.Transform = Matrix4x4.Identity;
        return this;
    }

    public ModelParts Ball(float x, float y, float z, float radius, Color color, float squashY = 1f)
    {
        _builder.Transform = Matrix4x4.CreateScale(1, squashY, 1) * Matrix4x4.CreateTranslation(x, y, z);
        _builder.AddSphere(Vector3.Zero, radius, 5, Segments, color);
        _builder.Transform = Matrix4x4.Identity;
        return this;
    }

    public Mesh Build(string name) => _builder.Build(name);
}
