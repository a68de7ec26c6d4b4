/*
 * Gathers casters through Add and draws a dark textured quad for each, turned to the caster's
 * heading. Draw leaves the list filled, so the caller must use Clear before gathering again.
 */
using System.Numerics;
using Raylib_cs;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Backends;

/// <summary>
/// The soft blob shadows: the frame's casters, gathered while the scene is culled, drawn after the solid pass as
/// flat soft quads in one batch, lying on the ground under each caster.
/// </summary>
sealed class ShadowPass(GpuCache cache)
{
    readonly Skyhauler.Engine.Rendering.Texture2D _blob = cache.Hold(Sprites.SoftDot("blob shadow", 0.5f));
    readonly List<SceneItem> _casters = new();

    public int Count => _casters.Count;
    public void Add(in SceneItem caster) => _casters.Add(caster);
    public void Clear() => _casters.Clear();

    public void Draw()
    {
        var tex = cache.Texture(_blob);
        // Without depth writes, overlapping shadows blend instead of hiding one another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 175);
        foreach (var s in _casters)
        {
            var local = SceneRenderer.LocalBounds(s.Mesh);
            var world = local.Transformed(s.World);
            var scale = s.Renderer.Transform.LossyScale;
            // Half extents: a caster 2 wide at scale 1 gets 1.65, so its shadow is 3.3 across.
            float hx = MathF.Abs(local.Size.X * scale.X) * 0.7f + 0.25f, hz = MathF.Abs(local.Size.Z * scale.Z) * 0.7f + 0.25f;
            var fwd = s.Renderer.Transform.Forward;
            var f = new Vector3(fwd.X, 0, fwd.Z);
            // A caster facing straight up or down has no flat heading, so Z stands in.
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var r = new Vector3(f.Z, 0, -f.X);
            // Sits at the bottom of the world bounds, raised 0.04 to avoid flickering against a
            // surface there.
            var at = new Vector3(world.Center.X, world.Min.Y + 0.04f, world.Center.Z);
            var dx = r * hx; var dz = f * hz;
            Sprites.Quad(Mirror.Vector(at - dx + dz), Mirror.Vector(at - dx - dz), Mirror.Vector(at + dx - dz), Mirror.Vector(at + dx + dz));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The batch must be flushed before the state is restored, since queued quads draw with the
        // state current at the flush.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
