using Duskvale.Engine.Net;

namespace Duskvale.Game.Combat;

/// <summary>
/// Who threw or fired a projectile or an explosion. The thrower sets both on the server when it
/// spawns the object, and an explosion hits in their name.
/// </summary>
public class DamageBase : NetBehaviour
{
    private int _ownerID;
    private byte _ownerTeam;

    [Sync]
    public int OwnerID
    {
        get => _ownerID;
        set => SetSync(ref _ownerID, value);
    }

    [Sync]
    public byte OwnerTeam
    {
        get => _ownerTeam;
        set => SetSync(ref _ownerTeam, value);
    }
}
