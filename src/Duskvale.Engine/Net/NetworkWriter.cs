using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Duskvale.Engine.Net;

/// <summary>
/// Writes message bytes into a growable buffer: integers and floats little-endian in their own
/// size, texts and byte arrays as a length (plus one; 0 means null) and their bytes, references to
/// replicated objects as their network id (0 when not spawned). Take one from
/// <see cref="NetworkWriterPool"/> and give it back, so steady traffic allocates nothing.
/// </summary>
public sealed class NetworkWriter
{
    private byte[] _buffer;
    private byte[] _home;   // its own buffer, while it writes into someone else's
    private int _origin;    // where the message began in the borrowed buffer

    public NetworkWriter(int capacity = 1500) => _home = _buffer = new byte[capacity];

    public int Position { get; set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Position);

    internal byte[] Buffer => _buffer;

    /// <summary>Bytes of the message written since <see cref="WriteInto"/> (or since the start).</summary>
    internal int MessageLength => Position - _origin;

    /// <summary>Writing into a borrowed buffer (a batch) from <see cref="WriteInto"/> on, until it outgrew it.</summary>
    internal bool IsBorrowing => !ReferenceEquals(_buffer, _home);

    public void Reset()
    {
        // A message given up while borrowing leaves the borrowed buffer alone.
        if (!ReferenceEquals(_buffer, _home)) _buffer = _home;
        Position = 0;
        _origin = 0;
    }

    /// <summary>
    /// Writes the next message straight into <paramref name="buffer"/> at <paramref name="position"/>
    /// (a batch, saving a copy); a message that outgrows it moves to this writer's own buffer.
    /// </summary>
    internal void WriteInto(byte[] buffer, int position)
    {
        if (!ReferenceEquals(_buffer, buffer)) _buffer = buffer;
        _origin = Position = position;
    }

    /// <summary>Ends borrowing: the message, wherever it is, moves to this writer's own buffer from 0.</summary>
    internal void MoveHome()
    {
        if (!IsBorrowing) return;
        int length = Position - _origin;
        if (_home.Length < length) _home = new byte[Math.Max(_home.Length * 2, length)];
        if (length > 0) _buffer.AsSpan(_origin, length).CopyTo(_home);
        _buffer = _home;
        Position = length;
        _origin = 0;
    }

    /// <summary>
    /// The message stayed where it was written (or was given up). The writer keeps pointing at that
    /// buffer, idle, since the next message most likely goes there too; <see cref="Reset"/> or
    /// <see cref="WriteInto"/> starts the next one.
    /// </summary>
    internal void Release() => _origin = Position;

    private Span<byte> Take(int count)
    {
        if (Position + count > _buffer.Length)
        {
            if (IsBorrowing) MoveHome();
            if (Position + count > _buffer.Length)
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Position + count));
            _home = _buffer;
        }
        var span = _buffer.AsSpan(Position, count);
        Position += count;
        return span;
    }

    public void WriteByte(byte value) => Take(1)[0] = value;
    public void WriteSByte(sbyte value) => Take(1)[0] = (byte)value;
    public void WriteBool(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;
    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);
    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void WriteULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);
    public void WriteChar(char value) => WriteUShort(value);

    /// <summary>Seven bits per byte, high bit set on all but the last.</summary>
    public void WriteVarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    public void WriteVector2(Vector2 v) { WriteFloat(v.X); WriteFloat(v.Y); }
    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    public void WriteString(string? value)
    {
        if (value == null) { WriteVarUInt(0); return; }
        int count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((ulong)count + 1);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    public void WriteBytes(byte[]? value)
    {
        if (value == null) { WriteVarUInt(0); return; }
        WriteVarUInt((ulong)value.Length + 1);
        value.CopyTo(Take(value.Length));
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void WriteIdentity(NetworkIdentity? identity) =>
        WriteVarUInt(identity is not null && !identity.DestroyedFlag ? identity.NetId : 0u);

    public void WriteGameObject(GameObject? go) =>
        WriteIdentity(go is not null && !go.DestroyedFlag ? go.GetComponent<NetworkIdentity>() : null);

    public void WriteBehaviour(NetBehaviour? behaviour) =>
        WriteIdentity(behaviour is not null && !behaviour.DestroyedFlag ? behaviour.Identity : null);
}
