using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The ground: one height-field collider for the whole map and its drawn surface cut into square
/// pieces, coloured by height, slope and what lies there (beach, meadow, rock, town ground, fields).
/// </summary>
public static class MapTerrain
{
    /// <summary>Cells per side of one drawn piece.</summary>
    public const int PieceCells = 30;

    /// <summary>
    /// Past this many metres (times the map's draw scale) a piece is drawn from every other
    /// sample, a quarter of its triangles: most of the ground in view lies that far, hazed.
    /// </summary>
    public const float CoarseDistance = 220f;

    // Metres the coarse pieces' edges hang down, to close the slits where a coarse edge, a straight
    // line between samples, meets a detailed neighbour's edge, which bends at the samples between.
    private const float SkirtDepth = 3f;

    private const int CoarseStep = 2;

    public static GameObject Build(Scene scene, Transform parent, MapHeights heights, float drawScale = 1f)
    {
        var go = scene.CreateObject("Terrain");
        go.Layer = Layers.Terrain;
        go.Transform.SetParent(parent, false);
        go.Transform.Position = MapHeights.Origin;
        go.AddComponent<TerrainCollider>().Heights = heights.Field;
        go.AddComponent<PlacingArea>(); // players build on open ground

        var field = heights.Field;
        float cell = field.CellSizeX;
        var colours = new MapGroundColours(heights);
        int pieces = (MapHeights.Resolution - 1) / PieceCells;
        var builder = new MeshBuilder();
        for (int pz = 0; pz < pieces; pz++)
            for (int px = 0; px < pieces; px++)
            {
                var samples = new float[PieceCells + 1, PieceCells + 1];
                for (int z = 0; z <= PieceCells; z++)
                    for (int x = 0; x <= PieceCells; x++)
                        samples[z, x] = field.GetSample(px * PieceCells + x, pz * PieceCells + z);
                builder.Clear();
                // Local to the terrain object, which stands at the field's corner.
                var corner = new Vector3(px * PieceCells * cell, 0, pz * PieceCells * cell);
                builder.AddHeightField(corner, samples, cell, colours.At);
                var piece = scene.CreateObject("Ground " + px + "," + pz);
                piece.Layer = Layers.Terrain;
                piece.Transform.SetParent(go.Transform, false);
                var detailed = piece.AddComponent<MeshRenderer>();
                detailed.Mesh = builder.Build("ground");
                detailed.MaxDrawDistance = CoarseDistance * drawScale;

                builder.Clear();
                AddCoarse(builder, corner, samples, cell, colours.At);
                var far = scene.CreateObject("Ground " + px + "," + pz + " far");
                far.Layer = Layers.Terrain;
                far.Transform.SetParent(go.Transform, false);
                var coarse = far.AddComponent<MeshRenderer>();
                coarse.Mesh = builder.Build("ground far");
                coarse.MinDrawDistance = CoarseDistance * drawScale;
            }
        return go;
    }

    // Every other sample of the piece, and a skirt down from its four edges, facing both ways.
    private static void AddCoarse(MeshBuilder builder, Vector3 corner, float[,] samples, float cell, Func<Vector3, Vector3, Color> colourAt)
    {
        int n = PieceCells / CoarseStep + 1;
        var coarse = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                coarse[z, x] = samples[z * CoarseStep, x * CoarseStep];
        float step = cell * CoarseStep;
        builder.AddHeightField(corner, coarse, step, colourAt);
        Vector3 P(int z, int x) => corner + new Vector3(x * step, coarse[z, x], z * step);
        for (int i = 0; i + 1 < n; i++)
        {
            Skirt(builder, P(0, i), P(0, i + 1), colourAt);
            Skirt(builder, P(n - 1, i), P(n - 1, i + 1), colourAt);
            Skirt(builder, P(i, 0), P(i + 1, 0), colourAt);
            Skirt(builder, P(i, n - 1), P(i + 1, n - 1), colourAt);
        }
    }

    private static void Skirt(MeshBuilder builder, Vector3 a, Vector3 b, Func<Vector3, Vector3, Color> colourAt)
    {
        var down = new Vector3(0, -SkirtDepth, 0);
        var colour = colourAt((a + b) * 0.5f, Vector3.UnitY);
        builder.AddTriangle(a, b, b + down, colour).AddTriangle(a, b + down, a + down, colour);
        builder.AddTriangle(a, b + down, b, colour).AddTriangle(a, a + down, b + down, colour);
    }
}
