/*
 * Finds, by reflection, the methods that read and write a value of a given type on the network.
 * Readers come from a fixed table with a fallback for NetBehaviour types, writers from the static
 * Write field of ArgWriter; null from either lookup means the type is not supported.
 */
using System.Numerics;
using System.Reflection;

namespace Duskvale.Engine.Net;

/// <summary>The reader method of each type a call argument or a synchronised field may have.</summary>
internal static class NetArgTypes
{
    /// <summary>
    /// Keyed by exact type: an enum or a subclass of GameObject is not found here.
    /// </summary>
    private static readonly Dictionary<Type, string> ReaderNames = new()
    {
        [typeof(byte)] = nameof(NetworkReader.ReadByte),
        [typeof(sbyte)] = nameof(NetworkReader.ReadSByte),
        [typeof(bool)] = nameof(NetworkReader.ReadBool),
        [typeof(short)] = nameof(NetworkReader.ReadShort),
        [typeof(ushort)] = nameof(NetworkReader.ReadUShort),
        [typeof(int)] = nameof(NetworkReader.ReadInt),
        [typeof(uint)] = nameof(NetworkReader.ReadUInt),
        [typeof(long)] = nameof(NetworkReader.ReadLong),
        [typeof(ulong)] = nameof(NetworkReader.ReadULong),
        [typeof(float)] = nameof(NetworkReader.ReadFloat),
        [typeof(double)] = nameof(NetworkReader.ReadDouble),
        [typeof(char)] = nameof(NetworkReader.ReadChar),
        [typeof(string)] = nameof(NetworkReader.ReadString),
        [typeof(byte[])] = nameof(NetworkReader.ReadBytes),
        [typeof(Vector2)] = nameof(NetworkReader.ReadVector2),
        [typeof(Vector3)] = nameof(NetworkReader.ReadVector3),
        [typeof(Quaternion)] = nameof(NetworkReader.ReadQuaternion),
        [typeof(NetworkIdentity)] = nameof(NetworkReader.ReadIdentity),
        [typeof(GameObject)] = nameof(NetworkReader.ReadGameObject),
    };

    public static MethodInfo? ReaderFor(Type t)
    {
        // Looked up by name alone, so a listed reader must be public and have no overloads, or
        // GetMethod fails.
        if (ReaderNames.TryGetValue(t, out var name)) return typeof(NetworkReader).GetMethod(name)!;
        if (typeof(NetBehaviour).IsAssignableFrom(t))
            return typeof(NetworkReader).GetMethod(nameof(NetworkReader.ReadBehaviour))!.MakeGenericMethod(t);
        return null;
    }

    public static MethodInfo? WriterFor(Type t)
    {
        var field = typeof(ArgWriter<>).MakeGenericType(t).GetField("Write", BindingFlags.Public | BindingFlags.Static)!;
        // Invoke is an instance method: it has to be called on the delegate held in WriterField.
        return field.GetValue(null) == null ? null : typeof(Action<,>).MakeGenericType(typeof(NetworkWriter), t).GetMethod("Invoke");
    }

    /// <summary>
    /// Returns the field even when it holds null; WriterFor tells whether a writer is there.
    /// </summary>
    public static FieldInfo WriterField(Type t) =>
        typeof(ArgWriter<>).MakeGenericType(t).GetField("Write", BindingFlags.Public | BindingFlags.Static)!;
}
