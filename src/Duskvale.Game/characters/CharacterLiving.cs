using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

/// <summary>
/// Hunger and thirst of a character that has to eat and drink. The levels fall on the server only
/// and reach every copy as synchronised bytes; while either is empty the body loses health every
/// second, through the same damage step as any hit (so nothing is lost before the battle starts,
/// and a death from it is credited to the character itself).
/// </summary>
public class CharacterLiving : NetBehaviour, ISavedNeeds
{
    /// <summary>Health an empty stomach costs per second.</summary>
    public const byte HungerDamage = 1;

    /// <summary>Health an empty water level costs per second.</summary>
    public const byte ThirstDamage = 2;

    public const float StomachPeriod = 1f, HungryPeriod = 15f, ThirstPeriod = 10f, FirstTick = 1f;

    private byte _hungry = 100;
    private byte _water = 100;

    /// <summary>Food level; 0 is starving.</summary>
    [Sync]
    public byte Hungry { get => _hungry; set => SetSync(ref _hungry, value); }

    /// <summary>Cap of <see cref="Hungry"/>, and its value after a respawn.</summary>
    public byte HungryMax = 100;

    /// <summary>Water level; 0 is dying of thirst.</summary>
    [Sync]
    public byte Water { get => _water; set => SetSync(ref _water, value); }

    /// <summary>Cap of <see cref="Water"/>, and its value after a respawn.</summary>
    public byte WaterMax = 100;

    /// <summary>The body whose health the needs affect; taken when the component first runs.</summary>
    public CharacterSystem? character;

    byte ISavedNeeds.HungryMax => HungryMax;
    byte ISavedNeeds.WaterMax => WaterMax;

    [NotCloned] private RepeatingTimer _stomach;
    [NotCloned] private RepeatingTimer _hungryTimer;
    [NotCloned] private RepeatingTimer _thirstTimer;

    private float Now => World?.Clock.TimeSinceStart ?? 0f;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        float now = Now;
        _stomach.Start(now, FirstTick, StomachPeriod);
        _hungryTimer.Start(now, FirstTick, HungryPeriod);
        _thirstTimer.Start(now, FirstTick, ThirstPeriod);
    }

    protected override void Update()
    {
        // Every copy keeps its levels within their caps; only the server's copy moves them.
        if (Hungry > HungryMax) Hungry = HungryMax;
        if (Water > WaterMax) Water = WaterMax;
        if (!IsServer) return;
        float now = Now;
        if (_stomach.Due(now)) stomachUpdate();
        if (_hungryTimer.Due(now)) hungryUpdate();
        if (_thirstTimer.Due(now)) thirstilyUpdate();
    }

    /// <summary>Once a second on the server: an empty need costs health, thirst first.</summary>
    public void stomachUpdate()
    {
        if (!character || !character!.IsAlive || character.HP == 0) return;
        if (Water == 0) character.ApplyDamage(ThirstDamage, Vector3.UnitY, character.NetID, 0);
        if (Hungry == 0) character.ApplyDamage(HungerDamage, Vector3.UnitY, character.NetID, 0);
    }

    public void hungryUpdate()
    {
        if (Hungry > 0) Hungry--;
    }

    public void thirstilyUpdate()
    {
        if (Water > 0) Water--;
    }

    public void Eating(byte num) => CmdEatUpdate(num);

    public void Drinking(byte num) => CmdDrinkUpdate(num);

    public void Healing(byte num)
    {
        if (character) CmdHealthUpdate(num);
    }

    /// <summary>The named message "Respawn": the needs come back full.</summary>
    public void Respawn()
    {
        Hungry = HungryMax;
        Water = WaterMax;
    }

    public void CmdEatUpdate(byte num)
    {
        if (SendCommand(nameof(CmdEatUpdate), num)) return;
        Hungry = Needs.Add(Hungry, num, HungryMax);
    }

    public void CmdDrinkUpdate(byte num)
    {
        if (SendCommand(nameof(CmdDrinkUpdate), num)) return;
        Water = Needs.Add(Water, num, WaterMax);
    }

    public void CmdHealthUpdate(byte num)
    {
        if (SendCommand(nameof(CmdHealthUpdate), num)) return;
        if (!character) return;
        Needs.Heal(character!, num, World!.Log);
    }
}
