using System.Runtime.InteropServices;

namespace Skyhauler.Engine.Core;

/// <summary>
/// Work made ahead while the game goes on showing frames (a scene's meshes and textures, its code compiled): run on
/// a thread of its own at a low priority, so that it takes only what the frames leave. With a software rasteriser
/// the frame's drawing is work of the processors too, and a worker of ordinary priority beside it slowed a frame of
/// 12 ms to 25-35 ms on three cores. On Linux the thread's nice value is raised (.NET's thread priority does
/// nothing there); elsewhere the thread priority says it.
/// </summary>
public static class BackgroundWork
{
    /// <summary>Runs <paramref name="work"/> on a low-priority thread of its own; the task ends (or faults) with it.</summary>
    public static Task Run(string name, Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            Lower();
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = name, Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    const int PrioProcess = 0, Nice = 10;

    [DllImport("libc", SetLastError = true)] static extern int setpriority(int which, uint who, int prio);
    [DllImport("libc")] static extern int gettid();

    /// <summary>Lowers the calling thread (its own thread: a nice value is not given back without privileges).</summary>
    static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { setpriority(PrioProcess, (uint)gettid(), Nice); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* left at its priority */ }
    }
}
