using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Content;

/// <summary>Checkpoint rings: a glowing hoop about 8 m across, its opening facing along its own z.</summary>
public static class CheckpointFactory
{
    public const float RingRadius = 3.8f, TubeRadius = 0.3f;
    /// <summary>The trigger volume the session gives a ring: a box filling the opening, in the ring's own frame.</summary>
    public static readonly Vector3 TriggerSize = new(7f, 7f, 2f);

    static Mesh? _ring, _farRing, _glow;
    /// <summary>From this far off a ring is drawn with tubes of fewer sides and fewer segments round the hoop.</summary>
    public const float RingDetailDistance = 90f;
    static readonly object Lock = new();

    /// <summary>A ring tagged "checkPoint" at a local position under <paramref name="parent"/>, turned to <paramref name="heading"/> degrees.</summary>
    public static SceneObject Build(Runtime rt, SceneObject? parent, Vector3 position, float heading = 0f) => rt.Build(() =>
    {
        var o = rt.Create("CheckPoint", parent, position);
        o.Tag = "checkPoint";
        o.Transform.LocalRotation = MathX.Euler(0, heading, 0);
        Mesh ring, farRing, glow;
        lock (Lock)
        {
            ring = _ring ??= RingMesh(28, 6, 4);
            // Sixteen segments round a hoop stay within half a pixel of round that far off.
            farRing = _farRing ??= RingMesh(16, 3, 3);
            glow = _glow ??= GlowMesh();
        }
        var filter = o.Add<MeshFilter>();
        filter.SharedMesh = ring;
        filter.FarMesh = farRing;
        filter.FarFrom = RingDetailDistance;
        o.Add<MeshRenderer>().SharedMaterial = new Material
        {
            Name = "checkpoint ring", Color = Color32.Hex(0xffd23a), Shader = ShaderKind.Additive, Emission = 1f, DoubleSided = true,
        };
        var inner = rt.Create("Glow", o);
        inner.Add<MeshFilter>().SharedMesh = glow;
        inner.Add<MeshRenderer>().SharedMaterial = new Material
        {
            Name = "checkpoint glow", MainTexture = GlowTexture, Color = Color32.Hex(0xfff0a0, 110), Shader = ShaderKind.Additive,
            Emission = 1f, DoubleSided = true,
        };
        return o;
    });

    static Mesh RingMesh(int segments, int tubeSides, int innerSides)
    {
        var b = new MeshBuilder { Uv = UvMapping.Whole };
        b.Torus(Vector3.Zero, RingRadius, TubeRadius, segments, tubeSides);
        // A thinner inner hoop gives the ring a doubled, neon look.
        b.Torus(Vector3.Zero, RingRadius - 0.65f, 0.09f, segments, innerSides);
        return b.ToMesh("checkpoint ring");
    }

    static Mesh GlowMesh()
    {
        var b = new MeshBuilder { Uv = UvMapping.Whole };
        float r = RingRadius - 0.2f;
        b.Quad(new Vector3(-r, -r, 0), new Vector3(r, -r, 0), new Vector3(r, r, 0), new Vector3(-r, r, 0), -Vector3.UnitZ);
        return b.ToMesh("checkpoint glow");
    }

    static Texture2D? _glowTex;
    static Texture2D GlowTexture
    {
        get
        {
            lock (Lock)
            {
                if (_glowTex != null) return _glowTex;
                var c = new PixelCanvas(64, 64);
                // Bright towards the rim, clear in the middle: light seen through the hoop.
                for (int y = 0; y < 64; y++)
                    for (int x = 0; x < 64; x++)
                    {
                        float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f)) / 32f;
                        float a = d > 1f ? 0f : MathF.Pow(d, 3f) * (1f - MathF.Pow(d, 12f));
                        c[x, y] = Color32.White.WithAlpha((byte)(a * 255));
                    }
                return _glowTex = c.ToTexture("checkpoint glow", repeat: false);
            }
        }
    }
}
