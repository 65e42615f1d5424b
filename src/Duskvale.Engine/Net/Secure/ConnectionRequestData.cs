using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Duskvale.Engine.Net;

/// <summary>
/// What a client puts in its connection request: a format byte, the connection key as UTF-8 bytes
/// with a two-byte length, and its public key for this connection. Read as bytes and compared as
/// bytes, so no text from a peer is ever decoded here.
/// </summary>
internal static class ConnectionRequestData
{
    private const byte Format = 1;
    public const int MaxKeyBytes = 256;

    public static byte[] Write(ReadOnlySpan<byte> key, ReadOnlySpan<byte> publicKey)
    {
        var data = new byte[3 + key.Length + publicKey.Length];
        data[0] = Format;
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(1), (ushort)key.Length);
        key.CopyTo(data.AsSpan(3));
        publicKey.CopyTo(data.AsSpan(3 + key.Length));
        return data;
    }

    public enum ReadResult { Ok, Malformed, WrongKey }

    /// <summary>Checks the format and the key; on success <paramref name="publicKey"/> is the client's public key.</summary>
    public static ReadResult Read(ReadOnlySpan<byte> data, ReadOnlySpan<byte> expectedKey, out ReadOnlySpan<byte> publicKey)
    {
        publicKey = default;
        if (data.Length < 3 || data[0] != Format) return ReadResult.Malformed;
        int keyLength = BinaryPrimitives.ReadUInt16LittleEndian(data[1..]);
        if (keyLength > MaxKeyBytes || data.Length != 3 + keyLength + KeyExchange.PublicKeyBytes) return ReadResult.Malformed;
        if (!CryptographicOperations.FixedTimeEquals(data.Slice(3, keyLength), expectedKey)) return ReadResult.WrongKey;
        publicKey = data.Slice(3 + keyLength);
        return ReadResult.Ok;
    }
}
