using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The food and drink side of a consumed item, beside <see cref="ApplyFood"/>: it feeds and waters
/// the character at the root of its hierarchy through that character's needs, then removes itself.
/// </summary>
public class ApplyNeeds : Component
{
    public byte FoodPlus = 10;
    public byte WaterPlus;

    protected override void Start()
    {
        var needs = Transform.Root.GameObject.GetComponent<CharacterLiving>();
        if (needs)
        {
            if (FoodPlus > 0) needs!.Eating(FoodPlus);
            if (WaterPlus > 0) needs!.Drinking(WaterPlus);
        }
        Destroy(GameObject);
    }
}
