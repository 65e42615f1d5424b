using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests.Session;

/// <summary>What a map session sends each client: the map's population near its character, the round's objects always.</summary>
public sealed class DistanceInterestTests
{
    private static readonly Vector3 West = new(-80f, 0f, 0f), East = new(80f, 0f, 0f);

    private static bool Has(Peer peer, NetBehaviour original) => peer.Net.FindSpawned(original.NetId) != null;

    public static TheoryData<string, Func<GameObject>, bool> Kinds => new()
    {
        // what, its template, kept to the distance
        { "a character nobody plays", () => CharacterTemplates.Player(), true },
        { "a zombie", () => CharacterTemplates.Zombie(), true },
        { "a car", () => CarTemplates.Build(CarTemplates.Hatchback), true },
        { "the plane", BattleTemplates.Plane, false },
        { "the round manager", () => SessionTemplates.RoundManager(), false },
        { "a player's connector", SessionTemplates.Connector, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void CharactersItemsAndVehiclesButThePlaneAreKeptToTheDistance(string what, Func<GameObject> template, bool kept)
    {
        var identity = template().GetComponent<NetworkIdentity>()!;
        Assert.True(kept == DistanceInterest.KeptByDistance(identity), what);
    }

    [Fact]
    public void EachClientGetsTheItemsAndCharactersNearItsOwnCharacterAndEveryPlayerAndAMovedItemComesWithItsCount()
    {
        using var peers = new WorldItemPeers(3);
        peers.Host.Net.Interest = new DistanceInterest { Distance = 60f, LeaveMargin = 10f };
        Peer west = peers.Clients[0], east = peers.Clients[1], none = peers.Clients[2];
        var westBody = peers.SpawnPlayer(west, West);
        var eastBody = peers.SpawnPlayer(east, East);
        var westBot = peers.SpawnUnplayed(West + new Vector3(0f, 0f, -5f));
        var eastBot = peers.SpawnUnplayed(East + new Vector3(0f, 0f, -5f));
        var byWest = peers.SpawnItem("Bandage", 3, West + new Vector3(5f, 0.5f, 0f));
        var byEast = peers.SpawnItem("Pistol", 1, East + new Vector3(-5f, 0.5f, 0f));
        peers.RunSeconds(1f);

        Assert.True(Has(west, byWest) && Has(west, westBot) && !Has(west, byEast) && !Has(west, eastBot));
        Assert.True(Has(east, byEast) && Has(east, eastBot) && !Has(east, byWest) && !Has(east, westBot));
        // The players themselves reach everybody, however far.
        Assert.True(Has(west, eastBody) && Has(east, westBody) && Has(none, westBody) && Has(none, eastBody));
        // A client that plays no character yet is sent none of the rest of the population.
        Assert.False(Has(none, byWest) || Has(none, byEast) || Has(none, westBot) || Has(none, eastBot));
        // Once it plays one, what is around that character comes.
        peers.SpawnPlayer(none, West + new Vector3(0f, 0f, 10f));
        peers.Harness.RunUntil(() => Has(none, westBot) && Has(none, byWest));
        peers.RunSeconds(0.5f);
        Assert.False(Has(none, eastBot) || Has(none, byEast));

        // Counted down while away; the bandage then lies by the east player.
        byWest.Quantity = 2;
        byWest.Transform.Position = East + new Vector3(0f, 0.5f, 5f);
        peers.Harness.RunUntil(() => Has(east, byWest) && !Has(west, byWest));
        Assert.Equal(2, east.Net.FindSpawned(byWest.NetId)!.GetComponent<ItemData>()!.Quantity);
        Assert.Single(WorldItemPeers.Lying(east, "Bandage"));
        Assert.Empty(WorldItemPeers.Lying(west, "Bandage"));
    }

    [Fact]
    public void AMapSessionTurnsTheRuleOnAtItsDistanceAndTheLobbyHasItOff()
    {
        using var s = new LobbySession(session => session.InterestDistance = 180f, dedicated: true);
        s.Join("Ann");
        s.Join("Bo");
        Assert.Null(s.Host.Net.Interest);

        s.StartRound();
        s.Harness.RunUntil(() => s.Clients.TrueForAll(c => LobbySession.Character(c) != null));
        var rule = Assert.IsType<DistanceInterest>(s.Host.Net.Interest);
        Assert.Equal(180f, rule.Distance);
        // The arena's spawn areas lie well within it: both players see each other and the round.
        s.Harness.RunFrames(30);
        foreach (var client in s.Clients)
        {
            Assert.Equal(2, client.World.Registry.Members<CharacterSystem>().Count);
            Assert.NotNull(client.World.Registry.NetworkGameplay);
        }
    }
}
