using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>Hand-built messages and datagrams, for feeding receive paths directly.</summary>
public static class Wire
{
    public const byte Command = 1, Rpc = 2, Target = 3, Sync = 4, Spawn = 5, Despawn = 6, Owner = 7, Custom = 8, Ready = 9;

    /// <summary>What a call carries to name its method: the method's place in its type's table.</summary>
    public static ushort MethodId(string method) => (ushort)NetTypeInfo.Of(typeof(TestCharacter)).Find(method)!.Slot;

    public static byte[] Call(byte kind, uint netId, byte component, ushort methodId, params byte[] args)
    {
        var w = new NetworkWriter();
        Header(w, kind, netId, component);
        w.WriteVarUInt(methodId);
        w.WriteRaw(args);
        return w.Written.ToArray();
    }

    /// <summary>Kind and component index share the first byte; the network id follows.</summary>
    public static void Header(NetworkWriter w, byte kind, uint netId, byte component)
    {
        w.WriteByte((byte)(kind | component << 4));
        w.WriteVarUInt(netId);
    }

    public static byte[] Call(byte kind, uint netId, string method, params byte[] args) => Call(kind, netId, 0, MethodId(method), args);

    public static byte[] Message(params byte[] bytes) => bytes;

    public static byte[] Build(Action<NetworkWriter> write)
    {
        var w = new NetworkWriter();
        write(w);
        return w.Written.ToArray();
    }

    /// <summary>Messages each preceded by its length, as a batch on the wire.</summary>
    public static byte[] Datagram(params byte[][] messages)
    {
        var w = new NetworkWriter();
        foreach (var m in messages)
        {
            w.WriteVarUInt((ulong)m.Length);
            w.WriteRaw(m);
        }
        return w.Written.ToArray();
    }

    public static byte[] Int(int v) => BitConverter.GetBytes(v);
}
