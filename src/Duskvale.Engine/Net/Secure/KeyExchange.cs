using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Duskvale.Engine.Net;

/// <summary>
/// One side's ephemeral P-256 key for one connection. Both sides derive the same two ciphers (one
/// per direction) from the shared secret, the connection key and both public keys, so a datagram
/// sealed for one connection means nothing on any other, and a peer without the connection key
/// cannot take part.
/// </summary>
internal sealed class KeyExchange : IDisposable
{
    /// <summary>An uncompressed point: 0x04, then X and Y.</summary>
    public const int PublicKeyBytes = 65;
    private const int CoordinateBytes = 32;
    private static readonly byte[] Label = Encoding.ASCII.GetBytes("duskvale datagram keys v1");

    private readonly ECDiffieHellman _key = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);

    public KeyExchange()
    {
        var q = _key.ExportParameters(false).Q;
        PublicKey = new byte[PublicKeyBytes];
        PublicKey[0] = 4;
        q.X!.CopyTo(PublicKey, 1);
        q.Y!.CopyTo(PublicKey, 1 + CoordinateBytes);
    }

    public byte[] PublicKey { get; }

    /// <summary>
    /// The ciphers for sending and receiving, or null when <paramref name="peerPublicKey"/> is not
    /// a point of the curve. <paramref name="isServer"/> picks which direction is which.
    /// </summary>
    public (DatagramCipher Send, DatagramCipher Receive)? Derive(ReadOnlySpan<byte> peerPublicKey, ReadOnlySpan<byte> connectionKey, bool isServer)
    {
        if (peerPublicKey.Length != PublicKeyBytes || peerPublicKey[0] != 4) return null;
        byte[] secret;
        try
        {
            using var peer = ECDiffieHellman.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = peerPublicKey.Slice(1, CoordinateBytes).ToArray(), Y = peerPublicKey.Slice(1 + CoordinateBytes).ToArray() },
            });
            secret = _key.DeriveRawSecretAgreement(peer.PublicKey);
        }
        catch (CryptographicException) { return null; } // not on the curve, or the point at infinity

        ReadOnlySpan<byte> clientKey = isServer ? peerPublicKey : PublicKey, serverKey = isServer ? PublicKey : peerPublicKey;
        var info = new byte[Label.Length + 2 * PublicKeyBytes];
        Label.CopyTo(info, 0);
        clientKey.CopyTo(info.AsSpan(Label.Length));
        serverKey.CopyTo(info.AsSpan(Label.Length + PublicKeyBytes));
        Span<byte> okm = stackalloc byte[2 * 16 + 2 * 4];
        HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, okm, SHA256.HashData(connectionKey), info);
        CryptographicOperations.ZeroMemory(secret);
        var toServer = new DatagramCipher(okm[..16], BinaryPrimitives.ReadUInt32BigEndian(okm[32..]));
        var toClient = new DatagramCipher(okm[16..32], BinaryPrimitives.ReadUInt32BigEndian(okm[36..]));
        CryptographicOperations.ZeroMemory(okm);
        return isServer ? (toClient, toServer) : (toServer, toClient);
    }

    public void Dispose() => _key.Dispose();
}
