using System.Collections.Concurrent;

namespace Skyhauler.Engine.Core;

/// <summary>
/// The threads of a game. A runtime belongs to the thread that made it (its main thread): only that thread builds
/// and removes objects, loads scenes, writes the store and steps frames, and each of those checks it, so a mistake
/// fails at once instead of corrupting a list now and then. Other threads hand their results over with
/// <see cref="Post"/>; the frame runs what was handed over at one point, after the engine systems' per-frame step
/// and before the components' per-frame hooks.
/// <para>
/// The game's class-wide state (the flight flag, the live garage, the ad pacing…) lives in the runtime, in the
/// objects of <see cref="State{T}"/>; its class-wide properties find it through <see cref="Current"/>, the game
/// running on the calling thread, so two games in one process never share it.
/// </para>
/// </summary>
public sealed partial class Runtime
{
    // The one class-wide pointer: which game the calling thread runs. Everything else of a game hangs off it.
    [ThreadStatic] static Runtime? t_current;
    // Scopes of this game open now (its main thread's alone, so an ordinary field).
    int _entered;

    readonly ConcurrentQueue<Action> _posted = new();

    /// <summary>
    /// The managed id of the game's main thread, the only one that may change its scene: the thread that made the
    /// runtime, until <see cref="TakeOverOnThisThread"/> moves it.
    /// </summary>
    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Makes the calling thread the game's main thread from now on: for a game built on a loader thread (one that may
    /// be abandoned if the build waits too long) and then run on another. Only while no frame of it is running.
    /// </summary>
    public void TakeOverOnThisThread()
    {
        if (_entered > 0) throw new InvalidOperationException("a game's main thread cannot move while one of its frames runs");
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>True on the game's main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>
    /// The game running on the calling thread: the one whose frame loop runs here, or last ran here (a frame, a
    /// scene load, a host's press). A thread runs one game at a time; a frame stepped inside another (the physics
    /// warm-up's scratch world) hands the thread back when it ends.
    /// </summary>
    /// <exception cref="InvalidOperationException">no game runs on this thread (a worker, or a game not yet stepped)</exception>
    public static Runtime Current => t_current ?? throw new InvalidOperationException(
        $"no game runs on thread {Environment.CurrentManagedThreadId}: the game's class-wide state is read on its main thread, " +
        "inside or between its frames; work on other threads hands its result over with Runtime.Post");

    /// <summary>The game running on the calling thread, or null.</summary>
    public static Runtime? CurrentOrNull => t_current;

    /// <summary>
    /// Makes this the game of the calling thread until the returned scope ends; a scope opened inside another
    /// game's gives the thread back to that game when it closes, an outermost one leaves this game current.
    /// </summary>
    public EnteredScope Enter()
    {
        AssertMainThread("running the game");
        var outer = t_current;
        t_current = this;
        _entered++;
        return new EnteredScope(this, outer);
    }

    public readonly struct EnteredScope : IDisposable
    {
        readonly Runtime _self;
        readonly Runtime? _outer;
        internal EnteredScope(Runtime self, Runtime? outer) { _self = self; _outer = outer; }
        public void Dispose()
        {
            _self._entered--;
            // Inside a scope of the game that ran here before: the thread goes back to it.
            if (_outer != null && _outer._entered > 0) t_current = _outer;
        }
    }

    void LeaveThread()
    {
        if (t_current == this) t_current = null;
    }

    /// <summary>
    /// This game's one object of a state class, made on first use: the home of what the game keeps class-wide.
    /// Main thread only, like every service.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// Fails at once off the main thread: the operations that change the scene, the store and the frame call it.
    /// </summary>
    /// <exception cref="InvalidOperationException">the calling thread is not the game's main thread</exception>
    public void AssertMainThread(string what)
    {
        int here = Environment.CurrentManagedThreadId;
        if (here != MainThreadId)
            throw new InvalidOperationException(
                $"{what} belongs to the game's main thread (thread {MainThreadId}), not thread {here}: hand it over with Runtime.Post");
    }

    /// <summary>
    /// Hands work to the main thread, from any thread: it runs in the next frame (this one, when it has not reached
    /// the hand-over point yet), in the order it was posted. Work posted while the game closes never runs.
    /// </summary>
    public void Post(Action work) => _posted.Enqueue(work);

    /// <summary>Work handed over and not yet run.</summary>
    public int PostedCount => _posted.Count;

    /// <summary>
    /// Runs the work handed over so far (what it posts itself waits for the next frame); a failing piece is an error
    /// in the log and the rest runs on. The frame calls it; tests that wait for workers call it too.
    /// </summary>
    public void RunPosted()
    {
        AssertMainThread("running handed-over work");
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Log.Error($"handed-over work failed: {e}"); }
        }
    }
}
