using Skyhauler.Engine.Core;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Ads;

/// <summary>
/// The ad steps of every screen, in one place. Each looks up "ForAdd" and its ad manager at the moment of the
/// call and skips the step when either is missing, so every screen works without ads.
/// </summary>
public static class Ads
{
    /// <summary>The ad manager on "ForAdd", or null. Until the ads SDK is wired in there is none.</summary>
    public static object? Manager(Runtime rt) => null;

    public static bool HasForAdd(Runtime rt) => rt.Find(SceneNames.ForAdd) != null;

    public static void ShowBannerAdsTop(Runtime rt) { }
    public static void HideBannerTop(Runtime rt) { }
    public static void ShowBanner_Sqer(Runtime rt) { }
    public static void HideBannerAds_Squre(Runtime rt) { }
    public static void HideBannerAds(Runtime rt) { }
    public static void Show_I(Runtime rt) { }
    public static void Show_R(Runtime rt) { }
    public static void moreGame(Runtime rt) { }
}
