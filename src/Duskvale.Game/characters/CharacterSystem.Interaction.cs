using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

// Interaction with what lies in front of the player: the look-at prompt locally, the authoritative
// "Pickup" on the server's copy, and a direct interaction with an object named by its network id.
public partial class CharacterSystem
{
    /// <summary>
    /// How far from the server's copy of the body an interaction may start. The ray starts at the
    /// player's eyes, and the server's copy trails the player's own by up to a sample or two.
    /// </summary>
    public const float InteractionSlack = 3f;

    /// <summary>Reach of an interaction from the body: the ray's length plus the slack.</summary>
    public const float InteractionRange = FPSRayActive.InteractionReach + InteractionSlack;

    /// <summary>Asks what lies ahead ("GetInfo"); the local player's view ray, every frame.</summary>
    public void Checking(Vector3 origin, Vector3 direction)
    {
        if (rayActive) rayActive!.CheckingRay(origin, direction);
    }

    /// <summary>
    /// Interacts along a ray: the server's copy picks up ("Pickup"), this copy reacts at once
    /// ("PickupLocal").
    /// </summary>
    public void Interactive(Vector3 origin, Vector3 direction)
    {
        if (IsLocalPlayersOwn) CmdInteractive(origin, direction);
        if (rayActive) rayActive!.ActiveLocalRay(origin, direction);
    }

    /// <summary>Interacts with one object, when it is a replicated one; used by the inventory screens and the item-use button.</summary>
    public void Interactive(GameObject? target)
    {
        var identity = target ? target!.GetComponent<NetworkIdentity>() : null;
        if (identity) CmdDirectObjectInteractive(identity!.NetId);
    }

    public void CmdInteractive(Vector3 origin, Vector3 direction)
    {
        if (SendCommand(nameof(CmdInteractive), origin, direction)) return;
        if (!WithinReach("Interaction", origin, InteractionSlack)) return;
        if (rayActive) rayActive!.ActiveRay(origin, direction);
    }

    public void CmdDirectObjectInteractive(uint objectid)
    {
        if (SendCommand(nameof(CmdDirectObjectInteractive), objectid)) return;
        var identity = Network?.FindSpawned(objectid);
        if (!identity) return;
        if (!WithinReach("Interaction with \"" + identity!.Name + "\"", identity.Transform.Position, InteractionRange)) return;
        identity.GameObject.SendMessage(FPSRayActive.PickupMessage, this);
    }

    /// <summary>
    /// True when <paramref name="point"/> lies within <paramref name="reach"/> of the server's copy
    /// of the body; otherwise one log line. A point that is not a number is never within reach.
    /// </summary>
    private bool WithinReach(string what, Vector3 point, float reach)
    {
        float distance = Vector3.Distance(point, Transform.Position);
        if (distance <= reach) return true;
        World?.Log.Warning($"{what} of \"{Name}\" refused: it starts {distance:0.0} from the character, beyond the reach of {reach:0.0}");
        return false;
    }

    // Whether this copy is the local player's own, worked out now rather than at the last frame's
    // update: the player manager loads a character in the frame it finds it.
    private bool IsLocalPlayersOwn
    {
        get
        {
            var game = LocalGame;
            return game != null && game.PlayerNetID == NetID && NetID != -1;
        }
    }
}
