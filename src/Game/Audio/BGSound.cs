using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Audio;

/// <summary>
/// The game's one sound manager, on the surviving object "ForSound". Every operation that starts a sound reads
/// the sound switch "Flying_Game_Sound" from the saved state at the moment of the call (1 = on); stopping is
/// never gated. While the engine layers run, each physics step mixes them from <see cref="CurentSpeedEngine"/>.
/// </summary>
public sealed class BGSound : Component
{
    private static BGSound? instance => Shared.Of.instance;
    sealed class Shared { public BGSound? instance; public static Shared Of => Runtime.Current.State<Shared>(); }

    public AudioSource? playAreaMusic1;
    public AudioSource? BTSound;
    public AudioSource? AccidentSound;
    public AudioSource? CheckPoint;
    public AudioSource? Booster;
    public AudioSource? SkidSound;
    public AudioSource? HighAcc;
    public AudioSource? LowAcc;
    public AudioSource? HighDicc;
    public AudioSource? LowDicc;
    private bool IsRun;
    public float CurentSpeedEngine;
    private float MAXSPEED = 80f;
    // The wheels' word on the skid sound this frame, settled once after every wheel has had its say.
    int skidAsks;
    float skidHold;

    /// <summary>The running game's live manager; the game itself looks "ForSound" up by name instead.</summary>
    public static BGSound? Instance => instance;

    /// <summary>True while the four engine layers run and the per-step mix is active.</summary>
    public bool EngineRunning => IsRun;

    protected override void Awake() => SingleInstance.Claim(ref Runtime.State<Shared>().instance, this);

    // Set-up before the first physics step.
    protected override void Start()
    {
        foreach (var layer in EngineLayers())
        {
            layer.MinDistance = 5f;
            layer.DopplerLevel = 0f;
        }
    }

    bool SoundOn => Runtime.Get<SaveStore>()?.ReadInt(Keys.Flying_Game_Sound) == 1;

    IEnumerable<AudioSource> EngineLayers()
    {
        // The order the engine layers are started in.
        if (HighAcc != null) yield return HighAcc;
        if (LowAcc != null) yield return LowAcc;
        if (HighDicc != null) yield return HighDicc;
        if (LowDicc != null) yield return LowDicc;
    }

    public void EngineStartEfect()
    {
        if (!SoundOn) return;
        IsRun = true;
        foreach (var layer in EngineLayers()) layer.DopplerLevel = 1f;
        foreach (var layer in EngineLayers()) layer.Play();
    }

    public void EngineStopEfect()
    {
        IsRun = false;
        foreach (var layer in EngineLayers()) layer.DopplerLevel = 0f;
        foreach (var layer in EngineLayers()) layer.Stop();
    }

    public void SkidmarkPlay() { if (SoundOn) PlayIfIdle(SkidSound); }

    /// <summary>
    /// A wheel's word on the skid sound for this frame: true while it slides. The wheels of a truck say it one after
    /// another each frame, so the sound is settled once all have spoken (<see cref="LateUpdate"/>): it plays on,
    /// never from its start again, while any wheel slides, and stops once none has slid for <see cref="SkidHold"/>
    /// seconds (a tyre's squeal outlasts the slide a moment, and the instant the slide swings from one side to the
    /// other does not cut it).
    /// </summary>
    public void SkidmarkAsk(bool skidding)
    {
        if (skidding) skidAsks++;
    }

    public const float SkidHold = 0.3f;

    protected override void LateUpdate()
    {
        // While the game clock stands still (the pause panel) the wheels still read the slide they had when it
        // stopped; a truck that does not move does not squeal, and the skid the pause stopped stays stopped.
        if (Time.TimeScale <= 0) skidAsks = 0;
        if (skidAsks > 0)
        {
            SkidmarkPlay();
            skidHold = SkidHold;
        }
        else if (skidHold > 0)
        {
            // Nothing slides this frame, or the wheels that slid are gone with their truck.
            skidHold -= Time.DeltaTime;
            if (skidHold <= 0) SkidmarkStop();
        }
        skidAsks = 0;
    }

    public void SkidmarkStop()
    {
        skidHold = 0;
        SkidSound?.Stop();
    }

    public void playAreaPlay() { if (SoundOn) PlayIfIdle(playAreaMusic1); }
    public void playAreaStop() => playAreaMusic1?.Stop();
    public void BoosterPlay() { if (SoundOn) PlayIfIdle(Booster); }
    public void BoosterStop() => Booster?.Stop();
    public void CheckPoinPlay() { if (SoundOn) CheckPoint?.Play(); }
    public void BTEffect() { if (SoundOn) BTSound?.Play(); }
    public void Accident() { if (SoundOn) AccidentSound?.Play(); }

    static void PlayIfIdle(AudioSource? channel)
    {
        if (channel != null && !channel.IsPlaying) channel.Play();
    }

    /// <summary>The engine mix: low layers cross-fade over 0.5 to M/5, high layers over 0 to M; no clamping.</summary>
    protected override void FixedUpdate()
    {
        if (!IsRun) return;
        float s = CurentSpeedEngine, m = MAXSPEED, r = s / m;
        if (LowAcc != null) LowAcc.Pitch = 5f * r;
        if (LowDicc != null) LowDicc.Pitch = 5f * r;
        if (HighAcc != null) { HighAcc.Pitch = r; HighAcc.Volume = r; }
        if (HighDicc != null) { HighDicc.Pitch = r; HighDicc.Volume = 1f - r; }
        if (!(s > 0.5f))
        {
            if (LowAcc != null) LowAcc.Volume = 0f;
            if (LowDicc != null) LowDicc.Volume = 0f;
        }
        else if (s <= m / 5f)
        {
            if (LowAcc != null) LowAcc.Volume = s / (m / 5f);
            if (LowDicc != null) LowDicc.Volume = 1f - s / (m / 5f);
        }
        // Above M/5 the low layers keep the volumes they last had.
    }
}
