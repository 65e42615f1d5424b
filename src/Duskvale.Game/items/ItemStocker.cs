using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Items;

/// <summary>
/// A stock box: a replicated object whose inventory a player opens by interacting with it. The
/// character links the two inventories for trading; the box remembers who opened it last.
/// </summary>
public class ItemStocker : NetBehaviour
{
    /// <summary>The named message a box answers the acting character with.</summary>
    public const string StockCallback = "PickupStockCallback";

    /// <summary>The character that opened the box last.</summary>
    [NotCloned] public Component? characterTemp;

    /// <summary>Reached by "Pickup" on the server: tells the character it opened this box.</summary>
    public void Pickup(Component character)
    {
        if (!character) return;
        character.SendMessage(StockCallback, this, MessageOptions.RequireReceiver);
    }

    /// <summary>On the opener's own client, once both inventories are linked.</summary>
    public virtual void PickUpStock(Component character) => characterTemp = character;
}
