using System.Numerics;
using System.Runtime.InteropServices;
using Skyhauler.Engine.Audio;

namespace Skyhauler.Game.Tests.Window;

/// <summary>
/// What the sound card was handed during a run, captured through ALSA's file device (raw 32-bit float, two
/// channels, 48 kHz as the test's configuration asks), and measured the way a listener's ear or a meter would.
/// </summary>
public sealed class SoundCapture
{
    public const int Rate = 48000;

    public SoundCapture(float[] mono) { Samples = mono; }

    public float[] Samples { get; }
    public double Seconds => Samples.Length / (double)Rate;

    /// <summary>The ALSA configuration that writes the default device's output to a file instead of a card.</summary>
    public static string AlsaConfig(string rawFile) => $$"""
        pcm.!default {
            type plug
            slave { pcm "capture"; format FLOAT_LE; rate {{Rate}}; channels 2 }
        }
        pcm.capture {
            type file
            slave.pcm "silent"
            file "{{rawFile}}"
            format "raw"
        }
        pcm.silent { type null }
        ctl.!default { type null }
        """;

    /// <summary>Reads a capture; the left channel (the game's sound is mono, the same on both).</summary>
    public static SoundCapture Read(string rawFile)
    {
        var bytes = File.ReadAllBytes(rawFile);
        var all = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / 8 * 8));
        var mono = new float[all.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = all[2 * i];
        return new SoundCapture(mono);
    }

    /// <summary>Samples cut flat: at full scale, or held at the same loud value three samples running.</summary>
    public int FlatTopped()
    {
        var s = Samples;
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float a = MathF.Abs(s[i]);
            if (a >= 0.999f) n++;
            else if (a > 0.1f && i >= 2 && s[i] == s[i - 1] && s[i] == s[i - 2]) n++;
        }
        return n;
    }

    /// <summary>
    /// Clicks: a sample that leaps away from the line its neighbours follow (a large second difference) where the
    /// sound around it is smooth, as a cut or a jump in the wave is, and no tone or noise of the mix.
    /// </summary>
    public int Clicks()
    {
        var s = Samples;
        int n = 0, w = Rate / 200; // 5 ms either side
        var d2 = new float[s.Length];
        for (int i = 2; i < s.Length; i++) d2[i] = MathF.Abs(s[i] - 2 * s[i - 1] + s[i - 2]);
        for (int i = w; i < s.Length - w; i++)
        {
            if (d2[i] < 0.2f) continue;
            double sum = 0;
            for (int k = i - w; k <= i + w; k++) if (Math.Abs(k - i) > 2) sum += d2[k];
            if (sum / (2 * w - 4) < d2[i] / 20) n++;
        }
        return n;
    }

    public float Peak() => Samples.Length == 0 ? 0 : Samples.Max(MathF.Abs);

    /// <summary>The largest average (offset from centre) of any half second, stepping by a tenth of a second.</summary>
    public (float offset, double at) WorstHalfSecondOffset()
    {
        int w = Rate / 2, hop = Rate / 10;
        float worst = 0; double at = 0;
        var s = Samples;
        for (int start = 0; start + w <= s.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + w; i++) sum += s[i];
            float m = (float)Math.Abs(sum / w);
            if (m > worst) { worst = m; at = start / (double)Rate; }
        }
        return (worst, at);
    }

    /// <summary>The loudest sound below 20 Hz (a fourth-order low-pass), as its RMS over a quarter of a second.</summary>
    public float SubBass()
    {
        double w0 = 2 * Math.PI * 20 / Rate, alpha = Math.Sin(w0) / (2 * 0.7071), cos = Math.Cos(w0), a0 = 1 + alpha;
        double b0 = (1 - cos) / 2 / a0, b1 = (1 - cos) / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        var low = new double[Samples.Length];
        for (int i = 0; i < low.Length; i++) low[i] = Samples[i];
        for (int pass = 0; pass < 2; pass++)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < low.Length; i++)
            {
                double x = low[i], y = b0 * x + b1 * x1 + b0 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                low[i] = y;
            }
        }
        int w = Rate / 4;
        float worst = 0;
        for (int start = 0; start + w <= low.Length; start += w)
        {
            double sum = 0;
            for (int i = start; i < start + w; i++) sum += low[i] * low[i];
            worst = MathF.Max(worst, (float)Math.Sqrt(sum / w));
        }
        return worst;
    }

    /// <summary>A clip as the card hears it: resampled from its own rate to the capture's, by straight lines.</summary>
    public static float[] AsHeard(AudioClip clip)
    {
        int n = (int)((long)clip.Samples.Length * Rate / clip.SampleRate);
        var o = new float[n];
        double step = clip.SampleRate / (double)Rate;
        for (int j = 0; j < n; j++)
        {
            double p = j * step;
            int i0 = (int)p;
            int i1 = Math.Min(i0 + 1, clip.Samples.Length - 1);
            o[j] = (float)(clip.Samples[i0] + (clip.Samples[i1] - clip.Samples[i0]) * (p - i0));
        }
        return o;
    }

    /// <summary>The second difference: tilts a sound toward its highs, so a grain of noise outweighs a steady tone.</summary>
    static float[] Tilt(ReadOnlySpan<float> x)
    {
        var o = new float[x.Length];
        for (int i = 2; i < x.Length; i++) o[i] = x[i] - 2 * x[i - 1] + x[i - 2];
        return o;
    }

    /// <summary>
    /// Where a looping clip is heard from: the capture positions at which a stretch of the clip (from
    /// <paramref name="from"/> for <paramref name="length"/> samples, as heard) matches, by normalised correlation
    /// above <paramref name="threshold"/>, each the best match within the length around it. Both are tilted toward
    /// their highs first, so the clip's noise, which never repeats within it, decides the match, not its tone.
    /// </summary>
    public List<(int at, float match)> Matches(float[] heardClip, int from, int length, float threshold)
    {
        var tilted = Tilt(heardClip);
        var t = tilted.AsSpan(from, length);
        double tNorm = 0;
        foreach (float v in t) tNorm += v * v;
        tNorm = Math.Sqrt(tNorm);
        var s = Tilt(Samples);
        int positions = s.Length - length;
        var ncc = new float[Math.Max(0, positions)];
        double energy = 0;
        for (int i = 0; i < length && i < s.Length; i++) energy += s[i] * s[i];
        int lanes = Vector<float>.Count;
        for (int p = 0; p < positions; p++)
        {
            var acc = Vector<float>.Zero;
            int k = 0;
            var window = s.AsSpan(p, length);
            for (; k + lanes <= length; k += lanes) acc += new Vector<float>(window.Slice(k)) * new Vector<float>(t.Slice(k));
            float dot = Vector.Sum(acc);
            for (; k < length; k++) dot += window[k] * t[k];
            ncc[p] = energy > 1e-9 ? (float)(dot / (Math.Sqrt(energy) * tNorm)) : 0f;
            energy += s[p + length] * s[p + length] - s[p] * s[p];
        }
        var found = new List<(int, float)>();
        for (int p = 0; p < ncc.Length; p++)
        {
            if (ncc[p] < threshold) continue;
            int lo = Math.Max(0, p - length), hi = Math.Min(ncc.Length - 1, p + length);
            bool best = true;
            for (int q = lo; q <= hi && best; q++) if (ncc[q] > ncc[p] || (ncc[q] == ncc[p] && q < p)) best = false;
            if (best) found.Add((p - from, ncc[p]));
        }
        return found;
    }
}
