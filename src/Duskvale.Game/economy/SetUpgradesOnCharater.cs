using Duskvale.Engine;

namespace Duskvale.Game.Economy;

/// <summary>
/// Applies the bought upgrades to the character on its object (a player's or a human's), from the preferences of the
/// device where it runs: more maximum health, health back every ten seconds, and faster walking
/// (one step of speed per ten levels standing, per twenty crouching).
/// </summary>
public sealed class SetUpgradesOnCharater : Component
{
    public const int HealthPerLevel = 5;
    public const float RegenPeriod = 10f;

    public float timer;

    /// <summary>Health regained per period.</summary>
    public byte reg;

    [NotCloned] private CharacterSystem? _character;

    protected override void Start()
    {
        var world = World!;
        _character = GetComponent<CharacterSystem>();
        if (!_character) return;
        var character = _character!;
        int health = LevelOf(world, EconomyKeys.MaxHp), regen = LevelOf(world, EconomyKeys.HpRegen), speed = LevelOf(world, EconomyKeys.Speed);

        character.HPmax = (byte)Math.Min(byte.MaxValue, character.HPmax + HealthPerLevel * health);
        character.HP = character.HPmax;
        reg = (byte)regen;
        // Whole-number steps: speed levels below 10 change nothing standing, up to 19 nothing crouching.
        var presets = character.MovementPreset;
        if (presets.Length > 0) presets[0].MoveSpeed += speed / 10;
        if (presets.Length > 1) presets[1].MoveSpeed += speed / 20;
    }

    protected override void Update()
    {
        if (!_character) return;
        timer += World!.Clock.DeltaTime;
        if (timer <= RegenPeriod) return;
        timer = 0f;
        var character = _character!;
        // The dead regain nothing: health on a dead body would not revive it, only confuse the death hook.
        if (character.HP == 0 || reg == 0) return;
        character.HP = (byte)Math.Min(character.HPmax, character.HP + reg);
    }

    // A level beyond the top (a hand-edited store) counts as the top level.
    private static int LevelOf(World world, string key) => Math.Min(Wallet.Read(world, key), UpgradeItem.MaxLevel);
}
