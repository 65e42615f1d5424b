using System.Reflection;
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

    [NotCloned] private CharacterSystem? _holder;
    [NotCloned] private bool _firesForWeapon;
    [NotCloned] private float _lastShot = float.NegativeInfinity;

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
        _firesForWeapon = !FiresItself(EquippedWeapon);
        _lastShot = float.NegativeInfinity;
    }

    /// <summary>
    /// The agent pulled the trigger of <paramref name="held"/>. A hand-held weapon that does not
    /// fire by itself yet is fired here, the way its own trigger will: at its fire rate, a round
    /// from its magazine unless it is infinite, the rays through the holder's shot by item index.
    /// </summary>
    public void OnTriggerPulled(FPSItemEquipment held)
    {
        var weapon = EquippedWeapon;
        // Bare hands are no item: only a view taken from a stack fires by item index.
        if (!_firesForWeapon || !weapon || !ReferenceEquals(held, weapon) || weapon!.CollectorSlot == null || !_holder || World is not { } world) return;
        float now = world.Clock.TimeSinceStart;
        if (!(now > _lastShot + weapon!.FireRate)) return;
        _lastShot = now;
        if (weapon.Ammo <= 0 && !weapon.InfinityAmmo) return;
        if (!weapon.InfinityAmmo) weapon.Ammo--;
        var pointer = _holder!.inventory ? _holder.inventory!.Pointer : null;
        if (!pointer) return;
        _holder.AttackAnimation(weapon.UsingType);
        _holder.DoDamageByItemIndex(pointer!.Position, pointer.Forward, weapon.ItemIndex, (byte)world.Rng.Range(0, 256));
    }

    // A view class with its own trigger fires its shots itself; one with the base trigger only holds it.
    private static bool FiresItself(FPSItemEquipment view) =>
        view.GetType().GetMethod(nameof(FPSItemEquipment.Trigger), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(FPSItemEquipment);
}
