using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Rendering;

/// <summary>
/// Named true-or-false parameters that a screen sets and its animated parts read: each part eases towards the pose
/// its parameters ask for (<see cref="Blend"/>), so switching a parameter starts a smooth change instead of a jump.
/// A parameter never set reads false.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _weights = new(StringComparer.Ordinal);

    /// <summary>Seconds a blend takes from one end to the other.</summary>
    public float BlendTime { get; set; } = 0.45f;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>How far the parameter's blend stands: 0 when it has been false for a while, 1 when true for a while.</summary>
    public float Blend(string name) => _weights.TryGetValue(name, out var w) ? w : 0f;

    /// <summary>A smooth (ease in and out) reading of <see cref="Blend"/>.</summary>
    public float Eased(string name)
    {
        float t = Blend(name);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Moves every blend towards its parameter by a duration of game time.</summary>
    public void Advance(float dt)
    {
        float step = BlendTime <= 0 ? 1f : dt / BlendTime;
        foreach (var (name, on) in _bools)
        {
            float w = Blend(name);
            float target = on ? 1f : 0f;
            if (w == target) continue;
            _weights[name] = w < target ? MathF.Min(target, w + step) : MathF.Max(target, w - step);
        }
    }

    /// <summary>Every blend at its end at once (a screen that opens in a known state).</summary>
    public void Settle()
    {
        foreach (var (name, on) in _bools) _weights[name] = on ? 1f : 0f;
    }

    protected internal override void Update() => Advance(Time.DeltaTime);
}
