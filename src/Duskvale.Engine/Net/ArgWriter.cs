/*
 * Turns one argument of static type T into the matching NetworkWriter call. Create picks a
 * delegate by comparing T with the supported types, and Write keeps the result for each closed T,
 * so the type tests run once and not at each send. Put is the per-argument path: it handles eight
 * value types inline and passes the rest to Write. A type in both places must use the same writer
 * method in each, or its bytes would depend on the path taken.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Duskvale.Engine.Net;

/// <summary>
/// The writer of one argument type, chosen once per type so the generic send calls write without
/// boxing. Null for a type the network cannot carry.
/// </summary>
internal static class ArgWriter<T>
{
    /// <summary>
    /// The cast holds because Create returns a delegate over exactly T; a null result passes
    /// through it unchanged.
    /// </summary>
    public static readonly Action<NetworkWriter, T>? Write = (Action<NetworkWriter, T>?)Create();

    /// <summary>
    /// Writes one argument. For the common value types the compiler keeps only their own branch (a
    /// call is specialised per value type), so they are written in place without the delegate call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(NetworkWriter w, T value)
    {
        // Unsafe.As rereads the same bits without conversion, which is valid only because the
        // typeof test has proved T is that very type. The last branch needs Write to be non-null:
        // for an unsupported T the call throws NullReferenceException.
        if (typeof(T) == typeof(int)) w.WriteInt(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) w.WriteFloat(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(byte)) w.WriteByte(Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(bool)) w.WriteBool(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(uint)) w.WriteUInt(Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ushort)) w.WriteUShort(Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(Vector3)) w.WriteVector3(Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Quaternion)) w.WriteQuaternion(Unsafe.As<T, Quaternion>(ref value));
        else Write!(w, value);
    }

    private static object? Create()
    {
        var t = typeof(T);
        if (t == typeof(byte)) return (Action<NetworkWriter, byte>)((w, v) => w.WriteByte(v));
        if (t == typeof(sbyte)) return (Action<NetworkWriter, sbyte>)((w, v) => w.WriteSByte(v));
        if (t == typeof(bool)) return (Action<NetworkWriter, bool>)((w, v) => w.WriteBool(v));
        if (t == typeof(short)) return (Action<NetworkWriter, short>)((w, v) => w.WriteShort(v));
        if (t == typeof(ushort)) return (Action<NetworkWriter, ushort>)((w, v) => w.WriteUShort(v));
        if (t == typeof(int)) return (Action<NetworkWriter, int>)((w, v) => w.WriteInt(v));
        if (t == typeof(uint)) return (Action<NetworkWriter, uint>)((w, v) => w.WriteUInt(v));
        if (t == typeof(long)) return (Action<NetworkWriter, long>)((w, v) => w.WriteLong(v));
        if (t == typeof(ulong)) return (Action<NetworkWriter, ulong>)((w, v) => w.WriteULong(v));
        if (t == typeof(float)) return (Action<NetworkWriter, float>)((w, v) => w.WriteFloat(v));
        if (t == typeof(double)) return (Action<NetworkWriter, double>)((w, v) => w.WriteDouble(v));
        if (t == typeof(char)) return (Action<NetworkWriter, char>)((w, v) => w.WriteChar(v));
        if (t == typeof(string)) return (Action<NetworkWriter, string?>)((w, v) => w.WriteString(v));
        if (t == typeof(byte[])) return (Action<NetworkWriter, byte[]?>)((w, v) => w.WriteBytes(v));
        if (t == typeof(Vector2)) return (Action<NetworkWriter, Vector2>)((w, v) => w.WriteVector2(v));
        if (t == typeof(Vector3)) return (Action<NetworkWriter, Vector3>)((w, v) => w.WriteVector3(v));
        if (t == typeof(Quaternion)) return (Action<NetworkWriter, Quaternion>)((w, v) => w.WriteQuaternion(v));
        if (t == typeof(NetworkIdentity)) return (Action<NetworkWriter, NetworkIdentity?>)((w, v) => w.WriteIdentity(v));
        if (t == typeof(GameObject)) return (Action<NetworkWriter, GameObject?>)((w, v) => w.WriteGameObject(v));
        // Takes NetBehaviour and its subclasses, where the tests above need an exact match. The
        // delegate is typed on T, not NetBehaviour, to suit the cast in Write.
        if (typeof(NetBehaviour).IsAssignableFrom(t)) return (Action<NetworkWriter, T>)((w, v) => w.WriteBehaviour(v as NetBehaviour));
        // An enum or an int? ends here, since neither equals typeof(int).
        return null;
    }
}
