using Duskvale.Engine;

namespace Duskvale.Game.AI;

/// <summary>
/// Adapts the weapon an AI character takes into its hands: it never runs dry, shows no
/// first-person model and makes no sound from its own source. It sits on the character's
/// first-person slot, which hears "OnAttached" when a hand-held view is attached there. The
/// agent's bursts pull the weapon's own trigger: it fires at its own rate with its own shot.
/// </summary>
public sealed class AIWeapon : Component
{
    [NotCloned] public FPSWeaponEquipment? EquippedWeapon;

    [NotCloned] private CharacterSystem? _holder;

    /// <summary>The named message "OnAttached": the view just put in the hands.</summary>
    public void OnAttached(GameObject item)
    {
        if (!item) return;
        EquippedWeapon = item.GetComponent<FPSWeaponEquipment>();
        if (!EquippedWeapon) return;
        EquippedWeapon!.InfinityAmmo = true;
        EquippedWeapon.IsVisible = false;
        var audio = item.GetComponent<AudioSource>() ?? item.GetComponentInChildren<AudioSource>();
        if (audio) audio!.Enabled = false;
        _holder = GetComponentInParent<CharacterSystem>();
        if (_holder) _holder!.PrimaryWeaponDistance = EquippedWeapon.Distance;
    }
}
