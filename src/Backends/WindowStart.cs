using Skyhauler.Engine.Testing;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;

namespace Skyhauler.Backends;

/// <summary>
/// Opens the window library's window, or says why it cannot, and never dies trying. The library does not
/// survive a failed start: when it cannot reach the display or make a window with an OpenGL context it says so
/// in a warning and goes straight on to use OpenGL functions it never loaded, which ends the process with a
/// signal. So the display is asked first (Linux), the library's warnings are watched while it starts, and the
/// warning that means it cannot go on ends the game there, with one line and exit code 1.
/// </summary>
static unsafe class WindowStart
{
    /// <summary>What the library says when its start failed and it will crash next.</summary>
    static readonly string[] Fatal =
    [
        "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window", "GLAD: Cannot load OpenGL extensions",
        "PLATFORM: Failed to initialize graphic",
    ];

    static Action<string>? _cannotStart;
    static readonly List<string> Said = new();
    static string? _glfwError;
    static TraceLogLevel _level;

    /// <summary>Opens the window, with the library's trace at <paramref name="level"/> afterwards.</summary>
    /// <param name="cannotStart">called, with why, just before the process ends with exit code 1 when the library
    /// cannot go on; it has the process's last word (say one line, close what is open)</param>
    /// <returns>null when the window is open with a working OpenGL context; else why not (nothing is open)</returns>
    public static string? Open(int width, int height, string title, TraceLogLevel level, Action<string> cannotStart)
    {
        if (OperatingSystem.IsLinux())
        {
            var ahead = Interlocked.Exchange(ref _checkAhead, null);
            string? why = ahead != null ? ahead.GetAwaiter().GetResult() : CheckDisplay();
            if (why != null) { DisplayCheck.Release(); return why; }
        }
        _cannotStart = cannotStart;
        _glfwError = null;
        _level = level;
        lock (Said) Said.Clear();
        // Warnings are what tell a failed start: the library is heard at that level while it starts.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Heard);
        try { Raylib.InitWindow(width, height, title); }
        finally
        {
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
            Raylib.SetTraceLogLevel(level);
            _cannotStart = null;
            // The window has its own connection now (or will never have one).
            DisplayCheck.Release();
        }
        lock (Said) foreach (string line in Said) Console.WriteLine(line);
        if (!Raylib.IsWindowReady()) return _glfwError ?? "the window library could not open one";
        if (GlProblem() is string gl) { Raylib.CloseWindow(); return gl; }
        return null;
    }

    static Task<string?>? _checkAhead;

    /// <summary>
    /// Starts asking the display (Linux) on a worker, so the answer is there when the window opens: a tenth of a
    /// second of the start (the GL driver is loaded and a context made and dropped) spent while the game sets
    /// itself up. The next <see cref="Open"/> takes the answer; nothing else may ask the display until then.
    /// </summary>
    public static void CheckAhead()
    {
        if (!OperatingSystem.IsLinux() || _checkAhead != null) return;
        _checkAhead = Task.Factory.StartNew(CheckDisplay, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    static string? CheckDisplay()
    {
        // A busy display (several games starting at once) gets a moment before the start gives up.
        string? why = null;
        for (int attempt = 0; attempt < 3 && (why = DisplayCheck.Problem()) != null; attempt++)
            if (attempt < 2 && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Thread.Sleep(300);
        return why;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Heard(int level, sbyte* text, sbyte* args)
    {
        string format = Marshal.PtrToStringUTF8((nint)text) ?? "";
        string line = Logging.GetLogMessage((nint)text, (nint)args);
        const string GlfwError = "GLFW: Error: ";
        if (format.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            int description = line.IndexOf("Description: ", StringComparison.Ordinal);
            _glfwError = description < 0 ? line : line[(description + "Description: ".Length)..];
        }
        if (Fatal.Any(f => format.StartsWith(f, StringComparison.Ordinal)))
        {
            string why = _glfwError ?? line;
            try { _cannotStart?.Invoke(why); }
            catch (Exception) { /* the exit below must happen whatever the last word did */ }
            try { Console.Out.Flush(); Console.Error.Flush(); } catch (Exception) { }
            Environment.Exit(1);
        }
        if (level < (int)_level) return;
        // The fonts may be made on a worker meanwhile, and they too are heard here.
        lock (Said)
            Said.Add((TraceLogLevel)level switch
            {
                TraceLogLevel.Error => "ERROR: ",
                TraceLogLevel.Fatal => "FATAL: ",
                TraceLogLevel.Warning => "WARNING: ",
                _ => "INFO: ",
            } + line);
    }

    /// <summary>Null when the OpenGL functions the drawing needs were found and the context answers.</summary>
    static string? GlProblem()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
        foreach (string name in new[] { "glad_glGetString", "glad_glCreateShader", "glad_glGenVertexArrays", "glad_glDrawElements" })
            if (!NativeLibrary.TryGetExport(lib, name, out var slot) || *(nint*)slot == 0)
                return $"the OpenGL context lacks {name["glad_".Length..]}";
        var getString = (delegate* unmanaged<int, byte*>)*(nint*)NativeLibrary.GetExport(lib, "glad_glGetString");
        const int GL_VERSION = 0x1F02;
        return getString(GL_VERSION) == null ? "the OpenGL context does not answer (no version)" : null;
    }
}
