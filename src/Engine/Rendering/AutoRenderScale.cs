namespace Skyhauler.Engine.Rendering;

/// <summary>
/// Picks the world's render scale from the frames' work: a step down (to no less than <see cref="Min"/>) once a few
/// frames of the last half second came near the frame's budget, a step back up only after two seconds in which the
/// work, grown by as much as the step would grow the pixels, would still have fitted. Drawing fewer pixels saves at
/// most in that proportion, so a step up that is taken does not come straight back down. Frames that loaded a scene
/// are not play and count for nothing.
/// </summary>
public sealed class AutoRenderScale
{
    public const float Min = 0.5f, StepSize = 0.125f;
    /// <summary>A frame whose work takes more than this share of the budget is near it.</summary>
    public const double Near = 0.85;
    const int DownWindow = 30, DownFrames = 3, UpFrames = 120;

    public float Scale { get; private set; } = 1f;

    int _framesSinceChange, _nearInWindow, _windowFrames, _fitting;

    /// <summary>Takes one frame's work (milliseconds) against the frame's budget; returns the scale for the next frame.</summary>
    public float Update(double workMs, double budgetMs, bool loading = false)
    {
        if (loading || !(budgetMs > 0) || !double.IsFinite(workMs)) return Scale;
        _framesSinceChange++;
        double near = budgetMs * Near;
        if (workMs > near) _nearInWindow++;
        if (++_windowFrames >= DownWindow) { _windowFrames = 0; _nearInWindow = workMs > near ? 1 : 0; }
        if (_nearInWindow >= DownFrames && Scale > Min && _framesSinceChange >= DownFrames)
        {
            Change(MathF.Max(Min, Scale - StepSize));
            return Scale;
        }
        float up = MathF.Min(1f, Scale + StepSize);
        double grown = workMs * (up / Scale) * (up / Scale);
        _fitting = grown <= near ? _fitting + 1 : 0;
        if (Scale < 1f && _fitting >= UpFrames) Change(up);
        return Scale;
    }

    void Change(float scale)
    {
        Scale = scale;
        _framesSinceChange = 0;
        _nearInWindow = 0;
        _windowFrames = 0;
        _fitting = 0;
    }
}
