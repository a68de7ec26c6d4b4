/*
 * Checks which Runtime counts as current on the calling thread, when work handed over with Post
 * runs, and that disposal still reaches its Disposed handlers. Each test builds its own Runtime
 * with the log's echo off and steps it by hand with Frame. Components added before a frame record
 * what they saw in its Update, and the test reads those records once Frame has returned.
 */
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Tests.Core;

public class RuntimeThreadsTests
{
    /// <summary>Steps a scratch game of its own inside the frame, as the physics warm-up does, and notes whose frame it is after.</summary>
    sealed class Nested : Component
    {
        public Runtime? AfterItsFrame, AfterItsEnd;
        protected internal override void Update()
        {
            using (var scratch = new Runtime(new Log { Echo = false }))
            {
                scratch.Frame(0.02f);
                // Read before scratch is disposed, so returning from its Frame must already have
                // restored the outer game; AfterItsEnd then shows that disposing scratch does not
                // clear it.
                AfterItsFrame = Runtime.CurrentOrNull;
            }
            AfterItsEnd = Runtime.CurrentOrNull;
        }
    }

    /// <summary>Notes what handed-over work had done by the time its frame hook ran.</summary>
    sealed class Reader : Component
    {
        public List<string>? Log;
        public List<string> SeenInUpdate = new();
        /// <summary>
        /// Copies the list, since keeping a reference would also show lines added after this hook
        /// ran.
        /// </summary>
        protected internal override void Update() => SeenInUpdate = new List<string>(Log!);
    }

    [Fact]
    public void Current_IsTheGameSteppedOnThisThread_AScratchGameSteppedInsideAFrameHandsItBack_AndADisposedGameLetsGo()
    {
        var rt = new Runtime(new Log { Echo = false });
        var nested = rt.Create("Nested").Add<Nested>();
        rt.Frame(1f / 60f);
        Assert.Same(rt, nested.AfterItsFrame);
        Assert.Same(rt, nested.AfterItsEnd);
        Assert.Same(rt, Runtime.Current); // between frames too
        rt.Dispose();
        Assert.Null(Runtime.CurrentOrNull);
        var e = Assert.Throws<InvalidOperationException>(() => Runtime.Current);
        Assert.Contains("no game runs on thread", e.Message);
    }

    [Fact]
    public void HandedOverWork_RunsOnTheMainThread_InOrder_BeforeTheFrameHooks_AndWhatItPostsWaitsAFrame()
    {
        using var rt = new Runtime(new Log { Echo = false });
        var log = new List<string>();
        var reader = rt.Create("Reader").Add<Reader>();
        reader.Log = log;
        rt.Frame(1f / 60f);
        int main = Environment.CurrentManagedThreadId;
        Task.Run(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The lambda would capture i itself, which is 3 once the loop ends, so each round
                // needs its own copy.
                int n = i;
                rt.Post(() =>
                {
                    log.Add($"{n} on main {Environment.CurrentManagedThreadId == main}");
                    // Posted while posted work is being run: log holds three lines after this
                    // frame and four after the next.
                    if (n == 2) rt.Post(() => log.Add("later"));
                });
            }
        }).Wait();
        // Wait has returned, so all three posts were made, yet none ran on the worker.
        Assert.Empty(log);
        rt.Frame(1f / 60f);
        string[] first = { "0 on main True", "1 on main True", "2 on main True" };
        Assert.Equal(first, log);
        Assert.Equal(first, reader.SeenInUpdate);
        rt.Frame(1f / 60f);
        Assert.Equal(first.Append("later"), log);
    }

    sealed class LateState { }

    /// <summary>A service that, closing, still makes a state object of its game (its first use).</summary>
    sealed class ClosesLate(Runtime rt) : IDisposable
    {
        public void Dispose() => rt.State<LateState>();
    }

    [Fact]
    public void A_service_that_makes_state_while_closing_still_lets_the_game_finish_closing()
    {
        var rt = new Runtime(new Log { Echo = false });
        rt.Set(new ClosesLate(rt));
        bool closed = false;
        rt.Disposed += () => closed = true; // what the folder's lock hangs on
        rt.Dispose();
        Assert.True(closed, "the game's closing handlers never ran");
    }
}
