/*
 * Paints 64 by 64 item pictures from code, so an icon depends on nothing but its shape, two
 * colours and a name. Draw makes the picture and its tinted tile, then hands it to DrawShape,
 * which picks one case and paints over the tile; Cartridge and Cross serve the cases that need
 * those figures. The steps share only the picture itself, and later calls cover earlier ones, so
 * the order of calls within a case is part of the drawing. Coordinates are pixels from the top
 * left, with y growing downwards.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Draws item icons in code: a tile tinted by the item's colour and a few shapes per kind.</summary>
public static class ItemIcons
{
    /// <summary>
    /// The shapes below use literal pixel positions laid out for 64, so a larger value would not
    /// scale them: they would stay in the top left corner of a bigger picture.
    /// </summary>
    public const int Size = 64;

    /// <summary>
    /// Serves as the background and also as an eraser: several shapes paint with it to cut holes
    /// and notches, which only blend in while it matches the inner tile.
    /// </summary>
    private static readonly Color Tile = Color.Hex(0x23272E);
    private static readonly Color Dark = Color.Hex(0x15171B);
    private static readonly Color Steel = Color.Hex(0x8C939C);
    private static readonly Color Wood = Color.Hex(0x8A5A33);
    /// <summary>
    /// White at 0.35 alpha, painted last in the shapes that use it so that it lies over the
    /// finished body.
    /// </summary>
    private static readonly Color Shine = new(1, 1, 1, 0.35f);

    /// <summary>
    /// Each call builds a new Picture, so a caller that needs the same icon repeatedly should keep
    /// the result. The tile must be painted before DrawShape, since it would otherwise cover the
    /// shape.
    /// </summary>
    public static Picture Draw(ItemShape shape, Color main, Color accent, string name = "")
    {
        var p = new Picture(Size, Size) { Name = name };
        p.Fill(Color.Clear);
        // The frame comes from two nested squares: this one covers pixels 2 to 61 and the next 4
        // to 59, leaving a two-pixel tinted border inside a two-pixel clear margin.
        p.FillRect(2, 2, 60, 60, main * 0.35f);
        p.FillRect(4, 4, 56, 56, Tile);
        DrawShape(p, shape, main, accent);
        return p;
    }

    /// <summary>
    /// There is no default case, so a shape without one leaves the bare tile and raises no error. A
    /// new shape should stay within 4 to 59 on both axes to keep off the frame.
    /// </summary>
    private static void DrawShape(Picture p, ItemShape shape, Color m, Color a)
    {
        switch (shape)
        {
            case ItemShape.Cartridges:
                // A step of 11 with a width of 8 leaves gaps of 3; the cartridges start at x 14,
                // 25, 36 and 47, and the last ends at 55.
                for (int i = 0; i < 4; i++) Cartridge(p, 14 + i * 11, 18, 8, 30, m, a);
                break;
            case ItemShape.Shells:
                for (int i = 0; i < 3; i++) { p.FillRect(15 + i * 13, 16, 10, 24, m); p.FillRect(15 + i * 13, 40, 10, 8, a); }
                break;
            case ItemShape.Rocket:
                p.DrawLine(14, 50, 44, 20, 10, m);
                p.FillCircle(46, 18, 6, a);
                p.DrawLine(12, 44, 20, 52, 4, a);
                break;
            case ItemShape.Pistol:
                p.FillRect(14, 22, 34, 9, m);
                p.DrawLine(20, 30, 16, 46, 8, a);
                p.FillRect(44, 24, 6, 4, Dark);
                break;
            case ItemShape.Smg:
                p.FillRect(12, 24, 38, 9, m);
                p.DrawLine(22, 32, 19, 46, 7, a);
                p.FillRect(32, 32, 5, 14, Dark);
                p.FillRect(50, 27, 6, 3, Dark);
                break;
            case ItemShape.Rifle:
            case ItemShape.Sniper:
                p.FillRect(8, 28, 40, 7, m);
                p.FillRect(48, 30, 10, 3, Dark);
                p.DrawLine(10, 32, 8, 40, 7, a);
                p.FillRect(28, 34, 5, 11, Dark);
                // Both long guns share the body above; only the sniper gets the scope, whose
                // accent lens sits on its right end at x 40.
                if (shape == ItemShape.Sniper) { p.FillRect(22, 21, 18, 5, Dark); p.FillCircle(40, 23, 3, a); }
                break;
            case ItemShape.Shotgun:
                p.FillRect(8, 27, 46, 5, m);
                p.FillRect(22, 32, 20, 5, a);
                p.DrawLine(10, 30, 8, 40, 8, Wood);
                break;
            case ItemShape.Launcher:
                p.FillRect(8, 24, 48, 11, m);
                p.FillCircle(54, 29, 6, a);
                p.FillRect(26, 35, 5, 10, Dark);
                break;
            case ItemShape.Knife:
            case ItemShape.Machete:
            {
                // Not the blade's length in pixels: 0.8 of it is applied to both x and y, giving a
                // 45 degree blade. For 30 the tip lands at (48, 16), for 20 at (40, 24).
                int len = shape == ItemShape.Machete ? 30 : 20;
                p.DrawLine(18, 46, 24, 40, 6, a);
                p.DrawLine(24, 40, 24 + len * 0.8f, 40 - len * 0.8f, shape == ItemShape.Machete ? 8 : 5, m);
                // The guard crosses the blade at right angles through (24, 40), where grip and
                // blade meet, and is painted last to cover that joint.
                p.DrawLine(20, 36, 28, 44, 3, Dark);
                break;
            }
            case ItemShape.Bat:
                p.DrawLine(16, 48, 46, 18, 5, a);
                p.DrawLine(30, 34, 48, 16, 10, m);
                break;
            case ItemShape.Fist:
                p.FillCircle(32, 32, 15, m);
                for (int i = 0; i < 4; i++) p.FillRect(20 + i * 7, 18, 5, 6, a);
                break;
            case ItemShape.Grenade:
                p.FillCircle(32, 36, 14, m);
                p.FillRect(28, 16, 9, 8, Steel);
                p.DrawLine(37, 18, 44, 14, 3, a);
                p.FillRect(20, 34, 24, 2, Dark);
                break;
            case ItemShape.Canister:
                p.FillRect(22, 18, 20, 32, m);
                p.FillRect(22, 26, 20, 5, a);
                p.FillRect(28, 12, 8, 6, Steel);
                break;
            case ItemShape.Meat:
                p.FillCircle(30, 32, 14, m);
                p.FillCircle(30, 32, 7, a);
                p.DrawLine(40, 40, 50, 50, 5, Color.Hex(0xEDE6D6));
                break;
            case ItemShape.Fish:
                p.FillCircle(30, 32, 12, m);
                p.FillCircle(40, 32, 10, m);
                p.DrawLine(14, 24, 14, 40, 6, a);
                p.FillCircle(44, 29, 2, Dark);
                break;
            case ItemShape.Can:
                p.FillRect(20, 16, 24, 34, m);
                p.FillRect(20, 24, 24, 14, a);
                p.FillRect(20, 14, 24, 3, Steel);
                p.FillRect(24, 18, 3, 28, Shine);
                break;
            case ItemShape.Fruit:
                p.FillCircle(32, 36, 14, m);
                p.DrawLine(32, 22, 34, 14, 3, Wood);
                p.FillCircle(39, 17, 4, a);
                p.FillCircle(26, 31, 3, Shine);
                break;
            case ItemShape.Bottle:
                p.FillRect(22, 24, 20, 28, m);
                p.FillRect(27, 14, 10, 10, m);
                p.FillRect(26, 10, 12, 5, a);
                p.FillRect(22, 32, 20, 9, a);
                break;
            case ItemShape.Bandage:
                p.FillCircle(32, 32, 15, m);
                // Painting the centre in the tile colour turns the disc into a roll with a hole.
                p.FillCircle(32, 32, 6, Tile);
                p.FillRect(36, 40, 18, 8, m);
                p.FillRect(42, 40, 2, 8, a);
                break;
            case ItemShape.MedKit:
                p.FillRect(12, 20, 40, 28, m);
                p.FillRect(26, 14, 12, 6, Dark);
                Cross(p, 32, 34, 14, 5, a);
                break;
            case ItemShape.Pills:
                p.FillRect(20, 22, 24, 30, m);
                p.FillRect(18, 14, 28, 8, a);
                p.FillRect(24, 30, 16, 12, Color.White);
                Cross(p, 32, 36, 8, 3, a);
                break;
            case ItemShape.Helmet:
                p.FillCircle(32, 36, 18, m);
                p.FillRect(10, 36, 44, 16, Tile);
                p.FillRect(10, 36, 44, 4, a);
                break;
            case ItemShape.Cap:
                p.FillCircle(30, 36, 14, m);
                // Hides the lower half of the disc, leaving a dome; the peak has to follow,
                // because it overlaps this area.
                p.FillRect(14, 36, 32, 14, Tile);
                p.FillRect(30, 34, 22, 5, a);
                break;
            case ItemShape.Vest:
                p.FillRect(18, 18, 28, 32, m);
                // Cuts the neck opening: it reaches down to y 22 while the body starts at 18, so
                // the notch is 4 pixels deep.
                p.FillRect(26, 14, 12, 8, Tile);
                p.FillRect(18, 30, 28, 4, a);
                p.FillRect(20, 40, 10, 6, a);
                p.FillRect(34, 40, 10, 6, a);
                break;
            case ItemShape.Backpack:
                p.FillRect(18, 16, 28, 36, m);
                p.FillRect(21, 32, 22, 14, a);
                p.DrawLine(24, 16, 32, 10, 3, Dark);
                p.DrawLine(40, 16, 32, 10, 3, Dark);
                break;
            case ItemShape.Boot:
                p.FillRect(22, 14, 14, 28, m);
                p.FillRect(22, 36, 30, 10, m);
                p.FillRect(20, 46, 34, 5, a);
                break;
            case ItemShape.Axe:
                p.DrawLine(20, 52, 40, 14, 5, Wood);
                p.FillCircle(42, 20, 9, m);
                p.FillRect(32, 12, 10, 14, a);
                break;
            case ItemShape.Pickaxe:
                p.DrawLine(20, 52, 38, 18, 5, Wood);
                p.DrawLine(22, 14, 52, 26, 5, m);
                p.FillCircle(38, 19, 4, a);
                break;
            case ItemShape.Hammer:
                p.DrawLine(22, 52, 34, 22, 5, Wood);
                p.FillRect(24, 12, 24, 12, m);
                p.FillRect(44, 14, 6, 8, a);
                break;
            case ItemShape.FuelCan:
                p.FillRect(16, 20, 32, 32, m);
                p.FillRect(20, 14, 14, 6, Dark);
                p.DrawLine(40, 20, 48, 12, 4, a);
                p.DrawLine(20, 24, 44, 48, 3, a);
                break;
            case ItemShape.Flashlight:
                p.DrawLine(14, 46, 38, 24, 8, m);
                p.DrawLine(38, 24, 44, 18, 12, a);
                p.FillCircle(47, 15, 4, Color.Hex(0xFFF3B0));
                break;
            case ItemShape.Wall:
                // Odd rows shift by 7, about half a brick, to stagger the joints. The furthest
                // brick starts at 10 + 30 + 7 = 47 and ends at 60, exactly the inner tile's edge,
                // so wider bricks or steps would run onto the frame.
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 3; col++)
                        p.FillRect(10 + col * 15 + (row % 2) * 7, 14 + row * 9, 13, 7, (row + col) % 2 == 0 ? m : a);
                break;
            case ItemShape.Box:
                p.FillRect(12, 20, 40, 30, m);
                p.FillRect(12, 20, 40, 5, a);
                p.FillRect(29, 28, 6, 7, Steel);
                break;
            case ItemShape.Log:
                p.FillRect(12, 24, 34, 18, m);
                // Centred on the right edge of the trunk (12 + 34 = 46) at half its height, so the
                // disc reads as the cut end.
                p.FillCircle(46, 33, 10, a);
                p.FillCircle(46, 33, 4, m);
                break;
            case ItemShape.Plank:
                p.FillRect(8, 20, 48, 8, m);
                p.FillRect(8, 32, 48, 8, a);
                p.FillRect(8, 44, 48, 6, m);
                break;
            case ItemShape.Stone:
                p.FillCircle(28, 36, 13, m);
                p.FillCircle(40, 32, 10, a);
                p.FillCircle(32, 26, 8, m);
                break;
            case ItemShape.Scrap:
                p.FillRect(14, 18, 22, 14, m);
                p.DrawLine(24, 46, 50, 28, 7, a);
                p.FillCircle(44, 46, 6, m);
                break;
            case ItemShape.Cloth:
                p.FillRect(14, 18, 36, 28, m);
                p.DrawLine(14, 46, 50, 18, 4, a);
                p.DrawLine(14, 30, 30, 18, 3, a);
                break;
            case ItemShape.Nails:
                // The shank starts 3 pixels into the 8-pixel head and is 2 wide, which centres it.
                for (int i = 0; i < 4; i++) { p.FillRect(16 + i * 9, 16, 8, 3, m); p.FillRect(19 + i * 9, 19, 2, 28, a); }
                break;
            case ItemShape.Rope:
                // The rings come from discs of shrinking radius, each covering the middle of the
                // one before, so they must go from largest to smallest.
                p.FillCircle(32, 32, 16, m);
                p.FillCircle(32, 32, 10, Tile);
                p.FillCircle(32, 32, 6, a);
                p.FillCircle(32, 32, 3, Tile);
                break;
        }
    }

    /// <summary>
    /// The case fills the lower two thirds and the tip is a disc centred on its top edge.
    /// Subtracting h / 3 from h, rather than computing two thirds, keeps the bottom at y + h when h
    /// does not divide by 3. With y 18, w 8 and h 30 the case runs from 28 to 48 and the tip rises
    /// to 24, so y itself is not the top of the drawing.
    /// </summary>
    private static void Cartridge(Picture p, int x, int y, int w, int h, Color body, Color tip)
    {
        p.FillRect(x, y + h / 3, w, h - h / 3, body);
        p.FillCircle(x + w / 2f, y + h / 3f, w / 2f, tip);
    }

    /// <summary>
    /// Halves are whole-number divisions, so an odd thickness centres exactly on the given pixel: 5
    /// around y 34 covers 32 to 36. An even size reaches one pixel further left and up: 14 around x
    /// 32 covers 25 to 38.
    /// </summary>
    private static void Cross(Picture p, int cx, int cy, int size, int thickness, Color c)
    {
        p.FillRect(cx - size / 2, cy - thickness / 2, size, thickness, c);
        p.FillRect(cx - thickness / 2, cy - size / 2, thickness, size, c);
    }
}
