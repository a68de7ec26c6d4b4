using System.Numerics;
using Skyhauler.Backends;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Tests.Window;

public class SoundMixerTests
{
    sealed class Rig
    {
        public readonly Runtime Runtime = new(new Log { Echo = false });
        public readonly AudioSettings Settings = new();
        public readonly SoundMixer Mixer = new(1000);
        public readonly AudioSource Source;
        public readonly SceneObject Ear;

        public Rig(int clipSamples = 100, float level = 0.5f, bool listener = true)
        {
            Runtime.Set(Settings);
            var speaker = Runtime.Create("Speaker");
            Source = speaker.Add<AudioSource>();
            Source.Clip = new AudioClip("tone", Enumerable.Repeat(level, clipSamples).ToArray(), 1000);
            Ear = Runtime.Create("Ear");
            if (listener) Ear.Add<AudioListenerMarker>();
        }

        public float[] Mix(int samples)
        {
            Mixer.Sync(Runtime);
            var buffer = new float[samples];
            Mixer.Mix(buffer);
            return buffer;
        }
    }

    static int Sounding(float[] samples) => samples.Count(s => MathF.Abs(s) > 1e-6f);

    [Theory]
    [InlineData(1f, false, 100)]
    [InlineData(2f, false, 50)]
    [InlineData(0.5f, false, 200)]
    [InlineData(5f, false, 20)]
    [InlineData(0f, false, 0)]
    [InlineData(1f, true, 400)]
    public void Clip_PlaysForItsLengthDividedByPitch_OrForeverWhenLooped(float pitch, bool loop, int expected)
    {
        var rig = new Rig();
        rig.Source.Pitch = pitch;
        rig.Source.Loop = loop;
        rig.Source.Play();
        Assert.Equal(expected, Sounding(rig.Mix(400)));
    }

    [Fact]
    public void Volume_IsChannelVolumeTimesMasterVolume()
    {
        var rig = new Rig(clipSamples: 1000);
        rig.Source.Volume = 0.5f;
        rig.Settings.MasterVolume = 0.5f;
        rig.Source.Play();
        rig.Mix(50); // the first buffer fades in
        var steady = rig.Mix(50);
        Assert.All(steady, s => Assert.Equal(0.125f, s, 4));
    }

    [Theory]
    [InlineData(AudioGroup.Music, 0.5f, 1f, 0.25f)]
    [InlineData(AudioGroup.Effects, 1f, 0.5f, 0.25f)]
    [InlineData(AudioGroup.Music, 1f, 0f, 0.5f)]
    [InlineData(AudioGroup.Effects, 1f, 0f, 0f)]
    [InlineData(AudioGroup.Music, 3f, 1f, 0.5f)] // clamped to 1
    [InlineData(AudioGroup.Effects, 1f, -2f, 0f)] // clamped to 0
    public void GroupVolume_ScalesTheChannelsOfItsGroup_FromTheNextBuffer(AudioGroup group, float music, float effects, float expected)
    {
        var rig = new Rig(clipSamples: 1000);
        rig.Source.Group = group;
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Mix(50);
        Assert.Equal(0.5f, rig.Mix(10)[9], 4);
        rig.Settings.MusicVolume = music;
        rig.Settings.EffectsVolume = effects;
        rig.Mix(50); // ramps to the new level over one buffer
        Assert.All(rig.Mix(20), s => Assert.Equal(expected, s, 4));
    }

    [Fact]
    public void NoListener_IsSilent_AndAListenerAddedLaterIsHeard()
    {
        var rig = new Rig(clipSamples: 1000, listener: false);
        rig.Source.Loop = true;
        rig.Source.Play();
        Assert.Equal(0, Sounding(rig.Mix(100)));
        rig.Ear.Add<AudioListenerMarker>();
        rig.Mix(10);
        Assert.Equal(100, Sounding(rig.Mix(100)));
    }

    [Fact]
    public void Pause_HoldsThePlayHead_AndResumeCarriesOn()
    {
        var rig = new Rig(clipSamples: 100);
        rig.Source.Play();
        Assert.Equal(30, Sounding(rig.Mix(30)));
        rig.Settings.Paused = true;
        Assert.Equal(0, Sounding(rig.Mix(50)));
        rig.Settings.Paused = false;
        Assert.Equal(70, Sounding(rig.Mix(200)));
    }

    [Fact]
    public void Stop_Silences_AndPlayAgainStartsFromTheTop()
    {
        var rig = new Rig(clipSamples: 100);
        rig.Source.Play();
        rig.Mix(60);
        rig.Source.Stop();
        Assert.Equal(0, Sounding(rig.Mix(50)));
        rig.Source.Play();
        Assert.Equal(100, Sounding(rig.Mix(200)));
        // A new play count restarts a channel even while it still sounds.
        rig.Source.Play();
        rig.Mix(80);
        rig.Source.Play();
        Assert.Equal(100, Sounding(rig.Mix(200)));
    }

    [Fact]
    public void RemovedChannel_IsDropped()
    {
        var rig = new Rig(clipSamples: 1000);
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Mix(10);
        Assert.Equal(1, rig.Mixer.VoiceCount);
        rig.Runtime.Destroy(rig.Source.Object);
        Assert.Equal(0, Sounding(rig.Mix(50)));
        Assert.Equal(0, rig.Mixer.VoiceCount);
    }

    [Fact]
    public void SpatialChannel_FadesWithDistanceFromTheListener()
    {
        var rig = new Rig(clipSamples: 1000);
        rig.Source.Loop = true;
        rig.Source.SpatialBlend = 1f;
        rig.Source.MinDistance = 2f;
        rig.Source.Object.Transform.Position = new Vector3(0, 0, 8);
        rig.Source.Play();
        rig.Mix(50);
        Assert.Equal(0.5f * 2f / 8f, rig.Mix(10)[5], 4);
    }

    [Fact]
    public void BadNumbers_DoNotBreakTheMix()
    {
        var rig = new Rig(clipSamples: 1000, level: 1f);
        rig.Source.Pitch = float.NaN;
        rig.Source.Volume = float.PositiveInfinity;
        rig.Source.Loop = true;
        rig.Source.Play();
        Assert.All(rig.Mix(200), s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
    }
}
