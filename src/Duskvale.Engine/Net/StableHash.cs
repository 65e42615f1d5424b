using System.Text;

namespace Duskvale.Engine.Net;

/// <summary>FNV-1a over UTF-8: the same number for the same text on every peer and every run.</summary>
public static class StableHash
{
    public static uint Of(string text)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return hash;
    }

    /// <summary>A 16-bit id: the two halves of the 32-bit hash folded together.</summary>
    public static ushort Of16(string text)
    {
        uint h = Of(text);
        return (ushort)(h ^ (h >> 16));
    }
}
