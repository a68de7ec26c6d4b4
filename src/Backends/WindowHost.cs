using Skyhauler.Engine.Testing;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;

namespace Skyhauler.Backends;

/// <summary>How the game's window opens.</summary>
/// <param name="FpsCap">frames a second at most for this run (0: no cap), over the player's own setting; null keeps the setting</param>
/// <param name="Icons">the window's icon at a few sizes, as PNG files' bytes; null or none keeps the desktop's own</param>
public sealed record WindowOptions(string Title = "Skyhauler", int Width = 1280, int Height = 720, string? ScriptPath = null, int? FpsCap = null,
    IReadOnlyList<byte[]>? Icons = null);

/// <summary>
/// The game in a real window: reads input, runs the engine's frame, draws the scene and the interface, plays the
/// sound and, for a scripted run, plays the script's steps. It ends when the window closes or the game quits.
/// </summary>
public static partial class WindowHost
{
    /// <returns>the process exit code: 0, or 2 for a failed script, 1 when no window could be opened</returns>
    public static int Run(Runtime runtime, WindowOptions options)
    {
        List<ScriptStep>? steps = null;
        if (options.ScriptPath != null)
        {
            steps = ScriptParser.Load(options.ScriptPath, out string? error);
            if (steps == null) { Console.WriteLine(error); runtime.Dispose(); return 2; }
        }
        GameWindow window;
        try { window = new GameWindow(runtime, options, steps); }
        catch (Exception e)
        {
            runtime.Log.Error(e is InvalidOperationException ? e.Message : $"window: could not start: {e}");
            runtime.Dispose();
            return 1;
        }
        // Asked to stop (a log-out, Ctrl+C, kill): the game closes as when its window is closed, so what it keeps
        // only on closing (a draft of unsaved paint) is written.
        var stops = OperatingSystem.IsWindows() ? Array.Empty<System.Runtime.InteropServices.PosixSignalRegistration>()
            : new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGHUP }
                .Select(sig => System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, c => { c.Cancel = true; runtime.Post(runtime.Quit); })).ToArray();
        using (window)
        {
            try { while (window.Step()) { } }
            finally { foreach (var s in stops) s.Dispose(); }
            return window.Script?.State == ScriptState.Failed ? 2 : 0;
        }
    }
}

public static partial class WindowHost
{
    /// <summary>
    /// Starts on workers what opening the window needs and can do before it: asking the display whether a window
    /// can be had, and making the interface's fonts. Call it once the command line is read (nothing may ask the
    /// display meanwhile); the next window to open takes both.
    /// </summary>
    public static void StartAhead()
    {
        WindowStart.CheckAhead();
        UiFonts.LoadAhead();
    }

    /// <summary>The size of the screen the window would open on, when it can be asked without opening one (X11).</summary>
    public static (int Width, int Height)? ScreenSize() => OperatingSystem.IsLinux() ? DisplayCheck.ScreenSize() : null;

    /// <summary>
    /// Says something in a small window of its own, for a player who started the game from the desktop and has no
    /// console to read (stderr goes nowhere they can see). It closes on a click, a key, its close button, or after
    /// a while. Does nothing without a display, or when the game was started from a terminal.
    /// </summary>
    public static void ShowNotice(string title, string text, float seconds = 15f)
    {
        if (!Console.IsErrorRedirected) return;
        try
        {
            const int Width = 640, Size = 20, Line = 26;
            // The line on stderr has said it already; a notice that cannot open is no more than that.
            if (WindowStart.Open(Width, 150, title, TraceLogLevel.None, _ => { }) != null) return;
            Raylib.SetTargetFPS(30);
            var lines = Wrap(text, Width - 40, Size);
            int height = 20 + lines.Count * Line + 50;
            Raylib.SetWindowSize(Width, height);
            double until = Raylib.GetTime() + seconds;
            while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until
                   && !Raylib.IsMouseButtonPressed(MouseButton.Left) && Raylib.GetKeyPressed() == 0)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(20, 26, 42, 255));
                for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 20, 20 + i * Line, Size, new Color(246, 247, 251, 255));
                Raylib.DrawText("click or press a key to close", 20, height - 32, 16, new Color(180, 191, 216, 255));
                Raylib.EndDrawing();
            }
            Raylib.CloseWindow();
        }
        catch (Exception) { /* the line on stderr has said it already */ }
    }

    /// <summary>Lines that fit <paramref name="width"/> pixels in the drawing library's own font; a word too long
    /// for a line (a long folder path) is broken where it has to be.</summary>
    static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in text.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureText(next, size) <= width) { line = next; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && Raylib.MeasureText(line, size) > width)
            {
                int cut = line.Length - 1;
                while (cut > 1 && Raylib.MeasureText(line[..cut], size) > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}

/// <summary>
/// The open window and its backends, one frame at a time: <see cref="Step"/> runs a whole frame. Disposing closes
/// the window cleanly and disposes the runtime (which closes the save store). Main thread only.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    /// <summary>Below this size the window is as good as hidden: the loop runs on without drawing.</summary>
    const int MinDrawSide = 8;

    readonly Runtime _runtime;
    readonly GpuCache _cache;
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly RaylibAudio _audio;
    readonly RaylibInput _input = new();
    readonly ScaledWorld _world = new();
    readonly StagedWarmup _warmup = new();
    readonly Skyhauler.Engine.Rendering.AutoRenderScale _auto = new();
    readonly DisplaySettings _display;
    int _appliedCap = -1;
    bool? _appliedVSync;
    bool _appliedFullscreen;
    (int w, int h) _windowedSize;
    bool _ended, _disposed;
    /// <summary>Screenshots still being written.</summary>
    readonly List<Task> _shots = new();
    (int, int) _shotSize;
    readonly Skyhauler.Engine.Rendering.UploadRequests _uploads = new();
    /// <summary>Milliseconds a frame spends uploading what the scene holds switched off (a truck's texture may take more).</summary>
    const double UploadMsPerFrame = 2;
    /// <summary>What a scene built behind the open one shows (all it holds, for a scene that asks), to go up before it opens.</summary>
    readonly Skyhauler.Engine.Rendering.UploadRequests _staged = new();
    /// <summary>Milliseconds a frame spends uploading a scene about to open: the scene still showing is cheap to draw.</summary>
    const double StagedUploadMsPerFrame = 10;

    void StageUploads(Scene scene)
    {
        bool all = scene.UploadAllFirst;
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Skyhauler.Engine.Rendering.SceneContent.Visit(_runtime.StagedRoots, (item, shown) =>
        {
            if ((all || shown) && !_cache.Has(item) && seen.Add(item))
            {
                if (item is Skyhauler.Engine.Rendering.Mesh mesh) _staged.Ask(mesh);
                else if (item is Skyhauler.Engine.Rendering.Texture2D texture) _staged.Ask(texture);
                else if (item is Skyhauler.Engine.Rendering.TextureArray layers) _staged.Ask(layers);
            }
        });
        scene.ShowWhen(() => _staged.Count == 0 && _warmup.Ready(scene));
    }

    /// <summary>SKYHAULER_DRAWSTATS set: a line per frame with its times, draws and uploads, for tuning.</summary>
    static readonly bool DrawStats = Environment.GetEnvironmentVariable("SKYHAULER_DRAWSTATS") != null;

    /// <exception cref="InvalidOperationException">when no window can be opened (no display)</exception>
    public GameWindow(Runtime runtime, WindowOptions options, IReadOnlyList<ScriptStep>? script = null)
    {
        _runtime = runtime;
        var flags = ConfigFlags.ResizableWindow;
        string? msaa = Environment.GetEnvironmentVariable("SKYHAULER_MSAA");
        if (msaa == "1" || (msaa != "0" && HasGraphicsDevice())) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        const string CannotOpen = "window: could not open a window: ";
        // A start the window library cannot go on from ends the process at once: the line, and the save closed.
        string? why = WindowStart.Open(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title, TraceLogLevel.Warning,
            reason => { runtime.Log.Error(CannotOpen + reason); runtime.Dispose(); });
        if (why != null) throw new InvalidOperationException(CannotOpen + why);
        _openedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game.
        Raylib.SetWindowMinSize(320, 200);
        SetIcons(options.Icons);
        // One frame cap: the player's setting, or the command line's for this run.
        _display = runtime.Get<DisplaySettings>() ?? new DisplaySettings();
        if (runtime.Get<DisplaySettings>() == null) runtime.Set(_display);
        if (options.FpsCap is int cap) _display.FrameCap = Math.Max(0, cap);
        ApplyDisplay();

        try
        {
            _cache = new GpuCache(runtime);
            _scene = new SceneRenderer(_cache);
            _ui = new UiRenderer(_cache, runtime.Log);
            runtime.Set<Skyhauler.Engine.UI.ITextPictures>(new RaylibTextPictures(_ui.BoldFont));
            _audio = new RaylibAudio(runtime);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        runtime.Set(_uploads);
        // The first reading of the devices (the gamepads' first look-up) is done now, into a throwaway state, so
        // the first frame does not pay it.
        Guard("input", () => new RaylibInput().Read(new Skyhauler.Engine.Input.InputState(), null));
        // Scenes are built over frames behind the open one, and what they show goes up before they open: a scene
        // change never freezes the window, and a scene's first frame needs no upload.
        runtime.BuildScenesOverFrames = true;
        _stagingMs = runtime.StagingMsPerFrame;
        runtime.StagingMsPerFrame = OpeningStagingMs;
        runtime.SceneStaged += StageUploads;
        if (script != null) Script = new ScriptRunner(script, runtime, path => Screenshot.Save(path));
        Guard("scene", runtime.ApplyPendingScene);
    }

    public ScriptRunner? Script { get; }
    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawnObjects => _scene.DrawnObjects;

    /// <summary>Runs one frame; false once the window has closed, the game has quit or the script has ended.</summary>
    public bool Step()
    {
        if (_ended) return false;
        if (Raylib.WindowShouldClose()) { Script?.Abort("the window was closed"); return End(); }
        if (_runtime.QuitRequested) { Script?.Abort("the game quit before the script ended"); return End(); }
        float dt = Raylib.GetFrameTime();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _input.Read(_runtime.Input, Script);
        Guard("frame", () => _runtime.Frame(dt));
        _audio.Update(_runtime, started);
        double tFrame = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // A scene that opened at this frame's end has not started: drawn now, it would show as built (see StagedWarmup).
        if (StagedWarmup.KeepsLastPicture(_runtime, _shownFrames > 0))
        {
            Raylib.PollInputEvents();
            if (DrawStats) Console.WriteLine($"frame: {_runtime.ActiveScene?.Name} opened, not drawn: logic {tFrame:0.0} ms");
            return true;
        }

        Raylib.BeginDrawing();
        double tScene = 0;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _warmup.Drawing = !Raylib.IsWindowMinimized() && w >= MinDrawSide && h >= MinDrawSide;
        if (_warmup.Drawing)
        {
            Guard("interface pictures", _ui.PrepareFrame);
            long sceneStarted = System.Diagnostics.Stopwatch.GetTimestamp();
            int waiting = _staged.Count;
            // What the scene holds switched off goes up a little each frame, before the frame's drawing: the
            // rasteriser is idle then, while an upload after some drawing waits for that drawing to finish first.
            Guard("uploads", () =>
            {
                // (Not in the frame that ran the scene's last stages: that one has had its time.)
                if (_staged.Count > 0 && _runtime.StagesLastFrame == 0) _scene.UploadSome(StagedUploadMsPerFrame, _staged);
                else _scene.UploadSome(UploadMsPerFrame, _uploads);
            });
            float scale = _display.RenderScale > 0 ? _display.RenderScale : _auto.Scale;
            Guard("drawing ahead", () => _warmup.Step(_runtime, waiting, () => _world.Draw(_scene, _runtime, w, h, scale)));
            Guard("drawing", () => _world.Draw(_scene, _runtime, w, h, scale));
            _display.DrawnRenderScale = (float)_world.Drawn.Width / w;
            tScene = System.Diagnostics.Stopwatch.GetElapsedTime(sceneStarted).TotalMilliseconds;
            // The first scene's first two frames draw its world alone and are not shown (the first draws it for the
            // first time, the second runs its components' starts); its interface joins in the third, the first one
            // shown: each first time is a frame of its own (the rasteriser compiles its shaders then), and the first
            // picture a player sees is the whole menu, its interface as the starts set it.
            if (InterfaceShown) Guard("interface drawing", () => _ui.Draw(_runtime, new Vector2(w, h)));
        }
        double tDraw = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds - tFrame;
        bool shotFrame = false;
        if ((Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) is var size && size != _shotSize)
        {
            _shotSize = size;
            Screenshot.Prepare(size.Item1, size.Item2);
        }
        if (_display.TakeScreenshotRequest() is string shot)
        {
            // The picture is read before the note goes on it; the file is made on a worker, and the note says
            // where it went once it is there.
            shotFrame = true;
            var runtime = _runtime;
            _shots.Add(Screenshot.SaveLater(shot, why => runtime.Post(() =>
            {
                string note = why == null ? $"Screenshot saved to {Friendly(shot)}" : "Screenshot not saved: " + why;
                runtime.Log.Write("screenshot: " + (why ?? "saved to " + shot));
                _display.ShowNote(note, runtime.Clock.RealTime);
            })));
            _shots.RemoveAll(t => t.IsCompleted);
        }
        if (_display.Note is string text && _runtime.Clock.RealTime < _display.NoteUntil && w >= MinDrawSide && h >= MinDrawSide)
            Guard("note", () => _ui.DrawNote(text, new Vector2(w, h)));
        // A script's steps start with the whole first screen.
        var state = InterfaceShown || _runtime.ActiveScene == null ? Script?.AfterFrame(dt) ?? ScriptState.Running : ScriptState.Running;
        // The first upload of a scene's world is loading, not play: the next frame's time does not count it.
        bool loaded = _scene.TakeSceneUpload();
        if (loaded) _runtime.LoadedThisFrame();
        // The frame waits for its turn before its swap. Under a cap it first waits for the GL to finish drawing it
        // (time the frame would wait anyway), so that what the frame cost, drawing included, is known.
        if (_appliedCap > 0)
        {
            Rlgl.DrawRenderBatchActive();
            GlFlush.Finish();
        }
        double beforeWait = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // Before the first scene opens the window shows nothing that moves: its frames build and upload that scene
        // one after another, unpaced.
        bool opening = _runtime.ActiveScene == null;
        bool shown = opening || InterfaceShown;
        _runtime.StagingMsPerFrame = opening ? OpeningStagingMs : _stagingMs;
        if (!opening && shown) Pace();
        long beforeSwap = System.Diagnostics.Stopwatch.GetTimestamp();
        if (shown) Raylib.EndDrawing();
        else
        {
            Rlgl.DrawRenderBatchActive();
            GlFlush.Finish();
            Raylib.PollInputEvents();
        }
        double tSwap = System.Diagnostics.Stopwatch.GetElapsedTime(beforeSwap).TotalMilliseconds;
        if (!opening)
        {
            if (_shownFrames == FramesBeforeInterface) SayFirstFrame();
            _shownFrames++;
        }
        // The world's scale follows the frames' work (with vertical sync the swap waits for the screen: not work).
        double work = beforeWait + (_display.VSync ? 0 : tSwap);
        // A scene's first half second is not play either: its first draws, its starts and what they leave to collect
        // make a few frames long that say nothing of the frames to come.
        if (_runtime.ActiveScene != _sceneShown) (_sceneShown, _framesInScene) = (_runtime.ActiveScene, 0);
        bool loading = loaded || _runtime.StagesLastFrame > 0 || _staged.Count > 0 || _runtime.Staging != null
            || _framesInScene++ < SettlingFrames;
        _auto.Update(work, 1000.0 / (_appliedCap > 0 ? _appliedCap : 60), loading);
        if (DrawStats)
            Console.WriteLine($"frame{(shotFrame ? " with screenshot" : "")}: {_runtime.ActiveScene?.Name} dt {dt * 1000:0.0} ms (game {_runtime.Clock.UnscaledDeltaTime * 1000:0.0} ms), {_runtime.Clock.FixedStepsThisFrame} steps, logic {tFrame:0.0} ms, draw {tDraw:0.0} ms (scene {tScene:0.0} ms: collect {_scene.CollectMs:0.0} ms, solid {_scene.OpaqueMs:0.0} ms), present {tSwap:0.0} ms, total {work:0.0} ms, world at {_display.DrawnRenderScale:0.00}, {DrawnObjects} drawn, {_scene.DrawCalls} calls, {_scene.DrawnTriangles} triangles, {_cache.MeshUploads} mesh and {_cache.TextureUploads} texture uploads, {_cache.MeshCount} meshes, {_ui.PicturesPainted} interface pictures{(_runtime.StagesLastFrame > 0 ? $", building \"{_runtime.Staging?.Name ?? _runtime.ActiveScene?.Name}\": {_runtime.StagesLastFrame} stages, longest {_runtime.LongestStageMs:0.0} ms" : "")}");
        _cache.EndFrame();
        Guard("display", ApplyDisplay);
        if (MemStats && System.Diagnostics.Stopwatch.GetElapsedTime(_memStatsAt).TotalSeconds >= 10) ReportMemory();
        if (state != ScriptState.Running) return End();
        return true;
    }

    /// <summary>The scene open at the last frame, and how many frames it has had (the automatic render scale heeds
    /// none of its first <see cref="SettlingFrames"/>).</summary>
    Scene? _sceneShown;
    int _framesInScene;
    const int SettlingFrames = 30;

    long _nextFrameAt;
    /// <summary>The staging time a frame has once a scene is open (the runtime's own), and before one is: the first
    /// frames are not paced, so a stage or two each keeps them short without making the wait longer.</summary>
    readonly double _stagingMs;
    const double OpeningStagingMs = 4;

    /// <summary>
    /// Holds the frame cap: each frame's buffer swap starts one interval after the one before (or now, for a frame
    /// that ran late), slept in one go to within two or three milliseconds and waited out to the tick. Waiting before
    /// the swap rather than after it shows the frames at an even pace, however long each one worked.
    /// </summary>
    void Pace()
    {
        if (_appliedCap <= 0) { _nextFrameAt = 0; return; }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long interval = System.Diagnostics.Stopwatch.Frequency / _appliedCap;
        long target = _nextFrameAt + interval;
        if (_nextFrameAt == 0 || now >= target) { _nextFrameAt = now; return; }
        _nextFrameAt = target;
        double sleepMs = (target - now) * 1000.0 / System.Diagnostics.Stopwatch.Frequency - 2;
        if (sleepMs >= 1) Thread.Sleep((int)sleepMs);
        while (System.Diagnostics.Stopwatch.GetTimestamp() < target) Thread.SpinWait(20);
    }

    /// <summary>Gives the window its icons; a PNG that does not decode is left out.</summary>
    static void SetIcons(IReadOnlyList<byte[]>? pngs)
    {
        if (pngs == null || pngs.Count == 0) return;
        var images = new List<Image>();
        try
        {
            foreach (var png in pngs)
            {
                Image image;
                fixed (byte* d = png) image = Raylib.LoadImageFromMemory(".png".ToUtf8(), d, png.Length);
                if (image.Data == null) continue;
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0) return;
            var array = images.ToArray();
            fixed (Image* p = array) Raylib.SetWindowIcons(p, array.Length);
        }
        finally { foreach (var image in images) Raylib.UnloadImage(image); }
    }

    /// <summary>Puts into effect what the game changed of the display: the frame cap, vertical sync, fullscreen.</summary>
    void ApplyDisplay()
    {
        if (_display.FrameCap != _appliedCap)
        {
            // The window keeps the cap itself (see Pace): the library's own wait would hide how long a frame worked.
            _appliedCap = Math.Max(0, _display.FrameCap);
            Raylib.SetTargetFPS(0);
        }
        if (_display.VSync != _appliedVSync)
        {
            _appliedVSync = _display.VSync;
            if (_display.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (_display.Fullscreen != _appliedFullscreen)
        {
            // Borderless over the whole monitor: no change of video mode, and alt-tab keeps working.
            if (_display.Fullscreen) _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ToggleBorderlessWindowed();
            _appliedFullscreen = _display.Fullscreen;
            if (!_display.Fullscreen && _windowedSize.w > 0) Raylib.SetWindowSize(_windowedSize.w, _windowedSize.h);
        }
    }

    /// <summary>A path with the home folder written as ~, as a player reads it.</summary>
    static string Friendly(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return !string.IsNullOrEmpty(home) && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? "~" + path[home.Length..] : path;
    }

    bool End() { _ended = true; return false; }

    /// <summary>Frames drawn since the first scene opened, and how many of them draw its world alone, unseen.</summary>
    int _shownFrames;
    const int FramesBeforeInterface = 2;
    bool InterfaceShown => _shownFrames >= FramesBeforeInterface;
    /// <summary>When the window had opened.</summary>
    readonly long _openedAt;

    /// <summary>The cold start in the log: when the first scene's first frame, its whole first screen, was on screen, from the process's start.</summary>
    void SayFirstFrame()
    {
        double whole = SinceProcessStart();
        double opened = whole - System.Diagnostics.Stopwatch.GetElapsedTime(_openedAt).TotalMilliseconds;
        if (whole > 0)
            _runtime.Log.Write($"window: first frame of \"{_runtime.ActiveScene?.Name}\" shown {whole / 1000:0.00} s after the process started " +
                $"(the window open at {opened / 1000:0.00} s)");
    }

    /// <summary>Milliseconds since the process started (the system's clock of it has some 10 ms steps), or 0 if unknown.</summary>
    static double SinceProcessStart()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception) { return 0; }
    }

    /// <summary>SKYHAULER_MEMSTATS set: every 10 s a line of where the memory is, for finding what grows.</summary>
    static readonly bool MemStats = Environment.GetEnvironmentVariable("SKYHAULER_MEMSTATS") != null;
    long _memStatsAt = System.Diagnostics.Stopwatch.GetTimestamp();
    readonly long _startedAt = System.Diagnostics.Stopwatch.GetTimestamp();

    void ReportMemory()
    {
        _memStatsAt = System.Diagnostics.Stopwatch.GetTimestamp();
        const double MiB = 1024 * 1024;
        var gc = GC.GetGCMemoryInfo();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        _runtime.Log.Write(
            $"memory: {System.Diagnostics.Stopwatch.GetElapsedTime(_startedAt).TotalSeconds:0} s in {_runtime.ActiveScene?.Name}, " +
            $"resident {self.WorkingSet64 / MiB:0} MiB, managed heap {GC.GetTotalMemory(false) / MiB:0} MiB " +
            $"(committed {gc.TotalCommittedBytes / MiB:0} MiB), {_cache.TextureCount} textures {_cache.TextureBytes / MiB:0} MiB, " +
            $"{_cache.MeshCount} meshes {_cache.MeshBytes / MiB:0} MiB, {_runtime.ObjectCount} objects, {_runtime.Log.Lines.Count} log lines");
    }

    /// <summary>A failure inside a frame is logged (each distinct one once) and the window carries on.</summary>
    void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            string line = $"window: {what} failed: {e.GetType().Name}: {e.Message}";
            if (_reported.Add(line)) _runtime.Log.Error(line + Environment.NewLine + e.StackTrace);
        }
    }

    readonly HashSet<string> _reported = new();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A screenshot taken just before the end is a second's work at most: it gets that long to reach its file.
        try { Task.WaitAll(_shots.ToArray(), TimeSpan.FromSeconds(1)); } catch (Exception) { }
        _audio.Dispose();
        _ui.Dispose();
        _world.Dispose();
        _scene.Dispose();
        _cache.Dispose();
        Raylib.CloseWindow();
        _runtime.Dispose();
    }

    /// <summary>
    /// Whether a graphics device renders (on Linux: a render node exists); without one the drawing runs on a
    /// software rasteriser, which would pay twice its frame time for 4x multisampling (SKYHAULER_MSAA=1 or 0
    /// decides instead).
    /// </summary>
    static bool HasGraphicsDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any(); }
        catch { return false; }
    }
}
