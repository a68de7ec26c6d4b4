using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skyhauler.Backends;

/// <summary>
/// Asks the X server, before the window library does, whether a window with an OpenGL 3.3 context can be had.
/// The window library does not survive a failed start: when its window or context cannot be made (a display
/// without OpenGL, a server too busy to give a context) it goes on with a window that does not exist and the
/// process dies. So every step it would take is tried here first, with X errors caught rather than fatal, on a
/// connection kept open until the window has its own.
/// </summary>
internal static unsafe class DisplayCheck
{
    // The connection the checks use, held open until the window library has one of its own (see Release): an X
    // server resets when its last client leaves and turns away whoever connects while it does, so a check that
    // closed its connection just before the window's would often be the server's last client.
    static Xlib? _x;
    static nint _held;

    /// <summary>The held connection to the X server, opened on first use; 0 when none can be had.</summary>
    static nint Held(out Xlib x)
    {
        x = default;
        if (_held != 0) { x = _x!.Value; return _held; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return 0;
        x = new Xlib(x11);
        _held = x.Open(null);
        if (_held != 0) _x = x;
        return _held;
    }

    /// <summary>Closes the checks' connection: once the window is open (it has its own), or when none will be.</summary>
    public static void Release()
    {
        if (_held == 0) return;
        _x!.Value.Close(_held);
        _held = 0;
    }

    /// <summary>Null when a window can be opened, else why not, in words for the player. The connection it
    /// asked on stays open until <see cref="Release"/>.</summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set); run under a desktop or xvfb-run";
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out _)) return "the X11 library (libX11.so.6) is not installed";
            nint d = Held(out var x);
            if (d == 0) return $"cannot open the display {display}";
            return OpenGlProblem(x, d, display);
        }
        catch (Exception e) { return $"cannot check the display {display}: {e.Message}"; }
    }

    /// <summary>The default screen's size in pixels, or null when no X display answers (asked on the held connection).</summary>
    public static (int, int)? ScreenSize()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = Held(out var x);
            if (d == 0) return null;
            int s = x.DefaultScreen(d);
            int w = x.Width(d, s), h = x.Height(d, s);
            return w > 0 && h > 0 ? (w, h) : null;
        }
        catch (Exception) { return null; }
    }

    readonly struct Xlib(nint lib)
    {
        public readonly delegate* unmanaged<byte*, nint> Open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        public readonly delegate* unmanaged<nint, int> Close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
        public readonly delegate* unmanaged<nint, int> DefaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XDefaultScreen");
        public readonly delegate* unmanaged<nint, int, int> Width = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(lib, "XDisplayWidth");
        public readonly delegate* unmanaged<nint, int, int> Height = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(lib, "XDisplayHeight");
        public readonly delegate* unmanaged<nint, int, int> Sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(lib, "XSync");
        public readonly delegate* unmanaged<nint, int> Free = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XFree");
        public readonly delegate* unmanaged<nint, nint> SetErrorHandler = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(lib, "XSetErrorHandler");
    }

    const int GLX_X_RENDERABLE = 0x8012, GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 0x1, GLX_RENDER_TYPE = 0x8011,
        GLX_RGBA_BIT = 0x1, GLX_DOUBLEBUFFER = 5, GLX_RED_SIZE = 8, GLX_GREEN_SIZE = 9, GLX_BLUE_SIZE = 10, GLX_RGBA_TYPE = 0x8014,
        GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092,
        GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 0x1;

    static int _xErrors;

    // Xlib's own handler ends the process on any error; this one counts them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CountXError(nint display, nint xevent)
    {
        Interlocked.Increment(ref _xErrors);
        return 0;
    }

    /// <summary>The same steps the window library takes: GLX, a window framebuffer, an OpenGL 3.3 core context.</summary>
    static string? OpenGlProblem(Xlib x, nint d, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl))
            return "the OpenGL library (libGL.so.1) is not installed";
        var queryExtension = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        var extensions = (delegate* unmanaged<nint, int, byte*>)NativeLibrary.GetExport(gl, "glXQueryExtensionsString");
        var chooseConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var destroy = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");

        int errorBase, eventBase;
        if (queryExtension(d, &errorBase, &eventBase) == 0) return $"the display {display} has no OpenGL support (no GLX)";
        int screen = x.DefaultScreen(d);
        string ext = Marshal.PtrToStringUTF8((nint)extensions(d, screen)) ?? "";
        if (!ext.Contains("GLX_ARB_create_context", StringComparison.Ordinal))
            return $"the display {display} cannot make an OpenGL 3.3 context (no GLX_ARB_create_context)";

        int* want = stackalloc int[]
        {
            GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1,
            GLX_RED_SIZE, 8, GLX_GREEN_SIZE, 8, GLX_BLUE_SIZE, 8, 0,
        };
        int count = 0;
        nint* configs = chooseConfig(d, screen, want, &count);
        if (configs == null || count == 0)
        {
            if (configs != null) x.Free((nint)configs);
            return $"the display {display} offers no OpenGL window with 8-bit colour";
        }

        delegate* unmanaged<nint, nint, nint, int, int*, nint> create;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8) create = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)getProc(name);
        if (create == null) { x.Free((nint)configs); return $"the display {display} cannot make an OpenGL 3.3 context"; }
        int* attribs = stackalloc int[]
        {
            GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3,
            GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
        };
        _xErrors = 0;
        nint previous = x.SetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&CountXError);
        nint context;
        try
        {
            context = create(d, configs[0], 0, 1, attribs);
            x.Sync(d, 0);
        }
        finally
        {
            x.SetErrorHandler(previous);
            x.Free((nint)configs);
        }
        if (context == 0 || _xErrors > 0)
        {
            if (context != 0) destroy(d, context);
            return $"the display {display} cannot make an OpenGL 3.3 context (it may be busy; try again)";
        }
        destroy(d, context);
        x.Sync(d, 0);
        return null;
    }
}
