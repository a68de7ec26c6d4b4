using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;

namespace Skyhauler.Backends;

/// <summary>
/// Plays the game's audio channels on the sound device through one stream that <see cref="SoundMixer"/> fills on
/// the device's own thread. Without a device it plays silently: the channels keep their state as always and
/// <see cref="AudioSettings.DeviceAvailable"/> is false.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    static SoundMixer? s_mixer;
    readonly AudioStream _stream;
    readonly bool _device;

    public RaylibAudio(Runtime runtime)
    {
        var settings = runtime.Get<AudioSettings>();
        if (settings == null) { settings = new AudioSettings(); runtime.Set(settings); }
        Settings = settings;
        Raylib.InitAudioDevice();
        _device = Raylib.IsAudioDeviceReady();
        if (_device)
        {
            Mixer = new SoundMixer(44100);
            _stream = Raylib.LoadAudioStream(44100, 32, 1);
            if (_stream.Buffer == IntPtr.Zero) { Raylib.CloseAudioDevice(); _device = false; Mixer = null; }
        }
        Settings.DeviceAvailable = _device;
        if (!_device) { runtime.Log.Write("sound: no audio device, playing silently"); return; }
        s_mixer = Mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public AudioSettings Settings { get; }
    public bool DeviceAvailable => _device;
    /// <summary>The mixer feeding the device, or null when playing silently.</summary>
    public SoundMixer? Mixer { get; }

    /// <summary>Hands the channels' state to the mixer; once a frame, after the game's frame.</summary>
    public void Update(Runtime runtime) => Mixer?.Sync(runtime);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            if (s_mixer != null) s_mixer.Mix(span);
            else span.Clear();
        }
        catch { span.Clear(); }
    }

    public void Dispose()
    {
        if (!_device) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_mixer = null;
    }
}
