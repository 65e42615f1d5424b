/*
 * Covers synchronised fields that refer to other networked objects. Such a reference has to be
 * resolved to the client's own copy, which may not exist yet when the value arrives. TestFollower
 * holds three of them and records its hook calls; the tests set them on the host and compare the
 * client's copy, found through its NetId. A late join, a delayed reliable channel and an object
 * that never spawns on the client produce the cases in which the reference comes first.
 */
using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>Synchronised references to other objects, with and without a hook, on both channels.</summary>
public sealed class TestFollower : NetBehaviour
{
    /// <summary>
    /// Values in the order the hook received them, null included, so a test can check both how
    /// often it ran and with what.
    /// </summary>
    public List<NetworkIdentity?> LeaderHooks = new();

    private NetworkIdentity? _leader;
    private TestCharacter? _partner;
    private GameObject? _fast;

    [Sync(Hook = nameof(OnLeader))]
    public NetworkIdentity? Leader { get => _leader; set => SetSync(ref _leader, value); }

    [Sync]
    public TestCharacter? Partner { get => _partner; set => SetSync(ref _partner, value); }

    /// <summary>Unreliable: its update can overtake the spawn of the object it names.</summary>
    [Sync(Channel = 1, Hook = nameof(OnFast))]
    public GameObject? Fast { get => _fast; set => SetSync(ref _fast, value); }

    public List<GameObject?> FastHooks = new();

    public void OnLeader(NetworkIdentity? value)
    {
        LeaderHooks.Add(value);
        // The hook has to store the value itself: it is handed the new value, and the property
        // changes through this assignment.
        Leader = value;
    }

    public void OnFast(GameObject? value)
    {
        FastHooks.Add(value);
        Fast = value;
    }
}

/// <summary>
/// A reference that reaches a client before the object it names is filled in once that object
/// spawns there, whatever order the objects arrive in.
/// </summary>
public class PendingReferenceTests
{
    /// <summary>
    /// One template shared by the tests; it must be registered with each peer's network, or a
    /// client could not build its copy.
    /// </summary>
    private static readonly GameObject Follower = BuildFollower();

    private static GameObject BuildFollower()
    {
        var t = GameObject.CreateTemplate("Follower");
        t.AddComponent<NetworkIdentity>();
        t.AddComponent<TestFollower>();
        return t;
    }

    private static void Register(NetworkSystem net)
    {
        TestTemplates.Register(net);
        net.RegisterTemplate(Follower);
    }

    private static TestFollower On(Peer peer, GameObject serverObject) => TestTemplates.CopyOn<TestFollower>(peer, serverObject);

    /// <summary>
    /// Objects of different worlds are never the same instance, so the NetId is the link between
    /// the host's object and the client's copy.
    /// </summary>
    private static NetworkIdentity IdentityOn(Peer peer, GameObject serverObject) =>
        peer.Net.FindSpawned(serverObject.GetComponent<NetworkIdentity>()!.NetId)!;

    [Fact]
    public void ALateJoinerGetsReferencesToObjectsSpawnedAfterTheHolder()
    {
        using var h = PeerHarness.HostWithClients(0, Register);
        var net = h.Host!.Net;
        // The holder is spawned first, so a late joiner receives it before the objects it names.
        var follower = net.Spawn(Follower, Vector3.Zero, Quaternion.Identity)!;
        var leader = net.Spawn(TestTemplates.Character, Vector3.One, Quaternion.Identity)!;
        var partner = net.Spawn(TestTemplates.Crate, Vector3.One, Quaternion.Identity)!;
        var f = follower.GetComponent<TestFollower>()!;
        f.Leader = leader.GetComponent<NetworkIdentity>();
        f.Partner = partner.GetComponent<TestCharacter>();
        // The holder is still being spawned on the client when this reference is read, which makes
        // it the shortest possible wait.
        f.Fast = follower; // itself: resolved by its own spawn
        h.RunFrames(2);

        var client = h.AddClient();
        // Waits for all three objects, because the references can be complete only when the last
        // of them has spawned.
        h.RunUntil(() => TestTemplates.Has(client, follower) && TestTemplates.Has(client, leader) && TestTemplates.Has(client, partner));
        var copy = On(client, follower);
        Assert.Same(IdentityOn(client, leader), copy.Leader);
        Assert.Same(IdentityOn(client, partner).GetComponent<TestCharacter>(), copy.Partner);
        Assert.Same(copy.GameObject, copy.Fast);
        // A spawn builds state without hooks, also when a value is filled in later.
        Assert.Empty(copy.LeaderHooks);
        Assert.Empty(copy.FastHooks);
    }

    [Fact]
    public void AnUpdateThatOvertakesTheSpawnOfItsObjectRunsTheHookOnceTheObjectArrives()
    {
        // Channel 1 arrives at once, channel 0 (the spawn) a tenth of a second later.
        var conditions = new LinkConditions { ReliableDelaySeconds = 0.1 };
        using var h = PeerHarness.HostWithClients(1, Register, conditions);
        var net = h.Host!.Net;
        var client = h.Clients[0];
        var follower = net.Spawn(Follower, Vector3.Zero, Quaternion.Identity)!;
        h.RunUntil(() => TestTemplates.Has(client, follower));
        var copy = On(client, follower);

        var target = net.Spawn(TestTemplates.Crate, Vector3.One, Quaternion.Identity)!;
        follower.GetComponent<TestFollower>()!.Fast = target;
        // Stops at whichever comes first, so that the next assert can tell which one it was.
        h.RunUntil(() => copy.FastHooks.Count > 0 || TestTemplates.Has(client, target));
        Assert.False(TestTemplates.Has(client, target)); // the update did come first
        // The hook has already run once, with null, because the object named by the update is
        // unknown on this client.
        Assert.Equal(new GameObject?[] { null }, copy.FastHooks);

        h.RunUntil(() => TestTemplates.Has(client, target));
        var targetCopy = IdentityOn(client, target).GameObject;
        Assert.Same(targetCopy, copy.Fast);
        // The arrival of the object runs the hook a second time, now with the client's copy, so
        // the list shows both stages in order.
        Assert.Equal(new GameObject?[] { null, targetCopy }, copy.FastHooks);
    }

    [Fact]
    public void ANewerValueCancelsTheWaitForAnOlderOne()
    {
        var conditions = new LinkConditions { ReliableDelaySeconds = 0.1 };
        using var h = PeerHarness.HostWithClients(1, Register, conditions);
        var net = h.Host!.Net;
        var client = h.Clients[0];
        var follower = net.Spawn(Follower, Vector3.Zero, Quaternion.Identity)!;
        var present = net.Spawn(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity)!;
        // present must be known to the client before the test goes on, so that a reference to it
        // resolves at once while late is still under way.
        h.RunUntil(() => TestTemplates.Has(client, follower) && TestTemplates.Has(client, present));
        var copy = On(client, follower);
        var f = follower.GetComponent<TestFollower>()!;

        var late = net.Spawn(TestTemplates.Crate, Vector3.One, Quaternion.Identity)!;
        f.Fast = late;
        // This frame sends the reference to late by itself. Without it the second assignment would
        // replace the value before it was sent, and the client would have nothing to wait for.
        h.RunFrames(1);
        f.Fast = present; // overtakes the spawn of `late` too
        h.RunUntil(() => TestTemplates.Has(client, late));
        // Extra frames give a wrongly kept wait the chance to overwrite the newer value.
        h.RunFrames(2);

        var presentCopy = IdentityOn(client, present).GameObject;
        Assert.Same(presentCopy, copy.Fast);
        // null stands for late, unknown when its update came. If the old wait were still alive, a
        // third entry with the copy of late would follow.
        Assert.Equal(new GameObject?[] { null, presentCopy }, copy.FastHooks);
    }

    [Fact]
    public void AReferenceToAnObjectThatNeverComesStaysNullAndADestroyedHolderIsSkipped()
    {
        using var h = PeerHarness.HostWithClients(1, Register);
        var net = h.Host!.Net;
        var client = h.Clients[0];
        var hidden = h.Host.World.Instantiate(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity, null);
        // Set before Spawn, so the object gets a network identity on the host but is not sent to
        // clients.
        hidden.GetComponent<NetworkIdentity>()!.ServerOnly = true;
        Assert.True(net.Spawn(hidden));
        var follower = net.Spawn(Follower, Vector3.Zero, Quaternion.Identity)!;
        follower.GetComponent<TestFollower>()!.Leader = hidden.GetComponent<NetworkIdentity>();
        h.RunUntil(() => TestTemplates.Has(client, follower));
        // More frames after the holder has spawned, so a late change of Leader would be seen.
        h.RunFrames(3);
        var copy = On(client, follower);
        Assert.Null(copy.Leader);

        // Read before Destroy, as the id is needed afterwards to see the holder vanish on the
        // client.
        uint followerId = follower.GetComponent<NetworkIdentity>()!.NetId;
        net.Destroy(follower);
        h.RunUntil(() => client.Net.FindSpawned(followerId) == null);
        // A new spawn makes the client look through its waiting references, among them the one of
        // the holder that is now gone. Handling it must not log an exception.
        var other = net.Spawn(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity)!;
        h.RunUntil(() => TestTemplates.Has(client, other));
        Assert.Equal(0, client.Warnings("Exception"));
    }
}
