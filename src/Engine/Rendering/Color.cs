/*
 * Stores a colour as four bytes but blends and scales it as 0 to 1 floats, which return to bytes
 * through ToByte.
 */
using System.Numerics;

namespace Skyhauler.Engine.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public static Color32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    /// <summary>
    /// The casts keep the low eight bits, so 0x3a6fb0 gives 0x3a, 0x6f, 0xb0.
    /// </summary>
    public static Color32 Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    /// <summary>
    /// Clamping before the cast makes 1.2 (306) end at 255.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    public static Color32 FromVector4(Vector4 v) => FromFloats(v.X, v.Y, v.Z, v.W);
    public Color32 WithAlpha(byte a) => this with { A = a };
    public static Color32 Lerp(Color32 a, Color32 b, float t) => FromVector4(Vector4.Lerp(a.ToVector4(), b.ToVector4(), Math.Clamp(t, 0, 1)));
    /// <summary>
    /// Alpha stays; bright channels saturate separately, which can shift the hue.
    /// </summary>
    public Color32 Scale(float f) => FromFloats(R / 255f * f, G / 255f * f, B / 255f * f, A / 255f);
}
