/*
 * Measures how far the crash rises above the engine in the mixed output. Each frame sets the
 * speed, steps the game, syncs the mixer and appends the rendered samples to one list, so a
 * position in that list is also a point in time.
 */
using Skyhauler.Backends;
using Skyhauler.Game.Tests.Session;
using Xunit.Abstractions;

namespace Skyhauler.Game.Tests.Audio;

/// <summary>The crash as it lands over the running engine, rendered by the mixer.</summary>
public class CrashSoundTests(ITestOutputHelper output)
{
    const int Rate = 48000;

    static float Rms(List<float> s, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / count);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(100f)]
    public void HardHit_IsHeardOverTheEngine_AtOnce(float speed)
    {
        using var g = new SessionGame(frameTime: 0.02f);
        var sound = g.Sound;
        Assert.True(sound.EngineRunning);
        var mixer = new SoundMixer(Rate);
        var heard = new List<float>();
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                sound.CurentSpeedEngine = speed; // the engine held at a steady speed, whatever the truck does
                g.Host.Step();
                mixer.Sync(g.Runtime);
                var buffer = new float[(int)(0.02f * Rate)];
                mixer.Mix(buffer);
                heard.AddRange(buffer);
            }
        }
        // One second of engine, 48000 samples, gives the comparison window before the hit plenty
        // to read.
        Frames(50);
        int hit = heard.Count;
        sound.Accident();
        Frames(10);
        int window = Rate / 20; // 50 ms
        // Equal windows on either side of the hit are compared; 6 dB means about twice the
        // amplitude.
        float gain = 20 * MathF.Log10(Rms(heard, hit, window) / Rms(heard, hit - window, window));
        output.WriteLine($"at {speed} km/h the crash's first 50 ms are {gain:0.0} dB over the engine");
        Assert.True(gain >= 6f, $"the crash is only {gain:0.0} dB over the engine at {speed} km/h");
    }
}
