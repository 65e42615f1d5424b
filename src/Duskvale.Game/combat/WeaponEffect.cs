using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>Marks an object as a weapon's effect (a flash, a tracer); it does nothing itself.</summary>
public class WeaponEffect : Component
{
}
