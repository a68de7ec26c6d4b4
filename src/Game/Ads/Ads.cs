using Skyhauler.Engine.Core;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Ads;

/// <summary>
/// The ad steps of every screen, in one place. Each looks up "ForAdd" and its ad manager at the moment of the
/// call and skips the step when either is missing, so every screen works without ads.
/// </summary>
public static class Ads
{
    /// <summary>The ad manager on "ForAdd", or null.</summary>
    public static AdsManager? Manager(Runtime rt) => rt.Find(SceneNames.ForAdd)?.GetComponent<AdsManager>();

    public static bool HasForAdd(Runtime rt) => rt.Find(SceneNames.ForAdd) != null;

    public static void ShowBannerAdsTop(Runtime rt) => Manager(rt)?.ShowBannerAdsTop();
    public static void HideBannerTop(Runtime rt) => Manager(rt)?.HideBannerTop();
    public static void ShowBanner_Sqer(Runtime rt) => Manager(rt)?.ShowBanner_Sqer();
    public static void HideBannerAds_Squre(Runtime rt) => Manager(rt)?.HideBannerAds_Squre();
    public static void ShowBannerAds(Runtime rt) => Manager(rt)?.ShowBannerAds();
    public static void HideBannerAds(Runtime rt) => Manager(rt)?.HideBannerAds();
    public static void Show_I(Runtime rt) => Manager(rt)?.Show_I();
    public static void Show_R(Runtime rt) => Manager(rt)?.Show_R();
    public static void moreGame(Runtime rt) => Manager(rt)?.moreGame();
    public static void rateUs(Runtime rt) => Manager(rt)?.rateUs();
}
