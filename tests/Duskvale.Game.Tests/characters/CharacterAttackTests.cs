using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>The body's own attacks between a host and a client: the animal's bite and the checks on a client's overlap.</summary>
public sealed class CharacterAttackTests
{
    private const string Refusal = "Overlap attack of";

    public static TheoryData<string, float, float, bool> Bites => new()
    {
        // case, the wolf's heading, where the survivor stands on the wolf's z axis, hurt
        { "in front, within reach", 0f, 1.2f, true },
        // The bite starts at the same offset whichever way the wolf faces: the survivor is in reach but behind it.
        { "behind", 180f, 1.2f, false },
        { "in front, out of reach", 0f, 3.5f, false },
    };

    [Theory]
    [MemberData(nameof(Bites))]
    public void A_wolfs_bite_hurts_a_survivor_in_front_of_it_and_in_reach_on_the_server(string where, float heading, float z, bool hurt)
    {
        using var peers = new CharacterPeers(clients: 1);
        var client = peers.Clients[0];
        var survivor = peers.SpawnPlayer(client, new Vector3(0, 0, z));
        var wolf = peers.SpawnAnimal(Vector3.Zero, setUp: w => w.Transform.Rotation = Rot.Euler(0f, heading, 0f));
        peers.Harness.RunUntil(() => CharacterPeers.Find(client, wolf) != null);
        peers.RunSeconds(0.5f); // both stand on the ground
        var survivorCopy = CharacterPeers.CopyOn(client, survivor);
        Assert.Equal(100, survivor.HP);

        wolf.DoAttack();
        peers.RunSeconds(0.3f);

        if (hurt) Assert.True(survivor.HP < 100, $"{where}: health {survivor.HP}");
        else Assert.True(survivor.HP == 100, $"{where}: health {survivor.HP}");
        // The client replays the bite too, but its health is the server's.
        Assert.Equal(survivor.HP, survivorCopy.HP);
        Assert.Equal(wolf.HPmax, wolf.HP); // never its own body
        Assert.Equal(0, peers.Host.Warnings(Refusal));
    }

    public static TheoryData<string, int, int, bool> Claims => new()
    {
        // case, added to the character's id, team claimed, refused
        { "its own id and team", 0, 0, false },
        { "another player's id", 1, 0, true },
        { "no player at all", -1000, 0, true },
        { "another team", 0, 3, true },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_clients_overlap_in_the_name_of_another_attacker_or_team_is_refused_with_one_line(string claim, int idOffset, int team, bool refused)
    {
        using var peers = new CharacterPeers(clients: 1);
        var client = peers.Clients[0];
        var survivor = peers.SpawnPlayer(client, Vector3.Zero);
        var wolf = peers.SpawnAnimal(new Vector3(0, 0, 1.5f));
        peers.Harness.RunUntil(() => CharacterPeers.Find(client, wolf) != null);
        peers.RunSeconds(0.5f);
        var own = CharacterPeers.CopyOn(client, survivor);
        Assert.Equal(0, survivor.Team);

        // The blow's figures are the survivor's own attack, which the server allows; only the claim varies.
        own.CmddoOverlapDamage(own.Transform.Position + own.DamageOffset, Vec.Forward, own.Damage, own.DamageLength, 0.5f, own.NetID + idOffset, (byte)team);
        peers.RunSeconds(0.3f);

        Assert.Equal(refused ? 1 : 0, peers.Host.Warnings(Refusal));
        if (refused) Assert.True(wolf.HP == wolf.HPmax, $"{claim}: the wolf lost health");
        else Assert.True(wolf.HP < wolf.HPmax, $"{claim}: the wolf was not hurt");
        Assert.Equal(wolf.HP, CharacterPeers.CopyOn(client, wolf).HP);
    }
}
