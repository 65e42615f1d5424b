using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Colours of a procedural humanoid's parts.</summary>
public sealed record HumanoidLook(Color Skin, Color Shirt, Color Trousers, Color Shoes)
{
    public static readonly HumanoidLook Survivor = new(Color.Hex(0xD9A77E), Color.Hex(0x4F6D3A), Color.Hex(0x3B4252), Color.Hex(0x2B2118));
    public static readonly HumanoidLook Zombie = new(Color.Hex(0x8FA37A), Color.Hex(0x6B5B4B), Color.Hex(0x4A4336), Color.Hex(0x3A3128));
}
