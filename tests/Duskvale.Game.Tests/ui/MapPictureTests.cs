/*
 * Draws the map picture at 128 pixels and samples it at known world positions to check colours,
 * orientation and the conversion between world and pixels.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

public sealed class MapPictureTests
{
    [Fact]
    public void ThePictureShowsTheMapNorthUpWithItsWaterWhereTheMapHasIt()
    {
        var heights = new MapHeights(MapLayout.Seed);
        const int size = 128;
        var picture = MapPicture.Draw(heights, size);
        Color At(Vector2 world)
        {
            var p = MapPicture.WorldToPixel(world, size);
            return picture.GetPixel((int)p.X, (int)p.Y);
        }
        // Blue must be strictly the largest channel, so a grey pixel does not count as water.
        static bool Watery(Color c) => c.B > c.R && c.B > c.G;

        Assert.True(Watery(At(MapLayout.LakeCentre)), "the lake, in the north");
        Assert.True(Watery(At(new Vector2(580f, 0f))), "the sea, east");
        Assert.False(Watery(At(MapLayout.Valeford.Centre)), "the main town is dry");
        Assert.True(MapPicture.WorldToPixel(MapLayout.LakeCentre, size).Y < size / 2f);   // north is up
        // Converting to pixels and back must return the same point exactly, before any rounding to
        // whole pixels.
        Assert.Equal(new Vector2(-120, -50), MapPicture.PixelToWorld(MapPicture.WorldToPixel(new Vector2(-120, -50), size).X,
            MapPicture.WorldToPixel(new Vector2(-120, -50), size).Y, size));
    }
}
