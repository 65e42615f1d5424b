/*
 * Provides the replicated components and templates that the network tests spawn, call and inspect.
 * Each message method serves both ends: it first passes its own name and arguments to SendCommand,
 * SendRpc or SendTarget, and a true result ends it there. Otherwise the body runs on this peer and
 * leaves a trace in Ran or another field. TestTemplates builds the shared templates and finds a
 * server object's copy on another peer by its network id.
 */
using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>A replicated component with every kind of message, recording what ran on this peer.</summary>
public sealed class TestCharacter : NetBehaviour
{
    /// <summary>
    /// Entries are added in the order the bodies run, and tests compare their exact text, so
    /// changing a prefix such as "Rpc " breaks them.
    /// </summary>
    public List<string> Ran = new();
    public List<string> NameHooks = new();
    public int TransformSamples;
    public Vector3 LastSample;

    private byte _movementIndex;
    private string _playerName = "";
    private Vector3 _positionSync;

    /// <summary>
    /// Writes go through SetSync, which takes the field by reference; assigning the field directly
    /// would bypass replication.
    /// </summary>
    [Sync]
    public byte MovementIndex { get => _movementIndex; set => SetSync(ref _movementIndex, value); }

    [Sync(Hook = nameof(OnMyName))]
    public string PlayerName { get => _playerName; set => SetSync(ref _playerName, value); }

    [Sync(Channel = 1)]
    public Vector3 PositionSync { get => _positionSync; set => SetSync(ref _positionSync, value); }

    /// <summary>
    /// The hook logs the value and then stores it itself through the property.
    /// </summary>
    public void OnMyName(string value)
    {
        NameHooks.Add(value);
        PlayerName = value;
    }

    public void CmdChangeState(byte state)
    {
        if (SendCommand(nameof(CmdChangeState), state)) return;
        Ran.Add("Cmd " + state);
        // Runs only where the command body runs, so one client's request becomes a call to the
        // clients: state 9 gives "Cmd 9" here and "Rpc 9" on them.
        RpcChangeState(state);
    }

    public void RpcChangeState(byte state)
    {
        if (SendRpc(nameof(RpcChangeState), state)) return;
        Ran.Add("Rpc " + state);
        MovementIndex = state;
    }

    public void CmdSequence(int n)
    {
        if (SendCommand(nameof(CmdSequence), n)) return;
        Ran.Add("Seq " + n);
    }

    /// <summary>A caller error on purpose: the command takes an int.</summary>
    public bool SendSequenceAsLong(long n) => SendCommand(nameof(CmdSequence), n);

    public void CmdFlag(bool on)
    {
        if (SendCommand(nameof(CmdFlag), on)) return;
        Ran.Add("Flag " + on);
    }

    public void CmdName(string? name)
    {
        if (SendCommand(nameof(CmdName), name)) return;
        // A null name is recorded just like an empty one, as "Name " with nothing after it.
        Ran.Add("Name " + name);
    }

    [Channel(1)]
    public void CmdUpdateTransform(Vector3 position, float rotationY)
    {
        if (SendCommand(nameof(CmdUpdateTransform), position, rotationY)) return;
        // The command leaves no trace of its own; only the relayed call does.
        RpcUpdateTransform(position, rotationY);
    }

    [Channel(1)]
    public void RpcUpdateTransform(Vector3 position, float rotationY)
    {
        if (SendRpc(nameof(RpcUpdateTransform), position, rotationY)) return;
        TransformSamples++; // counted, not logged: steady traffic must allocate nothing
        // Only the position is kept; rotationY is sent but not recorded.
        LastSample = position;
    }

    public void RpcSequence(int n)
    {
        if (SendRpc(nameof(RpcSequence), n)) return;
        Ran.Add("RpcSeq " + n);
    }

    /// <summary>
    /// The target chooses the receiving connection and is left out of the recorded text.
    /// </summary>
    public void TargetReceiveItem(NetworkConnection target, string itemId, int count)
    {
        if (SendTarget(nameof(TargetReceiveItem), target, itemId, count)) return;
        Ran.Add($"Target {itemId} {count}");
    }

    public void RpcNumbers(byte a, sbyte b, short c, ushort d, int e, uint f, long g, ulong h, float i, double j)
    {
        if (SendRpc(nameof(RpcNumbers), a, b, c, d, e, f, g, h, i, j)) return;
        // The R format writes float and double so that they parse back to the same value, which
        // makes comparing text exact.
        Ran.Add($"Numbers {a} {b} {c} {d} {e} {f} {g} {h} {i:R} {j:R}");
    }

    /// <summary>
    /// Null until RpcOthers runs here, then replaced by each call. The values are kept as objects
    /// so that references and arrays can be inspected.
    /// </summary>
    public object?[]? Others;

    public void RpcOthers(bool a, string? b, Vector2 c, Vector3 d, Quaternion e, byte[]? f, GameObject? g, NetworkIdentity? h, TestCharacter? i)
    {
        if (SendRpc(nameof(RpcOthers), a, b, c, d, e, f, g, h, i)) return;
        Others = new object?[] { a, b, c, d, e, f, g, h, i };
    }

    public void RpcBig(byte[] data)
    {
        if (SendRpc(nameof(RpcBig), data)) return;
        // Only the length is recorded, so the content of a large array is not checked through Ran.
        Ran.Add("Big " + data.Length);
    }

    [Channel(1)]
    public void RpcBigUnreliable(byte[] data)
    {
        if (SendRpc(nameof(RpcBigUnreliable), data)) return;
        Ran.Add("BigUnreliable " + data.Length);
    }
}

/// <summary>A second replicated component on the same object.</summary>
public sealed class TestHealth : NetBehaviour
{
    public List<byte> HpHooks = new();

    private byte _hp = 100;
    private int _team;
    private GameObject? _target;

    [Sync(Hook = nameof(OnHp))]
    public byte HP { get => _hp; set => SetSync(ref _hp, value); }

    [Sync]
    public int Team { get => _team; set => SetSync(ref _team, value); }

    [Sync]
    public GameObject? Target { get => _target; set => SetSync(ref _target, value); }

    /// <summary>
    /// Storing through HP does not call the hook again: one change to 1 leaves a single entry in
    /// HpHooks.
    /// </summary>
    public void OnHp(byte value)
    {
        HpHooks.Add(value);
        HP = value;
    }
}

/// <summary>
/// The templates are static, so all peers in the test process register the same two instances.
/// </summary>
public static class TestTemplates
{
    /// <summary>A character template with both components, registered on a peer's network.</summary>
    public static GameObject Character { get; } = Build("Character");

    public static GameObject Crate { get; } = Build("Crate");

    private static GameObject Build(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<NetworkIdentity>();
        // The order matters: hand-built sync messages in RobustnessTests address TestCharacter as
        // 0 and TestHealth as 1.
        t.AddComponent<TestCharacter>();
        t.AddComponent<TestHealth>();
        return t;
    }

    public static void Register(NetworkSystem net)
    {
        net.RegisterTemplate(Character);
        net.RegisterTemplate(Crate);
    }

    /// <summary>The copy of a server object on another peer.</summary>
    public static T CopyOn<T>(Peer peer, GameObject serverObject) where T : NetBehaviour
    {
        // Uses the object's current id, so it must still be spawned on the server; a peer without
        // a copy causes an exception, whereas Has returns false.
        uint id = serverObject.GetComponent<NetworkIdentity>()!.NetId;
        var identity = peer.Net.FindSpawned(id) ?? throw new InvalidOperationException($"object {id} not on {peer.World.Name}");
        return identity.GameObject.GetComponent<T>()!;
    }

    public static bool Has(Peer peer, GameObject serverObject) =>
        peer.Net.FindSpawned(serverObject.GetComponent<NetworkIdentity>()!.NetId) != null;
}
