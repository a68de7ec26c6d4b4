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
