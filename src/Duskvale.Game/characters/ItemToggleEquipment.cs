using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>A worn model with a part that its use switches on or off, such as a torch's light.</summary>
public class ItemToggleEquipment : ItemEquipment
{
    public CharacterSystem? character;
    public GameObject? ItemToggle;
    public bool IsActive;
    public AudioSource? audioSource;
    public AudioClip? SoundFire;
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();

    protected override void Start() => character = WornModelEffects.Bind(this, DamageSound, out audioSource);

    public override void Action(Vector3 direction, byte num, byte spread, byte seed)
    {
        WornModelEffects.PlayFire(audioSource, SoundFire);
        if (ItemToggle) ItemToggle!.SetActive(IsActive);
    }
}
