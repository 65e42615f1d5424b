using Duskvale.Engine;

namespace Duskvale.Game.AI;

/// <summary>
/// Adapts the weapon an AI character takes into its hands: it never runs dry, shows no
/// first-person model and makes no sound from its own source. It sits on the character's
/// first-person slot, which hears "OnAttached" when a hand-held view is attached there.
/// </summary>
public sealed class AIWeapon : Component
{
    [NotCloned] public FPSWeaponEquipment? EquippedWeapon;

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
    }
}
