using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Duskvale.Engine.Net;

/// <summary>
/// Reads what <see cref="NetworkWriter"/> wrote. Reading past the end or an impossible value (a
/// bool other than 0 or 1, a text that is not UTF-8, a length beyond the message) never throws:
/// it returns a default and clears <see cref="Ok"/>, so a receiver checks once after reading.
/// </summary>
public sealed class NetworkReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private byte[] _buffer = Array.Empty<byte>();
    private int _end;

    internal NetworkSystem? System;

    /// <summary>The last object id read that named no object spawned here (0 when every one was found).</summary>
    internal uint UnresolvedId;

    public NetworkReader() { }

    public NetworkReader(byte[] data) => SetBuffer(data, 0, data.Length);

    public int Position { get; set; }

    /// <summary>False once a read failed; stays false until the reader is set to new data.</summary>
    public bool Ok { get; private set; } = true;

    public int Remaining => _end - Position;

    public bool AtEnd => Position == _end;

    internal void SetBuffer(byte[] buffer, int offset, int count)
    {
        // Every message of a datagram is read from the same buffer: no new reference to store.
        if (!ReferenceEquals(_buffer, buffer)) _buffer = buffer;
        Position = offset;
        _end = offset + count;
        Ok = true;
    }

    internal void Limit(int end) => _end = end;

    internal int End => _end;

    internal void Fail() => Ok = false;

    private bool Has(int count)
    {
        if (Ok && Position + count <= _end) return true;
        Ok = false;
        return false;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        var span = _buffer.AsSpan(Position, count);
        Position += count;
        return span;
    }

    public byte ReadByte() => Has(1) ? _buffer[Position++] : (byte)0;
    public sbyte ReadSByte() => (sbyte)ReadByte();

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) Ok = false;
        return b == 1;
    }

    public short ReadShort() => Has(2) ? BinaryPrimitives.ReadInt16LittleEndian(Take(2)) : (short)0;
    public ushort ReadUShort() => Has(2) ? BinaryPrimitives.ReadUInt16LittleEndian(Take(2)) : (ushort)0;
    public int ReadInt() => Has(4) ? BinaryPrimitives.ReadInt32LittleEndian(Take(4)) : 0;
    public uint ReadUInt() => Has(4) ? BinaryPrimitives.ReadUInt32LittleEndian(Take(4)) : 0u;
    public long ReadLong() => Has(8) ? BinaryPrimitives.ReadInt64LittleEndian(Take(8)) : 0L;
    public ulong ReadULong() => Has(8) ? BinaryPrimitives.ReadUInt64LittleEndian(Take(8)) : 0UL;
    public float ReadFloat() => Has(4) ? BinaryPrimitives.ReadSingleLittleEndian(Take(4)) : 0f;
    public double ReadDouble() => Has(8) ? BinaryPrimitives.ReadDoubleLittleEndian(Take(8)) : 0.0;
    public char ReadChar() => (char)ReadUShort();

    public ulong ReadVarUInt()
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (!Has(1)) return 0;
            byte b = _buffer[Position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        Ok = false;
        return 0;
    }

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string? ReadString()
    {
        ulong n = ReadVarUInt();
        if (n == 0 || !Ok) return null;
        if (n - 1 > (ulong)Remaining) { Ok = false; return null; }
        int count = (int)(n - 1);
        try { return StrictUtf8.GetString(Take(count)); }
        catch (DecoderFallbackException) { Ok = false; return null; }
    }

    public byte[]? ReadBytes()
    {
        ulong n = ReadVarUInt();
        if (n == 0 || !Ok) return null;
        if (n - 1 > (ulong)Remaining) { Ok = false; return null; }
        return Take((int)(n - 1)).ToArray();
    }

    /// <summary>The rest of the message, for custom message handlers that parse their own format.</summary>
    public ReadOnlySpan<byte> ReadRemaining() => Take(Remaining);

    /// <summary>A replicated object by network id; null for 0 or an id this peer does not know.</summary>
    public NetworkIdentity? ReadIdentity()
    {
        ulong id = ReadVarUInt();
        if (id == 0 || !Ok || id > uint.MaxValue) return null;
        var identity = System?.FindSpawned((uint)id);
        if (identity == null) UnresolvedId = (uint)id;
        return identity;
    }

    public GameObject? ReadGameObject() => ReadIdentity()?.GameObject;

    public T? ReadBehaviour<T>() where T : NetBehaviour => ReadIdentity()?.GameObject.GetComponent<T>();
}
