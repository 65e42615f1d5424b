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

    public static GameObject Build(Scene scene, Transform parent, MapHeights heights)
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
                piece.AddComponent<MeshRenderer>().Mesh = builder.Build("ground");
            }
        return go;
    }
}
