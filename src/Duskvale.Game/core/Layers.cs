namespace Duskvale.Game.Core;

/// <summary>
/// The physics and drawing layers of the game's objects, in one place, so ray casts, cameras and
/// the walkable surface can mask them. 0 to 2 are the engine's own (default, unused, ignore ray).
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Every layer: what hit queries look through.</summary>
    public const int Everything = -1;
#pragma warning disable RS0030 // a layer number, not a read of the current world's physics
    public const int IgnoreRaycast = Engine.Physics.IgnoreRaycastLayer;
#pragma warning restore RS0030

    /// <summary>The height-field ground of a map.</summary>
    public const int Terrain = 8;

    /// <summary>Walls, floors, stairs and roofs of buildings, bridges and piers.</summary>
    public const int Buildings = 9;

    /// <summary>Rocks, fences, landmarks and other solid props.</summary>
    public const int Props = 10;

    /// <summary>Tree trunks (bullets and cars stop; sight lines through crowns stay open).</summary>
    public const int Vegetation = 11;

    /// <summary>Water surfaces: drawn, never collided with.</summary>
    public const int Water = 4;

    /// <summary>Spawn and placement markers: no colliders, nothing drawn.</summary>
    public const int Markers = 12;

    /// <summary>Hit boxes on characters' bodies: shots find them, walking and the ground never do.</summary>
    public const int Hitbox = 13;

    /// <summary>Door leaves: they stop walkers when shut, but the walkable surface is built through them.</summary>
    public const int Doors = 14;

    /// <summary>
    /// Items lying in the world: rays find them, nothing collides with them but hands. Solid, not
    /// triggers: a map of hundreds of lying items costs the physics step nothing.
    /// </summary>
    public const int Pickups = 15;

    /// <summary>The trigger colliders of hands that pick up what they touch.</summary>
    public const int Hands = 16;

    /// <summary>The bodies of cars and other vehicles.</summary>
    public const int Vehicles = 17;

    /// <summary>The local player's held item in first-person view: drawn by a camera of its own after the world, so it never sinks into a wall.</summary>
    public const int FirstPersonItem = 18;

    /// <summary>Everything a walking character or a dropped item stands on.</summary>
    public const int GroundMask = (1 << Terrain) | (1 << Buildings) | (1 << Props);

    /// <summary>Everything static that blocks movement and shots.</summary>
    public const int StaticMask = GroundMask | (1 << Vegetation);
}
