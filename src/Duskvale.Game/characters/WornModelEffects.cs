using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>What the worn models with effects share: their sound source and their wearer.</summary>
internal static class WornModelEffects
{
    /// <summary>Takes the model's sound source, finds its wearer (the nearest character above it, also when that one sits in a vehicle) and hands it the model's hit sounds.</summary>
    public static CharacterSystem? Bind(ItemEquipment model, AudioClip[] damageSound, out AudioSource? source)
    {
        source = model.GetComponent<AudioSource>();
        var wearer = HeldItem.Holder<CharacterSystem>(model);
        if (!wearer) return null;
        wearer!.DamageSound = damageSound;
        return wearer;
    }

    public static void PlayFire(AudioSource? source, AudioClip? clip)
    {
        if (source && clip != null && source!.Enabled) source.PlayOneShot(clip);
    }
}
