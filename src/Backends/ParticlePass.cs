using System.Numerics;
using Raylib_cs;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Backends;

/// <summary>The particle effects, last of the scene: each particle a soft dot facing the camera, blended or added.</summary>
sealed class ParticlePass(GpuCache cache)
{
    readonly Skyhauler.Engine.Rendering.Texture2D _dot = cache.Hold(Sprites.SoftDot("particle", 0f));

    /// <param name="right">the camera's right, in the game's frame</param>
    /// <param name="up">the camera's up</param>
    public void Draw(Runtime rt, Vector3 right, Vector3 up)
    {
        var tex = cache.Texture(_dot);
        var r = Mirror.Vector(right); var u = Mirror.Vector(up);
        Rlgl.DisableBackfaceCulling();
        foreach (var fx in rt.FindComponents<ParticleEffect>())
        {
            var list = fx.Particles;
            if (list.Count == 0) continue;
            Rlgl.SetBlendMode(fx.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                var c = Mirror.Vector(p.Position);
                var hr = r * (p.Size * 0.5f); var hu = u * (p.Size * 0.5f);
                Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                Sprites.Quad(c - hr + hu, c - hr - hu, c + hr - hu, c + hr + hu);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }
}
