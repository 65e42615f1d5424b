using Duskvale.Engine;

namespace Duskvale.Game.Persistence;

/// <summary>
/// Saves the local player's living character to the store every <see cref="SaveInterval"/> seconds.
/// Saving to a host instead goes through the character's own command, which the player manager
/// drives on the same schedule.
/// </summary>
public sealed class CharacterAutoSave : Component
{
    public float SaveInterval = 5f;
    public bool SavePlayer = true;

    /// <summary>The character to save; none while the player has no character.</summary>
    [NotCloned] public ISavedCharacter? Character;

    /// <summary>Tells whether the character lives; a dead one is not saved.</summary>
    [NotCloned] public Func<bool>? IsAlive;

    [NotCloned] private float _lastSave;

    protected override void Start() => _lastSave = World!.Clock.TimeSinceStart;

    protected override void Update()
    {
        var world = World!;
        var store = world.Registry.PlayerSave;
        if (Character == null || store == null || IsAlive?.Invoke() == false) return;
        float now = world.Clock.TimeSinceStart;
        if (now < _lastSave + SaveInterval) return;
        _lastSave = now;
        if (SavePlayer && store.HasChangedSinceSave(Character)) store.SavePlayer(Character);
    }
}
