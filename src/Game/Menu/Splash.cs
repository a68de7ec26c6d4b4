using System.Globalization;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;
using AdSteps = Skyhauler.Game.Ads.Ads;

namespace Skyhauler.Game.Menu;

/// <summary>
/// The main menu's controller. Every start it counts itself, runs the first-run setup, shows the coins and keeps
/// them fresh, offers the rate prompt every tenth start and checks the connection on the fifth and every fourth
/// after, applies the sound switch and arranges the banners. Its buttons lead to the garage, the panels, the links
/// and out of the game.
/// </summary>
public sealed class Splash : GameBehaviour
{
    public const string GameStartEvent = "Game Start_Splash";

    public SceneObject? Share_Alert_Canvas;
    public SceneObject? RateUsCanvas;
    public Image? Sound_Icon_Image;
    public Texture2D? Sound_Icon_On, Sound_Icon_off;
    public SceneObject? no_InternetC;
    public SceneObject? Setting_Canvas;
    public Text? CoinS_T;
    public Text? Sound_text;

    protected override void Start()
    {
        var store = Store;
        // The start's writes (a fresh install's setup among them) reach the disk as one commit, not one each.
        using var held = store.HoldWrites();
        // 1. Launch count, reported with the new value.
        store.WriteInt(Keys.Game_Splash, store.ReadInt(Keys.Game_Splash) + 1);
        Analytics?.LogEvent(GameStartEvent, "Count", store.ReadInt(Keys.Game_Splash));
        // 2.
        Time.TimeScale = 1f;
        // 3. On a fresh install this wipes the count just written.
        First_Check();
        // 4.
        Share_Alert_Canvas?.SetActive(false);
        // 5.
        Coin_Check();
        // 6. The rate prompt, every tenth start until "never".
        store.WriteInt(Keys.RateUs, store.ReadInt(Keys.RateUs) + 1);
        if (store.ReadInt(Keys.RateUs) == 10)
        {
            RateUsCanvas?.SetActive(true);
            store.WriteInt(Keys.RateUs, 0);
        }
        else RateUsCanvas?.SetActive(false);
        // 7.
        FirstRun.SoundDefault(store);
        // 8.
        Sound_Chack();
        // 9.
        StartSequence(nameof(AddDisplay), AddDisplay());
        // 10. The connectivity check on the fifth start, then every fourth.
        store.WriteInt(Keys.Check_internet, store.ReadInt(Keys.Check_internet) + 1);
        if (store.ReadInt(Keys.Check_internet) == 5)
        {
            store.WriteInt(Keys.Check_internet, 1);
            Check_Internet();
        }
        // 11. Coins earned elsewhere show up while the menu is open.
        StartSequence(nameof(Coin_Check), CoinRefresh());
    }

    public void First_Check() => FirstRun.First_Check(Store);

    /// <summary>Shows the stored sound switch on the sound button and starts or stops the menu music.</summary>
    public void Sound_Chack()
    {
        switch (Store.ReadInt(Keys.Flying_Game_Sound))
        {
            case 1: ShowSound(true); Sound?.playAreaPlay(); break;
            case 0: ShowSound(false); Sound?.playAreaStop(); break;
        }
    }

    /// <summary>Flips the sound switch; any value other than 0 and 1 is left alone.</summary>
    public void BT_Sound_Click()
    {
        switch (Store.ReadInt(Keys.Flying_Game_Sound))
        {
            case 1:
                Store.WriteInt(Keys.Flying_Game_Sound, 0);
                ShowSound(false);
                Sound?.playAreaStop();
                break;
            case 0:
                Store.WriteInt(Keys.Flying_Game_Sound, 1);
                ShowSound(true);
                Sound?.playAreaPlay();
                break;
        }
    }

    void ShowSound(bool on)
    {
        if (Sound_Icon_Image != null) Sound_Icon_Image.Texture = on ? Sound_Icon_On : Sound_Icon_off;
        if (Sound_text != null) Sound_text.Value = on ? "ON" : "OFF";
    }

    public void Coin_Check()
    {
        if (CoinS_T != null) CoinS_T.Value = Store.ReadInt(Keys.Total_Coin).ToString(CultureInfo.InvariantCulture);
    }

    IEnumerator<Wait?> CoinRefresh()
    {
        yield return Wait.Seconds(0.5f);
        while (true)
        {
            Coin_Check();
            yield return Wait.Seconds(0.8f);
        }
    }

    /// <summary>The menu's banners: the rectangle banner away, then the top banner.</summary>
    IEnumerator<Wait?> AddDisplay()
    {
        yield return Wait.Seconds(0.8f);
        if (AdSteps.Manager(Runtime) == null) yield break;
        AdSteps.HideBannerAds_Squre(Runtime);
        yield return Wait.Seconds(0.3f);
        AdSteps.ShowBannerAdsTop(Runtime);
    }

    public void Check_Internet()
    {
        if (!Runtime.Device.InternetReachable) no_InternetC?.SetActive(true);
    }

    public void colse_inter() => no_InternetC?.SetActive(false);

    public void Setting_Click() => Setting_Canvas?.SetActive(true);
    public void Close_Setting() => Setting_Canvas?.SetActive(false);

    /// <summary>Shows the share panel with the game's page already on the clipboard, ready to paste to a friend.</summary>
    public void BT_Share_Click()
    {
        BTSound();
        Runtime.Device.SetClipboardText(Settings.StorePageUrl);
        Share_Alert_Canvas?.SetActive(true);
    }

    public void BT_Share_Close_Click()
    {
        BTSound();
        Share_Alert_Canvas?.SetActive(false);
    }

    /// <summary>Closes the rate prompt; it comes back on the next tenth start.</summary>
    public void LaterClick() => RateUsCanvas?.SetActive(false);

    /// <summary>Never ask again: the counter runs on from 1234 and never meets 10.</summary>
    public void Naver_Click()
    {
        Store.WriteInt(Keys.RateUs, 1234);
        RateUsCanvas?.SetActive(false);
    }

    /// <summary>Rate now: opens the game's page in the store and closes the prompt.</summary>
    public void BT_RateUs_Click()
    {
        BTSound();
        Links.Open(Runtime, Settings.StorePageUrl);
        RateUsCanvas?.SetActive(false);
    }

    public void PolicyLink() => Links.Open(Runtime, Settings.PrivacyPolicyUrl);

    /// <summary>The maker's other games, through the ad manager.</summary>
    public void BT_More_Games_Click()
    {
        BTSound();
        AdSteps.moreGame(Runtime);
    }

    public void BT_Play_Click()
    {
        BTSound();
        Runtime.LoadScene(SceneNames.ChooseCar);
    }

    public void BT_Exit_Click()
    {
        BTSound();
        Runtime.Log.Write("menu: exit");
        Runtime.Quit();
    }
}
