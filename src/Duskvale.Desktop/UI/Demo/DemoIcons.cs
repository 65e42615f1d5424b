/*
 * Draws 48 x 48 item pictures, plus a 64 x 64 needle and disc, from filled rectangles, circles and
 * thick lines. The item methods start from the shared New helper and paint back to front, so a
 * later shape covers an earlier one and the order of the calls matters. A call makes a new
 * Picture, so a caller that wants to share one must keep the result. UiDemoScene takes the item
 * methods as delegates in its item table.
 */
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>Small item icons drawn in code for the interface demo.</summary>
internal static class DemoIcons
{
    private const int Size = 48;

    public static Picture Medkit()
    {
        var p = New("Medkit");
        p.FillRect(6, 10, 36, 30, Color.Hex(0xECEFF1));
        p.FillRect(18, 6, 12, 6, Color.Hex(0xB0BEC5));
        // The two red bars share the centre (24, 25), which is also the centre of the case, so
        // they form a cross.
        p.FillRect(20, 15, 8, 20, Color.Hex(0xD32F2F));
        p.FillRect(14, 21, 20, 8, Color.Hex(0xD32F2F));
        return p;
    }

    public static Picture Ammo()
    {
        var p = New("Ammo");
        for (int i = 0; i < 3; i++)
        {
            // Left edges fall at 10, 21 and 32; with a width of 8 that leaves gaps of 3.
            int x = 10 + i * 11;
            p.FillRect(x, 18, 8, 22, Color.Hex(0xC9A227));
            p.FillCircle(x + 4, 18, 4, Color.Hex(0xB87333));
        }
        return p;
    }

    public static Picture Water()
    {
        var p = New("Water");
        // The round bottom comes first; the two thick lines then run from its sides to a shared
        // tip at (24, 7).
        p.FillCircle(24, 29, 13, Color.Hex(0x42A5F5));
        p.DrawLine(24, 7, 15, 24, 6, Color.Hex(0x42A5F5));
        p.DrawLine(24, 7, 33, 24, 6, Color.Hex(0x42A5F5));
        p.FillCircle(19, 30, 3, Color.Hex(0xBBDEFB));
        return p;
    }

    public static Picture Food()
    {
        var p = New("Food");
        p.FillRect(11, 12, 26, 28, Color.Hex(0x8D6E63));
        p.FillRect(11, 20, 26, 10, Color.Hex(0xFFB74D));
        p.FillRect(11, 10, 26, 3, Color.Hex(0xBDBDBD));
        return p;
    }

    public static Picture Knife()
    {
        var p = New("Knife");
        p.DrawLine(12, 36, 34, 12, 6, Color.Hex(0xCFD8DC));
        // Painted after the blade so the handle covers its lower end.
        p.DrawLine(8, 40, 15, 33, 7, Color.Hex(0x5D4037));
        return p;
    }

    public static Picture Wood()
    {
        var p = New("Wood");
        p.FillCircle(17, 30, 10, Color.Hex(0x795548));
        p.FillCircle(31, 30, 10, Color.Hex(0x6D4C41));
        p.FillCircle(24, 17, 10, Color.Hex(0x8D6E63));
        p.FillCircle(24, 17, 4, Color.Hex(0xD7CCC8));
        return p;
    }

    /// <summary>A compass needle pointing up: red north half, pale south half.</summary>
    public static Picture Needle()
    {
        var p = new Picture(64, 64) { Name = "Needle" };
        for (int i = 0; i < 6; i++)
        {
            float w = 10 - i * 1.6f;
            p.DrawLine(32, 8 + i * 4, 32, 32, w, Color.Hex(0xE0524A));
            p.DrawLine(32, 32, 32, 56 - i * 4, w, Color.Hex(0xD9DEE5));
        }
        // Drawn last to hide the seam where the halves meet.
        p.FillCircle(32, 32, 4, Color.Hex(0x2A303A));
        return p;
    }

    /// <summary>A soft white disc, tinted by the widgets that use it.</summary>
    public static Picture Disc()
    {
        var p = new Picture(64, 64) { Name = "Disc" };
        // White leaves the widget's tint unchanged; radius 31 about 32 keeps the edge inside the
        // picture.
        p.FillCircle(32, 32, 31, Color.White);
        return p;
    }

    private static Picture New(string name) => new(Size, Size) { Name = name };
}
