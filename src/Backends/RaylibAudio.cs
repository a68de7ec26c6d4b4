using System.Diagnostics;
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
    // The rate most sound cards run at, so the device takes the mix as it is.
    const int SampleRate = 48000;
    static SoundMixer? s_mixer;
    readonly AudioStream _stream;
    readonly bool _device;
    readonly Log _log;

    public RaylibAudio(Runtime runtime)
    {
        _log = runtime.Log;
        var settings = runtime.Get<AudioSettings>();
        if (settings == null) { settings = new AudioSettings(); runtime.Set(settings); }
        Settings = settings;
        // Without a sound card the sound libraries would each say so in many lines of their own; the one line below
        // says it for them.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _device = Raylib.IsAudioDeviceReady();
        if (_device)
        {
            Mixer = new SoundMixer(SampleRate);
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
            if (_stream.Buffer == IntPtr.Zero) { Raylib.CloseAudioDevice(); _device = false; Mixer = null; }
        }
        Settings.DeviceAvailable = _device;
        if (!_device) { runtime.Log.Write("sound: no audio device, playing silently"); return; }
        s_mixer = Mixer;
        s_anchorTicks = 0;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's error handler takes a format and its arguments; ignoring them all is safe whatever they are.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>Sends ALSA's own error lines nowhere (Linux; elsewhere, or without ALSA, nothing to do).</summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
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
            Pace((int)frames);
        }
        catch { span.Clear(); }
    }

    static long s_anchorTicks, s_anchorSamples, s_samples;
    const double MaxAhead = 0.3;

    /// <summary>
    /// Keeps the device's thread at real-time speed. A sound card takes samples at its own pace; a null device
    /// (the test machines' ALSA "type null") takes them as fast as they come, which would spin a core and run
    /// every sound ahead. A card that drifts slow re-anchors the clock, so it never sleeps on real hardware.
    /// </summary>
    static void Pace(int frames)
    {
        long now = Stopwatch.GetTimestamp();
        if (s_anchorTicks == 0) { s_anchorTicks = now; s_anchorSamples = s_samples; }
        s_samples += frames;
        double elapsed = (now - s_anchorTicks) / (double)Stopwatch.Frequency;
        double ahead = (s_samples - s_anchorSamples) / (double)SampleRate - elapsed;
        if (ahead < -0.05) { s_anchorTicks = now; s_anchorSamples = s_samples; }
        else if (ahead > MaxAhead) Thread.Sleep((int)((ahead - MaxAhead) * 1000) + 1);
    }

    public void Dispose()
    {
        if (!_device) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_mixer = null;
        _log.Write($"sound: closed after {Mixer!.SamplesMixed / (double)Mixer.SampleRate:0.0} s of mixed sound");
    }
}
