using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Device;

/// <summary>PNG encode and decode, 8 bits per channel RGBA, row 0 at the top.</summary>
public interface IPngCodec
{
    byte[] Encode(int width, int height, Color32[] pixels);
    /// <returns>false when the bytes are not a PNG it can read.</returns>
    bool TryDecode(byte[] png, out int width, out int height, out Color32[] pixels);
}

/// <summary>The checks a PNG file must pass before it is handed to a decoder.</summary>
public static class PngGuard
{
    public const int MaxSide = 4096;
    public const long MaxFileBytes = 64L * 1024 * 1024;
    static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <returns>null when the header is sound, else why not.</returns>
    public static string? Check(byte[] data)
    {
        if (data.Length > MaxFileBytes) return $"file of {data.Length} bytes is larger than {MaxFileBytes}";
        if (data.Length < 33) return "file is too short to be a PNG image";
        for (int i = 0; i < Signature.Length; i++)
            if (data[i] != Signature[i]) return "not a PNG image (wrong signature)";
        // The first chunk must be IHDR with 13 bytes of data.
        if (ReadBE(data, 8) != 13 || data[12] != 'I' || data[13] != 'H' || data[14] != 'D' || data[15] != 'R')
            return "not a PNG image (no header chunk)";
        uint w = ReadBE(data, 16), h = ReadBE(data, 20);
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide) return $"image size {w} x {h} is outside 1..{MaxSide}";
        return null;
    }

    static uint ReadBE(byte[] d, int o) => (uint)(d[o] << 24 | d[o + 1] << 16 | d[o + 2] << 8 | d[o + 3]);
}

/// <summary>
/// Writes RGBA pixels as a PNG file: 8 bits a channel, each row filtered against the texel to its left, one
/// deflate stream at the fastest level. A painted body of a million texels (large flat areas) encodes in a
/// few milliseconds, so saving a livery does not stall the frame it is pressed in.
/// </summary>
public static class PngWriter
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length < (long)width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not fill {width} x {height}");
        var output = new MemoryStream(width * height / 4 + 128);
        output.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA; deflate, adaptive filters, no interlace
        Chunk(output, "IHDR", header);

        var data = new MemoryStream(width * height / 4 + 64);
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * 4];
            row[0] = 1; // Sub: each byte less the same channel of the texel to its left
            var bytes = MemoryMarshal.AsBytes(pixels[..(width * height)]);
            for (int y = 0; y < height; y++)
            {
                var line = bytes.Slice(y * width * 4, width * 4);
                line[..4].CopyTo(row.AsSpan(1));
                for (int i = 4; i < line.Length; i++) row[1 + i] = (byte)(line[i] - line[i - 4]);
                z.Write(row);
            }
        }
        Chunk(output, "IDAT", data.GetBuffer().AsSpan(0, (int)data.Length));
        Chunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    static void Chunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        Span<byte> tag = stackalloc byte[4];
        for (int i = 0; i < 4; i++) tag[i] = (byte)type[i];
        s.Write(tag);
        s.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFFu, tag), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
