using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Audio;

/// <summary>
/// Mixes every playing audio channel into one mono stream. The main thread hands it the channels' state once a
/// frame (<see cref="Sync"/>); the sound device's thread pulls samples (<see cref="Mix"/>), resampling each clip by
/// its pitch. A channel starts again from the top when its play count changes and falls silent when it stops.
/// <para>
/// Nothing is ever cut in mid-swing: a channel fades in over a few milliseconds when it starts, fades out when it
/// stops, and a channel started again while it sounds lets its old playback fade out under the new one. A channel
/// slowed to a standstill fades out before its pitch reaches zero, so it never holds one sample as an offset or
/// hums below hearing. The sum passes a high-pass filter (no offset ever reaches the speakers), drops by a fixed
/// headroom and meets a peak limiter, so loud moments are turned down, never cut flat. A channel that ducks the
/// others (the crash) turns every other channel down for a moment so it is heard at once.
/// </para>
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
        /// <summary>The start/stop envelope, 0..1: rises while playing, falls to silence once stopped.</summary>
        public float Fade;
        /// <summary>Below 1: the level this channel turns the others down to while its clip's first moment plays.</summary>
        public float DuckTo = 1f;
        public bool DuckHold, Duckable = true;
        public bool Seen;
        /// <summary>Just started: its fade brings it in, so its volume needs no ramp of its own.</summary>
        public bool Fresh;
        /// <summary>Started this frame and not yet heard: where its first sample goes is reported (<see cref="ReportStarts"/>).</summary>
        public string? StartName;
        public long StartFrameTicks;
    }

    readonly object _lock = new();
    readonly List<AudioSource> _sources = new();
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>Playbacks that were cut short by a restart and fade out on their own.</summary>
    readonly List<Voice> _tails = new();
    float _master, _currentMaster = -1f; // below zero until the first buffer
    bool _paused, _closing;
    long _frameTicks;
    float[] _duck = Array.Empty<float>(), _hitDuck = Array.Empty<float>();
    float _duckLevel = 1f, _hitDuckLevel = 1f;

    // The output stage: a fourth-order high-pass (two biquads) and the limiter's envelope.
    readonly HighPass _low1, _low2;
    float _envelope;
    readonly float _attack, _release, _fadeInStep, _fadeOutStep, _duckAttack, _duckRelease;

    public SoundMixer(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
        // The two stages' Q of a fourth-order Butterworth: flat above the corner, falling 24 dB an octave below.
        _low1 = new HighPass(HighPassHz, 0.5412, sampleRate);
        _low2 = new HighPass(HighPassHz, 1.3066, sampleRate);
        _attack = 1f - MathF.Exp(-1f / (0.001f * sampleRate));
        _release = MathF.Exp(-1f / (LimiterRelease * sampleRate));
        _fadeInStep = 1f / MathF.Max(1f, FadeInSeconds * sampleRate);
        _fadeOutStep = 1f / MathF.Max(1f, FadeOutSeconds * sampleRate);
        _duckAttack = 1f / MathF.Max(1f, 0.005f * sampleRate);
        _duckRelease = 1f / MathF.Max(1f, 0.4f * sampleRate);
    }

    public int SampleRate { get; }
    public const float MaxPitch = 8f;
    /// <summary>A channel is silent at or below this pitch, and fades in up to <see cref="FullPitch"/>.</summary>
    public const float MinPitch = 0.05f, FullPitch = 0.15f;
    public const float FadeInSeconds = 0.003f, FadeOutSeconds = 0.008f;
    /// <summary>The mix is scaled by this before the limiter, so an ordinary moment never reaches it.</summary>
    public const float Headroom = 0.7f;
    /// <summary>The ceiling (about -1 dB of full scale) that no sample reaches, and the level the limiter holds the mix to.</summary>
    public const float Ceiling = 0.89f, Knee = 0.7f;
    /// <summary>Below this the mix is cut away: no offset, and no rumble under hearing from a clip slowed right down.</summary>
    public const float HighPassHz = 30f;
    const float LimiterRelease = 0.2f;
    /// <summary>How long a ducking channel holds the others down from its start, before they come back up.</summary>
    public const float DuckSeconds = 0.35f;

    /// <summary>Samples handed to the device so far.</summary>
    public long SamplesMixed => Interlocked.Read(ref _mixed);
    long _mixed;

    /// <summary>Channels the mixer is holding (playing or not).</summary>
    public int VoiceCount { get { lock (_lock) return _voices.Count; } }

    /// <summary>How much a channel at this pitch is heard: nothing near a standstill, all of it from <see cref="FullPitch"/>.</summary>
    public static float PitchGate(float pitch)
    {
        float t = Math.Clamp((pitch - MinPitch) / (FullPitch - MinPitch), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The effective pitch of a channel: its own, raised smoothly toward its floor.</summary>
    public static float FlooredPitch(float pitch, float floor) =>
        floor > 0 && float.IsFinite(floor) ? MathF.Sqrt(pitch * pitch + floor * floor) : pitch;

    /// <summary>
    /// When set, every channel start is reported once its first sample is mixed: the channel's name, the index of
    /// that sample in the output, the timestamp the frame that started it gave <see cref="Sync"/>, and when it was mixed.
    /// </summary>
    public bool ReportStarts { get; set; }
    readonly System.Collections.Concurrent.ConcurrentQueue<(string name, long sample, long frameTicks, long mixedTicks)> _starts = new();
    public bool TryTakeStart(out (string name, long sample, long frameTicks, long mixedTicks) start) => _starts.TryDequeue(out start);

    /// <summary>From the next buffer on the mix fades out over that buffer and stays silent: the device is about to close.</summary>
    public void FadeOut() { lock (_lock) _closing = true; }

    /// <summary>
    /// The last sound a device is given before it closes: the mix faded out in the first block, then the blocks over
    /// silence that the high-pass goes on swinging in (a low rumble leaves it a tail of some milliseconds that,
    /// cut off, is a click), until the mix is at rest. Each block is mixed into <paramref name="block"/> and
    /// handed back; at most <paramref name="maxBlocks"/> of them.
    /// </summary>
    public IEnumerable<float[]> Closing(float[] block, int maxBlocks = 40)
    {
        FadeOut();
        for (int i = 0; i < maxBlocks; i++)
        {
            Mix(block);
            yield return block;
            float peak = 0;
            foreach (float x in block) peak = MathF.Max(peak, MathF.Abs(x));
            if (i > 0 && peak <= AtRest) yield break;
        }
    }

    /// <summary>A block whose samples are all this small is silence to the ear and to the speaker (-60 dB).</summary>
    public const float AtRest = 1e-3f;

    /// <summary>Takes over the channels' state: what plays, from where, how loud and how fast. Main thread only.</summary>
    /// <param name="frameTicks">when the frame that set this state began (its input read), a <see cref="System.Diagnostics.Stopwatch"/> timestamp; for <see cref="ReportStarts"/></param>
    public void Sync(Runtime rt, long frameTicks = 0)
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
            _frameTicks = frameTicks;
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
                    if (s.IsPlaying && s.Clip != null) Restart(v, s, 0);
                }
                if (!s.IsPlaying || s.Clip == null) v.Playing = false;
                else if (!ReferenceEquals(s.Clip, v.Clip)) Restart(v, s, s.PlaybackTime);
                v.Loop = s.Loop;
                float pitch = float.IsFinite(s.Pitch) ? Math.Clamp(FlooredPitch(s.Pitch, s.PitchFloor), 0f, MaxPitch) : 1f;
                v.Step = v.Clip == null ? 0 : pitch * v.Clip.SampleRate / SampleRate;
                float volume = float.IsFinite(s.Volume) ? Math.Clamp(s.Volume, 0f, 1f) : 0f;
                float group = settings?.GroupVolume(s.Group) ?? 1f;
                v.Gain = volume * group * PitchGate(pitch) * Attenuation(s, ear, listener != null);
                if (v.Fresh) { v.CurrentGain = v.Gain; v.Fresh = false; }
                v.DuckTo = float.IsFinite(s.DuckOthersTo) ? Math.Clamp(s.DuckOthersTo, 0f, 1f) : 1f;
                v.DuckHold = s.DuckWhilePlaying;
                v.Duckable = s.Duckable;
            }
            foreach (var dead in _voices.Where(p => !p.Value.Seen).ToList())
            {
                // A channel removed while it sounds fades out as if stopped.
                _voices.Remove(dead.Key);
                if (dead.Value.Fade > 0 && dead.Value.Clip != null) { dead.Value.Playing = false; _tails.Add(dead.Value); }
            }
        }
    }

    /// <summary>Starts a channel from a point of its clip, fading in.</summary>
    void Start(Voice v, AudioSource s, float seconds)
    {
        var clip = s.Clip!;
        if (ReportStarts) { v.StartName = s.Object.Name; v.StartFrameTicks = _frameTicks; }
        v.Clip = clip;
        v.Playing = true;
        v.Fresh = true;
        v.Fade = 0;
        v.Position = Math.Max(0, seconds) * clip.SampleRate;
        if (v.Position >= clip.Samples.Length) v.Position = 0;
    }

    /// <summary>Starts a channel again; what it still sounded of its last playback fades out under the new one.</summary>
    void Restart(Voice v, AudioSource s, float seconds)
    {
        if (v.Clip != null && v.Fade > 0)
        {
            _tails.Add(new Voice
            {
                Clip = v.Clip, Position = v.Position, Loop = v.Loop, Step = v.Step, Gain = v.CurrentGain, CurrentGain = v.CurrentGain,
                Fade = v.Fade, Playing = false,
            });
        }
        Start(v, s, seconds);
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

    /// <summary>Fills the buffer with the next samples of the mix (within ±<see cref="Ceiling"/>). Safe to call from the device's thread.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        Interlocked.Add(ref _mixed, output.Length);
        int n = output.Length;
        if (n == 0) return;
        lock (_lock)
        {
            // Pausing fades the whole mix out over one buffer, then holds every play head where it is.
            float masterTo = _paused || _closing ? 0f : _master, masterFrom = _currentMaster < 0 ? masterTo : _currentMaster;
            _currentMaster = masterTo;
            if ((_paused || _closing) && masterFrom <= 0f) { Finish(output); return; }
            long first = Interlocked.Read(ref _mixed) - n;

            if (_duck.Length < n) { _duck = new float[n]; _hitDuck = new float[n]; }
            // Every channel is turned down by the ducking channels; one that ducks for as long as it plays (a roar)
            // is itself turned down by those that duck for a moment (a hit), so the hit is heard over it too.
            float duckTarget = 1f, hitTarget = 1f;
            foreach (var v in _voices.Values)
                if (v.DuckTo < 1f && v.Playing && v.Clip != null && (v.DuckHold || v.Position < DuckSeconds * v.Clip.SampleRate))
                {
                    duckTarget = MathF.Min(duckTarget, v.DuckTo);
                    if (!v.DuckHold) hitTarget = MathF.Min(hitTarget, v.DuckTo);
                }
            for (int i = 0; i < n; i++)
            {
                _duckLevel = Toward(_duckLevel, duckTarget);
                _duck[i] = _duckLevel;
                _hitDuckLevel = Toward(_hitDuckLevel, hitTarget);
                _hitDuck[i] = _hitDuckLevel;
            }

            foreach (var v in _voices.Values)
            {
                if (v.StartName != null && v.Playing)
                {
                    _starts.Enqueue((v.StartName, first, v.StartFrameTicks, System.Diagnostics.Stopwatch.GetTimestamp()));
                    v.StartName = null;
                }
                float gFrom = v.CurrentGain * masterFrom, gTo = v.Gain * masterTo;
                v.CurrentGain = v.Gain;
                Render(v, output, gFrom, gTo, DuckOf(v));
            }
            for (int t = _tails.Count - 1; t >= 0; t--)
            {
                var v = _tails[t];
                float g = v.Gain * masterFrom;
                Render(v, output, g, v.Gain * masterTo, DuckOf(v));
                if (v.Fade <= 0 || v.Clip == null) _tails.RemoveAt(t);
            }
            Finish(output);
        }
    }

    float Toward(float level, float target) =>
        level > target ? MathF.Max(target, level - _duckAttack) : MathF.Min(target, level + _duckRelease);

    /// <summary>The ducking a channel gets: none for a channel that cannot be ducked or ducks for a moment itself.</summary>
    float[]? DuckOf(Voice v) => !v.Duckable ? null : v.DuckTo >= 1f ? _duck : v.DuckHold ? _hitDuck : null;

    /// <summary>Adds one channel's samples to the buffer, with its volume ramped across it and its fade applied.</summary>
    void Render(Voice v, Span<float> output, float gFrom, float gTo, float[]? duck)
    {
        if (v.Clip == null || (!v.Playing && v.Fade <= 0)) return;
        var samples = v.Clip.Samples;
        int len = samples.Length, n = output.Length;
        if (len == 0) { v.Playing = false; v.Fade = 0; return; }
        // A silent channel still moves on, so it is in the right place when it is heard again.
        if (gFrom <= 0 && gTo <= 0)
        {
            Skip(v, n);
            return;
        }
        double pos = v.Position;
        float fade = v.Fade;
        for (int i = 0; i < n; i++)
        {
            if (v.Playing) { if (fade < 1f) fade = MathF.Min(1f, fade + _fadeInStep); }
            else if ((fade -= _fadeOutStep) <= 0f) { fade = 0f; break; }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= len) i1 = v.Loop ? 0 : len - 1;
            float sample = samples[i0] + (samples[i1] - samples[i0]) * frac;
            float gain = (gFrom + (gTo - gFrom) * (i + 1) / n) * fade;
            if (duck != null) gain *= duck[i];
            output[i] += sample * gain;
            pos += v.Step;
            if (pos >= len)
            {
                if (v.Loop) pos %= len;
                else { v.Playing = false; fade = 0f; break; }
            }
        }
        v.Position = pos;
        v.Fade = fade;
    }

    /// <summary>Moves an unheard channel on by a buffer, fades and all.</summary>
    void Skip(Voice v, int n)
    {
        if (v.Playing) v.Fade = MathF.Min(1f, v.Fade + _fadeInStep * n);
        else { v.Fade = MathF.Max(0f, v.Fade - _fadeOutStep * n); if (v.Fade <= 0) return; }
        double pos = v.Position + v.Step * n;
        int len = v.Clip!.Samples.Length;
        if (pos >= len)
        {
            if (v.Loop) pos %= len;
            else { v.Playing = false; v.Fade = 0; pos = 0; }
        }
        v.Position = pos;
    }

    /// <summary>
    /// The output stage: a high-pass (no offset), the headroom, a limiter that turns the mix down within a
    /// millisecond of a loud moment and lets it back up slowly, and a soft knee above <see cref="Knee"/> that bends
    /// what the limiter's attack lets through toward the ceiling, which it never reaches.
    /// </summary>
    void Finish(Span<float> output)
    {
        for (int i = 0; i < output.Length; i++)
        {
            double x = output[i];
            if (!double.IsFinite(x)) x = 0;
            float s = (float)_low2.Run(_low1.Run(x)) * Headroom;
            float a = MathF.Abs(s);
            _envelope = a > _envelope ? _envelope + (a - _envelope) * _attack : _envelope * _release;
            if (_envelope > Knee) s *= Knee / _envelope;
            output[i] = SoftKnee(s);
        }
    }

    /// <summary>Straight up to the knee, then a smooth bend that comes ever closer to the ceiling.</summary>
    public static float SoftKnee(float s)
    {
        float a = MathF.Abs(s);
        if (a <= Knee) return s;
        float room = Ceiling - Knee;
        return MathF.CopySign(Knee + room * MathF.Tanh((a - Knee) / room), s);
    }

    /// <summary>One second-order high-pass stage (the audio cookbook's biquad).</summary>
    sealed class HighPass
    {
        readonly double _b0, _b1, _b2, _a1, _a2;
        double _x1, _x2, _y1, _y2;

        public HighPass(double hz, double q, int sampleRate)
        {
            double w0 = 2 * Math.PI * hz / sampleRate, alpha = Math.Sin(w0) / (2 * q), cos = Math.Cos(w0), a0 = 1 + alpha;
            _b0 = (1 + cos) / 2 / a0; _b1 = -(1 + cos) / a0; _b2 = _b0;
            _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
        }

        public double Run(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
