using System.Numerics;
using System.Runtime.CompilerServices;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Painting;

/// <summary>
/// A decal's image ready for sampling: premultiplied colours 0..1, with a border of one texel copied from the edge so
/// bilinear sampling needs no clamping. Kept per image while its pixels do not change.
/// </summary>
internal sealed class DecalImage
{
    static readonly ConditionalWeakTable<Texture2D, DecalImage> Cache = new();

    readonly Vector4[] _px;
    readonly int _w, _h, _stride, _version;

    DecalImage(Texture2D image)
    {
        _w = image.Width; _h = image.Height; _stride = _w + 2; _version = image.Version;
        _px = new Vector4[_stride * (_h + 2)];
        for (int y = -1; y <= _h; y++)
            for (int x = -1; x <= _w; x++)
            {
                var c = image.Pixels[Math.Clamp(y, 0, _h - 1) * _w + Math.Clamp(x, 0, _w - 1)];
                float a = c.A / 255f;
                _px[(y + 1) * _stride + x + 1] = new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
            }
    }

    public static DecalImage Of(Texture2D image)
    {
        if (Cache.TryGetValue(image, out var d) && d._version == image.Version && d._w == image.Width && d._h == image.Height) return d;
        d = new DecalImage(image);
        Cache.AddOrUpdate(image, d);
        return d;
    }

    /// <summary>The premultiplied colour at (u, v) in 0..1, row 0 at the top, blended from the four nearest texels.</summary>
    public Vector4 Sample(float u, float v)
    {
        // Texel centres sit at half steps; the border shifts everything by one.
        float fx = Math.Clamp(u, 0f, 1f) * _w + 0.5f, fy = Math.Clamp(v, 0f, 1f) * _h + 0.5f;
        int x0 = (int)fx, y0 = (int)fy;
        if (x0 > _w) x0 = _w;
        if (y0 > _h) y0 = _h;
        float ax = fx - x0, ay = fy - y0;
        int i = y0 * _stride + x0;
        var top = Vector4.Lerp(_px[i], _px[i + 1], ax);
        var bottom = Vector4.Lerp(_px[i + _stride], _px[i + _stride + 1], ax);
        return Vector4.Lerp(top, bottom, ay);
    }
}
