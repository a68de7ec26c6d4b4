using Raylib_cs;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Backends;

/// <summary>A scene drawn once into a picture, in a hidden window of its own (for files such as the game's icon).</summary>
public static unsafe class SceneSnapshot
{
    /// <summary>
    /// Loads the runtime's pending scene, runs <paramref name="frames"/> frames of it and draws it through its camera
    /// into a square picture of <paramref name="side"/> pixels: straight RGBA, row 0 at the top, clear wherever the
    /// scene's clear colour is clear and nothing was drawn.
    /// </summary>
    /// <exception cref="InvalidOperationException">when no window can be opened (no display)</exception>
    public static Color32[] Draw(Runtime runtime, int side, int frames = 3)
    {
        if (OperatingSystem.IsLinux() && DisplayCheck.Problem() is string why)
            throw new InvalidOperationException("could not open a window: " + why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Skyhauler");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is there a display?)");
        try
        {
            using var cache = new GpuCache(runtime);
            using var renderer = new SceneRenderer(cache);
            runtime.ApplyPendingScene();
            for (int i = 0; i < frames; i++) runtime.Frame(1f / 60f);
            var target = Raylib.LoadRenderTexture(side, side);
            try
            {
                Raylib.BeginTextureMode(target);
                renderer.Draw(runtime, side, side);
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    // A render target's rows run bottom up.
                    Raylib.ImageFlipVertical(ref image);
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    var pixels = new Color32[side * side];
                    new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
                    return pixels;
                }
                finally { Raylib.UnloadImage(image); }
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
        finally { Raylib.CloseWindow(); }
    }
}
