/*
 * Renders the game's sound into sample lists and compares levels in decibels between speeds,
 * between music and driving, and between an effect and the engine just before it. A Rig owns one
 * game and one mixer and adds each rendered frame to Heard; OverEngine marks a position there,
 * starts an effect and measures on both sides of it. A fresh Rig is built for each speed or effect
 * strength, so no earlier sound leaks into a measurement. The collection attribute keeps these
 * tests from running in parallel with others in the same collection.
 */
using Skyhauler.Engine.Audio;
using Skyhauler.Backends;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Tests.Menu;
using Xunit.Abstractions;

namespace Skyhauler.Game.Tests.Audio;

/// <summary>
/// The game's own channels on "ForSound" rendered by the mixer at the device's rate, frame by frame, with the engine
/// held at a speed: how loud each effect comes in over the running engine, and how the engine sounds at rest.
/// </summary>
[Collection("Statics")]
public class EffectLevelsTests(ITestOutputHelper output)
{
    const int Rate = 48000;
    const float Frame = 0.02f;

    sealed class Rig : IDisposable
    {
        public readonly MenuGame Game = new();
        public readonly SoundMixer Mixer = new(Rate);
        public readonly List<float> Heard = new();
        public BGSound Sound => Game.Sound;
        public float Speed;

        public Rig(float speed)
        {
            Speed = speed;
            // The menu music would otherwise be part of every engine level measured.
            Sound.playAreaStop();
            Sound.EngineStartEfect();
            Frames(60); // past the engine's fade-in and the high-pass settling
        }

        /// <summary>
        /// The speed is written again before each step, so nothing in the game can let it drift. A
        /// frame adds 0.02 * 48000 = 960 samples to Heard.
        /// </summary>
        public void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                Sound.CurentSpeedEngine = Speed;
                Game.Host.Step();
                Mixer.Sync(Game.Runtime);
                var buffer = new float[(int)(Frame * Rate)];
                Mixer.Mix(buffer);
                Heard.AddRange(buffer);
            }
        }

        /// <summary>
        /// The range must lie inside Heard, and count must be above zero, since the sum is divided
        /// by it.
        /// </summary>
        public float Rms(int from, int count)
        {
            double sum = 0;
            for (int i = from; i < from + count; i++) sum += Heard[i] * Heard[i];
            return (float)Math.Sqrt(sum / count);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Both levels must be above zero: silence below the line gives infinity, and silence above it
    /// minus infinity.
    /// </summary>
    static float Db(float over, float under) => 20 * MathF.Log10(over / under);

    [Fact]
    public void TheEngineIdlesAtRest_NearItsLevelAt20_AndRisesSmoothlyIntoTheDrivingNote()
    {
        var levels = new List<(float speed, float rms)>();
        // The speeds must stay in rising order with 0 first: levels[0] is taken as the idle, and
        // each level is compared with the one before it.
        foreach (float speed in new[] { 0f, 2f, 5f, 10f, 20f, 40f })
        {
            using var rig = new Rig(speed);
            rig.Frames(25);
            // The 25 frames just rendered are exactly this half second, 24000 samples, so the
            // Rig's warm-up is left out.
            float rms = rig.Rms(rig.Heard.Count - Rate / 2, Rate / 2);
            double mean = rig.Heard.Skip(rig.Heard.Count - Rate / 2).Average();
            output.WriteLine($"engine at {speed} km/h: {20 * MathF.Log10(rms):0.0} dBFS, mean {mean:0.00000}");
            // A mean away from zero is a constant offset, which would raise the RMS without being
            // heard as engine sound.
            Assert.True(Math.Abs(mean) < 0.005, $"an offset of {mean:0.0000} at {speed} km/h");
            levels.Add((speed, rms));
        }
        float at20 = levels.Single(l => l.speed == 20).rms;
        Assert.True(Math.Abs(Db(levels[0].rms, at20)) <= 6, $"the idle is {Db(levels[0].rms, at20):0.0} dB from the level at 20 km/h");
        for (int i = 1; i < levels.Count; i++)
            Assert.True(Math.Abs(Db(levels[i].rms, levels[i - 1].rms)) <= 4,
                $"the engine jumps {Db(levels[i].rms, levels[i - 1].rms):0.0} dB from {levels[i - 1].speed} to {levels[i].speed} km/h");
    }

    [Fact]
    public void TheMenuMusic_IsAsLoudAsADriveAt40To60()
    {
        double power = 0;
        foreach (float speed in new[] { 40f, 50f, 60f })
        {
            using var drive = new Rig(speed);
            drive.Frames(100);
            // Squares are averaged rather than levels, so the three drives combine by power; the
            // root is taken once, after the loop.
            power += Math.Pow(drive.Rms(drive.Heard.Count - 2 * Rate, 2 * Rate), 2) / 3;
        }
        float road = (float)Math.Sqrt(power);
        using var menu = new Rig(0f);
        menu.Sound.EngineStopEfect();
        menu.Sound.playAreaPlay();
        menu.Frames(500); // the whole loop and more
        // Of the 10 seconds rendered, the last 9 are measured, which leaves out the start, where
        // the stopped engine could still be fading.
        float music = menu.Rms(menu.Heard.Count - 9 * Rate, 9 * Rate);
        output.WriteLine($"menu music {20 * MathF.Log10(music):0.0} dBFS, a drive at 40 to 60 km/h {20 * MathF.Log10(road):0.0} dBFS");
        Assert.True(Math.Abs(Db(music, road)) <= 3f, $"the music is {Db(music, road):0.0} dB from the drive");
    }

    /// <summary>An effect's level over the engine alone: its first <paramref name="window"/> seconds against as long just before.</summary>
    float OverEngine(Rig rig, Action start, float window, string what)
    {
        // The window before the onset comes from the Rig's 60 warm-up frames, 57600 samples, so a
        // window may be at most 1.2 seconds unless more frames are run first.
        int onset = rig.Heard.Count, n = (int)(window * Rate);
        start();
        // Rounds up to whole frames and adds two: a window of 0.05 s needs 3 and runs 5, or 4800
        // samples where 2400 are read.
        rig.Frames((int)MathF.Ceiling(window / Frame) + 2);
        float db = Db(rig.Rms(onset, n), rig.Rms(onset - n, n));
        output.WriteLine($"{what} at {rig.Speed} km/h: {db:0.0} dB over the engine in its first {window * 1000:0} ms");
        return db;
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(100f)]
    public void TheCrash_IsHeardOverTheEngine_AtOnce(float speed)
    {
        using var rig = new Rig(speed);
        Assert.True(OverEngine(rig, rig.Sound.Accident, 0.05f, "the crash") >= 6f);
    }

    [Theory]
    [InlineData(40f, 6f)]
    [InlineData(60f, 6f)]
    [InlineData(100f, 6f)]
    public void AHardImpact_StandsOverTheEngine_ForItsFirst100ms(float impact, float atLeast)
    {
        using var rig = new Rig(40f);
        Assert.True(OverEngine(rig, () => rig.Sound.Impact(impact), 0.1f, $"an impact of {impact} km/h") >= atLeast);
    }

    [Fact]
    public void AnImpact_IsAsLoudAsItIsHard_AndAGentleLandingIsASoftThud()
    {
        var impacts = new List<float>();
        foreach (float speed in new[] { 8f, 20f, 40f, 70f })
        {
            using var rig = new Rig(30f);
            impacts.Add(OverEngine(rig, () => rig.Sound.Impact(speed), 0.1f, $"an impact of {speed} km/h"));
        }
        // Each step up in speed must add more than 0.5 dB, so equal loudness fails as well.
        for (int i = 1; i < impacts.Count; i++) Assert.True(impacts[i] > impacts[i - 1] + 0.5f, "a harder impact is not louder");
        Assert.True(impacts[0] > 0.5f, "a light knock is not heard");

        var landings = new List<float>();
        foreach (float down in new[] { 1f, 3f, 6f, 10f })
        {
            using var rig = new Rig(40f);
            landings.Add(OverEngine(rig, () => rig.Sound.Landing(down), 0.1f, $"a landing at {down} m/s down"));
        }
        for (int i = 1; i < landings.Count; i++) Assert.True(landings[i] > landings[i - 1] + 0.5f, "a harder landing is not louder");
        // Bounded on both sides: audible over the engine, yet below the 6 dB that the hardest
        // landing has to reach.
        Assert.True(landings[0] is > 0.5f and < 6f, $"a gentle landing is {landings[0]:0.0} dB over the engine: not a soft thud");
        Assert.True(landings[^1] >= 6f, "a hard landing does not thump");
    }

    [Theory]
    [InlineData("booster", 60f, 6f)]
    [InlineData("booster", 80f, 6f)]
    [InlineData("skid", 30f, 4f)]
    [InlineData("skid", 60f, 4f)]
    public void TheBoosterAndTheSkid_StandOutOverTheEngine(string what, float speed, float atLeast)
    {
        using var rig = new Rig(speed);
        Action start = what == "booster" ? rig.Sound.BoosterPlay : rig.Sound.SkidmarkPlay;
        // These sounds last, so they are judged over half a second, and the skid has a lower bar
        // than the booster.
        Assert.True(OverEngine(rig, start, 0.5f, what) >= atLeast);
    }
}
