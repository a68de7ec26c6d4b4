using Skyhauler.Backends;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Session;
using Skyhauler.Game.Tests.Session;

namespace Skyhauler.Game.Tests.Audio;

/// <summary>The skid sound as the truck's wheels ask for it, rendered by the mixer frame by frame.</summary>
public class SkidSoundTests
{
    const int Rate = 8000;

    [Fact]
    public void WheelsThatDisagreeEveryFrame_GiveOneUnbrokenSkid_UntilNoneSlides()
    {
        using var g = new SessionGame(frameTime: 0.02f);
        g.Host.StepSeconds(1f);
        var wheels = g.TruckObject.GetComponentsInChildren<cskid>();
        Assert.True(wheels.Count >= 2);
        // Half the wheels slide, the others hold: each frame some ask for the skid and some for silence.
        for (int i = 0; i < wheels.Count; i += 2) wheels[i].skidAt = 1000f;
        var slider = g.TruckObject.Add<Slider>();
        slider.On = true;
        // Only the skid is heard: it alone follows the music volume here.
        var skid = g.Sound.SkidSound!;
        skid.Group = AudioGroup.Music;
        g.Audio.EffectsVolume = 0f;
        var mixer = new SoundMixer(Rate);
        int perFrame = (int)(0.02f * Rate);
        var heard = new List<float>();
        void Frame()
        {
            g.Host.Step();
            mixer.Sync(g.Runtime);
            var buffer = new float[perFrame];
            mixer.Mix(buffer);
            heard.AddRange(buffer);
        }

        Frame();
        slider.Sideways = 2f;
        int starts = skid.PlayCount;
        const int frames = 60;
        for (int f = 0; f < frames; f++)
        {
            // One frame in the middle where nothing slides, as when the slide swings from one side to the other.
            slider.Sideways = f == frames / 2 ? 0f : 2f;
            Frame();
            if (f != frames / 2)
            {
                Assert.Contains(wheels, w => w.Skidding);
                Assert.Contains(wheels, w => !w.Skidding);
            }
            else Assert.DoesNotContain(wheels, w => w.Skidding);
            Assert.True(skid.IsPlaying, $"silent in frame {f}");
        }
        Assert.Equal(starts + 1, skid.PlayCount);
        // Once no wheel slides, the squeal lasts a moment and stops.
        slider.Sideways = 0f;
        Frame();
        Assert.True(skid.IsPlaying);
        int held = 1;
        while (skid.IsPlaying && held < 100) { Frame(); held++; }
        Assert.Equal(BGSound.SkidHold, held * 0.02f, 1);

        // What was heard is one playback of the clip from its start: the same samples as a single uninterrupted play.
        var reference = new Runtime(new Log { Echo = false });
        reference.Set(new AudioSettings());
        reference.Create("Ear").Add<AudioListenerMarker>();
        var one = reference.Create("Skid").Add<AudioSource>();
        one.Clip = skid.Clip; one.Loop = true; one.Volume = skid.Volume;
        var alone = new SoundMixer(Rate);
        var expected = new List<float>();
        for (int f = 0; f < frames + 1 + held; f++)
        {
            if (f == 1) one.Play();
            if (f == frames + held) one.Stop();
            alone.Sync(reference);
            var buffer = new float[perFrame];
            alone.Mix(buffer);
            expected.AddRange(buffer);
        }
        Assert.Equal(expected.Count, heard.Count);
        int worst = Enumerable.Range(0, heard.Count).MaxBy(i => MathF.Abs(heard[i] - expected[i]));
        Assert.True(MathF.Abs(heard[worst] - expected[worst]) < 1e-4f, $"the skid broke at sample {worst} (frame {worst / perFrame})");
        float level = MathF.Sqrt(heard.Skip(2 * perFrame).Take(frames / 2 * perFrame).Average(x => x * x));
        Assert.True(level > 0.05f, $"the skid is barely heard ({level})");
    }

    [Theory]
    [InlineData("Resume")]
    [InlineData("Home")]
    [InlineData("Restart")]
    public void PausedMidSlide_TheSkidStaysStopped_AndIsNotCarriedIntoTheNextScreen(string then)
    {
        using var g = new SessionGame(frameTime: 0.02f);
        Slider.Settled(g, 2f);
        g.Host.StepSeconds(0.2f);
        var skid = g.Sound.SkidSound!;
        Assert.True(skid.IsPlaying);

        // The frozen truck's wheels still read the slide they had; a truck that stands still does not squeal.
        g.Host.Press("Pause");
        for (int f = 0; f < 25; f++) { g.Host.Step(); Assert.False(skid.IsPlaying, $"skid in paused frame {f}"); }
        g.Host.Press(then);
        if (then == "Resume")
        {
            g.Host.StepSeconds(0.1f);
            Assert.True(skid.IsPlaying); // sliding on once the clock runs again
            return;
        }
        for (int f = 0; f < 25; f++) { g.Host.Step(); Assert.False(skid.IsPlaying, $"skid in frame {f} after {then}"); }
    }
}
