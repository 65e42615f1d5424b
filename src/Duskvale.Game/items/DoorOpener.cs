using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>The handle of a door: interacting with it opens or closes <see cref="Door"/> with the door's own key.</summary>
public class DoorOpener : ObjectTrigger
{
    public DoorFrame? Door;

    public override void Pickup(Component character)
    {
        if (Door) Door!.AccessDoor(Door.DoorKey);
        base.Pickup(character);
    }
}
