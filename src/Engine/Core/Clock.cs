namespace Skyhauler.Engine.Core;

/// <summary>
/// The one clock the game reads. Only the shell feeds it real frame times; the headless host feeds fixed ones.
/// Game time is the sum of scaled frame times; the fixed physics step is 0.02 s of game time.
/// </summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    float _timeScale = 1f;

    /// <summary>Scaled duration of the current frame, in seconds.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Unscaled duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Seconds of game time since the game started.</summary>
    public double GameTime { get; internal set; }
    public float Time => (float)GameTime;
    public double RealTime { get; internal set; }
    public long FrameCount { get; internal set; }
    /// <summary>Fixed physics steps the current (or last) frame ran.</summary>
    public int FixedStepsThisFrame { get; internal set; }
    /// <summary>The duration the hooks see: inside a fixed step it is the fixed step, else the frame time.</summary>
    public bool InFixedStep { get; internal set; }
    public float FixedDeltaTime => FixedStep * _timeScale;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frame time as hooks should use it: the fixed step inside physics steps.</summary>
    public float Delta => InFixedStep ? FixedStep : DeltaTime;
}
