using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The food and drink side of a consumed item, beside <see cref="ApplyFood"/>: it feeds and waters
/// the character that carries it (the nearest one above it, also when it sits in a vehicle) through
/// that character's needs, then removes itself.
/// </summary>
public class ApplyNeeds : Component
{
    public byte FoodPlus = 10;
    public byte WaterPlus;

    protected override void Start()
    {
        var needs = HeldItem.Holder<CharacterLiving>(this);
        if (needs)
        {
            if (FoodPlus > 0) needs!.Eating(FoodPlus);
            if (WaterPlus > 0) needs!.Drinking(WaterPlus);
        }
        Destroy(GameObject);
    }
}
