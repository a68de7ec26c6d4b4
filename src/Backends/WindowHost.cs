using System.Numerics;
using Raylib_cs;
using Skyhauler.Engine.Core;

namespace Skyhauler.Backends;

/// <summary>How the game's window opens.</summary>
public sealed record WindowOptions(string Title = "Skyhauler", int Width = 1280, int Height = 720, string? ScriptPath = null, int FpsCap = 60);

/// <summary>
/// The game in a real window: reads input, runs the engine's frame, draws the scene and the interface, plays the
/// sound and, for a scripted run, plays the script's steps. It ends when the window closes or the game quits.
/// </summary>
public static class WindowHost
{
    /// <summary>Below this size the window is as good as hidden: the loop runs on without drawing.</summary>
    const int MinDrawSide = 8;

    /// <returns>the process exit code: 0, or 2 for a failed script, 1 when no window could be opened</returns>
    public static int Run(Runtime runtime, WindowOptions options)
    {
        List<ScriptStep>? steps = null;
        if (options.ScriptPath != null)
        {
            string text;
            try { text = File.ReadAllText(options.ScriptPath); }
            catch (Exception e) { Console.WriteLine($"script: line 0: cannot read {options.ScriptPath}: {e.Message}"); runtime.Dispose(); return 2; }
            steps = ScriptParser.Parse(text, out string? error);
            if (steps == null) { Console.WriteLine(error); runtime.Dispose(); return 2; }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (WantMsaa()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("window: could not open a window (is there a display?)");
            runtime.Dispose();
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game.
        Raylib.SetWindowMinSize(320, 200);
        if (options.FpsCap > 0) Raylib.SetTargetFPS(options.FpsCap);

        int code = 0;
        var cache = new GpuCache();
        var scene = new SceneRenderer(cache);
        var ui = new UiRenderer(cache, runtime.Log);
        var audio = new RaylibAudio(runtime);
        var input = new RaylibInput();
        ScriptRunner? script = steps == null ? null : new ScriptRunner(steps, runtime, path => Screenshot.Save(path));
        try
        {
            runtime.ApplyPendingScene();
            while (true)
            {
                if (Raylib.WindowShouldClose()) { script?.Abort("the window was closed"); break; }
                if (runtime.QuitRequested) { script?.Abort("the game quit before the script ended"); break; }
                float dt = Raylib.GetFrameTime();
                input.Read(runtime.Input, script);
                runtime.Frame(dt);
                audio.Update(runtime);

                Raylib.BeginDrawing();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                bool drawable = !Raylib.IsWindowMinimized() && w >= MinDrawSide && h >= MinDrawSide;
                if (drawable)
                {
                    scene.Draw(runtime, w, h);
                    ui.Draw(runtime, new Vector2(w, h));
                }
                var state = script?.AfterFrame(dt) ?? ScriptState.Running;
                Raylib.EndDrawing();
                cache.EndFrame();
                if (state == ScriptState.Failed) { code = 2; break; }
                if (state == ScriptState.Finished) break;
            }
            if (script?.State == ScriptState.Failed) code = 2;
        }
        finally
        {
            audio.Dispose();
            ui.Dispose();
            scene.Dispose();
            cache.Dispose();
            Raylib.CloseWindow();
            runtime.Dispose();
        }
        return code;
    }

    /// <summary>
    /// 4x multisampling where a graphics device renders; a software rasteriser (no render node) would pay twice
    /// its frame time for it. SKYHAULER_MSAA=1 or 0 decides instead.
    /// </summary>
    static bool WantMsaa()
    {
        string? env = Environment.GetEnvironmentVariable("SKYHAULER_MSAA");
        if (env == "1") return true;
        if (env == "0") return false;
        if (!OperatingSystem.IsLinux()) return true;
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any(); }
        catch { return false; }
    }
}

/// <summary>PNG pictures of the window.</summary>
public static class Screenshot
{
    /// <summary>Writes the frame drawn so far to a PNG file (relative paths from the working folder).</summary>
    /// <returns>null, or why it failed</returns>
    public static string? Save(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) { return $"cannot write a screenshot to {path}: {e.Message}"; }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"a screenshot must be a .png file: {path}";
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) return $"cannot write a screenshot to {path}";
        }
        finally { Raylib.UnloadImage(image); }
        return null;
    }
}
