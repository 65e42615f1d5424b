using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Colours of a procedural humanoid's parts; the face's colours have defaults so a look may name the body only.</summary>
public sealed record HumanoidLook(Color Skin, Color Shirt, Color Trousers, Color Shoes)
{
    public Color Hair { get; init; } = Color.Hex(0x4A3222);
    public Color Eyes { get; init; } = Color.Hex(0x2A2420);
    public Color EyeWhite { get; init; } = Color.Hex(0xEEE8DC);
    public Color Lips { get; init; } = Color.Hex(0x9A5A4A);

    public static readonly HumanoidLook Survivor = new(Color.Hex(0xD9A77E), Color.Hex(0x4F6D3A), Color.Hex(0x3B4252), Color.Hex(0x2B2118));
    public static readonly HumanoidLook Zombie = new(Color.Hex(0x8FA37A), Color.Hex(0x6B5B4B), Color.Hex(0x4A4336), Color.Hex(0x3A3128))
    {
        Hair = Color.Hex(0x3A3A30), Eyes = Color.Hex(0x6E1E16), EyeWhite = Color.Hex(0xC8C29A), Lips = Color.Hex(0x4E4A3A),
    };
}
