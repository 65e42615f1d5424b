namespace Duskvale.Engine.Net;

/// <summary>
/// Makes an object replicated: it gets a network id when the server spawns it, and its
/// <see cref="NetBehaviour"/> components (on the object and its children, in order) exchange calls
/// and synchronised fields with their copies on the other peers. A template registered with
/// <see cref="NetworkSystem.RegisterTemplate(GameObject)"/> carries its <see cref="AssetId"/>; an object
/// built by a scene on every peer is matched by its <see cref="SceneId"/>.
/// </summary>
public sealed class NetworkIdentity : Component
{
    /// <summary>Id of the registered template this object was made from (0 for none).</summary>
    public uint AssetId;

    /// <summary>Id of an object built by a scene on every peer; set by the designer or at scene load.</summary>
    public ulong SceneId;

    /// <summary>Exists only on the server: spawned there but never sent to clients.</summary>
    public bool ServerOnly;

    /// <summary>Sent to every client whatever the network's <see cref="IInterestRule"/> says (round state, managers).</summary>
    public bool AlwaysVisible;

    [NotCloned] private uint _netId;
    [NotCloned] private bool _isServer, _isClient, _isLocalPlayer, _hasAuthority;
    [NotCloned] private NetworkConnection? _owner;
    [NotCloned] private List<NetBehaviour>? _behaviours;
    [NotCloned] internal NetworkSystem? System;
    [NotCloned] internal bool InDirtyList;

    /// <summary>0 until spawned.</summary>
    public uint NetId { get => _netId; internal set => _netId = value; }

    /// <summary>Spawned on this peer's server.</summary>
    public bool IsServer { get => _isServer; internal set => _isServer = value; }

    /// <summary>Present on this peer's client (a pure client, or the host's own).</summary>
    public bool IsClient { get => _isClient; internal set => _isClient = value; }

    /// <summary>The player object of this peer's own client connection.</summary>
    public bool IsLocalPlayer { get => _isLocalPlayer; internal set => _isLocalPlayer = value; }

    /// <summary>This peer's client owns the object (its commands are accepted).</summary>
    public bool HasAuthority { get => _hasAuthority; internal set => _hasAuthority = value; }

    /// <summary>On the server: the connection that owns the object, or null.</summary>
    public NetworkConnection? ConnectionToClient { get => _owner; internal set => _owner = value; }

    /// <summary>On a client: its connection to the server.</summary>
    public NetworkConnection? ConnectionToServer => System?.ClientConnection;

    public bool IsSpawned => _netId != 0;

    /// <summary>The replicated components of this object, in the order every peer numbers them.</summary>
    public IReadOnlyList<NetBehaviour> Behaviours => BehaviourList;

    internal List<NetBehaviour> BehaviourList
    {
        get
        {
            if (_behaviours == null)
            {
                // Filled before it is published: templates are read by worlds on other threads.
                var list = new List<NetBehaviour>();
                GameObject.GetComponentsInChildren(list, includeInactive: true);
                for (int i = 0; i < list.Count; i++)
                {
                    list[i].Identity = this;
                    list[i].ComponentIndex = i;
                }
                _behaviours = list;
            }
            return _behaviours;
        }
    }

    internal void ResetNetworkState()
    {
        _netId = 0;
        _isServer = _isClient = _isLocalPlayer = _hasAuthority = false;
        _owner = null;
        InDirtyList = false;
        System = null;
    }

    protected override void OnDestroy() => System?.OnIdentityDestroyed(this);
}
