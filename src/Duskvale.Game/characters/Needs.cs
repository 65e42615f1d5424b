using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>The arithmetic of the need and health bytes: additions stop at the cap and never wrap past 255.</summary>
public static class Needs
{
    /// <summary><paramref name="value"/> + <paramref name="num"/>, no higher than <paramref name="max"/> (nor 255).</summary>
    public static byte Add(byte value, byte num, byte max) => (byte)Math.Min(value + num, Math.Max(max, value));

    /// <summary>
    /// Adds health up to the maximum. The dead are refused: health above 0 without a respawn would
    /// leave the body hidden yet alive, and the respawn that brings it back refuses the living.
    /// </summary>
    public static bool Heal(DamageManager body, byte num, Logger log)
    {
        if (body.HP == 0 || !body.IsAlive)
        {
            log.Warning($"Healing of \"{body.Name}\" by {num} refused: it is dead");
            return false;
        }
        body.HP = Add(body.HP, num, body.HPmax);
        return true;
    }
}
