using System.Numerics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Rendering;

/// <summary>
/// A simple CPU particle effect: a burst and/or a steady emission of camera-facing quads that rise or fall,
/// grow or shrink and fade. Emission can be switched on and off; Play starts it, Stop ends it.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
        public Color32 Color;
    }

    readonly List<Particle> _particles = new();
    float _emitAccumulator;
    Random _rng = new(1);

    public bool PlayOnAwake { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles a second while emitting.</summary>
    public float Rate { get; set; } = 20f;
    /// <summary>Particles released at once when it starts playing.</summary>
    public int Burst { get; set; }
    public float Lifetime { get; set; } = 1f;
    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 1.5f;
    public float Speed { get; set; } = 2f;
    /// <summary>How widely particles spread from the emitter's forward direction (0 a line, 1 a sphere).</summary>
    public float Spread { get; set; } = 0.5f;
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public Vector3 Gravity { get; set; }
    public Color32 StartColor { get; set; } = Color32.White;
    public Color32 EndColor { get; set; } = Color32.White.WithAlpha(0);
    public bool Additive { get; set; }
    /// <summary>Stops emitting after this many seconds of playing (0 for never).</summary>
    public float Duration { get; set; }
    public int MaxParticles { get; set; } = 300;
    float _played;

    public IReadOnlyList<Particle> Particles => _particles;

    protected internal override void Awake()
    {
        _rng = new Random(Object.Name.GetHashCode() ^ 0x5bd1);
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        _played = 0;
        for (int i = 0; i < Burst; i++) Emit();
    }

    public void Stop() { IsPlaying = false; }

    public void Clear() => _particles.Clear();

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsPlaying && EmissionEnabled && Rate > 0)
        {
            _emitAccumulator += dt * Rate;
            while (_emitAccumulator >= 1f) { _emitAccumulator -= 1f; Emit(); }
        }
        if (IsPlaying)
        {
            _played += dt;
            if (Duration > 0 && _played >= Duration) IsPlaying = false;
        }
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Life;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color32.Lerp(StartColor, EndColor, t);
            _particles[i] = p;
        }
    }

    void Emit()
    {
        if (_particles.Count >= MaxParticles) return;
        var dir = Transform.TransformDirection(Direction);
        var rnd = new Vector3((float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1);
        var v = Vector3.Normalize(dir + rnd * Spread * 2f) * Speed * (0.6f + 0.4f * (float)_rng.NextDouble());
        _particles.Add(new Particle
        {
            Position = Transform.Position, Velocity = v, Age = 0,
            Life = Lifetime * (0.7f + 0.3f * (float)_rng.NextDouble()), Size = StartSize, Color = StartColor,
        });
    }
}
