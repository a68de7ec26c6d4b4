using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Audio;

/// <summary>Mono 16-bit-range samples in -1..1 at a sample rate; made by code, never downloaded.</summary>
public sealed class AudioClip
{
    readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; _samples = new Lazy<float[]>(samples); SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are still being made (on a worker): the first read of them waits until they are. For
    /// sounds a screen holds but plays only later, so making them does not hold up the screen's start.
    /// </summary>
    public AudioClip(string name, Func<float[]> samples, int sampleRate = 44100)
    {
        Name = name; _samples = new Lazy<float[]>(samples, LazyThreadSafetyMode.ExecutionAndPublication); SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples => _samples.Value;
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Which group volume of the listener a channel follows.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// An audio channel. It keeps its playing state, pitch and volume whether or not a sound device exists;
/// the audio backend plays what it says.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    /// <summary>
    /// The lowest speed the channel is heard at: a pitch below it is raised smoothly toward it (√(pitch² + floor²)),
    /// so a loop that a mix slows to a standstill (an engine at rest) holds a low note instead of falling silent.
    /// 0 (the default) plays every pitch as it is, and a channel near pitch 0 is not heard.
    /// </summary>
    public float PitchFloor { get; set; }
    public float DopplerLevel { get; set; } = 1f;
    public float MinDistance { get; set; } = 1f;
    /// <summary>0 plays the same everywhere; 1 fades with distance from the listener.</summary>
    public float SpatialBlend { get; set; }
    /// <summary>The group volume (music or effects) the channel is scaled by.</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Effects;
    /// <summary>
    /// Below 1, the level every other channel is turned down to for a moment from each start of this one, so a hit
    /// is heard over a steady sound at once; 1 (the default) ducks nothing.
    /// </summary>
    public float DuckOthersTo { get; set; } = 1f;
    /// <summary>False: no other channel's ducking turns this one down (a squeal or a knock that must stand out under a roar).</summary>
    public bool Duckable { get; set; } = true;
    /// <summary>True: the others stay turned down (<see cref="DuckOthersTo"/>) for as long as this channel plays, not only at its start.</summary>
    public bool DuckWhilePlaying { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Bumped at every start from the beginning, so the backend restarts its stream.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Seconds into the clip, kept by the mixer.</summary>
    public float PlaybackTime { get; set; }

    public void Play()
    {
        IsPlaying = Clip != null;
        PlaybackTime = 0;
        PlayCount++;
    }

    public void Stop() { IsPlaying = false; PlaybackTime = 0; }

    /// <summary>Advances the play head; a clip that is not looped stops at its end.</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || Clip == null) return;
        PlaybackTime += seconds * MathF.Max(0f, Pitch);
        if (PlaybackTime >= Clip.Length)
        {
            if (Loop && Clip.Length > 0) PlaybackTime %= Clip.Length;
            else Stop();
        }
    }
}

/// <summary>
/// The listener's global controls: master volume and pause (an open full-window ad pauses it), and the player's
/// two group volumes, music and effects (0..1, heard at once; every channel not tagged as music is an effect).
/// </summary>
public sealed class AudioSettings : IEngineSystem
{
    float _music = 1f, _effects = 1f;

    public float MasterVolume { get; set; } = 1f;
    /// <summary>Volume of the channels tagged <see cref="AudioGroup.Music"/>, 0..1 (out of range is clamped, not-a-number ignored).</summary>
    public float MusicVolume { get => _music; set => _music = Unit(value, _music); }
    /// <summary>Volume of every other channel, 0..1 (out of range is clamped, not-a-number ignored).</summary>
    public float EffectsVolume { get => _effects; set => _effects = Unit(value, _effects); }

    /// <summary>The group volume that scales a channel of the group.</summary>
    public float GroupVolume(AudioGroup group) => group == AudioGroup.Music ? _music : _effects;

    static float Unit(float v, float old) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : old;
    public bool Paused { get; set; }
    /// <summary>False when the machine has no sound device; channels still keep their state.</summary>
    public bool DeviceAvailable { get; set; }

    /// <summary>Moves every playing channel's play head on by real time, so one-shots end even with no device.</summary>
    public void AfterFrame(Runtime rt)
    {
        if (Paused) return;
        float dt = rt.Clock.UnscaledDeltaTime;
        foreach (var s in rt.FindComponents<AudioSource>(includeInactive: true)) s.Advance(dt);
    }
}
