/*
 * Composes one coloured mesh per item out of boxes, balls and cylinders whose sizes and places are
 * written out by hand for each shape. A single switch picks the shape's recipe, the recipe chains
 * parts onto one ModelParts, and the finished mesh is built from that after the switch.
 * ItemTemplates calls it through a lazy array, once per table row, and uses the result for the
 * lying, worn, thrown and placed item as well as the hand-held view. Colours go into the mesh with
 * the parts, so two rows that share a shape still need a mesh each.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Builds each item's low-poly world model from its shape and colours (metres, resting on y = 0).</summary>
public static class ItemModels
{
    /// <summary>
    /// Fixed colours for parts that keep their look whatever the row says, such as gun barrels,
    /// tool handles and bone. The row's own two colours arrive as arguments of Build.
    /// </summary>
    private static readonly Color Dark = Color.Hex(0x24272C);
    private static readonly Color Steel = Color.Hex(0x8C939C);
    private static readonly Color Wood = Color.Hex(0x8A5A33);
    private static readonly Color Bone = Color.Hex(0xEDE6D6);

    /// <summary>
    /// Takes the row's main colour as m and its accent as a; which part gets which is decided shape
    /// by shape, so a knife has its blade in m and its handle in a. Long items lie along z with the
    /// muzzle, blade or tool head towards +z, and a new shape should keep to that because the
    /// hand-held views use the same mesh. A shape without a case would reach the end with no parts
    /// added, so a new ItemShape member needs one here.
    /// </summary>
    public static Mesh Build(ItemShape shape, Color m, Color a, string name = "item")
    {
        // The numbers follow one pattern: a box gives its centre and then its full size, an
        // upright cylinder its base, radius and height, and a cylinder along x or z its middle,
        // radius and length. A last number after the colour is the second radius of a tapering
        // cylinder, or the vertical squash of a ball.
        var p = new ModelParts();
        switch (shape)
        {
            case ItemShape.Cartridges:
                // The lower box is centred at 0.03 and 0.06 high, so it fills 0 to 0.06; the
                // accent box fills 0.06 to 0.08 and sits flush on top of it.
                p.Box(0, 0.03f, 0, 0.16f, 0.06f, 0.1f, m).Box(0, 0.07f, 0, 0.14f, 0.02f, 0.08f, a);
                break;
            case ItemShape.Shells:
                // The three shells stand at x = -0.04, 0 and 0.04. Each accent base is 1 mm wider
                // in radius than its shell (0.017 against 0.016); at the same radius the two
                // surfaces would coincide and flicker. The labels and bands of the other round
                // items use the same margin.
                for (int i = 0; i < 3; i++) p.Upright(-0.04f + i * 0.04f, 0, 0, 0.016f, 0.07f, m).Upright(-0.04f + i * 0.04f, 0, 0, 0.017f, 0.02f, a);
                break;
            case ItemShape.Rocket:
                // The body ends at z = 0.25, just where the nose begins; the nose then narrows
                // from radius 0.045 to 0.005 at z = 0.35.
                p.AlongZ(0, 0.05f, 0, 0.045f, 0.5f, m).AlongZ(0, 0.05f, 0.3f, 0.045f, 0.1f, a, 0.005f).Box(0, 0.05f, -0.22f, 0.16f, 0.01f, 0.06f, a);
                break;
            case ItemShape.Pistol:
                // The grip reaches from the ground to 0.1 and so runs 2 cm into the slide, which
                // starts at 0.08. The barrel ends at z = 0.145, 2.5 cm past the slide's front at
                // 0.12.
                p.Box(0, 0.1f, 0.02f, 0.035f, 0.04f, 0.2f, m).TiltedBox(0, 0.05f, -0.05f, 0.03f, 0.1f, 0.04f, 0, a).AlongZ(0, 0.11f, 0.13f, 0.008f, 0.03f, Dark);
                break;
            case ItemShape.Smg:
                p.Box(0, 0.1f, 0, 0.05f, 0.06f, 0.34f, m).Box(0, 0.04f, -0.06f, 0.04f, 0.1f, 0.05f, a)
                    .Box(0, 0.03f, 0.05f, 0.03f, 0.12f, 0.04f, Dark).AlongZ(0, 0.11f, 0.2f, 0.01f, 0.08f, Dark);
                break;
            // Both long guns share one body, and the scope is added afterwards for the sniper
            // alone. A change to the shared parts therefore alters both.
            case ItemShape.Rifle:
            case ItemShape.Sniper:
                // Stock and barrel each run 1 cm into the body so no gap shows: the body spans z =
                // -0.3 to 0.3, the stock ends at -0.29 and the barrel starts at 0.29.
                p.Box(0, 0.1f, 0, 0.05f, 0.07f, 0.6f, m).Box(0, 0.08f, -0.38f, 0.045f, 0.1f, 0.18f, a)
                    .AlongZ(0, 0.11f, 0.42f, 0.012f, 0.26f, Dark).Box(0, 0.03f, 0.05f, 0.035f, 0.1f, 0.05f, Dark);
                // The scope tube's underside is at 0.17 - 0.022 = 0.148, clear of the body's top
                // at 0.135. The wider accent ring sits around its front end.
                if (shape == ItemShape.Sniper) p.AlongZ(0, 0.17f, 0, 0.022f, 0.22f, Dark).AlongZ(0, 0.17f, 0.12f, 0.028f, 0.03f, a);
                break;
            case ItemShape.Shotgun:
                // The barrel's rear end and the stock's front end meet at z = -0.15. The stock is
                // always Wood, so the row's accent colours only the pump under the barrel.
                p.AlongZ(0, 0.11f, 0.15f, 0.018f, 0.6f, m).AlongZ(0, 0.085f, 0.15f, 0.02f, 0.25f, a)
                    .Box(0, 0.09f, -0.28f, 0.045f, 0.09f, 0.26f, Wood);
                break;
            case ItemShape.Launcher:
                // The accent ring at the muzzle is 1 cm wider in radius than the tube and reaches
                // past its end, 0.485 against 0.45. The sight is set off to +x, which makes the
                // model lopsided on purpose of its layout: its bounds are not centred on x = 0.
                p.AlongZ(0, 0.12f, 0, 0.06f, 0.9f, m).AlongZ(0, 0.12f, 0.46f, 0.07f, 0.05f, a)
                    .Box(0, 0.04f, 0.05f, 0.04f, 0.1f, 0.05f, Dark).Box(0.07f, 0.17f, 0.1f, 0.03f, 0.05f, 0.08f, a);
                break;
            case ItemShape.Knife:
                // Handle and blade meet at z = -0.01, and the guard starts there and is wider than
                // both, so it covers the joint.
                p.Box(0, 0.015f, -0.06f, 0.025f, 0.03f, 0.1f, a).Box(0, 0.015f, 0.06f, 0.006f, 0.03f, 0.14f, m).Box(0, 0.015f, -0.005f, 0.05f, 0.04f, 0.01f, Dark);
                break;
            case ItemShape.Machete:
                p.Box(0, 0.015f, -0.2f, 0.025f, 0.03f, 0.12f, a).Box(0, 0.025f, 0.1f, 0.006f, 0.06f, 0.45f, m);
                break;
            case ItemShape.Bat:
                p.AlongZ(0, 0.04f, -0.2f, 0.018f, 0.3f, a).AlongZ(0, 0.04f, 0.2f, 0.04f, 0.5f, m, 0.025f);
                break;
            case ItemShape.Fist:
                // The last box lies on the +x side only and sticks out to 0.065, past the hand's
                // half width of 0.05, so the model is not symmetrical.
                p.Box(0, 0.05f, 0, 0.1f, 0.08f, 0.09f, m).Box(0, 0.095f, 0.02f, 0.09f, 0.02f, 0.05f, a).Box(0.055f, 0.05f, 0.01f, 0.02f, 0.04f, 0.06f, m);
                break;
            case ItemShape.Grenade:
                // The squash of 1.2 stretches the ball to a half height of 0.054, so its top is at
                // 0.104. The neck starts lower, at 0.09, and is rooted inside the ball.
                p.Ball(0, 0.05f, 0, 0.045f, m, 1.2f).Upright(0, 0.09f, 0, 0.015f, 0.03f, Steel).Box(0.025f, 0.1f, 0, 0.03f, 0.005f, 0.01f, a);
                break;
            case ItemShape.Canister:
                p.Upright(0, 0, 0, 0.035f, 0.13f, m).Upright(0, 0.04f, 0, 0.036f, 0.03f, a).Upright(0, 0.13f, 0, 0.015f, 0.02f, Steel);
                break;
            case ItemShape.Meat:
                // A squash of 0.45 flattens the ball to a half height of 0.0405, which matches its
                // centre at 0.04 and lets it lie on the ground. The bone starts at x = 0.07,
                // inside the ball's radius of 0.09, and comes out to 0.17.
                p.Ball(0, 0.04f, 0, 0.09f, m, 0.45f).Ball(0, 0.06f, 0, 0.04f, a, 0.45f).AlongX(0.12f, 0.04f, 0, 0.012f, 0.1f, Bone);
                break;
            case ItemShape.Fish:
                p.Ball(0, 0.04f, 0, 0.05f, m, 0.8f).Box(0, 0.04f, 0, 0.04f, 0.06f, 0.18f, m).Box(0, 0.04f, -0.13f, 0.01f, 0.08f, 0.04f, a);
                break;
            case ItemShape.Can:
                p.Upright(0, 0, 0, 0.04f, 0.11f, m).Upright(0, 0.03f, 0, 0.041f, 0.05f, a).Upright(0, 0.11f, 0, 0.036f, 0.005f, Steel);
                break;
            case ItemShape.Fruit:
                p.Ball(0, 0.045f, 0, 0.045f, m).Upright(0, 0.085f, 0, 0.004f, 0.025f, Wood).Box(0.015f, 0.105f, 0, 0.025f, 0.004f, 0.012f, a);
                break;
            case ItemShape.Bottle:
                // The shoulder continues the body at 0.16 with the same radius and narrows to
                // 0.014 at 0.21, where the cap of radius 0.015 takes over. Moving one of these
                // heights means moving the next part too.
                p.Upright(0, 0, 0, 0.035f, 0.16f, m).Upright(0, 0.16f, 0, 0.035f, 0.05f, m, 0.014f)
                    .Upright(0, 0.21f, 0, 0.015f, 0.02f, a).Upright(0, 0.05f, 0, 0.036f, 0.05f, a);
                break;
            case ItemShape.Bandage:
                // The accent core is 2 mm longer than the roll, so it shows as a disc standing 1
                // mm out of each end; at equal length the end faces would coincide.
                p.AlongX(0, 0.04f, 0, 0.04f, 0.07f, m).AlongX(0, 0.04f, 0, 0.015f, 0.072f, a);
                break;
            case ItemShape.MedKit:
                // Two crossed accent bars form the cross. They are 0.084 deep against the case's
                // 0.08, so one pair of boxes shows 2 mm proud on both front and back.
                p.Box(0, 0.06f, 0, 0.26f, 0.12f, 0.08f, m).Box(0, 0.06f, 0, 0.1f, 0.03f, 0.084f, a)
                    .Box(0, 0.06f, 0, 0.03f, 0.1f, 0.084f, a).Box(0, 0.13f, 0, 0.08f, 0.02f, 0.02f, Dark);
                break;
            case ItemShape.Pills:
                p.Upright(0, 0, 0, 0.025f, 0.07f, m).Upright(0, 0.07f, 0, 0.027f, 0.02f, a).Upright(0, 0.02f, 0, 0.026f, 0.03f, Bone);
                break;
            case ItemShape.Helmet:
                // A boxy shell under the dome, so worn it covers the head's corners.
                p.Box(0, 0.055f, 0, 0.23f, 0.11f, 0.26f, m).Ball(0, 0.11f, 0, 0.12f, m, 0.6f).Box(0, 0.006f, 0, 0.25f, 0.012f, 0.28f, a);
                break;
            case ItemShape.Cap:
                // The brim runs from z = 0.11 to 0.21 and starts inside the crown, whose front is
                // at 0.1175; this also fixes +z as the front of the head.
                p.Box(0, 0.05f, 0, 0.2f, 0.1f, 0.235f, m).Box(0, 0.105f, 0, 0.17f, 0.012f, 0.2f, m).Box(0, 0.005f, 0.16f, 0.19f, 0.01f, 0.1f, a);
                break;
            case ItemShape.Vest:
                // The pouches stand 2 cm out of the chest on the +z side, with their backs sunk 1
                // cm into it.
                p.Box(0, 0.25f, 0, 0.4f, 0.45f, 0.1f, m).Box(0, 0.5f, 0, 0.18f, 0.06f, 0.08f, m)
                    .Box(-0.1f, 0.15f, 0.055f, 0.12f, 0.1f, 0.03f, a).Box(0.1f, 0.15f, 0.055f, 0.12f, 0.1f, 0.03f, a);
                break;
            case ItemShape.Backpack:
                // The ball's radius of 0.16 equals half the pack's width, so the rounded top ends
                // level with the sides; the squash of 0.35 keeps it to 5.6 cm above the box.
                p.Box(0, 0.22f, 0, 0.32f, 0.44f, 0.18f, m).Box(0, 0.14f, 0.1f, 0.24f, 0.16f, 0.04f, a).Ball(0, 0.44f, 0, 0.16f, m, 0.35f);
                break;
            case ItemShape.Boot:
                // The leg and the toe overlap from z = -0.02 to 0.065, and the accent sole is a
                // little wider and longer than both, so its rim shows all round.
                p.Box(0, 0.06f, -0.01f, 0.1f, 0.12f, 0.15f, m).Box(0, 0.04f, 0.06f, 0.1f, 0.08f, 0.16f, m).Box(0, 0.01f, 0.02f, 0.11f, 0.02f, 0.26f, a);
                break;
            case ItemShape.Axe:
                // The handle is Wood in all three swung tools, so the row's colours go to the
                // head. The accent edge is 2 mm thicker than the axe head, which keeps its sides
                // from coinciding with the head's.
                p.AlongZ(0, 0.02f, 0, 0.018f, 0.6f, Wood).Box(0, 0.06f, 0.26f, 0.02f, 0.12f, 0.1f, m).Box(0, 0.12f, 0.28f, 0.022f, 0.02f, 0.12f, a);
                break;
            case ItemShape.Pickaxe:
                p.AlongZ(0, 0.02f, 0, 0.018f, 0.6f, Wood).AlongX(0, 0.02f, 0.28f, 0.02f, 0.4f, m).Box(0, 0.02f, 0.28f, 0.05f, 0.05f, 0.05f, a);
                break;
            case ItemShape.Hammer:
                p.AlongZ(0, 0.02f, 0, 0.014f, 0.35f, Wood).Box(0, 0.03f, 0.18f, 0.12f, 0.05f, 0.05f, m).Box(0.07f, 0.03f, 0.18f, 0.03f, 0.045f, 0.045f, a);
                break;
            case ItemShape.FuelCan:
                // The spout leans by -30 degrees and starts low enough to stay rooted in the can,
                // whose top is at 0.32.
                p.Box(0, 0.16f, 0, 0.24f, 0.32f, 0.12f, m).Box(0, 0.34f, -0.04f, 0.1f, 0.04f, 0.03f, Dark)
                    .TiltedBox(0.1f, 0.35f, 0.03f, 0.025f, 0.08f, 0.025f, -30, a);
                break;
            case ItemShape.Flashlight:
                // The head widens from the body's radius of 0.02 to 0.032 at z = 0.145. The lens
                // spans 0.144 to 0.148, so it touches the head and still shows in front of it.
                p.AlongZ(0, 0.03f, 0, 0.02f, 0.2f, m).AlongZ(0, 0.03f, 0.12f, 0.02f, 0.05f, a, 0.032f).AlongZ(0, 0.03f, 0.146f, 0.03f, 0.004f, Bone);
                break;
            case ItemShape.Wall:
                // Full building size: 2 m wide and 2 m high, with its foot at y = 0. The two
                // accent rails stand 1.5 cm out of the +z face only, so the wall has a front and a
                // back. ItemTemplates passes this same mesh on for the placed wall.
                p.Box(0, 1f, 0, 2f, 2f, 0.15f, m).Box(0, 0.5f, 0.08f, 2f, 0.08f, 0.02f, a).Box(0, 1.5f, 0.08f, 2f, 0.08f, 0.02f, a);
                break;
            case ItemShape.Box:
                // The lid overhangs the chest by 1 cm on each side. The lock reaches z = 0.32,
                // past both the chest's front at 0.3 and the lid's at 0.31, so neither hides it.
                p.Box(0, 0.3f, 0, 0.9f, 0.6f, 0.6f, m).Box(0, 0.6f, 0, 0.92f, 0.06f, 0.62f, a).Box(0, 0.48f, 0.31f, 0.08f, 0.1f, 0.02f, Steel);
                break;
            case ItemShape.Log:
                // The pale cut face is a thin disc that stands 3.5 mm out of the log's +x end at
                // 0.4; the other end stays in the main colour.
                p.AlongX(0, 0.1f, 0, 0.1f, 0.8f, m).AlongX(0.401f, 0.1f, 0, 0.09f, 0.005f, a);
                break;
            case ItemShape.Plank:
                // Two boards stacked without a gap, 0 to 0.03 and 0.03 to 0.06, told apart by
                // their colours.
                p.Box(0, 0.015f, 0, 1f, 0.03f, 0.15f, m).Box(0, 0.045f, 0, 1f, 0.03f, 0.15f, a);
                break;
            case ItemShape.Stone:
                p.Ball(0, 0.06f, 0, 0.1f, m, 0.6f).Ball(0.07f, 0.05f, 0.03f, 0.06f, a, 0.7f);
                break;
            case ItemShape.Scrap:
                p.TiltedBox(0, 0.03f, 0, 0.25f, 0.02f, 0.15f, 8, m).AlongX(0.05f, 0.08f, 0.04f, 0.015f, 0.22f, a).Box(-0.05f, 0.07f, -0.03f, 0.08f, 0.06f, 0.06f, m);
                break;
            case ItemShape.Cloth:
                p.Box(0, 0.02f, 0, 0.3f, 0.04f, 0.22f, m).Box(0, 0.045f, 0, 0.28f, 0.01f, 0.03f, a);
                break;
            case ItemShape.Nails:
                p.Box(0, 0.025f, 0, 0.12f, 0.05f, 0.08f, m).Box(0, 0.055f, 0, 0.1f, 0.01f, 0.06f, a);
                break;
            case ItemShape.Rope:
                // The accent disc starts at 0.061, 1 mm above the coil's top at 0.06, so it reads
                // as the middle of the coil without sharing a surface with it.
                p.Upright(0, 0, 0, 0.12f, 0.06f, m).Upright(0, 0.061f, 0, 0.05f, 0.001f, a);
                break;
        }
        // The mesh's bounds also size the pickup volume in ItemTemplates, so changing a part
        // changes what the interaction ray can hit. Thin models are padded there: the cloth is
        // 0.05 high, its volume becomes 0.12 high, and the volume's centre is raised from 0.025 to
        // 0.06.
        return p.Build(name);
    }
}
