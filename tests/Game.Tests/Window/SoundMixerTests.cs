using System.Numerics;
using Skyhauler.Backends;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Tests.Window;

/// <summary>What the mixer renders: buffers of samples, measured as a listener (or a meter) would.</summary>
public class SoundMixerTests
{
    const int Rate = 8000;
    const float Tone = 400f; // Hz, well above the mixer's high-pass

    /// <summary>A steady tone, a looped grain of noise, or a constant level (a clip that sits off centre).</summary>
    static float[] ToneSamples(int n, float level) => Enumerable.Range(0, n).Select(i => level * MathF.Sin(2 * MathF.PI * Tone * i / Rate + 0.3f)).ToArray();

    sealed class Rig
    {
        public readonly Runtime Runtime = new(new Log { Echo = false });
        public readonly AudioSettings Settings = new();
        public readonly SoundMixer Mixer = new(Rate);
        public readonly AudioSource Source;
        public readonly SceneObject Ear;

        public Rig(int clipSamples = 800, float level = 0.5f, bool listener = true, float[]? samples = null)
        {
            Runtime.Set(Settings);
            Source = Channel(samples ?? ToneSamples(clipSamples, level));
            Ear = Runtime.Create("Ear");
            if (listener) Ear.Add<AudioListenerMarker>();
        }

        public AudioSource Channel(float[] samples, bool loop = false, float volume = 1f)
        {
            var a = Runtime.Create("Speaker").Add<AudioSource>();
            a.Clip = new AudioClip("clip", samples, Rate);
            a.Loop = loop;
            a.Volume = volume;
            return a;
        }

        public float[] Mix(int samples)
        {
            Mixer.Sync(Runtime);
            var buffer = new float[samples];
            Mixer.Mix(buffer);
            return buffer;
        }
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>The level a tone of this peak comes out at, through the mixer's headroom.</summary>
    static float Heard(float peak) => peak * SoundMixer.Headroom / MathF.Sqrt(2);

    static int FadeIn => (int)(SoundMixer.FadeInSeconds * Rate) + 1;
    static int FadeOut => (int)(SoundMixer.FadeOutSeconds * Rate) + 1;

    [Theory]
    [InlineData(1f, false, 800)]
    [InlineData(2f, false, 400)]
    [InlineData(0.5f, false, 1600)]
    [InlineData(5f, false, 160)]
    [InlineData(0f, false, 0)]
    [InlineData(1f, true, 4000)]
    // A pitch floor raises a slow channel smoothly toward it, √(pitch² + floor²), so a standstill is heard.
    [InlineData(0f, false, 1600, 0.5f)]
    [InlineData(0.3f, false, 1600, 0.4f)]
    [InlineData(2f, false, 388, 0.5f)]
    public void Clip_PlaysForItsLengthDividedByPitch_OrForeverWhenLooped(float pitch, bool loop, int expected, float floor = 0f)
    {
        var rig = new Rig();
        rig.Source.Pitch = pitch;
        rig.Source.PitchFloor = floor;
        rig.Source.Loop = loop;
        rig.Source.Play();
        var mix = rig.Mix(4000);
        if (expected > 0) Assert.Equal(Heard(0.5f), Rms(mix.AsSpan(FadeIn, expected - FadeIn - 8)), 2);
        // After its end only the high-pass's short ring-down is left.
        if (expected < 4000) Assert.True(Rms(mix.AsSpan(Math.Min(3999, expected + 200))) < 0.01f);
    }

    [Theory]
    [InlineData(AudioGroup.Effects, 0.5f, 0.5f, 1f, 1f, 0.25f)]
    [InlineData(AudioGroup.Music, 1f, 1f, 0.5f, 1f, 0.5f)]
    [InlineData(AudioGroup.Effects, 1f, 1f, 1f, 0.5f, 0.5f)]
    [InlineData(AudioGroup.Music, 1f, 1f, 1f, 0f, 1f)] // the effects volume leaves the music alone
    [InlineData(AudioGroup.Effects, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(AudioGroup.Music, 1f, 1f, 3f, 1f, 1f)] // out of range is clamped
    [InlineData(AudioGroup.Effects, 1f, 1f, 1f, -2f, 0f)]
    public void Loudness_IsChannelTimesMasterTimesGroupVolume_HeardFromTheNextBuffer(AudioGroup group, float volume, float master, float music, float effects, float expected)
    {
        var rig = new Rig(clipSamples: 8000);
        rig.Source.Group = group;
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Mix(400);
        Assert.Equal(Heard(0.5f), Rms(rig.Mix(400)), 2);
        rig.Source.Volume = volume;
        rig.Settings.MasterVolume = master;
        rig.Settings.MusicVolume = music;
        rig.Settings.EffectsVolume = effects;
        rig.Mix(400); // ramps to the new level over one buffer
        Assert.Equal(Heard(0.5f) * expected, Rms(rig.Mix(400)), 2);
    }

    [Fact]
    public void NoListener_IsSilent_AndAListenerAddedLaterIsHeard()
    {
        var rig = new Rig(clipSamples: 8000, listener: false);
        rig.Source.Loop = true;
        rig.Source.Play();
        Assert.Equal(0f, Rms(rig.Mix(400)));
        rig.Ear.Add<AudioListenerMarker>();
        rig.Mix(400);
        Assert.Equal(Heard(0.5f), Rms(rig.Mix(400)), 2);
    }

    [Fact]
    public void Pause_FadesOutOverOneBuffer_HoldsThePlayHead_AndResumeCarriesOn()
    {
        var rig = new Rig(clipSamples: 1600);
        rig.Source.Play();
        rig.Mix(400);
        rig.Settings.Paused = true;
        var fading = rig.Mix(400);
        Assert.True(Rms(fading.AsSpan(0, 40)) > 0.8f * Heard(0.5f), "the pause cut the sound dead");
        Assert.True(Rms(fading.AsSpan(360)) < 0.1f * Heard(0.5f));
        Assert.True(Rms(rig.Mix(400).AsSpan(100)) < 0.002f);
        rig.Settings.Paused = false;
        // 800 samples played before and during the pause; the other 800 are still to come, faded in over a buffer.
        rig.Mix(400);
        var rest = rig.Mix(2000);
        Assert.Equal(Heard(0.5f), Rms(rest.AsSpan(0, 350)), 2);
        Assert.True(Rms(rest.AsSpan(600)) < 0.01f);
    }

    [Fact]
    public void Stop_FadesOutInAFewMilliseconds_AndPlayFadesInFromTheTop()
    {
        var rig = new Rig(clipSamples: 8000);
        rig.Source.Loop = true;
        rig.Source.Play();
        var start = rig.Mix(400);
        // No jump at the start: the first samples rise from silence.
        Assert.True(MathF.Abs(start[0]) < 0.05f);
        Assert.Equal(Heard(0.5f), Rms(start.AsSpan(FadeIn, 300)), 2);
        rig.Source.Stop();
        var stop = rig.Mix(400);
        // The wave runs on, ever quieter, for the fade, and no sample jumps further than the tone itself moves.
        float maxStep = 0.5f * SoundMixer.Headroom * 2 * MathF.Sin(MathF.PI * Tone / Rate) * 1.1f;
        for (int i = 1; i < stop.Length; i++) Assert.True(MathF.Abs(stop[i] - stop[i - 1]) < maxStep, $"a click at sample {i}");
        Assert.True(Rms(stop.AsSpan(0, FadeOut / 2)) > 0.3f * Heard(0.5f));
        Assert.True(Rms(stop.AsSpan(FadeOut + 20)) < 0.01f);
    }

    [Fact]
    public void PlayingAgain_WhileItSounds_FadesTheOldPlaybackUnderTheNew()
    {
        var rig = new Rig(clipSamples: 8000);
        rig.Source.Play();
        var before = rig.Mix(203); // stops mid-swing of the tone
        rig.Source.Play();
        var after = rig.Mix(400);
        float maxStep = 0.5f * SoundMixer.Headroom * 2 * MathF.Sin(MathF.PI * Tone / Rate) * 2.1f;
        Assert.True(MathF.Abs(after[0] - before[^1]) < maxStep, "the restart clicked");
        for (int i = 1; i < after.Length; i++) Assert.True(MathF.Abs(after[i] - after[i - 1]) < maxStep, $"a click at sample {i}");
        // Once the old playback has faded, the new one runs from the top: the same samples as the very first start.
        Assert.Equal(before.AsSpan(100, 100).ToArray(), after.AsSpan(100, 100).ToArray(), (a, b) => MathF.Abs(a - b) < 0.01f);
    }

    [Fact]
    public void RemovedChannel_FadesOut_AndIsDropped()
    {
        var rig = new Rig(clipSamples: 8000);
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Mix(400);
        Assert.Equal(1, rig.Mixer.VoiceCount);
        rig.Runtime.Destroy(rig.Source.Object);
        var gone = rig.Mix(400);
        Assert.True(MathF.Abs(gone[0]) > 0.01f || MathF.Abs(gone[1]) > 0.01f, "cut dead");
        Assert.True(Rms(gone.AsSpan(FadeOut + 20)) < 0.01f);
        Assert.Equal(0, rig.Mixer.VoiceCount);
    }

    [Fact]
    public void SpatialChannel_FadesWithDistanceFromTheListener()
    {
        var rig = new Rig(clipSamples: 8000);
        rig.Source.Loop = true;
        rig.Source.SpatialBlend = 1f;
        rig.Source.MinDistance = 2f;
        rig.Source.Object.Transform.Position = new Vector3(0, 0, 8);
        rig.Source.Play();
        rig.Mix(400);
        Assert.Equal(Heard(0.5f) * 2f / 8f, Rms(rig.Mix(400)), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.0001f)] // a truck settling on its springs: barely moving, never quite still
    [InlineData(0.01f)]
    [InlineData(SoundMixer.MinPitch)]
    public void ChannelNearAStandstill_HoldsNoSample_AndLeavesNoOffset(float pitch)
    {
        // A loud loop that sits off centre, as the engine's decelerating layer does at rest (loudest, pitch zero).
        var loud = Enumerable.Range(0, 8000).Select(i => 0.9f - 0.1f * (i % 2)).ToArray();
        var rig = new Rig(samples: loud);
        rig.Source.Loop = true;
        rig.Source.Pitch = 1f;
        rig.Source.Play();
        rig.Mix(4000);
        // The truck comes to rest: the pitch falls and stays down.
        foreach (float p in new[] { 0.5f, 0.2f, 0.1f, pitch })
        {
            rig.Source.Pitch = p;
            rig.Mix(400);
        }
        var rest = rig.Mix(8000);
        Assert.True(MathF.Abs(rest.Average()) < 0.001f, $"offset {rest.Average()}");
        Assert.True(Rms(rest) < 0.002f, $"still heard at {Rms(rest)}");
    }

    [Fact]
    public void ClipSlowedBelowHearing_LeavesNoRumble()
    {
        // The engine's low layer pulling away from rest: a 90 Hz note at pitch 0.15 is a 13.5 Hz rumble.
        var low = Enumerable.Range(0, 8000).Select(i => 0.7f * MathF.Sin(2 * MathF.PI * 90 * i / Rate)).ToArray();
        var rig = new Rig(samples: low);
        rig.Source.Loop = true;
        rig.Source.Pitch = SoundMixer.FullPitch;
        rig.Source.Play();
        rig.Mix(8000);
        float left = Rms(rig.Mix(8000)) / Heard(0.7f);
        Assert.True(left < 0.06f, $"{left:P0} of the rumble is left");
    }

    [Fact]
    public void ConstantOffsetInAClip_NeverReachesTheOutput()
    {
        var rig = new Rig(samples: Enumerable.Repeat(0.8f, 8000).ToArray());
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Mix(4000); // the filter settles within a few of its periods
        var later = rig.Mix(4000);
        Assert.True(later.Max(MathF.Abs) < 0.005f, $"offset {later.Max(MathF.Abs)}");
    }

    [Fact]
    public void LoudChannelsTogether_StayUnderFullScale_AndAreNeverCutFlat()
    {
        var rig = new Rig(clipSamples: 8000, level: 1f);
        rig.Source.Loop = true;
        var rng = new Random(3);
        var others = new List<AudioSource>();
        for (int k = 0; k < 5; k++)
        {
            float f = 150 + 170 * k;
            var tone = Enumerable.Range(0, 8000).Select(i => 0.9f * MathF.Sin(2 * MathF.PI * f * i / Rate) + 0.1f * (float)(rng.NextDouble() * 2 - 1)).ToArray();
            others.Add(rig.Channel(tone, loop: true));
        }
        rig.Source.Play();
        foreach (var o in others) o.Play();
        var mix = new List<float>();
        for (int b = 0; b < 20; b++) mix.AddRange(rig.Mix(400));

        float peak = mix.Max(MathF.Abs);
        Assert.True(peak <= SoundMixer.Ceiling + 1e-6f, $"peak {peak}");
        Assert.True(peak > 0.8f * SoundMixer.Ceiling, "the limiter turned it down too far");
        int flat = 0;
        for (int i = 1; i < mix.Count; i++)
            if (MathF.Abs(mix[i]) > 0.5f && mix[i] == mix[i - 1]) flat++;
        Assert.Equal(0, flat);
        // Turned down, not distorted: the loudest second still follows the sum's shape (no hard edge at the ceiling).
        Assert.True(mix.Count(s => MathF.Abs(s) >= SoundMixer.Ceiling - 1e-4f) < mix.Count / 200);
    }

    /// <summary>The amplitude of one frequency in a window that holds a whole number of its cycles.</summary>
    static float Amplitude(ReadOnlySpan<float> s, float hz)
    {
        double re = 0, im = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double ph = 2 * Math.PI * hz * i / Rate;
            re += s[i] * Math.Cos(ph); im += s[i] * Math.Sin(ph);
        }
        return (float)(2 * Math.Sqrt(re * re + im * im) / s.Length);
    }

    [Fact]
    public void DuckingChannel_StandsClearOfAnEquallyLoudLoop_AtOnce_AndTheLoopComesBack()
    {
        var rig = new Rig(clipSamples: 8000, level: 0.7f);
        rig.Source.Loop = true;
        rig.Source.Play();
        const float hitHz = 240f; // 12 whole cycles in 50 ms, as the loop's tone has 20
        var hit = rig.Channel(Enumerable.Range(0, 8000).Select(i => 0.7f * MathF.Sin(2 * MathF.PI * hitHz * i / Rate)).ToArray());
        hit.DuckOthersTo = 0.3f;
        rig.Mix(2000);
        float loopBefore = Amplitude(rig.Mix(400), Tone);
        hit.Play();
        var first = rig.Mix(400); // the first 50 ms of the hit
        float over = 20 * MathF.Log10(Amplitude(first, hitHz) / Amplitude(first, Tone));
        Assert.True(over > 8f, $"the hit is only {over:0.0} dB over the loop");
        // The loop comes back once the hit's first moment is past.
        for (int b = 0; b < 25; b++) rig.Mix(400);
        Assert.Equal(loopBefore, Amplitude(rig.Mix(400), Tone), 2);
    }

    [Fact]
    public void AChannelThatDucksWhilePlaying_HoldsTheOthersDown_UntilItStops()
    {
        var rig = new Rig(clipSamples: 8000);
        rig.Source.Loop = true;
        rig.Source.Play();
        var roar = rig.Channel(ToneSamples(8000, 0f), loop: true); // silent itself: only its ducking is heard
        roar.DuckOthersTo = 0.5f;
        roar.DuckWhilePlaying = true;
        rig.Mix(800);
        roar.Play();
        rig.Mix(Rate); // a second on, long past a start's moment of ducking
        Assert.Equal(0.5f * Heard(0.5f), Rms(rig.Mix(400)), 2);
        roar.Stop();
        rig.Mix(Rate);
        Assert.Equal(Heard(0.5f), Rms(rig.Mix(400)), 2);
    }

    [Fact]
    public void FadeOut_BringsTheMixToSilenceWithinOneBuffer_WithoutAStep()
    {
        var rig = new Rig(clipSamples: 8000);
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Mix(800);
        rig.Mixer.FadeOut();
        var last = rig.Mix(80); // 10 ms
        Assert.True(Rms(last.AsSpan(0, 10)) > 0.7f * Heard(0.5f), "the fade cut the sound dead");
        for (int i = 1; i < last.Length; i++) Assert.True(Math.Abs(last[i] - last[i - 1]) < 0.25f, $"a step at sample {i}");
        Assert.True(Math.Abs(last[^1]) < 0.02f);
        Assert.True(Rms(rig.Mix(400)) < 0.002f, "the mix sounded again after the fade");
    }

    [Fact]
    public void Closing_ALowRumble_RingsOutToRest_BeforeTheDeviceIsGivenSilence()
    {
        // An engine's rumble just over the high-pass: faded in one block, the filter still swings after it, so a
        // device handed plain silence next would hear a step (a click at the quit).
        var rumble = Enumerable.Range(0, Rate).Select(i => 0.6f * MathF.Sin(2 * MathF.PI * 40 * i / Rate)).ToArray();
        var rig = new Rig(samples: rumble);
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Mix(Rate / 4);
        var block = new float[Rate / 200];
        var heard = new List<float>();
        bool first = true;
        float afterFade = 0;
        foreach (var b in rig.Mixer.Closing(block))
        {
            heard.AddRange(b);
            if (first) afterFade = MathF.Abs(b[^1]);
            first = false;
        }
        Assert.True(afterFade > 10 * SoundMixer.AtRest, $"this rumble leaves the filter no tail ({afterFade:0.0000}): the case shows nothing");
        Assert.True(MathF.Abs(heard[^1]) <= SoundMixer.AtRest, $"the last sample is {heard[^1]:0.0000}, not at rest");
        for (int i = 1; i < heard.Count; i++) Assert.True(Math.Abs(heard[i] - heard[i - 1]) < 0.25f, $"a step at sample {i}");
        Assert.True(heard.Count <= 40 * block.Length);
    }

    [Fact]
    public void BadNumbers_DoNotBreakTheMix()
    {
        var rig = new Rig(clipSamples: 8000, level: 1f);
        rig.Source.Pitch = float.NaN;
        rig.Source.Volume = float.PositiveInfinity;
        rig.Source.DuckOthersTo = float.NaN;
        rig.Source.Loop = true;
        rig.Source.Play();
        Assert.All(rig.Mix(2000), s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
    }
}
