/*
 * Checks the generated sounds by measuring their samples, with no playback. Rms gives loudness and
 * StrongestTone gives pitch, and the tests hold the shared SoundBank to limits on level, peak,
 * loop seam and fade-out. They also compare engine layers by pitch and rebuild the bank from a
 * seed to show that its output repeats.
 */
using Skyhauler.Game.Audio;

namespace Skyhauler.Game.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// Dividing by at least 1 makes an empty span give 0 instead of NaN.
    /// </summary>
    static float Rms(ReadOnlySpan<float> s) { double a = 0; foreach (var x in s) a += x * x; return (float)Math.Sqrt(a / Math.Max(1, s.Length)); }

    /// <summary>The frequency in whole hertz, between 20 and 600, with the most energy in the first second.</summary>
    static int StrongestTone(float[] s, int rate)
    {
        int best = 0; double bestPower = -1;
        for (int f = 20; f <= 600; f++)
        {
            // A Goertzel filter tuned to f: s1 and s2 hold its last two outputs, and the power
            // follows from them without a full Fourier transform.
            double w = 2 * Math.PI * f / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            for (int i = 0; i < Math.Min(rate, s.Length); i++) { double s0 = s[i] + c * s1 - s2; s2 = s1; s1 = s0; }
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            // The strict comparison keeps the lower frequency on a tie.
            if (power > bestPower) { bestPower = power; best = f; }
        }
        return best;
    }

    [Fact]
    public void EveryClip_IsAudibleAndInRange_LoopsHaveNoSeam_AndEffectsDieAway()
    {
        var bank = SoundBank.Shared;
        foreach (var (clip, loops) in bank.All())
        {
            var s = clip.Samples;
            Assert.True(Rms(s) > 0.03f, $"{clip.Name} is too quiet");
            Assert.True(s.Max(Math.Abs) <= 1f, $"{clip.Name} clips");
            // How far apart neighbouring samples typically are, against the jump from the last sample to the first.
            double steps = 0;
            for (int i = 1; i < s.Length; i++) steps += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
            // There is one step fewer than there are samples, so a clip needs at least two.
            float typical = (float)Math.Sqrt(steps / (s.Length - 1));
            if (loops)
                Assert.True(Math.Abs(s[0] - s[^1]) <= 4 * typical + 1e-4f, $"{clip.Name} clicks at its loop point");
            else
                Assert.True(s.AsSpan(s.Length - clip.SampleRate / 100).ToArray().Max(Math.Abs) < 0.01f, $"{clip.Name} ends abruptly");
        }
        Assert.True(bank.Click.Length < 0.1f);
        Assert.True(bank.Music.Length >= 8f);
    }

    [Fact]
    public void LowEngineLayers_AreDeeperThanHighOnes()
    {
        var bank = SoundBank.Shared;
        Assert.True(StrongestTone(bank.LowAcc.Samples, SoundBank.Rate) < StrongestTone(bank.HighAcc.Samples, SoundBank.Rate));
        Assert.True(StrongestTone(bank.LowDicc.Samples, SoundBank.Rate) < StrongestTone(bank.HighDicc.Samples, SoundBank.Rate));
    }

    [Fact]
    public void TheSameSeed_MakesTheSameSounds()
    {
        // Shared must match seed 7 sample for sample.
        var a = new SoundBank(7);
        Assert.Equal(SoundBank.Shared.Crash.Samples, a.Crash.Samples);
        Assert.Equal(SoundBank.Shared.Music.Samples, a.Music.Samples);
    }
}
