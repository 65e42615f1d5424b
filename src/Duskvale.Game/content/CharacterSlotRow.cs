using System.Numerics;

namespace Duskvale.Game.Content;

/// <summary>
/// One attachment slot of a character template: the body part it hangs on, where, how the model is
/// turned (Euler degrees) and how the slot scales it (item models are made to lie on the ground, a
/// vest has to wrap a torso). A scale of zero means 1. A slot with a <paramref name="PairPart"/> shows
/// a copy of its model at the same place on that part (the other boot).
/// </summary>
public sealed record CharacterSlotRow(string BodyPart, EquipType Kind, string Tag, Vector3 LocalPosition,
    Vector3 RotationOffset = default, Vector3 Scale = default, string PairPart = "");
