/*
 * Runs timed sequences as iterators that yield what to wait for. Each Advance call polls the
 * current wait against the clock and, once it is met, steps the iterator on until a wait is unmet
 * or the steps end or fail. Advance calls Begin when a wait is yielded, so deadlines count from
 * then, not from construction.
 */
namespace Skyhauler.Engine.Core;

/// <summary>What a timed sequence waits for between two of its steps. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float s) => new SecondsWait(s);
    public static Wait Frames(int n) => new FramesWait(n);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>
    /// The deadline is kept in the wait itself, so beginning the same instance again overwrites the
    /// earlier one.
    /// </summary>
    internal abstract void Begin(Clock clock);
    internal abstract bool Done(Clock clock);

    sealed class SecondsWait(float seconds) : Wait
    {
        double _until;
        internal override void Begin(Clock clock) => _until = clock.GameTime + seconds;
        // A tiny tolerance so that waits of 0.5 s fire after 25 steps of 0.02 s despite float sums.
        internal override bool Done(Clock clock) => clock.GameTime >= _until - 1e-6;
    }

    sealed class FramesWait(int frames) : Wait
    {
        long _until;
        /// <summary>
        /// Zero or negative counts still wait a frame: begun at frame 10, Frames(0) and Frames(1)
        /// are both done at 11.
        /// </summary>
        internal override void Begin(Clock clock) => _until = clock.FrameCount + Math.Max(1, frames);
        internal override bool Done(Clock clock) => clock.FrameCount >= _until;
    }

    sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override void Begin(Clock clock) { }
        internal override bool Done(Clock clock) => condition();
    }
}

/// <summary>A running timed sequence, owned by a component.</summary>
public sealed class Sequence
{
    readonly IEnumerator<Wait?> _steps;
    Wait? _current;
    long _startFrame;
    bool _nextFrame;

    internal Sequence(Component owner, string name, IEnumerator<Wait?> steps, bool outlives)
    {
        Owner = owner; Name = name; _steps = steps; OutlivesDeactivation = outlives;
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool OutlivesDeactivation { get; }
    public bool Finished { get; private set; }

    internal void Stop() => Finished = true;

    /// <summary>Runs the sequence until its next unmet wait.</summary>
    internal void Advance(Clock clock)
    {
        // Loops because a wait can be met as soon as it is yielded, such as Until with a true
        // condition; the next step then runs in this same call.
        while (!Finished)
        {
            if (_current != null)
            {
                if (!_current.Done(clock)) return;
                _current = null;
            }
            else if (_nextFrame)
            {
                // After a null yielded at frame 10, more calls during frame 10 return here; steps
                // resume from frame 11.
                if (clock.FrameCount <= _startFrame) return;
                _nextFrame = false;
            }
            bool more;
            try { more = _steps.MoveNext(); }
            catch (Exception e)
            {
                // A throwing step is logged and ends the sequence like a normal finish.
                Owner.Runtime.Log.Error($"sequence {Name} of {Owner.Object.Name} failed: {e}");
                more = false;
            }
            if (!more) { Finished = true; Owner.ForgetSequence(this); return; }
            var w = _steps.Current;
            if (w == null) { _nextFrame = true; _startFrame = clock.FrameCount; }
            else { w.Begin(clock); _current = w; }
        }
    }
}
