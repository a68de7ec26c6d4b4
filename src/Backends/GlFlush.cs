using System.Runtime.InteropServices;

namespace Skyhauler.Backends;

/// <summary>
/// Hands the draws sent so far to the GL to start on. A software rasteriser only bins triangles while draws come
/// in and shades them at a flush: without flushes along the way its drawing threads sit idle for the whole frame
/// and then the main thread waits for all of them at the buffer swap. A missing GL library makes this a no-op.
/// </summary>
static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> Function = Load();

    public static void Now()
    {
        if (Function != null) Function();
    }

    static readonly delegate* unmanaged<void> FinishFunction = (delegate* unmanaged<void>)Find("glFinish");

    /// <summary>Waits until the GL has drawn everything sent so far (a software rasteriser: its threads are done).</summary>
    public static void Finish()
    {
        if (FinishFunction != null) FinishFunction();
    }

    static delegate* unmanaged<void> Load() => (delegate* unmanaged<void>)Find("glFlush");

    /// <summary>
    /// A function the GL library exports by name (the GL 1.1 ones are), else the one its loader hands out for the
    /// current context (later functions on some systems), or zero.
    /// </summary>
    public static IntPtr Find(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (string name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, function, out var f)) return f;
            string loader = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
            if (!OperatingSystem.IsMacOS() && NativeLibrary.TryGetExport(lib, loader, out var get))
            {
                var text = Marshal.StringToHGlobalAnsi(function);
                try
                {
                    var p = ((delegate* unmanaged<IntPtr, IntPtr>)get)(text);
                    // Some loaders answer small numbers for what they do not have.
                    if ((long)p > 3 && (long)p != -1) return p;
                }
                finally { Marshal.FreeHGlobal(text); }
            }
        }
        return IntPtr.Zero;
    }
}
