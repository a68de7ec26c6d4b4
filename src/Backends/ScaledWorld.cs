using Raylib_cs;
using Skyhauler.Engine.Core;

namespace Skyhauler.Backends;

/// <summary>
/// The world drawn at a share of the window's size into a target of its own and stretched over the window, so a
/// big window costs the rasteriser fewer pixels; the interface then goes on top at full size. At a scale of 1 the
/// world is drawn straight into the window, as always (and keeps the window's multisampling).
/// </summary>
sealed class ScaledWorld : IDisposable
{
    RenderTexture2D _target;
    bool _has;

    /// <summary>The size the world was last drawn at.</summary>
    public (int Width, int Height) Drawn { get; private set; }

    public void Draw(SceneRenderer scene, Runtime rt, int width, int height, float scale)
    {
        if (!(scale < 0.999f))
        {
            Drawn = (width, height);
            scene.Draw(rt, width, height);
            return;
        }
        scale = Math.Clamp(scale, 0.25f, 1f);
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        if (!_has || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            Release();
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _has = true;
        }
        Drawn = (w, h);
        Raylib.BeginTextureMode(_target);
        try { scene.Draw(rt, w, h); }
        finally { Raylib.EndTextureMode(); }
        // Straight over the window, rows flipped (a target's run bottom up), with no blending: the world is opaque.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0,
            Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Release()
    {
        if (_has) Raylib.UnloadRenderTexture(_target);
        _has = false;
    }

    public void Dispose() => Release();
}
