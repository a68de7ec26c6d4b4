using Skyhauler.Engine.Audio;

namespace Skyhauler.Game.Audio;

/// <summary>
/// The ten sounds of the game, made by code from a fixed seed: the menu music (four bars that loop without a
/// seam), the click, the crash, the checkpoint chime, the booster roar, the tyre skid and the four engine layers.
/// Every looping clip is built so that its last sample runs on into its first. Made once and shared.
/// </summary>
public sealed class SoundBank
{
    public const int Rate = 44100;
    static readonly Lazy<SoundBank> _shared = new(() => new SoundBank(7));

    /// <summary>The bank every "ForSound" uses; made on first use.</summary>
    public static SoundBank Shared => _shared.Value;

    /// <summary>
    /// Starts making the shared bank on a worker thread (its music and click; the rest once asked for), so
    /// the menu, which needs it for its music, does not wait for it while the window opens. A failure shows where the
    /// bank is first used.
    /// </summary>
    public static void MakeAhead() => Making ??= Task.Run(() =>
    {
        try { _ = Shared; }
        catch (Exception) { /* the same failure is thrown again to whoever asks for the bank */ }
    });

    /// <summary>The bank being made ahead, once <see cref="MakeAhead"/> has started it.</summary>
    public static Task? Making { get; private set; }

    public AudioClip Music { get; }
    public AudioClip Click { get; }
    public AudioClip Crash { get; }
    public AudioClip CheckPoint { get; }
    public AudioClip Booster { get; }
    public AudioClip Skid { get; }
    public AudioClip HighAcc { get; }
    public AudioClip LowAcc { get; }
    public AudioClip HighDicc { get; }
    public AudioClip LowDicc { get; }
    public AudioClip Impact { get; }
    public AudioClip Landing { get; }
    public AudioClip Wind { get; }
    public AudioClip Wings { get; }

    public SoundBank(int seed)
    {
        var rng = new Random(seed);
        Music = new AudioClip("menu music", MenuMusic(rng));
        Click = new AudioClip("click", ClickSound());
        // The menu plays only those two. The rest, for the garage and the drive, is made on a worker once asked for
        // (MakeTheRest, or the first read of one of them), in the same order from the same random numbers; a clip
        // read before it is made waits for it.
        var later = new (string Name, Func<float[]> Make)[]
        {
            ("crash", () => CrashSound(rng)), ("checkpoint chime", Chime), ("booster", () => BoosterRoar(rng)), ("tyre skid", () => SkidLoop(rng)),
            // Low layers idle at 90 Hz firing, high ones at 220 Hz; the mix bends their pitch with the speed.
            ("engine low accelerating", () => EngineLayer(rng, 90, brightness: 0.8f, burble: 0.1f)),
            ("engine low decelerating", () => EngineLayer(rng, 90, brightness: 0.45f, burble: 0.45f)),
            ("engine high accelerating", () => EngineLayer(rng, 220, brightness: 0.9f, burble: 0.05f)),
            ("engine high decelerating", () => EngineLayer(rng, 220, brightness: 0.5f, burble: 0.35f)),
            ("impact", () => ImpactKnock(rng)), ("landing", () => LandingThump(rng)), ("wind", () => WindLoop(rng)), ("wings", () => WingsWhirr(rng)),
        };
        var rest = _rest = new Task<float[][]>(() => later.Select(clip => clip.Make()).ToArray());
        var clips = later.Select((clip, i) => new AudioClip(clip.Name, () =>
        {
            MakeTheRest();
            return rest.GetAwaiter().GetResult()[i];
        })).ToArray();
        (Crash, CheckPoint, Booster, Skid, LowAcc, LowDicc, HighAcc, HighDicc, Impact, Landing, Wind, Wings) =
            (clips[0], clips[1], clips[2], clips[3], clips[4], clips[5], clips[6], clips[7], clips[8], clips[9], clips[10], clips[11]);
    }

    readonly Task<float[][]> _rest;

    /// <summary>
    /// Starts making the clips beyond the menu's on a worker, if nothing has asked for one yet: the start calls it
    /// once the menu shows, so the work leaves the window's first frames alone.
    /// </summary>
    public void MakeTheRest()
    {
        if (_rest.Status != TaskStatus.Created) return;
        try { _rest.Start(TaskScheduler.Default); }
        catch (InvalidOperationException) { /* another thread started it a moment ago */ }
    }

    public IEnumerable<(AudioClip clip, bool loops)> All()
    {
        yield return (Music, true);
        yield return (Click, false);
        yield return (Crash, false);
        yield return (CheckPoint, false);
        yield return (Booster, true);
        yield return (Skid, true);
        yield return (HighAcc, true);
        yield return (LowAcc, true);
        yield return (HighDicc, true);
        yield return (LowDicc, true);
        yield return (Impact, false);
        yield return (Landing, false);
        yield return (Wind, true);
        yield return (Wings, false);
    }

    // ---- music ----------------------------------------------------------------------------------

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// Four bars at 100 beats a minute over C, G, A minor, F: bass, a soft pad, a plucked arpeggio with a melody
    /// on top, and light drums. Every note's tail wraps round to the start, so the loop has no seam.
    /// </summary>
    static float[] MenuMusic(Random rng)
    {
        const float beat = 0.6f;
        int n = (int)(16 * beat * Rate);
        var buf = new float[n];
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
        int[] roots = { 36, 43, 45, 41 };
        // Melody: one note per beat (0 = rest), over the four bars.
        int[] melody = { 76, 0, 79, 76, 74, 0, 71, 74, 72, 0, 76, 79, 77, 76, 74, 72 };

        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 4 * beat;
            // Bass on beats 1 and 3, a passing note before the next bar.
            Pluck(buf, t0, Midi(roots[bar]), 0.30f, 0.9f, warm: true);
            Pluck(buf, t0 + 2 * beat, Midi(roots[bar]), 0.24f, 0.7f, warm: true);
            Pluck(buf, t0 + 3.5f * beat, Midi(roots[bar] + 7), 0.16f, 0.3f, warm: true);
            // Pad: the chord held through the bar.
            foreach (int note in chords[bar]) Pad(buf, t0, 4 * beat, Midi(note), 0.045f);
            // Arpeggio in eighths, an octave up.
            int[] order = { 0, 1, 2, 1, 0, 1, 2, 1 };
            for (int i = 0; i < 8; i++)
                Pluck(buf, t0 + i * beat / 2, Midi(chords[bar][order[i]] + 12), 0.07f, 0.35f, warm: false);
            for (int b = 0; b < 4; b++)
            {
                int m = melody[bar * 4 + b];
                if (m != 0) Bell(buf, t0 + b * beat, Midi(m), 0.11f, 0.9f);
                float tb = t0 + b * beat;
                if (b % 2 == 0) Kick(buf, tb, 0.35f); else Snare(buf, tb, 0.10f, rng);
                Hat(buf, tb + beat / 2, 0.035f, rng);
            }
        }
        // A touch of echo on the whole mix, wrapping round the loop too.
        int delay = (int)(beat * 0.75f * Rate);
        var wet = (float[])buf.Clone();
        for (int i = 0; i < n; i++) buf[(i + delay) % n] += wet[i] * 0.22f;
        Normalize(buf, 0.8f);
        return buf;
    }

    static void Pluck(float[] buf, float at, float freq, float amp, float decay, bool warm) =>
        Voice(buf, at, decay * 4, freq, amp, 0.004f, 2.2f / decay, float.MaxValue,
            warm ? stackalloc[] { (1f, 1f, 0f), (2f, 0.35f, 0f), (3f, 0.12f, 0f) }
                 : stackalloc[] { (1f, 1f, 0f), (2f, 0.5f, 9f), (3f, 0.25f, 14f) });

    static void Pad(float[] buf, float at, float length, float freq, float amp)
    {
        foreach (float detune in stackalloc[] { 0.997f, 1f, 1.003f })
            Voice(buf, at, length + 0.6f, freq * detune, amp, 0.35f, 0f, length, stackalloc[] { (1f, 1f, 0f), (2f, 0.3f, 0f), (3f, 0.1f, 0f) });
    }

    static void Bell(float[] buf, float at, float freq, float amp, float decay) =>
        Voice(buf, at, decay * 3, freq, amp, 0.003f, 3f / decay, float.MaxValue, stackalloc[] { (1f, 1f, 0f), (2f, 0.3f, 6f), (3f, 0.15f, 10f) });

    /// <summary>
    /// One note: harmonics of <paramref name="freq"/> (harmonic, gain, extra fade per second), a linear attack, an
    /// exponential decay and, from <paramref name="releaseAt"/> seconds, a quick release. Added into the buffer,
    /// wrapping round its end.
    /// </summary>
    static void Voice(float[] buf, float at, float seconds, float freq, float amp, float attack, float decayRate, float releaseAt,
        ReadOnlySpan<(float harmonic, float gain, float fade)> partials)
    {
        int start = (int)(at * Rate), len = (int)(seconds * Rate), n = buf.Length;
        int count = partials.Length;
        Span<double> phase = stackalloc double[count];
        Span<double> step = stackalloc double[count];
        Span<float> level = stackalloc float[count];
        Span<float> fall = stackalloc float[count];
        for (int k = 0; k < count; k++)
        {
            step[k] = freq * partials[k].harmonic / (double)Rate;
            level[k] = partials[k].gain;
            fall[k] = MathF.Exp(-partials[k].fade / Rate);
        }
        float decay = MathF.Exp(-decayRate / Rate), release = decay * MathF.Exp(-1f / (0.15f * Rate)), env = amp;
        int attackEnd = Math.Max(1, (int)(attack * Rate)), releaseStart = releaseAt >= seconds ? len : (int)(releaseAt * Rate);
        int j = start % n;
        for (int i = 0; i < len; i++)
        {
            float s = 0;
            for (int k = 0; k < count; k++)
            {
                s += level[k] * Sine(phase[k]);
                phase[k] += step[k];
                level[k] *= fall[k];
            }
            buf[j] += (i < attackEnd ? i / (float)attackEnd : 1f) * env * s;
            env *= i < releaseStart ? decay : release;
            if (++j == n) j = 0;
        }
    }

    static readonly float[] SineTable = Enumerable.Range(0, 4097).Select(i => MathF.Sin(i * 2 * MathF.PI / 4096)).ToArray();

    /// <summary>The sine of a phase in turns, from a table.</summary>
    static float Sine(double turns)
    {
        double f = (turns - (long)turns) * 4096;
        int i = (int)f;
        float frac = (float)(f - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    static void Kick(float[] buf, float at, float amp)
    {
        int start = (int)(at * Rate), len = (int)(0.35f * Rate);
        float ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float f = 45 + 90 * MathF.Exp(-t * 30);
            ph += 2 * MathF.PI * f / Rate;
            buf[(start + i) % buf.Length] += amp * MathF.Exp(-t * 11) * MathF.Sin(ph);
        }
    }

    static void Snare(float[] buf, float at, float amp, Random rng) =>
        NoiseHit(buf, at, amp, 0.2f, 18, 0.35f, rng, t => 0.4f * MathF.Sin(2 * MathF.PI * 190 * t) * MathF.Exp(-t * 25));

    static void Hat(float[] buf, float at, float amp, Random rng) => NoiseHit(buf, at, amp, 0.06f, 70, 0.6f, rng, null);

    /// <summary>A burst of high-passed noise with an exponential decay, and an optional tonal body under it.</summary>
    static void NoiseHit(float[] buf, float at, float amp, float length, float decay, float cut, Random rng, Func<float, float>? body)
    {
        int start = (int)(at * Rate), len = (int)(length * Rate);
        var lp = new OnePole(cut);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float noise = Noise(rng);
            buf[(start + i) % buf.Length] += amp * (MathF.Exp(-t * decay) * (noise - lp.Low(noise)) + (body?.Invoke(t) ?? 0f));
        }
    }

    // ---- effects --------------------------------------------------------------------------------

    /// <summary>A short soft "tock": two bright partials that die in a few milliseconds.</summary>
    static float[] ClickSound()
    {
        int n = (int)(0.06f * Rate);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.0008f) * MathF.Exp(-t * 120);
            buf[i] = env * (0.7f * MathF.Sin(2 * MathF.PI * 1500 * t) + 0.3f * MathF.Sin(2 * MathF.PI * 2950 * t));
        }
        FadeOut(buf, 0.01f);
        Normalize(buf, 0.6f);
        return buf;
    }

    /// <summary>A heavy thump, a burst of crunching noise and the ring of bent metal.</summary>
    static float[] CrashSound(Random rng)
    {
        int n = (int)(1.3f * Rate);
        var buf = new float[n];
        var lp = new OnePole(0.12f);
        var lp2 = new OnePole(0.04f);
        float ph = 0;
        float[] metal = { 312, 517, 843, 1231, 1780 };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t / 0.002f);
            ph += 2 * MathF.PI * (38 + 70 * MathF.Exp(-t * 18)) / Rate;
            float thump = MathF.Sin(ph) * MathF.Exp(-t * 7);
            float noise = Noise(rng);
            float crunch = lp.Low(noise) * 2.2f * MathF.Exp(-t * 4.5f) + lp2.Low(noise) * 3f * MathF.Exp(-t * 2.5f);
            float ring = 0;
            for (int k = 0; k < metal.Length; k++) ring += MathF.Sin(2 * MathF.PI * metal[k] * t + k) * MathF.Exp(-t * (5 + k * 2)) / (k + 1);
            buf[i] = attack * (0.9f * thump + 0.8f * crunch + 0.35f * ring);
        }
        // Debris: a few small knocks after the hit.
        for (int d = 0; d < 6; d++)
        {
            int at = (int)((0.15f + 0.12f * d + 0.05f * (float)rng.NextDouble()) * Rate);
            float f = 600 + 900 * (float)rng.NextDouble(), amp = 0.25f / (1 + d * 0.5f);
            for (int i = 0; i < (int)(0.05f * Rate) && at + i < n; i++)
            {
                float t = i / (float)Rate;
                buf[at + i] += amp * MathF.Exp(-t * 90) * MathF.Sin(2 * MathF.PI * f * t);
            }
        }
        // Driven hard into a soft curve: a dense, loud first moment that stands out over the engine at once.
        Normalize(buf, 1f);
        float drive = MathF.Tanh(2.5f);
        for (int i = 0; i < n; i++) buf[i] = MathF.Tanh(2.5f * buf[i]) / drive;
        FadeOut(buf, 0.2f);
        Normalize(buf, 0.95f);
        return buf;
    }

    /// <summary>Two bell notes a fourth apart, rising, with a soft shimmer.</summary>
    static float[] Chime()
    {
        int n = (int)(1.1f * Rate);
        var buf = new float[n];
        Bell(buf, 0f, Midi(88), 0.5f, 0.35f);
        Bell(buf, 0.09f, Midi(93), 0.6f, 0.45f);
        Bell(buf, 0.18f, Midi(100), 0.18f, 0.3f);
        FadeOut(buf, 0.15f);
        Normalize(buf, 0.75f);
        return buf;
    }

    /// <summary>
    /// The booster: a throaty roar, two seconds round: a deep rumble that throbs, a thick band of burning air over
    /// it, and the crackle of the flame; driven into a soft curve so it is dense and loud, not a hiss.
    /// </summary>
    static float[] BoosterRoar(Random rng)
    {
        float len = 2f;
        int n = (int)(len * Rate);
        var noise = LoopedNoise(rng, n, 0.25f, lowpass: 0.05f);
        var hiss = LoopedNoise(rng, n, 0.25f, lowpass: 0.35f);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Whole cycles per loop for every tone and wobble.
            float wob = 1 + 0.2f * MathF.Sin(2 * MathF.PI * 3 * t / len) + 0.12f * MathF.Sin(2 * MathF.PI * 22 * t / len);
            float rumble = MathF.Sin(2 * MathF.PI * 55 * t) + 0.6f * MathF.Sin(2 * MathF.PI * 110 * t + 0.5f)
                + 0.4f * MathF.Sin(2 * MathF.PI * 82.5f * t) + 0.25f * MathF.Sin(2 * MathF.PI * 165 * t + 1f);
            buf[i] = 0.5f * rumble * wob + 3.2f * noise[i] * wob + 0.25f * hiss[i];
        }
        // Crackle: short pops of the flame, placed so each falls whole inside the loop.
        for (int c = 0; c < 40; c++)
        {
            int at = (int)(rng.NextDouble() * (n - Rate / 50));
            float amp = 0.3f + 0.4f * (float)rng.NextDouble();
            for (int i = 0; i < Rate / 50; i++)
            {
                float t = i / (float)Rate;
                buf[at + i] += amp * Noise(rng) * MathF.Exp(-t * 400);
            }
        }
        Densify(buf, 2.6f);
        Normalize(buf, 0.9f);
        return buf;
    }

    /// <summary>Tyre squeal: a wavering tone over a band of hiss, one second round.</summary>
    static float[] SkidLoop(Random rng)
    {
        int n = Rate;
        var hiss = LoopedNoise(rng, n, 0.2f, lowpass: 0.3f);
        var buf = new float[n];
        float ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // 900 Hz, wavering 7 times a second: the phase comes back to a whole turn at the loop's end.
            float f = 900 + 60 * MathF.Sin(2 * MathF.PI * 7 * t);
            ph += 2 * MathF.PI * f / Rate;
            float squeal = MathF.Sin(ph) + 0.4f * MathF.Sin(2 * ph) + 0.15f * MathF.Sin(3 * ph);
            float amp = 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 5 * t);
            buf[i] = 0.45f * squeal * amp + 0.9f * hiss[i];
        }
        Normalize(buf, 0.7f);
        return buf;
    }

    /// <summary>
    /// One engine layer, one second round: the firing tone and its harmonics (whole hertz, so whole cycles per
    /// loop), an uneven beat at half the firing rate, and a looped grain of noise. Brighter when accelerating,
    /// with more burble when decelerating.
    /// </summary>
    static float[] EngineLayer(Random rng, int firing, float brightness, float burble)
    {
        int n = Rate;
        var grit = LoopedNoise(rng, n, 0.15f, lowpass: 0.15f);
        var buf = new float[n];
        var phases = new float[16];
        var amps = new float[16];
        for (int k = 0; k < phases.Length; k++)
        {
            phases[k] = (float)(rng.NextDouble() * 2 * Math.PI);
            amps[k] = MathF.Pow(brightness, k) / (k + 1);
        }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float s = 0;
            for (int k = 1; k <= 16; k++) s += amps[k - 1] * MathF.Sin(2 * MathF.PI * firing * k * t + phases[k - 1]);
            float half = 0.25f * MathF.Sin(2 * MathF.PI * (firing / 2) * t);
            float lope = 1 + burble * MathF.Sin(2 * MathF.PI * 6 * t) * MathF.Sin(2 * MathF.PI * (firing / 2) * t);
            buf[i] = (s + half) * lope + (0.6f + burble) * grit[i] * 2f;
        }
        // Two or three layers sound at once: each sits low enough that the hits and the squeal stand out over them.
        Normalize(buf, 0.4f);
        return buf;
    }

    /// <summary>A knock against something smaller than a building: a dull body thump, a short crunch and a clank.</summary>
    static float[] ImpactKnock(Random rng)
    {
        int n = (int)(0.55f * Rate);
        var buf = new float[n];
        var lp = new OnePole(0.18f);
        float ph = 0;
        float[] clank = { 410, 690, 1130, 1720 };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t / 0.0015f);
            ph += 2 * MathF.PI * (60 + 90 * MathF.Exp(-t * 25)) / Rate;
            float thump = MathF.Sin(ph) * MathF.Exp(-t * 11);
            float crunch = lp.Low(Noise(rng)) * 2.5f * MathF.Exp(-t * 16);
            float ring = 0;
            for (int k = 0; k < clank.Length; k++) ring += MathF.Sin(2 * MathF.PI * clank[k] * t + 0.7f * k) * MathF.Exp(-t * (14 + 6 * k)) / (k + 1);
            buf[i] = attack * (thump + 0.9f * crunch + 0.5f * ring);
        }
        Densify(buf, 2.2f);
        FadeOut(buf, 0.15f);
        Normalize(buf, 0.95f);
        return buf;
    }

    /// <summary>A touchdown: a deep thump of the body on its springs and the knock of the suspension.</summary>
    static float[] LandingThump(Random rng)
    {
        int n = (int)(0.5f * Rate);
        var buf = new float[n];
        var lp = new OnePole(0.06f);
        float ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t / 0.003f);
            ph += 2 * MathF.PI * (48 + 60 * MathF.Exp(-t * 20)) / Rate;
            float thump = MathF.Sin(ph) * MathF.Exp(-t * 9);
            float knock = lp.Low(Noise(rng)) * 3f * MathF.Exp(-t * 28);
            // The springs settle: a second, softer bump a tenth of a second later.
            float t2 = t - 0.11f;
            float rebound = t2 > 0 ? 0.35f * MathF.Sin(2 * MathF.PI * 70 * t2) * MathF.Exp(-t2 * 18) * MathF.Min(1f, t2 / 0.004f) : 0f;
            buf[i] = attack * (thump + 0.6f * knock) + rebound;
        }
        Densify(buf, 1.8f);
        FadeOut(buf, 0.15f);
        Normalize(buf, 0.95f);
        return buf;
    }

    /// <summary>Wind over the wings, two seconds round: a band of rushing air in slow gusts, and the propellers' buzz.</summary>
    static float[] WindLoop(Random rng)
    {
        float len = 2f;
        int n = (int)(len * Rate);
        var air = LoopedNoise(rng, n, 0.3f, lowpass: 0.12f);
        var low = LoopedNoise(rng, n, 0.3f, lowpass: 0.015f);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Whole cycles per loop for every gust and tone.
            float gust = 1 + 0.3f * MathF.Sin(2 * MathF.PI * 1.5f * t / len * 2) + 0.15f * MathF.Sin(2 * MathF.PI * 5 * t / len + 1);
            float band = air[i] - low[i];
            float buzz = 0;
            for (int k = 1; k <= 5; k++) buzz += MathF.Sin(2 * MathF.PI * 45 * k * t + k) / (k * k);
            buf[i] = 2.5f * band * gust + 0.12f * buzz * (1 + 0.3f * MathF.Sin(2 * MathF.PI * 4 * t / len));
        }
        Normalize(buf, 0.7f);
        return buf;
    }

    /// <summary>The wings swinging out or in: a small motor's whine that rises, then the clunk of the stop.</summary>
    static float[] WingsWhirr(Random rng)
    {
        int n = (int)(0.9f * Rate);
        var buf = new float[n];
        var lp = new OnePole(0.1f);
        float ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.03f) * (t < 0.65f ? 1f : MathF.Exp(-(t - 0.65f) * 30));
            ph += 2 * MathF.PI * (260 + 260 * MathF.Min(1f, t / 0.6f)) / Rate;
            float whine = MathF.Sin(ph) + 0.4f * MathF.Sin(2 * ph) + 0.2f * MathF.Sin(3 * ph);
            float t2 = t - 0.65f;
            float clunk = t2 > 0 ? (MathF.Sin(2 * MathF.PI * 140 * t2) + lp.Low(Noise(rng)) * 2f) * MathF.Exp(-t2 * 35) * MathF.Min(1f, t2 / 0.002f) : 0f;
            buf[i] = 0.5f * whine * env + clunk;
        }
        FadeOut(buf, 0.05f);
        Normalize(buf, 0.7f);
        return buf;
    }

    /// <summary>Drives a sound into a soft curve: a denser, louder body for the same peak.</summary>
    static void Densify(float[] buf, float drive)
    {
        Normalize(buf, 1f);
        float k = MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(drive * buf[i]) / k;
    }

    // ---- helpers --------------------------------------------------------------------------------

    static float Noise(Random rng) => (float)(rng.NextDouble() * 2 - 1);

    /// <summary>Filtered noise of n samples whose end runs on into its start (the head is cross-faded with the tail).</summary>
    static float[] LoopedNoise(Random rng, int n, float fadeSeconds, float lowpass)
    {
        int fade = (int)(fadeSeconds * Rate);
        var raw = new float[n + fade];
        var lp = new OnePole(lowpass);
        for (int i = 0; i < 2000; i++) lp.Low(Noise(rng)); // settle the filter
        for (int i = 0; i < raw.Length; i++) raw[i] = lp.Low(Noise(rng));
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i < fade)
            {
                float w = i / (float)fade;
                // Equal-power cross-fade keeps the level steady through the join.
                buf[i] = raw[i] * MathF.Sin(w * MathF.PI / 2) + raw[n + i] * MathF.Cos(w * MathF.PI / 2);
            }
            else buf[i] = raw[i];
        }
        return buf;
    }

    static void FadeOut(float[] buf, float seconds)
    {
        int len = Math.Min(buf.Length, (int)(seconds * Rate));
        for (int i = 0; i < len; i++) buf[buf.Length - 1 - i] *= i / (float)len;
    }

    static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (float s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>A one-pole low-pass filter; coefficient 0..1 (higher is brighter).</summary>
    struct OnePole(float a)
    {
        float _y;
        public float Low(float x) { _y += a * (x - _y); return _y; }
    }
}
