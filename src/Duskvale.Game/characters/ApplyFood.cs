using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The effect of a food or medicine item, spawned on its holder when the item is used: it heals the
/// human that carries it (the nearest one above it, also when it sits in a vehicle) and gives it
/// pills, then removes itself.
/// </summary>
public class ApplyFood : Component
{
    /// <summary>Pill seconds given (the field keeps its designer name).</summary>
    public byte DrinkPlus = 10;

    public byte HealthPlus = 10;

    protected override void Start()
    {
        var human = HeldItem.Holder<HumanCharacter>(this);
        if (human)
        {
            human!.UseHeal(HealthPlus);
            human.UsePill(DrinkPlus);
        }
        Destroy(GameObject);
    }
}
