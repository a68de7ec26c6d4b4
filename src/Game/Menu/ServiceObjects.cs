using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Ads;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Menu;

/// <summary>
/// The two objects the menu scene places and that survive every later load: "ForSound" with the sound manager,
/// its ten channels and the audio listener, and "ForAdd" with the ad manager and its ad units. A copy that comes with a reloaded
/// menu removes itself as soon as it wakes, so the first pair carries on without a break.
/// </summary>
public static class ServiceObjects
{
    /// <summary>The lowest pitch the engine layers play at: the idle.</summary>
    public const float EngineIdlePitch = 0.32f;

    public static SceneObject CreateForSound(Runtime rt)
    {
        var bank = SoundBank.Shared;
        var o = rt.Create(SceneNames.ForSound);
        o.Add<AudioListenerMarker>();
        var s = o.Add<BGSound>();
        AudioSource Channel(string name, AudioClip clip, bool loop, float volume)
        {
            var a = rt.Create(name, o).Add<AudioSource>();
            a.Clip = clip; a.Loop = loop; a.Volume = volume; a.SpatialBlend = 0f;
            return a;
        }
        s.playAreaMusic1 = Channel("playAreaMusic1", bank.Music, true, 0.7f);
        s.playAreaMusic1.Group = AudioGroup.Music;
        s.BTSound = Channel("BTSound", bank.Click, false, 0.8f);
        s.AccidentSound = Channel("AccidentSound", bank.Crash, false, 1f);
        // A hard hit is heard over the engine at once: everything else dips while it lands.
        s.AccidentSound.DuckOthersTo = 0.3f;
        s.CheckPoint = Channel("CheckPoint", bank.CheckPoint, false, 0.8f);
        s.Booster = Channel("Booster", bank.Booster, true, 1f);
        // The booster's roar sits over the engine for as long as it lasts.
        s.Booster.DuckOthersTo = 0.5f;
        s.Booster.DuckWhilePlaying = true;
        s.SkidSound = Channel("SkidSound", bank.Skid, true, 0.8f);
        // The booster's roar turns the engine down, never the squeal of a skid under it.
        s.SkidSound.Duckable = false;
        // The engine layers' volumes come from the per-step mix.
        s.HighAcc = Channel("HighAcc", bank.HighAcc, true, 0f);
        s.LowAcc = Channel("LowAcc", bank.LowAcc, true, 0f);
        s.HighDicc = Channel("HighDicc", bank.HighDicc, true, 0f);
        s.LowDicc = Channel("LowDicc", bank.LowDicc, true, 0f);
        // A running engine idles: the layer the mix keeps loud at rest holds a low note instead of stopping dead.
        foreach (var layer in new[] { s.HighAcc, s.LowAcc, s.HighDicc, s.LowDicc }) layer.PitchFloor = EngineIdlePitch;
        s.ImpactSound = Channel("ImpactSound", bank.Impact, false, 1f);
        s.LandingSound = Channel("LandingSound", bank.Landing, false, 1f);
        s.WindSound = Channel("WindSound", bank.Wind, true, 0f);
        s.WingsSound = Channel("WingsSound", bank.Wings, false, 0.8f);
        return o;
    }

    /// <summary>
    /// For the scenes a run can open directly, with no menu before them: makes "ForSound" as the menu would (with
    /// a fresh install's sound default) unless it is already there, so every screen has its sound.
    /// </summary>
    public static void EnsureForSound(Runtime rt)
    {
        if (rt.Find(SceneNames.ForSound) != null) return;
        if (rt.Get<SaveStore>() is { } store) FirstRun.SoundDefault(store);
        // A scene that plays more than the menu's two sounds: the rest of the bank is made now, not once asked for.
        SoundBank.Shared.MakeTheRest();
        CreateForSound(rt);
    }

    public static SceneObject CreateForAdd(Runtime rt)
    {
        var o = rt.Create(SceneNames.ForAdd);
        var ads = o.Add<AdsManager>();
        var units = (rt.Get<GameSettings>() ?? GameSettings.Default).AdUnits;
        ads.appID.App_Id = units.AppId;
        ads.ad_ID.banner_AD_ID = units.Banner;
        ads.ad_ID.interstitial_AD_ID = units.Interstitial;
        ads.ad_ID.rewarded_AD_ID = units.Rewarded;
        ads.ad_ID.Squre_ID = units.Rectangle;
        return o;
    }
}
