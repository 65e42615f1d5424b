/*
 * Keeps the table of networked objects and carries their life across the network: spawning,
 * ownership and removal. On the server, Spawn gives an object its id, enters it in the table and
 * shows it to the ready remote connections that should see it, while SetClientReady makes that
 * walk for a connection that becomes ready later. On a client, HandleSpawn checks the message,
 * finds or makes the object, fills its fields and starts its components, and RemoveOnClient takes
 * it away again. A host uses one object for both roles, so ownership changes reach it by a direct
 * call to ApplyOwnership instead of a message. Scene objects are matched between peers by ids
 * computed from the scene, other objects by registered template ids.
 */
using System.Numerics;

namespace Duskvale.Engine.Net;

public sealed partial class NetworkSystem
{
    /// <summary>
    /// Bits of the flags byte. A spawn message may carry all three (at most 7) and an owner message
    /// the first two (at most 3). The range checks in the handlers follow from this, so a new bit
    /// must be allowed there too.
    /// </summary>
    private const byte FlagAuthority = 1, FlagLocalPlayer = 2, FlagScene = 4;

    private readonly Dictionary<uint, NetworkIdentity> _spawned = new();
    private readonly Dictionary<uint, GameObject> _templates = new();
    /// <summary>
    /// On a client, inactive scene objects waiting for the server to spawn them, by scene id.
    /// CollectPending and RemoveOnClient add them and HandleSpawn takes them out.
    /// </summary>
    private readonly Dictionary<ulong, NetworkIdentity> _pendingSceneObjects = new();
    /// <summary>
    /// Shared by several methods, each of which fills and clears it before returning. Don't hold it
    /// across a call that may reach another of them.
    /// </summary>
    private readonly List<NetworkIdentity> _identityScratch = new();
    // Lists for walking the spawned objects while component code runs (and may spawn more); a stack,
    // since that code may start another walk.
    private readonly Stack<List<NetworkIdentity>> _snapshots = new();
    /// <summary>
    /// Starts at 1 because id 0 stands for no object, and HandleSpawn refuses it.
    /// </summary>
    private uint _nextNetId = 1;

    /// <summary>Every object spawned on this peer, by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => _spawned;

    /// <summary>
    /// Gives null both for an unknown id and for an entry that fails the identity's own bool test,
    /// so callers have one case to handle.
    /// </summary>
    public NetworkIdentity? FindSpawned(uint netId) =>
        _spawned.TryGetValue(netId, out var identity) && identity ? identity : null;

    // ---- templates ------------------------------------------------------------------------

    /// <summary>Registers a template under the hash of its name; every peer must register it.</summary>
    public uint RegisterTemplate(GameObject template) => RegisterTemplate(StableHash.Of(template.Name), template);

    /// <summary>Registers a template under a chosen id; every peer must register it with the same id.</summary>
    public uint RegisterTemplate(uint assetId, GameObject template)
    {
        var identity = template.GetComponent<NetworkIdentity>()
            ?? throw new ArgumentException($"template \"{template.Name}\" has no NetworkIdentity", nameof(template));
        if (assetId == 0) throw new ArgumentException("template id 0 is reserved", nameof(assetId));
        // Registering the same template again under its id is harmless. A different one throws, so
        // two names with the same hash are noticed here and not as wrong objects on a client.
        if (_templates.TryGetValue(assetId, out var other) && !ReferenceEquals(other, template))
            throw new InvalidOperationException($"templates \"{other.Name}\" and \"{template.Name}\" share id {assetId}");
        // Spawn checks this id on the object and SendSpawn writes it, so an instance must carry
        // its template's id.
        identity.AssetId = assetId;
        _templates[assetId] = template;
        return assetId;
    }

    public GameObject? FindTemplate(uint assetId) => _templates.GetValueOrDefault(assetId);

    // ---- spawning on the server -----------------------------------------------------------

    /// <summary>Makes a template instance and spawns it for everybody.</summary>
    public GameObject? Spawn(GameObject template, Vector3 position, Quaternion rotation, NetworkConnection? owner = null)
    {
        if (!IsServer) { Logger.Warning($"\"{template.Name}\" not spawned: no server is running"); return null; }
        var go = World.Instantiate(template, position, rotation, null);
        return Spawn(go, owner) ? go : null;
    }

    /// <summary>Spawns an existing object of this world for everybody (server-only objects stay here).</summary>
    public bool Spawn(GameObject go, NetworkConnection? owner = null)
    {
        if (!IsServer) { Logger.Warning($"\"{go.Name}\" not spawned: no server is running"); return false; }
        var identity = go.GetComponent<NetworkIdentity>();
        if (identity == null) { Logger.Error($"\"{go.Name}\" not spawned: it has no NetworkIdentity"); return false; }
        // For an object already spawned only the owner can change. A null owner leaves the present
        // one in place and does not clear it.
        if (identity.IsSpawned)
        {
            if (owner != null && !ReferenceEquals(identity.ConnectionToClient, owner)) SetOwner(identity, owner);
            return true;
        }
        // A client finds its copy by one of these two ids. Server-only objects are not sent, so
        // they need neither.
        if (!identity.ServerOnly && identity.AssetId == 0 && identity.SceneId == 0)
        {
            Logger.Error($"\"{go.Name}\" not spawned: it is neither from a registered template nor a scene object");
            return false;
        }
        // The id, the table entry and the owner are all set before any callback runs, so
        // OnStartServer finds the object fully registered.
        identity.NetId = _nextNetId++;
        identity.System = this;
        identity.IsServer = true;
        _spawned[identity.NetId] = identity;
        var behaviours = identity.BehaviourList;
        // The spawn message carries every field's current value, so changes made before now need
        // no update of their own.
        foreach (var b in behaviours) b.DirtyMask = 0;
        if (owner != null)
        {
            identity.ConnectionToClient = owner;
            owner.OwnedList.Add(identity);
        }
        // Runs before the object is shown to anyone, so values set in OnStartServer are already in
        // the spawn message.
        foreach (var b in behaviours) Safely(b, static x => x.OnStartServer(), "OnStartServer");
        if (IsHost) StartOnHostClient(identity);
        if (!identity.ServerOnly)
            for (int i = 0; i < _connectionList.Count; i++)
            {
                var c = _connectionList[i];
                // A connection that is not ready is passed over here and gets the object from
                // SetClientReady. The local one shares this very object and was served just above.
                if (!c.IsLocal && c.IsReady && ShouldSee(identity, c)) Show(identity, c);
            }
        return true;
    }

    /// <summary>Spawns (or takes) an object as the connection's player object.</summary>
    public bool AddPlayer(NetworkConnection connection, GameObject player)
    {
        if (connection.PlayerObject != null)
        {
            Logger.Warning($"{connection} already has a player object; replace it instead");
            return false;
        }
        return ReplacePlayer(connection, player);
    }

    /// <summary>
    /// Makes <paramref name="player"/> the connection's player object (spawning it if needed); the old
    /// one stays in the world but is no longer the player, and loses its owner unless asked to keep it.
    /// </summary>
    public bool ReplacePlayer(NetworkConnection connection, GameObject player, bool keepAuthority = false)
    {
        if (!IsServer) { Logger.Warning("Player not replaced: no server is running"); return false; }
        var identity = player.GetComponent<NetworkIdentity>();
        if (identity == null) { Logger.Error($"\"{player.Name}\" cannot be a player object: it has no NetworkIdentity"); return false; }
        var old = connection.PlayerObject;
        if (ReferenceEquals(old, identity)) return true;
        // Set before any ownership notice, because OwnershipFlags reads it: the old object must
        // lose the local-player bit and the new one gain it.
        connection.PlayerObject = identity;
        // What a client sees may follow from its player object: its view is brought up to date at
        // this frame's send step instead of the next periodic check.
        if (_interest != null) _interestChanged = true;
        if (old != null && old.IsSpawned)
        {
            if (!keepAuthority && ReferenceEquals(old.ConnectionToClient, connection))
            {
                old.ConnectionToClient = null;
                connection.OwnedList.Remove(old);
            }
            // Needed even when authority is kept: the flags then go from 3 to 1, which tells the
            // client that this is no longer its player.
            NotifyOwnership(old, connection);
        }
        // An object already spawned needs only the new owner. Otherwise Spawn records the owner,
        // and the flags travel in the spawn message.
        if (identity.IsSpawned)
        {
            SetOwner(identity, connection);
            return true;
        }
        return Spawn(player, connection);
    }

    /// <summary>
    /// Moves ownership in two steps. The previous owner is told while the object has no owner, so
    /// its flags come out without authority; only then does the new owner get it.
    /// </summary>
    private void SetOwner(NetworkIdentity identity, NetworkConnection owner)
    {
        var previous = identity.ConnectionToClient;
        if (previous != null && !ReferenceEquals(previous, owner))
        {
            previous.OwnedList.Remove(identity);
            identity.ConnectionToClient = null;
            NotifyOwnership(identity, previous);
        }
        if (!ReferenceEquals(identity.ConnectionToClient, owner))
        {
            identity.ConnectionToClient = owner;
            owner.OwnedList.Add(identity);
        }
        // Sent even if the owner did not change, since ReplacePlayer may have just made the object
        // the player of its present owner.
        NotifyOwnership(identity, owner);
    }

    /// <summary>
    /// Flags are relative to one connection: for its owned player object they are 1 | 2 = 3, while
    /// a connection that neither owns it nor has it as player gets 0.
    /// </summary>
    private static byte OwnershipFlags(NetworkIdentity identity, NetworkConnection c) =>
        (byte)((ReferenceEquals(identity.ConnectionToClient, c) ? FlagAuthority : 0) |
               (ReferenceEquals(c.PlayerObject, identity) ? FlagLocalPlayer : 0));

    private void NotifyOwnership(NetworkIdentity identity, NetworkConnection c)
    {
        byte flags = OwnershipFlags(identity, c);
        if (c.IsLocal) { ApplyOwnership(identity, flags); return; }
        // A connection that is not ready is told nothing now; SetClientReady goes over the objects
        // when it becomes ready.
        if (!c.IsReady || identity.ServerOnly) return;
        if (!c.View.Contains(identity.NetId))
        {
            // An object the client was not sent comes with its flags once it is the client's own.
            if (ShouldSee(identity, c)) Show(identity, c);
            return;
        }
        var w = NetworkWriterPool.Get();
        w.WriteByte((byte)MessageKind.Owner);
        w.WriteVarUInt(identity.NetId);
        w.WriteByte(flags);
        SendTo(c, 0, w, 0);
        NetworkWriterPool.Return(w);
    }

    /// <summary>Removes the object from every client; the server keeps it, no longer spawned.</summary>
    public void Unspawn(GameObject go)
    {
        var identity = go.GetComponent<NetworkIdentity>();
        if (!IsServer || identity == null || !identity.IsSpawned) return;
        // Must come before the reset below, because the table entry, the views and the despawn
        // message all need the network id.
        ForgetOnServer(identity, destroy: false);
        // The host's client gets no despawn message, so it gives up authority and the local player
        // here, with the usual callbacks.
        if (IsHost && (identity.HasAuthority || identity.IsLocalPlayer)) ApplyOwnership(identity, 0);
        identity.ResetNetworkState();
    }

    /// <summary>Destroys the object on the server and on every client (at the end of this frame).</summary>
    public void Destroy(GameObject go) => EngineObject.Destroy(go);

    internal void OnIdentityDestroyed(NetworkIdentity identity)
    {
        // An object taken out by Unspawn or RemoveOnClient had its network state reset and needs
        // nothing more.
        if (!identity.IsSpawned) return;
        if (identity.IsServer && IsServer) ForgetOnServer(identity, destroy: true);
        else _spawned.Remove(identity.NetId);
        if (ReferenceEquals(LocalPlayer, identity)) SetLocalPlayer(null);
    }

    /// <summary>
    /// Takes the object out of the table, its owner's records and the clients' views. It leaves the
    /// identity's own state alone, so a caller that keeps the object must reset that afterwards.
    /// </summary>
    private void ForgetOnServer(NetworkIdentity identity, bool destroy)
    {
        _spawned.Remove(identity.NetId);
        var owner = identity.ConnectionToClient;
        if (owner != null)
        {
            owner.OwnedList.Remove(identity);
            if (ReferenceEquals(owner.PlayerObject, identity)) owner.PlayerObject = null;
        }
        if (identity.ServerOnly) return;
        // One message serves every receiver, since a despawn holds nothing that differs between
        // connections.
        var w = NetworkWriterPool.Get();
        WriteDespawn(w, identity, destroy);
        // Also to a connection that is not ready: it may still hold what it was sent before.
        for (int i = 0; i < _connectionList.Count; i++)
        {
            var c = _connectionList[i];
            // Remove returns true only if the id was in the view, so clients that were never sent
            // the object get no despawn.
            if (!c.IsLocal && c.View.Remove(identity.NetId)) SendTo(c, 0, w, 0);
        }
        NetworkWriterPool.Return(w);
    }

    /// <summary>
    /// Walks a copy of the owned list, because ForgetOnServer takes objects out of that list when
    /// they are destroyed.
    /// </summary>
    private void DestroyOwnedObjects(NetworkConnection c)
    {
        _identityScratch.Clear();
        _identityScratch.AddRange(c.OwnedList);
        c.PlayerObject = null;
        foreach (var identity in _identityScratch)
            if (identity) EngineObject.Destroy(identity.GameObject);
        _identityScratch.Clear();
    }

    /// <summary>
    /// Does for the host's client what HandleSpawn does at the end for a remote one, in the same
    /// order: OnStartClient first, then the ownership callbacks.
    /// </summary>
    private void StartOnHostClient(NetworkIdentity identity)
    {
        identity.IsClient = true;
        foreach (var b in identity.BehaviourList) Safely(b, static x => x.OnStartClient(), "OnStartClient");
        if (_localConnection != null) ApplyOwnership(identity, OwnershipFlags(identity, _localConnection));
    }

    // ---- ready state ----------------------------------------------------------------------

    /// <summary>Marks a connection ready and sends it every spawned object it should see, in its current state.</summary>
    public void SetClientReady(NetworkConnection c)
    {
        // A second ready message has no effect, so a client cannot have everything sent again by
        // repeating it.
        if (!IsServer || c.IsReady || !c.IsConnected) return;
        c.IsReady = true;
        c.View.EnsureCapacity(_spawned.Count); // sized once for all it may come to see, not grown as it walks
        // Objects spawned while these go out reach the connection through Spawn itself, as it is ready.
        // One it still holds from before (kept over a scene switch) and should no longer see is removed.
        var snapshot = SnapshotSpawned();
        foreach (var identity in snapshot)
        {
            // Callbacks may have unspawned or destroyed objects since the snapshot was taken, so
            // each is tested again.
            if (!identity.IsSpawned || identity.ServerOnly || !identity) continue;
            if (ShouldSee(identity, c)) Show(identity, c);
            else Hide(identity, c);
        }
        ReturnSnapshot(snapshot);
        // Raised after the walk, so whatever a handler spawns for this connection follows the
        // objects that were already there.
        ServerReady?.Invoke(c);
    }

    /// <summary>
    /// Each list taken here must go back through ReturnSnapshot, which clears it; a reused list is
    /// therefore empty when it is filled.
    /// </summary>
    private List<NetworkIdentity> SnapshotSpawned()
    {
        var list = _snapshots.Count > 0 ? _snapshots.Pop() : new List<NetworkIdentity>(1024);
        list.AddRange(_spawned.Values);
        return list;
    }

    private void ReturnSnapshot(List<NetworkIdentity> list)
    {
        list.Clear();
        _snapshots.Push(list);
    }

    /// <summary>Stops sending objects to every remote client until each says it is ready again (scene switches).</summary>
    public void SetAllClientsNotReady()
    {
        foreach (var c in _connectionList)
        {
            if (c.IsLocal || !c.IsReady) continue;
            c.IsReady = false; // its view stays: what it was sent, it may still hold
        }
    }

    /// <summary>Tells the server this client is ready for spawned objects.</summary>
    public void SendReady()
    {
        // A host needs no ready message, being the server itself. The message has no body, and the
        // server drops one that does.
        if (IsServer || ClientConnection == null) return;
        var w = NetworkWriterPool.Get();
        w.WriteByte((byte)MessageKind.Ready);
        SendTo(ClientConnection, 0, w, 0);
        NetworkWriterPool.Return(w);
    }

    // ---- the spawn message ----------------------------------------------------------------

    private void SendSpawn(NetworkIdentity identity, NetworkConnection c)
    {
        // Layout: kind, network id, flags, scene id or template id, position, rotation, component
        // count, then for each component the length of its field values and the values.
        // HandleSpawn reads the same order, so change both together.
        var w = NetworkWriterPool.Get();
        // Each component's values are written here first, because their length goes in front of
        // them and takes a varying number of bytes.
        var block = NetworkWriterPool.Get();
        bool scene = identity.SceneId != 0;
        w.WriteByte((byte)MessageKind.Spawn);
        w.WriteVarUInt(identity.NetId);
        w.WriteByte((byte)(OwnershipFlags(identity, c) | (scene ? FlagScene : 0)));
        if (scene) w.WriteVarUInt(identity.SceneId);
        else w.WriteUInt(identity.AssetId);
        w.WriteVector3(identity.Transform.Position);
        w.WriteQuaternion(identity.Transform.Rotation);
        var behaviours = identity.BehaviourList;
        // Lets the client detect that its own copy has a different set of components.
        w.WriteByte((byte)behaviours.Count);
        int payload = 0;
        foreach (var b in behaviours)
        {
            block.Reset();
            foreach (var f in b.Info.SyncFields) f.Write(b, block);
            w.WriteVarUInt((ulong)block.Position);
            w.WriteRaw(block.Written);
            payload += block.Position;
        }
        SendTo(c, 0, w, payload);
        NetworkWriterPool.Return(block);
        NetworkWriterPool.Return(w);
    }

    /// <summary>
    /// Works in two halves: everything is read and checked first, and only then is an object made
    /// or changed. A message that fails a check leaves the world as it was.
    /// </summary>
    private void HandleSpawn(NetworkConnection c, NetworkReader r)
    {
        ulong netId = r.ReadVarUInt();
        byte flags = r.ReadByte();
        bool scene = (flags & FlagScene) != 0;
        ulong sceneId = scene ? r.ReadVarUInt() : 0;
        uint assetId = scene ? 0 : r.ReadUInt();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        int count = r.ReadByte();
        if (!r.Ok || netId == 0 || netId > uint.MaxValue || flags > 7) { Drop(c, "a spawn message", "malformed"); return; }

        var existing = FindSpawned((uint)netId);
        // The prototype supplies the components and fields by which the message is checked. It is
        // the object already here, the waiting scene object or the template, in that order.
        NetworkIdentity? prototype = existing;
        if (prototype == null && scene)
        {
            prototype = _pendingSceneObjects.TryGetValue(sceneId, out var p) && p ? p : null;
            if (prototype == null) { Drop(c, $"a spawn of scene object {sceneId:X}", "unknown scene object"); return; }
        }
        else if (prototype == null)
        {
            var template = FindTemplate(assetId);
            if (template == null) { Drop(c, $"a spawn of template {assetId}", "unknown template"); return; }
            prototype = template.GetComponent<NetworkIdentity>()!;
        }
        var behaviours = prototype.BehaviourList;
        if (count != behaviours.Count) { Drop(c, $"a spawn of \"{prototype.Name}\"", "component count does not match"); return; }
        int dataStart = r.Position;
        for (int i = 0; i < count && r.Ok; i++)
        {
            ulong length = r.ReadVarUInt();
            // Compared as ulong before the cast to int, so a huge length cannot wrap into a small
            // or negative one.
            if (length > (ulong)r.Remaining) { r.Fail(); break; }
            int blockEnd = r.Position + (int)length;
            foreach (var f in behaviours[i].Info.SyncFields) f.Skip(r);
            // Skipping the fields must end exactly where the block does. A difference means the
            // two peers do not have the same fields in this component.
            if (r.Position != blockEnd) r.Fail();
        }
        if (!r.Ok || !r.AtEnd) { Drop(c, $"a spawn of \"{prototype.Name}\"", "malformed values"); return; }

        NetworkIdentity identity;
        // An object already here is brought up to date in place: it gets position, fields and
        // ownership, but no second OnStartClient.
        if (existing != null) identity = existing;
        else if (scene)
        {
            // Taken out only now that the message has passed its checks, so after a malformed one
            // the object is still waiting.
            _pendingSceneObjects.Remove(sceneId);
            identity = prototype;
            identity.GameObject.SetActive(true);
        }
        else identity = World.Instantiate(prototype.GameObject, position, rotation, null).GetComponent<NetworkIdentity>()!;
        identity.Transform.SetPositionAndRotation(position, rotation);

        // Back to the first block, this time to apply the values that the loop above only skipped.
        r.Position = dataStart;
        var own = identity.BehaviourList;
        for (int i = 0; i < count; i++)
        {
            // Reads past the block length, which was checked in the first pass.
            r.ReadVarUInt();
            foreach (var f in own[i].Info.SyncFields) ApplyField(own[i], f, r, fromUpdate: false); // a spawn sets state without hooks
        }
        Traffic.PayloadBytesReceived += r.Position - dataStart;

        // Comes after the fields are filled, so OnStartClient sees the server's values and can
        // find the object in the table.
        if (existing == null)
        {
            identity.NetId = (uint)netId;
            identity.System = this;
            identity.IsClient = true;
            _spawned[identity.NetId] = identity;
            foreach (var b in own) Safely(b, static x => x.OnStartClient(), "OnStartClient");
        }
        // The scene bit says only how to find the object and is masked off. Ownership callbacks
        // follow OnStartClient.
        ApplyOwnership(identity, (byte)(flags & (FlagAuthority | FlagLocalPlayer)));
        // Only a newly arrived object can be one that other fields were waiting for, and it must
        // be in the table by now to be found by its id.
        if (existing == null && _pendingReferences.Count > 0) ResolvePendingReferences(identity);
    }

    private void RemoveOnClient(NetworkIdentity identity, bool destroy)
    {
        _spawned.Remove(identity.NetId);
        // Needs the network id, so it precedes the reset. An object the server destroyed is not
        // expected back, so no field is made to wait for it.
        if (!destroy) UnresolveReferencesTo(identity);
        if (ReferenceEquals(LocalPlayer, identity)) SetLocalPlayer(null);
        // Done before the destroy below, so OnIdentityDestroyed sees an object that is no longer
        // spawned and does nothing.
        identity.ResetNetworkState();
        // A scene object has no template to be made from again, so it is put to sleep and waits
        // for its next spawn message.
        if (!destroy && identity.SceneId != 0)
        {
            identity.GameObject.SetActive(false);
            _pendingSceneObjects[identity.SceneId] = identity;
            return;
        }
        EngineObject.Destroy(identity.GameObject);
    }

    /// <summary>
    /// Compares the flags with the present state and runs callbacks only for what changed, so
    /// applying the same flags twice does nothing. Authority comes first, so OnStartLocalPlayer
    /// already sees the new HasAuthority.
    /// </summary>
    private void ApplyOwnership(NetworkIdentity identity, byte flags)
    {
        bool authority = (flags & FlagAuthority) != 0, local = (flags & FlagLocalPlayer) != 0;
        var behaviours = identity.BehaviourList;
        if (authority != identity.HasAuthority)
        {
            identity.HasAuthority = authority;
            foreach (var b in behaviours)
                if (authority) Safely(b, static x => x.OnStartAuthority(), "OnStartAuthority");
                else Safely(b, static x => x.OnStopAuthority(), "OnStopAuthority");
        }
        if (local && !identity.IsLocalPlayer)
        {
            // There is one local player at a time: the former one loses its mark here, even if its
            // own owner message has yet to arrive.
            if (LocalPlayer != null && !ReferenceEquals(LocalPlayer, identity)) LocalPlayer.IsLocalPlayer = false;
            identity.IsLocalPlayer = true;
            // LocalPlayerChanged is raised in here, so its listeners run before the components'
            // OnStartLocalPlayer.
            SetLocalPlayer(identity);
            foreach (var b in behaviours) Safely(b, static x => x.OnStartLocalPlayer(), "OnStartLocalPlayer");
        }
        else if (!local && identity.IsLocalPlayer)
        {
            identity.IsLocalPlayer = false;
            // If another object has already taken over as local player, it must stay, so only a
            // match is cleared.
            if (ReferenceEquals(LocalPlayer, identity)) SetLocalPlayer(null);
        }
    }

    private void SetLocalPlayer(NetworkIdentity? identity)
    {
        if (ReferenceEquals(LocalPlayer, identity)) return;
        LocalPlayer = identity;
        LocalPlayerChanged?.Invoke(identity);
    }

    /// <summary>
    /// Empties the tables before touching any object, and walks a copy. Scene objects are only
    /// reset, as they belong to their scene; the others are destroyed if asked.
    /// </summary>
    private void ClearSpawned(bool destroyDynamic)
    {
        _identityScratch.Clear();
        _identityScratch.AddRange(_spawned.Values);
        _spawned.Clear();
        _dirty.Clear();
        _pendingReferences.Clear();
        foreach (var identity in _identityScratch)
        {
            bool dynamic = identity.SceneId == 0;
            identity.ResetNetworkState();
            if (dynamic && destroyDynamic && identity) EngineObject.Destroy(identity.GameObject);
        }
        _identityScratch.Clear();
    }

    /// <summary>
    /// One component's exception is logged and the next component still gets its call. The callers
    /// pass static lambdas, which capture nothing and so need no new delegate each time.
    /// </summary>
    private void Safely(NetBehaviour b, Action<NetBehaviour> call, string name)
    {
        try { call(b); }
        catch (Exception ex) { Logger.Error($"Exception in {b.GetType().Name}.{name} on \"{b.Name}\": {ex}"); }
    }

    // ---- scene objects --------------------------------------------------------------------

    private void OnSceneLoaded(Scene scene)
    {
        // Scenes loaded while the network is off are handled by the two methods below, which walk
        // all loaded scenes.
        if (!IsActive) return;
        // Ids come first, because both branches pass over identities whose scene id is still 0.
        AssignSceneIds(scene);
        if (IsServer) SpawnSceneObjects(scene);
        else CollectPending(scene);
    }

    private void AssignAndSpawnSceneObjects()
    {
        foreach (var scene in World.SceneManager.LoadedScenes)
        {
            AssignSceneIds(scene);
            SpawnSceneObjects(scene);
        }
    }

    private void CollectPendingSceneObjects()
    {
        foreach (var scene in World.SceneManager.LoadedScenes)
        {
            AssignSceneIds(scene);
            CollectPending(scene);
        }
    }

    /// <summary>
    /// Replaces the content of the list. Inactive objects are included, since CollectPending puts
    /// objects to sleep and they must still count in the numbering.
    /// </summary>
    private void SceneIdentities(Scene scene, List<NetworkIdentity> into)
    {
        into.Clear();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(into, includeInactive: true);
    }

    // Every peer builds a scene the same way, so the n-th identity in it is the same object everywhere.
    private void AssignSceneIds(Scene scene)
    {
        SceneIdentities(scene, _identityScratch);
        // The scene name's hash fills the upper half and the position the lower: hash 0xABCD1234
        // and the third identity give 0xABCD123400000003. Counting from 1 keeps the id from being
        // 0, which means not a scene object.
        ulong prefix = (ulong)StableHash.Of(scene.Name) << 32;
        for (int i = 0; i < _identityScratch.Count; i++)
        {
            var identity = _identityScratch[i];
            // An id once given is kept, so running this again does not renumber objects.
            if (identity.SceneId == 0 && !identity.IsSpawned) identity.SceneId = prefix | (uint)(i + 1);
        }
        _identityScratch.Clear();
    }

    private void SpawnSceneObjects(Scene scene)
    {
        // A list of its own, not the shared scratch list: Spawn runs component code, which may
        // reach a method that clears that one.
        var list = new List<NetworkIdentity>();
        SceneIdentities(scene, list);
        // Each identity is tested when its turn comes, as the callbacks of an earlier one may have
        // spawned or destroyed it.
        foreach (var identity in list)
            if (identity.SceneId != 0 && !identity.IsSpawned && identity) Spawn(identity.GameObject);
    }

    private void CollectPending(Scene scene)
    {
        var list = new List<NetworkIdentity>();
        SceneIdentities(scene, list);
        foreach (var identity in list)
        {
            // Objects already spawned are in use and must stay active.
            if (identity.SceneId == 0 || identity.IsSpawned) continue;
            _pendingSceneObjects[identity.SceneId] = identity;
            identity.GameObject.SetActive(false); // woken when the server spawns it
        }
    }
}
