using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Session;

/// <summary>
/// What a map session sends each client: characters, world items and vehicles within
/// <see cref="Distance"/> of the character the client plays; everything else (the round manager,
/// the plane, the players' connectors and characters, the registry's objects) to everybody: the
/// scoreboard, the team overlay and watching after a death need every player. So a client's
/// traffic follows what is around it rather than the map's whole population. A client that plays
/// no character yet is sent none of the population: it gets what is around its character once that
/// spawns, instead of the whole map on joining. A dead player's view stays around its body.
/// </summary>
public sealed class DistanceInterest : IInterestRule
{
    /// <summary>Metres from the client's character within which an object comes to it.</summary>
    public float Distance = 250f;

    /// <summary>
    /// Metres past <see cref="Distance"/> a seen object may go before it is taken away, so one on
    /// the edge (a bot pacing, a car at the limit) does not come and go at every check.
    /// </summary>
    public float LeaveMargin = 25f;

    public bool IsVisible(NetworkIdentity identity, NetworkConnection connection, bool seen)
    {
        if (!KeptByDistance(identity)) return true;
        var viewer = connection.PlayerObject;
        if (viewer == null || viewer.GetComponent<CharacterSystem>() == null) return false;
        float reach = seen ? Distance + LeaveMargin : Distance;
        return Vector3.DistanceSquared(identity.Transform.Position, viewer.Transform.Position) <= reach * reach;
    }

    /// <summary>The kinds of object whose number grows with the map: characters but the players', world items, vehicles but the plane.</summary>
    public static bool KeptByDistance(NetworkIdentity identity)
    {
        var player = identity.ConnectionToClient;
        if (player != null && ReferenceEquals(player.PlayerObject, identity)) return false;
        var go = identity.GameObject;
        if (go.GetComponent<CharacterSystem>() != null || go.GetComponent<ItemData>() != null) return true;
        return go.GetComponent<Vehicle>() is { } vehicle && vehicle is not Airplane;
    }
}
