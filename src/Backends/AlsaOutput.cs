using Skyhauler.Engine.Audio;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Skyhauler.Backends;

/// <summary>
/// The mix on Linux: ALSA's default device (the mono mix on both channels), fed from a thread of its own that holds no lock anyone else waits on.
/// It mixes a short block (<see cref="BlockFrames"/>), writes it, and keeps the device no more than
/// <see cref="Lead"/> ahead of real time: a sound card takes the samples at its own pace and the write waits for
/// room, while a device that takes them as fast as they come (the test machines' "null" device, or a file) is held
/// to real time by the thread's own short sleeps, between writes, never inside a lock. Closing fades the mix out
/// over one block, writes it and a moment of silence, and lets the thread end; nobody waits on it for long.
/// </summary>
sealed unsafe class AlsaOutput : IDisposable
{
    public const int BlockFrames = 240; // 5 ms at 48 kHz
    /// <summary>How far ahead of real time the samples handed over may run, s: the output's own latency.</summary>
    public const double Lead = 0.02;
    const int FormatFloatLe = 14, AccessRwInterleaved = 3, StreamPlayback = 0;

    [DllImport("libasound.so.2")] static extern int snd_pcm_open(out IntPtr pcm, string name, int stream, int mode);
    [DllImport("libasound.so.2")] static extern int snd_pcm_set_params(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyUs);
    [DllImport("libasound.so.2")] static extern nint snd_pcm_writei(IntPtr pcm, void* buffer, nuint frames);
    [DllImport("libasound.so.2")] static extern int snd_pcm_recover(IntPtr pcm, int err, int silent);
    [DllImport("libasound.so.2")] static extern int snd_pcm_drain(IntPtr pcm);
    [DllImport("libasound.so.2")] static extern int snd_pcm_close(IntPtr pcm);

    readonly IntPtr _pcm;
    readonly SoundMixer _mixer;
    readonly Thread _thread;
    volatile bool _closing;
    readonly int _rate;
    long _anchorTicks, _anchorFrames, _frames;

    /// <summary>Blocks the thread found it had fallen behind real time (a card would have run dry).</summary>
    public int LateBlocks { get; private set; }
    /// <summary>Writes the device refused for running dry, and recovered from.</summary>
    public int Underruns { get; private set; }

    AlsaOutput(IntPtr pcm, SoundMixer mixer, int rate)
    {
        _pcm = pcm; _mixer = mixer; _rate = rate;
        _thread = new Thread(Run) { IsBackground = true, Name = "sound output", Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    /// <summary>The default device opened for mono float samples, or null (with the reason) when there is none.</summary>
    public static AlsaOutput? Open(SoundMixer mixer, int rate, out string? why)
    {
        why = null;
        try
        {
            int err = snd_pcm_open(out var pcm, "default", StreamPlayback, 0);
            if (err < 0) { why = $"the default device would not open ({err})"; return null; }
            // Two channels, the same mix on both: every card and plug takes stereo float as it is, where mono would be
            // widened on the way through a 16-bit stage.
            err = snd_pcm_set_params(pcm, FormatFloatLe, AccessRwInterleaved, 2, (uint)rate, 1, (uint)(Lead * 1_000_000));
            if (err < 0) { snd_pcm_close(pcm); why = $"the default device refused 48 kHz float ({err})"; return null; }
            return new AlsaOutput(pcm, mixer, rate);
        }
        catch (DllNotFoundException) { why = "no ALSA library"; return null; }
        catch (EntryPointNotFoundException) { why = "an ALSA library without playback"; return null; }
    }

    void Run()
    {
        var block = new float[BlockFrames];
        var stereo = new float[2 * BlockFrames];
        try
        {
            while (!_closing)
            {
                _mixer.Mix(block);
                Write(block, stereo);
                Pace();
            }
            // The last blocks fade the mix out and let its filters ring out, then a little silence, so the speaker
            // comes to rest without a click.
            foreach (var last in _mixer.Closing(block)) Write(last, stereo);
            Array.Clear(block);
            Write(block, stereo);
            snd_pcm_drain(_pcm);
        }
        catch (Exception) { /* the device is gone: the game plays on silently */ }
        finally { snd_pcm_close(_pcm); }
    }

    void Write(float[] block, float[] stereo)
    {
        for (int i = 0; i < block.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = block[i];
        fixed (float* p = stereo)
        {
            int done = 0;
            while (done < block.Length)
            {
                nint n = snd_pcm_writei(_pcm, p + 2 * done, (nuint)(block.Length - done));
                if (n < 0)
                {
                    if (n == -32) Underruns++; // EPIPE: ran dry
                    if (snd_pcm_recover(_pcm, (int)n, 1) < 0) throw new IOException($"sound device write failed ({n})");
                    continue;
                }
                done += (int)n;
            }
        }
        _frames += block.Length;
    }

    /// <summary>Holds a device that takes samples as fast as they come to real time; a card that drifts slow re-anchors.</summary>
    void Pace()
    {
        long now = Stopwatch.GetTimestamp();
        if (_anchorTicks == 0) Anchor(now);
        double elapsed = (now - _anchorTicks) / (double)Stopwatch.Frequency;
        double ahead = (_frames - _anchorFrames) / (double)_rate - elapsed;
        if (ahead < -0.005) { LateBlocks++; Anchor(now); }
        else if (ahead > Lead) Thread.Sleep(TimeSpan.FromSeconds(ahead - Lead));
    }

    // The first sample of the latest block is taken to sound now: the clock the rest is paced by.
    void Anchor(long now)
    {
        Interlocked.Exchange(ref _anchorFrames, _frames - BlockFrames);
        Interlocked.Exchange(ref _anchorTicks, now);
    }

    /// <summary>When the device plays output sample <paramref name="sample"/>, by the thread's clock (a Stopwatch timestamp).</summary>
    public long PlayedAt(long sample)
    {
        long ticks = Interlocked.Read(ref _anchorTicks), frames = Interlocked.Read(ref _anchorFrames);
        return ticks + (long)((sample - frames) / (double)_rate * Stopwatch.Frequency);
    }

    /// <summary>Fades out and lets the thread finish; waits for it a moment at most.</summary>
    /// <remarks>The fade is a few milliseconds of mixing, done at once on a quiet machine; the wait leaves room for a busy
    /// one to get the thread round to it (the process ending first would cut the wave mid-swing), within the second
    /// a quit may take.</remarks>
    public void Dispose()
    {
        _closing = true;
        _thread.Join(TimeSpan.FromMilliseconds(900));
    }
}
