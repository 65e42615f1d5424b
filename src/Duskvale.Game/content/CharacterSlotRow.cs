using System.Numerics;

namespace Duskvale.Game;

/// <summary>One attachment slot of a character template: the body part it hangs on and where.</summary>
public sealed record CharacterSlotRow(string BodyPart, EquipType Kind, string Tag, Vector3 LocalPosition, Vector3 RotationOffset = default);
