/*
 * Tests how networked objects appear on and vanish from clients: scene objects, objects spawned
 * from component code during start-up, unspawning, destroying, and removal while a client is not
 * ready. Each test changes something on the host and steps all peers with RunUntil until the
 * expected result arrives. Where something must not happen, RunFrames adds a few frames first, so
 * that an unwanted message has time to show up. Most lookups go by network id, which a respawn
 * changes, so ids are read while the object is still spawned.
 */
using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

public class SpawningTests
{
    /// <summary>
    /// Runs on each peer before its network starts, so host and client build their own objects for
    /// the same scene and the spawn has something to match.
    /// </summary>
    private static void Arena(World world)
    {
        world.SceneManager.Register("arena", scene =>
        {
            foreach (var name in new[] { "Door", "Gate" })
            {
                var go = scene.CreateObject(name);
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<TestHealth>();
            }
            var brain = scene.CreateObject("Brain");
            brain.AddComponent<NetworkIdentity>().ServerOnly = true;
            brain.AddComponent<TestHealth>();
        });
        world.SceneManager.Load("arena");
    }

    /// <summary>
    /// Searches only the root objects of the active scene and returns the component of the first
    /// match; an unknown name throws with that name as the message.
    /// </summary>
    private static T Named<T>(Peer peer, string name) where T : Component
    {
        foreach (var root in peer.World.SceneManager.ActiveScene.RootObjects)
            if (root.Name == name) return root.GetComponent<T>()!;
        throw new InvalidOperationException(name);
    }

    [Fact]
    public void SceneObjectsAreMatchedBySceneIdAndServerOnlyObjectsAreNeverSent()
    {
        using var h = new PeerHarness(TestTemplates.Register);
        var host = h.StartHost(beforeStart: Arena);
        // Set before the client joins, so the 5 arrives as part of the initial state. That is why
        // the hook list is expected to be empty below, while the later change of Door's HP does
        // call the hook.
        Named<TestHealth>(host, "Gate").HP = 5;
        var client = h.AddClient(beforeStart: Arena);
        h.RunUntil(() => Named<NetworkIdentity>(client, "Gate").IsSpawned);
        // The extra frames give a wrongly sent Brain time to arrive before its absence is checked.
        h.RunFrames(2);

        foreach (var name in new[] { "Door", "Gate" })
        {
            var server = Named<NetworkIdentity>(host, name);
            var copy = Named<NetworkIdentity>(client, name);
            Assert.Equal(server.NetId, copy.NetId);
            Assert.Equal(server.SceneId, copy.SceneId);
            Assert.True(copy.GameObject.ActiveSelf);
        }
        Assert.Equal(5, Named<TestHealth>(client, "Gate").HP);
        Assert.Empty(Named<TestHealth>(client, "Gate").HpHooks);

        var brain = Named<NetworkIdentity>(client, "Brain");
        Assert.True(Named<NetworkIdentity>(host, "Brain").IsSpawned);
        Assert.False(brain.IsSpawned);
        // The client built its own Brain from the scene, but as the server never announces it,
        // that copy stays inactive.
        Assert.False(brain.GameObject.ActiveSelf);
        Assert.Equal(2, client.Net.Spawned.Count);

        Named<TestHealth>(host, "Door").HP = 1;
        Named<TestHealth>(host, "Brain").HP = 1; // server-only: nothing travels
        // Both changes are made in the same frame, so once Door's has arrived, Brain still showing
        // the default 100 means its change was held back.
        h.RunUntil(() => Named<TestHealth>(client, "Door").HP == 1);
        Assert.Equal(new byte[] { 1 }, Named<TestHealth>(client, "Door").HpHooks);
        Assert.Equal(100, Named<TestHealth>(client, "Brain").HP);
    }

    // Component code run while the host starts or a client gets ready may spawn more objects; the
    // object it spawns is started and sent like any other, exactly once.
    [Fact]
    public void AnObjectSpawnedFromClientStartWhileTheHostStartsIsStartedOnce()
    {
        using var h = new PeerHarness(TestTemplates.Register);
        // SpawnsOnStartClient acts only where IsServer is true, so the crate is spawned from
        // inside StartHost, while the host is still starting its scene objects.
        var host = h.StartHost(beforeStart: world =>
        {
            world.SceneManager.Register("camp", scene =>
            {
                var go = scene.CreateObject("Quartermaster");
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<SpawnsOnStartClient>();
            });
            world.SceneManager.Load("camp");
        });
        var quartermaster = Named<SpawnsOnStartClient>(host, "Quartermaster");
        Assert.NotNull(quartermaster.Spawned);
        var crate = quartermaster.Spawned!.GetComponent<NetworkIdentity>()!;
        Assert.True(crate.IsSpawned);
        // Shows that the nested crate also got its client start, although it joined while others
        // were being started.
        Assert.True(crate.IsClient);
        Assert.Equal(2, host.Net.Spawned.Count);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AnObjectSpawnedWhileAClientGetsReadyReachesThatClientOnce()
    {
        var template = GameObject.CreateTemplate("Reader");
        template.AddComponent<NetworkIdentity>();
        template.AddComponent<SpawnsOnRead>();
        // The callback registers the same template on the host and on the client, which needs it
        // to build its copy.
        using var h = new PeerHarness(net => { TestTemplates.Register(net); net.RegisterTemplate(template); });
        var host = h.StartHost();
        var reader = host.Net.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        var client = h.AddClient();
        // The two objects are the reader and the crate that its Level getter spawns when the state
        // is read for the joining client.
        h.RunUntil(() => client.Net.Spawned.Count == 2);
        h.RunFrames(3);

        var crate = reader.GetComponent<SpawnsOnRead>()!.Spawned!;
        Assert.True(TestTemplates.Has(client, crate));
        Assert.Equal(2, client.Net.Spawned.Count);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.DoesNotContain(client.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void UnspawnLeavesTheServerObjectAndDestroyRemovesItEverywhere()
    {
        using var s = new Session();
        var crate = s.Host.Net.Spawn(TestTemplates.Crate, new Vector3(1, 2, 3), Quaternion.Identity)!;
        // Kept because the object gets a different id when it is spawned again; the old id is what
        // the clients must no longer find.
        uint firstId = crate.GetComponent<NetworkIdentity>()!.NetId;
        s.H.RunUntil(() => s.H.Clients.TrueForAll(c => TestTemplates.Has(c, crate)));
        Assert.Equal(new Vector3(1, 2, 3), TestTemplates.CopyOn<TestHealth>(s.Client(1), crate).Transform.Position);

        s.Host.Net.Unspawn(crate);
        s.H.RunUntil(() => s.H.Clients.TrueForAll(c => c.Net.FindSpawned(firstId) == null));
        Assert.True(crate != null);
        Assert.False(crate.GetComponent<NetworkIdentity>()!.IsSpawned);

        // Unspawn left the object alive on the host, so the same instance can be spawned a second
        // time.
        Assert.True(s.Host.Net.Spawn(crate));
        s.H.RunUntil(() => s.H.Clients.TrueForAll(c => TestTemplates.Has(c, crate)));
        uint secondId = crate.GetComponent<NetworkIdentity>()!.NetId;
        Assert.NotEqual(firstId, secondId);

        s.Host.Net.Destroy(crate);
        s.H.RunUntil(() => s.H.Clients.TrueForAll(c => c.Net.FindSpawned(secondId) == null));
        // The variable still holds its reference, so this relies on GameObject's own == operator,
        // which reports a destroyed object as null. Assert.Null would check the bare reference and
        // fail.
        Assert.True(crate == null);
        Assert.Null(s.Host.Net.FindSpawned(secondId));
    }

    /// <summary>
    /// Runs once with Destroy and once with Unspawn, as both must remove the client's copy.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnObjectRemovedWhileAClientIsNotReadyIsGoneThereOnceItIsReady(bool destroy)
    {
        using var h = PeerHarness.HostWithClients(1, TestTemplates.Register);
        var host = h.Host!.Net;
        var client = h.Clients[0];
        var crate = host.Spawn(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity)!;
        uint id = crate.GetComponent<NetworkIdentity>()!.NetId;
        h.RunUntil(() => client.Net.FindSpawned(id) != null);

        host.SetAllClientsNotReady(); // a scene switch: the client is loading
        var late = host.Spawn(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity)!; // never sent to it
        uint lateId = late.GetComponent<NetworkIdentity>()!.NetId;
        foreach (var go in new[] { crate, late })
            if (destroy) host.Destroy(go);
            else host.Unspawn(go);
        // The client is still not ready here, and the crate it already had must be gone even so.
        h.RunFrames(3);
        Assert.Null(client.Net.FindSpawned(id));

        client.Net.SendReady(); // loaded
        // Waits for the server's view of readiness, since that decides when it sends spawns; the
        // frames after it would deliver a stale one.
        h.RunUntil(() => host.Connections[1].IsReady);
        h.RunFrames(3);
        Assert.Null(client.Net.FindSpawned(id));
        Assert.Null(client.Net.FindSpawned(lateId));
        Assert.DoesNotContain(client.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ADespawnForAnObjectTheClientNoLongerHasIsIgnoredQuietly()
    {
        using var s = new Session(clients: 1);
        var c1 = s.Client(1);
        int spawned = c1.Net.Spawned.Count;
        // Goes directly to the host's transport, so the client gets a despawn that no object in
        // this session caused.
        s.Host.Transport.Send(s.Connection(1).Id, 0, Wire.Datagram(Wire.Message(Wire.Despawn, 120, 1)));
        s.H.RunFrames(3);

        Assert.Equal(spawned, c1.Net.Spawned.Count);
        Assert.DoesNotContain(c1.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ServerOnlyObjectsGetAnIdButNeverReachClients()
    {
        using var s = new Session(clients: 1);
        var go = s.Host.World.Instantiate(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity, null);
        go.GetComponent<NetworkIdentity>()!.ServerOnly = true;
        // The session has settled by now, so an unchanged counter after the spawn, the HP change
        // and the call proves that none of them was sent.
        long sent = s.Host.Net.Traffic.MessagesSent;
        Assert.True(s.Host.Net.Spawn(go));
        go.GetComponent<TestHealth>()!.HP = 3;
        go.GetComponent<TestCharacter>()!.RpcChangeState(1);
        s.H.RunFrames(5);

        Assert.True(go.GetComponent<NetworkIdentity>()!.IsSpawned);
        Assert.Equal(sent, s.Host.Net.Traffic.MessagesSent);
        Assert.Equal(s.Players.Count, s.Client(1).Net.Spawned.Count);
    }

    [Fact]
    public void StoppingTheHostDisconnectsEveryClientAndClearsWhatItSpawned()
    {
        using var s = new Session();
        var reasons = new List<string>();
        foreach (var c in s.H.Clients) c.Net.ClientDisconnected += reasons.Add;
        // Fetched before the stop, because CopyOn throws once the client no longer has the object.
        var copy = s.Character(s.Client(1), 2);

        s.Host.Net.StopHost();
        // Both clients add to one list, so two entries mean that each was told.
        s.H.RunUntil(() => reasons.Count == 2);
        s.H.RunFrames(1);

        Assert.Equal(new[] { "Server stopped", "Server stopped" }, reasons);
        Assert.True(copy == null);
        Assert.Empty(s.Client(1).Net.Spawned);
        Assert.Null(s.Client(1).Net.LocalPlayer);
        Assert.Equal(NetworkRole.Offline, s.Host.Net.Role);
    }

    [Fact]
    public void TwoTemplatesCannotShareAnId()
    {
        using var world = new World();
        var net = world.AddSystem(new NetworkSystem());
        // Gives each template the NetworkIdentity that registration demands, so the first check
        // fails on the shared id 7 alone; the last check leaves the identity out.
        GameObject Template(string name)
        {
            var t = GameObject.CreateTemplate(name);
            t.AddComponent<NetworkIdentity>();
            return t;
        }
        net.RegisterTemplate(7, Template("A"));
        Assert.Throws<InvalidOperationException>(() => net.RegisterTemplate(7, Template("B")));
        Assert.Throws<ArgumentException>(() => net.RegisterTemplate(GameObject.CreateTemplate("no identity")));
    }
}
