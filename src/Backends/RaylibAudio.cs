using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;

namespace Skyhauler.Backends;

/// <summary>
/// Plays the game's audio channels on the sound device: <see cref="SoundMixer"/> mixes them and an output hands the
/// mix to the device, on Linux straight to ALSA from a thread of its own (<see cref="AlsaOutput"/>), elsewhere
/// through the drawing library's audio stream, which the sound card's thread fills. Neither ever waits on the game,
/// nor the game on them: the mixer's lock is held only while a few milliseconds of samples are mixed or the
/// channels' state is copied in. Without a device it plays silently: the channels keep their state as always and
/// <see cref="AudioSettings.DeviceAvailable"/> is false.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    // The rate most sound cards run at, so the device takes the mix as it is.
    const int SampleRate = 48000;
    static SoundMixer? s_mixer;
    readonly AlsaOutput? _alsa;
    readonly AudioStream _stream;
    readonly bool _device, _raylib;
    readonly Log _log;
    /// <summary>SKYHAULER_SOUNDSTATS set: each sound's start is logged with how long after its frame it is written and heard.</summary>
    static readonly bool SoundStats = Environment.GetEnvironmentVariable("SKYHAULER_SOUNDSTATS") != null;

    public RaylibAudio(Runtime runtime)
    {
        _log = runtime.Log;
        var settings = runtime.Get<AudioSettings>();
        if (settings == null) { settings = new AudioSettings(); runtime.Set(settings); }
        Settings = settings;
        string? why = null;
        if (OperatingSystem.IsLinux())
        {
            // Without a sound card ALSA would say so in many lines of its own; the one line below says it for it.
            QuietAlsa();
            var mixer = new SoundMixer(SampleRate) { ReportStarts = SoundStats };
            _alsa = AlsaOutput.Open(mixer, SampleRate, out why);
            if (_alsa != null) { Mixer = mixer; _device = true; }
        }
        else
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // A short stream buffer: what the game starts is written to the card within a couple of frames.
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            _device = Raylib.IsAudioDeviceReady();
            if (_device)
            {
                Mixer = new SoundMixer(SampleRate) { ReportStarts = SoundStats };
                _stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
                if (_stream.Buffer == IntPtr.Zero) { Raylib.CloseAudioDevice(); _device = false; Mixer = null; }
                else
                {
                    _raylib = true;
                    s_mixer = Mixer;
                    Raylib.SetAudioStreamCallback(_stream, &Fill);
                    Raylib.PlayAudioStream(_stream);
                }
            }
        }
        Settings.DeviceAvailable = _device;
        if (!_device) runtime.Log.Write("sound: no audio device, playing silently" + (SoundStats && why != null ? $" ({why})" : ""));
    }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's error handler takes a format and its arguments; ignoring them all is safe whatever they are.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>Sends ALSA's own error lines nowhere (without ALSA, nothing to do).</summary>
    static void QuietAlsa()
    {
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    public AudioSettings Settings { get; }
    public bool DeviceAvailable => _device;
    /// <summary>The mixer feeding the device, or null when playing silently.</summary>
    public SoundMixer? Mixer { get; }

    /// <summary>
    /// Hands the channels' state to the mixer; once a frame, as soon as the game's frame has run (before it is
    /// drawn), so a sound started by this frame's input is in the next few milliseconds of the mix.
    /// </summary>
    /// <param name="frameStarted">when the frame read its input (a Stopwatch timestamp)</param>
    public void Update(Runtime runtime, long frameStarted = 0)
    {
        if (Mixer == null) return;
        Mixer.Sync(runtime, frameStarted);
        if (!SoundStats) return;
        while (Mixer.TryTakeStart(out var s))
        {
            double mixed = Stopwatch.GetElapsedTime(s.frameTicks, s.mixedTicks).TotalMilliseconds;
            string heard = _alsa == null ? "" : $", heard {Stopwatch.GetElapsedTime(s.frameTicks, _alsa.PlayedAt(s.sample)).TotalMilliseconds:0} ms";
            _log.Write($"sound: {s.name} from sample {s.sample}, mixed {mixed:0} ms after its frame began{heard}");
        }
    }

    // The sound card's thread asks for the next samples: mixing them never waits, sleeps or blocks.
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
        string extra = "";
        if (_alsa != null)
        {
            _alsa.Dispose();
            extra = $", {_alsa.LateBlocks} late blocks, {_alsa.Underruns} underruns";
        }
        if (_raylib)
        {
            // A few milliseconds of fade before the stream stops, so the speaker is not cut off mid-swing.
            Mixer!.FadeOut();
            Thread.Sleep(30);
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            s_mixer = null;
        }
        _log.Write($"sound: closed after {Mixer!.SamplesMixed / (double)Mixer.SampleRate:0.0} s of mixed sound{extra}");
    }
}
