using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Duskvale.Engine.Net;

/// <summary>
/// Authenticated encryption of one direction of a connection (AES-GCM): a sealed datagram is the
/// ciphertext, the low 16 bits of its sequence number, then a 96-bit tag. The nonce is a salt of
/// the direction and the full 64-bit sequence number (rebuilt by the receiver from the low bits
/// and the highest it has seen, as QUIC does with packet numbers), so no nonce repeats under a key.
/// Sixteen bits and a 96-bit tag (a length the GCM standard allows) keep the cost of a small
/// datagram low; a connection times out long before 32,768 datagrams in a row could go missing.
/// Opening checks the tag and the replay window. Safe to call from the library's threads: each
/// side locks its own state.
/// </summary>
internal sealed class DatagramCipher : IDisposable
{
    public const int TagBytes = 12;
    public const int SequenceBytes = 2;
    public const int Overhead = SequenceBytes + TagBytes;
    private const int NonceBytes = 12;

    private readonly AesGcm _aead;
    private readonly uint _salt;
    private readonly object _lock = new();
    private ulong _sent;
    private ReplayWindow _window;

    public DatagramCipher(ReadOnlySpan<byte> key, uint salt)
    {
        _aead = new AesGcm(key, TagBytes);
        _salt = salt;
    }

    public enum OpenResult { Ok, Forged, Replayed }

    /// <summary>Seals <paramref name="length"/> bytes in place; the buffer has <see cref="Overhead"/> bytes of room after them.</summary>
    public int Seal(Span<byte> buffer, int length)
    {
        Span<byte> nonce = stackalloc byte[NonceBytes];
        lock (_lock)
        {
            ulong sequence = ++_sent;
            MakeNonce(nonce, sequence);
            var text = buffer[..length];
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Slice(length, SequenceBytes), (ushort)sequence);
            _aead.Encrypt(nonce, text, text, buffer.Slice(length + SequenceBytes, TagBytes));
        }
        return length + Overhead;
    }

    /// <summary>Opens a sealed datagram in place; on success <paramref name="plainLength"/> is the length of its plaintext.</summary>
    public OpenResult Open(Span<byte> packet, out int plainLength)
    {
        plainLength = 0;
        if (packet.Length < Overhead) return OpenResult.Forged;
        int textLength = packet.Length - Overhead;
        Span<byte> nonce = stackalloc byte[NonceBytes];
        lock (_lock)
        {
            ulong sequence = _window.Expand(BinaryPrimitives.ReadUInt16LittleEndian(packet.Slice(textLength, SequenceBytes)), SequenceBytes * 8);
            if (!_window.IsFresh(sequence)) return _window.Highest >= sequence ? OpenResult.Replayed : OpenResult.Forged;
            MakeNonce(nonce, sequence);
            var text = packet[..textLength];
            try { _aead.Decrypt(nonce, text, packet.Slice(textLength + SequenceBytes, TagBytes), text); }
            catch (AuthenticationTagMismatchException) { return OpenResult.Forged; }
            _window.Mark(sequence);
        }
        plainLength = textLength;
        return OpenResult.Ok;
    }

    private void MakeNonce(Span<byte> nonce, ulong sequence)
    {
        BinaryPrimitives.WriteUInt32BigEndian(nonce, _salt);
        BinaryPrimitives.WriteUInt64BigEndian(nonce[4..], sequence);
    }

    public void Dispose() => _aead.Dispose();
}
