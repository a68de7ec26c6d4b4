using System.Numerics;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Backends;

/// <summary>
/// Mixes every playing audio channel into one mono stream. The main thread hands it the channels' state once a
/// frame (<see cref="Sync"/>); the sound device's thread pulls samples (<see cref="Mix"/>), resampling each clip by
/// its pitch. A channel starts again from the top when its play count changes and falls silent when it stops.
/// </summary>
public sealed class SoundMixer
{
    sealed class Voice
    {
        public AudioClip? Clip;
        public double Position; // in clip samples
        public bool Playing, Loop;
        public int PlayCount;
        public float Step, Gain, CurrentGain;
        public bool Seen;
    }

    readonly object _lock = new();
    readonly List<AudioSource> _sources = new();
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    float _master, _currentMaster;
    bool _paused;

    public SoundMixer(int sampleRate = 44100) { SampleRate = sampleRate; }

    public int SampleRate { get; }
    public const float MaxPitch = 8f;

    /// <summary>Samples handed to the device so far.</summary>
    public long SamplesMixed => Interlocked.Read(ref _mixed);
    long _mixed;

    /// <summary>Channels the mixer is holding (playing or not).</summary>
    public int VoiceCount { get { lock (_lock) return _voices.Count; } }

    /// <summary>Takes over the channels' state: what plays, from where, how loud and how fast. Main thread only.</summary>
    public void Sync(Runtime rt)
    {
        var settings = rt.Get<AudioSettings>();
        SceneObject? listener = null;
        foreach (var l in rt.FindComponents<AudioListenerMarker>()) { listener = l.Object; break; }
        Vector3 ear = listener?.Transform.Position ?? Vector3.Zero;
        // Gathered before taking the lock, so the device's thread never waits on the engine's lookups.
        _sources.Clear();
        _sources.AddRange(rt.FindComponents<AudioSource>());

        lock (_lock)
        {
            _paused = settings?.Paused ?? false;
            _master = listener == null ? 0f : Math.Clamp(settings?.MasterVolume ?? 1f, 0f, 1f);
            foreach (var v in _voices.Values) v.Seen = false;
            foreach (var s in _sources)
            {
                if (!_voices.TryGetValue(s, out var v))
                {
                    v = new Voice { PlayCount = s.PlayCount };
                    if (s.IsPlaying && s.Clip != null) Start(v, s, s.PlaybackTime);
                    _voices[s] = v;
                }
                v.Seen = true;
                if (s.PlayCount != v.PlayCount)
                {
                    v.PlayCount = s.PlayCount;
                    if (s.IsPlaying && s.Clip != null) Start(v, s, 0);
                }
                if (!s.IsPlaying || s.Clip == null) v.Playing = false;
                else if (!ReferenceEquals(s.Clip, v.Clip)) Start(v, s, s.PlaybackTime);
                v.Loop = s.Loop;
                float pitch = float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0f, MaxPitch) : 1f;
                v.Step = v.Clip == null ? 0 : pitch * v.Clip.SampleRate / SampleRate;
                float volume = float.IsFinite(s.Volume) ? Math.Clamp(s.Volume, 0f, 1f) : 0f;
                float group = settings?.GroupVolume(s.Group) ?? 1f;
                v.Gain = volume * group * Attenuation(s, ear, listener != null);
            }
            foreach (var dead in _voices.Where(p => !p.Value.Seen).Select(p => p.Key).ToList()) _voices.Remove(dead);
        }
    }

    static void Start(Voice v, AudioSource s, float seconds)
    {
        var clip = s.Clip!;
        v.Clip = clip;
        v.Playing = true;
        v.Position = Math.Max(0, seconds) * clip.SampleRate;
        if (v.Position >= clip.Samples.Length) v.Position = 0;
    }

    /// <summary>A channel with a spatial blend fades with distance beyond its minimum distance.</summary>
    static float Attenuation(AudioSource s, Vector3 ear, bool hasEar)
    {
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend <= 0 || !hasEar) return 1f;
        float d = Vector3.Distance(s.Transform.Position, ear);
        float min = MathF.Max(0.01f, s.MinDistance);
        float fall = d <= min ? 1f : min / d;
        return 1f - blend + blend * fall;
    }

    /// <summary>Fills the buffer with the next samples of the mix (-1..1). Safe to call from the device's thread.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        Interlocked.Add(ref _mixed, output.Length);
        lock (_lock)
        {
            if (_paused || output.Length == 0) return;
            float masterFrom = _currentMaster, masterTo = _master;
            _currentMaster = _master;
            int n = output.Length;
            foreach (var v in _voices.Values)
            {
                // A channel at pitch 0 stands still and is silent.
                if (!v.Playing || v.Clip == null || v.Step <= 0) continue;
                var samples = v.Clip.Samples;
                int len = samples.Length;
                if (len == 0) { v.Playing = false; continue; }
                // Ramp volume changes across the buffer so they never click.
                float gFrom = v.CurrentGain * masterFrom, gTo = v.Gain * masterTo;
                v.CurrentGain = v.Gain;
                double pos = v.Position;
                for (int i = 0; i < n; i++)
                {
                    int i0 = (int)pos;
                    float frac = (float)(pos - i0);
                    int i1 = i0 + 1;
                    if (i1 >= len) i1 = v.Loop ? 0 : len - 1;
                    float sample = samples[i0] + (samples[i1] - samples[i0]) * frac;
                    output[i] += sample * (gFrom + (gTo - gFrom) * (i + 1) / n);
                    pos += v.Step;
                    if (pos >= len)
                    {
                        if (v.Loop) pos %= len;
                        else { v.Playing = false; break; }
                    }
                }
                v.Position = pos;
            }
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }
}
