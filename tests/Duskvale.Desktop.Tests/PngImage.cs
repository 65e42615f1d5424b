/*
 * Decodes a PNG file into an array of packed RGB values, so that tests can inspect the colours of
 * a screenshot. Read walks the chunks, takes the size and format from IHDR and joins the IDAT
 * bodies, which form one zlib stream. It then inflates that stream and undoes the row filters from
 * top to bottom, since a row may be stored as differences from the row above. Input it does not
 * support ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Duskvale.Desktop.Tests;

/// <summary>A minimal PNG reader for the screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major 0xRRGGBB (alpha dropped).</summary>
    public uint[] Pixels { get; }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colorType = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and CRC take four bytes each around the body, hence 12; the CRC is
            // stepped over.
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("PNG without a header");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte in front of its pixels: an RGB row 3 pixels wide has a
        // stride of 9 and takes 10 bytes here.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        // Starts as zeros because the filters treat the row above the first as zero. The two
        // buffers swap after each row, so this one holds the restored bytes of the row above.
        var prev = new byte[stride];
        var row = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            Unfilter(filter, row, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int i = x * channels;
                pixels[y * width + x] = (uint)(row[i] << 16 | row[i + 1] << 8 | row[i + 2]);
            }
            (prev, row) = (row, prev);
        }
        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Restores a row in place, and must run left to right: a is read from bytes this loop has
    /// already restored. bpp is the bytes per pixel, so each byte is paired with the same channel
    /// of its neighbour.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] prev, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"bad PNG filter {filter}"),
            };
            // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4.
            row[i] = (byte)(row[i] + add);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, the distances are 10, 0 and 10, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
