/*
 * Checks PictureFiles.Load against files in the temp directory: raylib writes a 3 x 2 PNG whose
 * pixels must come back unchanged, while a missing path and plain text under a .png name must both
 * give null.
 */
using Raylib_cs;

namespace Duskvale.Desktop.Tests;

public class PictureFilesTests
{
    [Fact]
    public void APngReadsBackAsTheSamePixelsTopRowFirst()
    {
        var path = Path.Combine(Path.GetTempPath(), $"duskvale-pic-{Guid.NewGuid():N}.png");
        var image = Raylib.GenImageColor(3, 2, new Color(10, 20, 30, 255));
        Raylib.ImageDrawPixel(ref image, 2, 0, new Color(200, 100, 50, 128));
        Assert.True(Raylib.ExportImage(image, path));
        Raylib.UnloadImage(image);
        try
        {
            var picture = PictureFiles.Load(path);
            Assert.NotNull(picture);
            Assert.Equal((3, 2), (picture!.Width, picture.Height));
            // Pixels are packed as 0xRRGGBBAA, so 200, 100, 50, 128 becomes C8 64 32 80. The index
            // is y * 3 + x: (2, 0) is 2 and (0, 1) is 3.
            Assert.Equal(0xC8643280u, picture.Pixels[2]);     // top row, right end
            Assert.Equal(0x0A141EFFu, picture.Pixels[3]);     // second row, left end
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("missing.png", false)]
    [InlineData("not-an-image.png", true)]
    public void MissingOrDamagedFilesGiveNoPicture(string name, bool create)
    {
        var path = Path.Combine(Path.GetTempPath(), $"duskvale-{Guid.NewGuid():N}-{name}");
        if (create) File.WriteAllText(path, "plain text, not a picture");
        try { Assert.Null(PictureFiles.Load(path)); }
        finally { if (create) File.Delete(path); }
    }
}
