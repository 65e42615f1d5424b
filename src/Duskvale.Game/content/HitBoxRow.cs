using System.Numerics;

namespace Duskvale.Game.Content;

/// <summary>
/// One hit box of a character template: the bone it sits on, its box in bone space, the damage
/// multiplier and the tag of the equipment slot whose item protects it (empty: no armour).
/// </summary>
public sealed record HitBoxRow(string Name, string Bone, Vector3 Center, Vector3 Size, float DamageMult, string ArmorSlot = "");
