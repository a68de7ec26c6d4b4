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
    /// <summary>A knock against anything but a building: parked cars, lamps, props, the ground after a fall.</summary>
    public AudioSource? ImpactSound;
    /// <summary>The thump of a touchdown on a road or a roof.</summary>
    public AudioSource? LandingSound;
    /// <summary>The wind over the wings, looped, louder and higher the faster the truck goes with its wings out.</summary>
    public AudioSource? WindSound;
    /// <summary>The wings unfolding or folding.</summary>
    public AudioSource? WingsSound;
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
        SettleWind();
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
    /// <summary>Below this closing speed, km/h, a touch makes no knock.</summary>
    public const float ImpactThreshold = 4f;

    /// <summary>How loud a knock of this closing speed is (km/h): a light one quiet, from 50 km/h on at full.</summary>
    public static float ImpactVolume(float kmh) =>
        !(kmh >= ImpactThreshold) ? 0f : 0.12f + 0.88f * MathF.Min(1f, (kmh - ImpactThreshold) / (50f - ImpactThreshold));

    /// <summary>How loud a touchdown coming down at this speed is (m/s straight down): a soft thud at the gentlest.</summary>
    public static float LandingVolume(float down) =>
        0.1f + 0.9f * Math.Clamp(float.IsFinite(down) ? down / 8f : 0f, 0f, 1f);

    /// <summary>
    /// A knock at <paramref name="kmh"/> (the closing speed) against anything that is not a building; the crash
    /// (<see cref="Accident"/>) is the buildings' own. Its level follows the speed, and a hard one turns the rest of
    /// the mix down for a moment, so it is heard over the engine at once.
    /// </summary>
    public void Impact(float kmh)
    {
        float volume = ImpactVolume(kmh);
        if (!SoundOn || ImpactSound == null || volume <= 0) return;
        ImpactSound.Volume = volume;
        ImpactSound.DuckOthersTo = kmh >= 25f ? 0.4f : 1f;
        ImpactSound.Play();
    }

    /// <summary>A touchdown on a road or a roof, coming down at <paramref name="down"/> m/s: a thump as hard as the landing.</summary>
    public void Landing(float down)
    {
        if (!SoundOn || LandingSound == null) return;
        LandingSound.Volume = LandingVolume(down);
        LandingSound.DuckOthersTo = down >= 5f ? 0.5f : 1f;
        LandingSound.Play();
    }

    /// <summary>The wings unfold or fold.</summary>
    public void WingsPlay() { if (SoundOn) WingsSound?.Play(); }

    float windAsk = -1f;

    /// <summary>
    /// The truck's word on the wind for this frame: with its wings out (or flying), at <paramref name="kmh"/>. The
    /// wind comes in and grows with the speed while it is asked for, and dies away once it is not (wings folded,
    /// the truck gone, the run paused).
    /// </summary>
    public void Flight(float kmh) { if (float.IsFinite(kmh)) windAsk = MathF.Max(windAsk, kmh); }

    /// <summary>The wind's level at this speed with the wings out, km/h.</summary>
    public static float WindVolume(float kmh) => 0.15f + 0.85f * MathF.Pow(Math.Clamp(kmh / 70f, 0f, 1f), 1.5f);

    void SettleWind()
    {
        if (WindSound == null) return;
        bool wanted = windAsk >= 0 && Time.TimeScale > 0;
        float target = wanted ? WindVolume(windAsk) : 0f;
        windAsk = -1f;
        if (wanted && !WindSound.IsPlaying)
        {
            if (!SoundOn) return;
            WindSound.Volume = 0f;
            WindSound.Play();
        }
        if (!WindSound.IsPlaying) return;
        // Half a second from silence to full, either way.
        float step = 2f * Time.UnscaledDeltaTime;
        WindSound.Volume = WindSound.Volume < target ? MathF.Min(target, WindSound.Volume + step) : MathF.Max(target, WindSound.Volume - step);
        WindSound.Pitch = 0.8f + 0.5f * Math.Clamp(float.IsFinite(target) ? target : 0f, 0f, 1f);
        if (!wanted && WindSound.Volume <= 0f) WindSound.Stop();
    }

    public void WindStop() { windAsk = -1f; WindSound?.Stop(); }

    public void CheckPoinPlay() { if (SoundOn) CheckPoint?.Play(); }
    public void BTEffect() => BTEffectIn(AudioGroup.Effects);

    /// <summary>The click, heard through the given group's volume (a music volume button clicks at the music's level).</summary>
    public void BTEffectIn(AudioGroup group)
    {
        if (!SoundOn || BTSound == null) return;
        BTSound.Group = group;
        BTSound.Play();
    }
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
