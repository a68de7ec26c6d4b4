using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;

namespace Skyhauler.Game.Menu;

/// <summary>
/// The menu's keys on the desktop: Escape closes the open panel (as its close button, or "later" on the rate
/// prompt), Enter closes a notice (share, no internet) as in the garage and plays when no panel is open. They call
/// the menu's own button operations.
/// </summary>
public sealed class MenuKeys : Component
{
    public Splash? splash;

    protected override void Update()
    {
        if (splash == null) return;
        var input = Runtime.Input;
        // A key binding that waits for its key takes every key, Escape and Enter too.
        if (splash.Setting_Canvas?.GetComponent<SettingsPanel>() is { HoldsTheKeys: true }) return;
        if (input.KeyPressed(Key.Escape))
        {
            if (Open(splash.RateUsCanvas)) splash.LaterClick();
            else if (Open(splash.no_InternetC)) splash.colse_inter();
            else if (Open(splash.Share_Alert_Canvas)) splash.BT_Share_Close_Click();
            else if (Open(splash.Setting_Canvas)) splash.Close_Setting();
        }
        else if (input.KeyPressed(Key.Enter))
        {
            if (Open(splash.no_InternetC)) splash.colse_inter();
            else if (Open(splash.Share_Alert_Canvas)) splash.BT_Share_Close_Click();
            else if (!AnyOpen()) splash.BT_Play_Click();
        }
    }

    bool AnyOpen() => Open(splash!.RateUsCanvas) || Open(splash.no_InternetC) || Open(splash.Share_Alert_Canvas) || Open(splash.Setting_Canvas);

    static bool Open(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;
}
