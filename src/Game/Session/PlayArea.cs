/*
 * Runs one driving session: Start registers the screen, resets the time scale and ring count,
 * picks a random sky and, after half a second, looks up the truck. Update turns key presses into
 * calls to the public Click methods, choosing by which panel is active, so mainCanvas, pauseAlert
 * and LevelFail double as the session's state. Pausing stops time and mutes sound until
 * resumeClick, while restartClick and homeClick hand the audio listener back and load another
 * scene. The end of a run is played by callGameOver, a sequence that fills in the score before it
 * shows the panel.
 */
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;
using AdSteps = Skyhauler.Game.Ads.Ads;

namespace Skyhauler.Game.Session;

/// <summary>The driving session's screen: sky, HUD, pause, restart, home, the game-over panel and the play time.</summary>
public sealed class PlayArea : GameBehaviour
{
    /// <summary>The running game's live session screen; the truck reaches the health bar and the checkpoint counter through it.</summary>
    public static PlayArea? Instance { get => Shared.Of.Instance; set => Shared.Of.Instance = value; }
    /// <summary>
    /// Held in the current runtime's state rather than in a plain static field, so the reference
    /// belongs to one running game.
    /// </summary>
    sealed class Shared { public PlayArea? Instance; public static Shared Of => Runtime.Current.State<Shared>(); }

    public Button? booster;
    public SceneObject? car;
    public DriveMe? DM;
    /// <summary>
    /// Indexed in step with FogColors; an entry may be null.
    /// </summary>
    public SkyMaterial?[] skyBox = new SkyMaterial?[6];
    public SceneObject? mainCanvas;
    public SceneObject? pauseAlert;
    public SceneObject? LevelFail;
    public Text? Coin_Text;
    public Image? Fill_Bar;
    public Text? MultiPlay_text;
    public Text? Total_text;
    public int Total_Coin;
    /// <summary>
    /// Each ring is worth 10 coins in Game_Over_Score, and CheckpointPointer shows its "+10" when
    /// this number rises.
    /// </summary>
    public int Check_Point_Count;
    public SceneObject? SO;
    public BGSound? BGS;
    /// <summary>
    /// Clock reading at the start of the session, in seconds; homeClick subtracts it to get Time_T.
    /// </summary>
    public float Time_S;
    public float Time_T;

    /// <summary>The sky rows: fog colour channels for each sky material.</summary>
    public static readonly System.Numerics.Vector4[] FogColors =
    {
        new(0.20784f, 0.16078f, 0.145098f, 1f),
        new(0.23921f, 0.43921f, 0.57254f, 1f),
        new(0.6196f, 0.72156f, 0.8f, 1f),
        new(0.25882354f, 0.29803923f, 0.34509805f, 1f),
        new(0.49411765f, 0.4627451f, 0.45490196f, 1f),
        new(0.02745098f, 0.007843138f, 0.007843138f, 1f),
    };

    /// <summary>
    /// Stays -1 until changeSkyBox has picked a row.
    /// </summary>
    public int SkyIndex { get; private set; } = -1;

    protected override void Start()
    {
        Time_S = Time.Time;
        Instance = this;
        Check_Point_Count = 0;
        // restartClick leaves the time scale alone, so a restart from the pause panel relies on
        // this to get time moving again.
        Time.TimeScale = 1;
        SO = Runtime.Find(SceneNames.ForSound);
        if (SO != null)
        {
            BGS = SO.GetComponent<BGSound>();
            BGS?.playAreaStop();
        }
        if (Coin_Text != null) Coin_Text.Value = Store.ReadInt(Keys.Total_Coin).ToString();
        // The listener sits on this object during the session; restartClick and homeClick move it
        // back to the ForSound object before they load a scene.
        if (SO != null) MoveListener(SO, Object);
        AdSteps.ShowBannerAdsTop(Runtime);
        pauseAlert?.SetActive(false);
        LevelFail?.SetActive(false);
        changeSkyBox();
        StartSequence(nameof(findPlayerObject), findPlayerObject());
    }

    protected override void OnRemove()
    {
        // Clears the reference only if it is still this one, so a newer session that has already
        // registered is kept.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Keyboard and gamepad shortcuts of the HUD, as the player has bound them (by default Escape pauses and resumes,
    /// B boosts, F works the wings). Enter resumes from the pause panel; on the game-over panel Enter plays again and
    /// Escape goes home.
    /// </summary>
    protected override void Update()
    {
        var input = Runtime.Input;
        var keys = Runtime.Get<Engine.Input.InputBindings>() ?? GameActions.Defaults();
        if (LevelFail is { ActiveInHierarchy: true })
        {
            if (input.KeyPressed(Engine.Input.Key.Enter)) restartClick();
            else if (input.KeyPressed(Engine.Input.Key.Escape)) homeClick();
            // Nothing below runs on the game-over panel, so pause and the driving keys have no
            // effect there.
            return;
        }
        // Returns at once, so a pause action bound to Enter can't pause again on the same press.
        if (pauseAlert is { ActiveSelf: true } && input.KeyPressed(Engine.Input.Key.Enter)) { resumeClick(); return; }
        if (keys.Pressed(input, GameActions.Pause))
        {
            if (pauseAlert is { ActiveSelf: true }) resumeClick();
            else if (mainCanvas is { ActiveInHierarchy: true }) pauseClick();
        }
        // Checked after the pause key, so a press that has just paused the game also blocks the
        // driving keys in this frame.
        if (mainCanvas is { ActiveInHierarchy: true } && Time.TimeScale > 0)
        {
            if (keys.Pressed(input, GameActions.Booster) && booster is { Interactable: true }) BoosterClick();
            if (keys.Pressed(input, GameActions.Wings)) FlyingClick();
            if (keys.Pressed(input, GameActions.ResetTruck)) ResetTruckClick();
        }
    }

    static void MoveListener(SceneObject from, SceneObject to)
    {
        var l = from.GetComponent<AudioListenerMarker>();
        if (l != null) from.RemoveComponent(l);
        // Adds a marker only where there is none, so repeated moves don't stack listeners on one
        // object.
        if (to.GetComponent<AudioListenerMarker>() == null) to.Add<AudioListenerMarker>();
    }

    public void changeSkyBox()
    {
        // The index must stay within the six rows of FogColors, which is read without a bounds
        // check.
        int i = Runtime.Random.Next(0, 6);
        SkyIndex = i;
        var env = Object.Scene?.Environment ?? Runtime.ActiveScene!.Environment;
        // Fog is set before the sky is checked, so it changes even when the material is missing
        // and the sun, ambient and clear colours stay as they were.
        env.FogEnabled = true;
        env.FogColor = FogColors[i];
        // A missing sky material keeps the current sky.
        var sky = i < skyBox.Length ? skyBox[i] : null;
        if (sky == null) return;
        env.Sky = sky;
        // The light of the scene goes with its sky: the sun's colour, and an ambient to match the fog.
        env.SunColor = sky.SunColor;
        env.Ambient = Content.SkyFactory.Ambient(i);
        env.ClearColor = sky.Horizon;
    }

    /// <summary>
    /// Until the half second is over car and DM are normally null, and the booster, wings and reset
    /// clicks do nothing.
    /// </summary>
    IEnumerator<Wait?> findPlayerObject()
    {
        yield return Wait.Seconds(0.5f);
        car = Runtime.FindWithTag("Player");
        if (car != null) DM = car.GetComponent<DriveMe>();
    }

    public void BoosterClick() => DM?.BusterStart();

    public void FlyingClick() => DM?.PlaneTakeClick();

    /// <summary>Puts the truck back on the road (at most every 5 s).</summary>
    public void ResetTruckClick() => DM?.GetComponent<TruckRescue>()?.ResetTruck();

    public void pauseClick()
    {
        AdSteps.HideBannerTop(Runtime);
        AdSteps.ShowBanner_Sqer(Runtime);
        BGS?.EngineStopEfect();
        BGS?.BoosterStop();
        BGS?.SkidmarkStop();
        BTSound();
        mainCanvas?.SetActive(false);
        pauseAlert?.SetActive(true);
        Time.TimeScale = 0;
        Audio.MasterVolume = 0;
    }

    public void resumeClick()
    {
        Time.TimeScale = 1;
        // Volume comes back before the engine and click sounds are asked for, since pauseClick
        // left it at 0.
        Audio.MasterVolume = 1;
        BGS?.EngineStartEfect();
        AdSteps.ShowBannerAdsTop(Runtime);
        AdSteps.HideBannerAds_Squre(Runtime);
        BTSound();
        mainCanvas?.SetActive(true);
        pauseAlert?.SetActive(false);
    }

    public void restartClick()
    {
        var forSound = Runtime.Find(SceneNames.ForSound);
        if (forSound != null) MoveListener(Object, forSound);
        AdSteps.HideBannerTop(Runtime);
        AdSteps.HideBannerAds_Squre(Runtime);
        BTSound();
        if (BGS != null)
        {
            BGS.EngineStopEfect();
            // Silences the four engine layers by hand as well; null layers are skipped.
            foreach (var layer in new[] { BGS.LowAcc, BGS.LowDicc, BGS.HighAcc, BGS.HighDicc })
                if (layer != null) { layer.Pitch = 0; layer.Volume = 0; }
            BGS.BoosterStop();
            BGS.SkidmarkStop();
        }
        Audio.MasterVolume = 1;
        Runtime.LoadScene(SceneNames.Loading);
    }

    public void homeClick()
    {
        BTSound();
        AdSteps.Show_I(Runtime);
        AdSteps.HideBannerTop(Runtime);
        AdSteps.HideBannerAds_Squre(Runtime);
        var forSound = Runtime.Find(SceneNames.ForSound);
        if (forSound != null) MoveListener(Object, forSound);
        BGS?.BoosterStop();
        Time_T = Time.Time - Time_S;
        // Play time is reported here and not on a restart. Fractions are dropped: 3725.9 s becomes
        // 3725 and is sent as "1h 2m 5s ".
        Score_Convert_Print((int)MathF.Floor(Time_T));
        Audio.MasterVolume = 1;
        Runtime.LoadScene(SceneNames.Splash);
    }

    public void moreClick()
    {
        BTSound();
        AdSteps.moreGame(Runtime);
    }


    /// <summary>
    /// Must be run as a sequence, as a plain call executes none of it. The score is taken before
    /// the two-second wait, so rings counted during the wait don't change the figures shown.
    /// </summary>
    public IEnumerator<Wait?> callGameOver()
    {
        BGS?.EngineStopEfect();
        BGS?.BoosterStop();
        BGS?.SkidmarkStop();
        Game_Over_Score();
        yield return Wait.Seconds(2f);
        mainCanvas?.SetActive(false);
        LevelFail?.SetActive(true);
        AdSteps.HideBannerTop(Runtime);
        AdSteps.ShowBanner_Sqer(Runtime);
    }

    public IEnumerator<Wait?> addDisplay()
    {
        yield return Wait.Seconds(1.5f);
        AdSteps.Show_I(Runtime);
    }

    /// <summary>
    /// Seven rings give "7X10 =" and a total of 70. The total is only kept and displayed here, not
    /// written to the Store.
    /// </summary>
    public void Game_Over_Score()
    {
        Total_Coin = Check_Point_Count * 10;
        if (MultiPlay_text != null) MultiPlay_text.Value = Check_Point_Count + "X10 " + "=";
        if (Total_text != null) Total_text.Value = Total_Coin.ToString();
    }

    /// <summary>Reports the session's play time as "Play_Area1".</summary>
    public void Score_Convert_Print(int n) => DurationText.Report(Analytics, "Play_Area1", n);

    /// <summary>
    /// Looked up on each use; with no settings registered a new object takes the write, so callers
    /// need no null check.
    /// </summary>
    AudioSettings Audio => Runtime.Get<AudioSettings>() ?? new AudioSettings();
}
