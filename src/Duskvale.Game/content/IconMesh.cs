using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// A picture as a flat mesh, so that icons can stand in a 3D scene: one quad per run of equal
/// pixels in a row, facing -Z, <paramref name="size"/> metres wide, centred on the origin.
/// </summary>
public static class IconMesh
{
    public static Mesh FromPicture(Picture picture, float size, string name = "icon")
    {
        var builder = new MeshBuilder();
        float px = size / picture.Width;
        float half = size * 0.5f;
        for (int y = 0; y < picture.Height; y++)
        {
            int x = 0;
            while (x < picture.Width)
            {
                uint pixel = picture.Pixels[y * picture.Width + x];
                int run = 1;
                while (x + run < picture.Width && picture.Pixels[y * picture.Width + x + run] == pixel) run++;
                if ((pixel & 0xFF) >= 128)
                {
                    float left = x * px - half, right = (x + run) * px - half;
                    float top = half - y * px, bottom = half - (y + 1) * px;
                    builder.AddQuad(new Vector3(left, bottom, 0), new Vector3(left, top, 0), new Vector3(right, top, 0),
                        new Vector3(right, bottom, 0), Color.FromRgba32(pixel));
                }
                x += run;
            }
        }
        return builder.Build(name);
    }
}
