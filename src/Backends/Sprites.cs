using System.Numerics;
using Raylib_cs;
using Skyhauler.Engine.Rendering;
using EngineTexture = Skyhauler.Engine.Rendering.Texture2D;

namespace Skyhauler.Backends;

/// <summary>Flat textured quads through the library's batch: the particles and the blob shadows are drawn with them.</summary>
static class Sprites
{
    /// <summary>One quad of the batch under way, corners in order, the whole texture across it.</summary>
    public static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>A soft round dot, solid out to <paramref name="core"/> of its radius and fading to clear at the rim.</summary>
    public static EngineTexture SoftDot(string name, float core)
    {
        const int S = 64;
        var t = new EngineTexture(S, S, name) { Repeat = false };
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float a = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) / (1f - core), 0f, 1f);
                t[x, y] = new Color32(255, 255, 255, (byte)(a * a * (3 - 2 * a) * 255));
            }
        t.Apply();
        return t;
    }
}
