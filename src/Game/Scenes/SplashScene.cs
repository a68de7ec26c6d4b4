using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Menu;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Scenes;

/// <summary>
/// The main menu: the city at dusk turning behind the title, the coin balance, the big play button, the sound
/// switch and settings at the top right, the share, rate, more-games and privacy links along the bottom, the exit,
/// and four panels (rate prompt, share, no internet, settings). It also places the two surviving service objects.
/// </summary>
public static class SplashScene
{
    public static void Build(Scene scene) => Runtime.RunAtOnce(Stages(scene));

    /// <summary>
    /// The menu in a few stages of a few milliseconds each, for a window that builds it over frames: what the first
    /// menu needs made (the sounds, the city's meshes, the truck, the icons) is made on workers while the window
    /// opens (<see cref="MakeAhead"/>), and a stage that needs it waits for it without holding the frame.
    /// </summary>
    public static System.Collections.IEnumerable Stages(Scene scene)
    {
        var rt = scene.Runtime;
        if (Audio.SoundBank.Making is { IsCompleted: false } sounds) yield return sounds;
        ServiceObjects.CreateForSound(rt);
        ServiceObjects.CreateForAdd(rt);
        yield return null;
        if (_ahead is { IsCompleted: false } ahead) yield return ahead;
        _ahead = null;
        if (MenuBackdrop.CityMaking is { IsCompleted: false } city) yield return city;
        MenuBackdrop.Build(scene);
        yield return null;
        Splash splash = BuildMenu(rt);
        yield return null;
        BuildPanels(rt, splash);
    }

    static Task? _ahead;

    /// <summary>
    /// Starts making what the next menu shows on workers: the city block's meshes, the truck the menu shows (from
    /// the saves of <paramref name="rt"/>), the icons and the shades. The start calls it while the window opens.
    /// </summary>
    public static void MakeAhead(Runtime rt)
    {
        int truck = rt.Get<SaveStore>() is { } store ? MenuTruck.Shown(store) : 0;
        MenuBackdrop.MakeCityAhead();
        _ahead ??= Task.Run(() =>
        {
            Content.TruckFactory.Bake(truck);
            foreach (var icon in new Func<Texture2D>[] { () => Icons.SoundOn, () => Icons.SoundOff, () => Icons.Gear, () => Icons.Play,
                () => Icons.Share, () => Icons.Star, () => Icons.Tiles, () => Icons.Shield, () => Icons.Exit, () => Icons.NoSignal,
                () => Icons.Close, () => Icons.Coin }) icon();
            Shade(fromTop: true);
            Shade(fromTop: false);
        });
    }

    static Splash BuildMenu(Runtime rt)
    {
        var controller = rt.Create("Splash");
        var splash = controller.Add<Splash>();
        controller.Add<MenuKeys>().splash = splash;
        var ui = UiKit.Canvas(rt, "Menu Canvas");

        // Shades top and bottom keep the text readable over the bright sky.
        var top = UiKit.Node(ui, "TopShade", UiKit.TopCenter, Vector2.Zero, new(0, 160));
        StretchWide(top, anchorY: 0);
        top.Add<Image>().Texture = Shade(fromTop: true);
        top.GetComponent<Image>()!.RaycastTarget = false;
        var bottom = UiKit.Node(ui, "BottomShade", UiKit.BottomCenter, Vector2.Zero, new(0, 190));
        StretchWide(bottom, anchorY: 1);
        bottom.Add<Image>().Texture = Shade(fromTop: false);
        bottom.GetComponent<Image>()!.RaycastTarget = false;

        // Coins, top left.
        splash.CoinS_T = UiKit.CoinPill(ui, "CoinPanel", "CoinS_T", UiKit.TopLeft, new(24, UiKit.TopRow));

        // Sound switch and settings, top right.
        var sound = UiKit.Button(ui, "Sound", UiKit.TopRight, new(-98, UiKit.TopRow), new(136, 58), Palette.Neutral, splash.BT_Sound_Click);
        splash.Sound_Icon_On = Icons.SoundOn;
        splash.Sound_Icon_off = Icons.SoundOff;
        splash.Sound_Icon_Image = UiKit.Icon(sound.Object, "Sound_Icon", Icons.SoundOn, new(0, 0.5f), new(34, 0), 38);
        splash.Sound_text = UiKit.Label(sound.Object, "Sound_text", "ON", FontScale.Label, new(0, 0.5f), new(66, 0), new(64, 40),
            bold: true, align: TextAlign.Left, pivot: new(0, 0.5f));
        UiKit.Button(ui, "Settings", UiKit.TopRight, new(-24, UiKit.TopRow), new(58, 58), Palette.Neutral, splash.Setting_Click, Icons.Gear);

        // Title and play, on the left; the city turns on the right.
        var left = new Vector2(0, 0.5f);
        UiKit.Label(ui, "Title", "SKYHAULER", FontScale.Display, left, new(58, -118), new(620, 104), Palette.Gold, bold: true,
            align: TextAlign.Left, pivot: left);
        UiKit.Label(ui, "Tagline", "Wings out at 45 km/h, and your truck takes to the sky.", FontScale.Body, left, new(64, -56),
            new(620, 30), Palette.Text, align: TextAlign.Left, pivot: left);
        UiKit.Button(ui, "Play", left, new(62, 26), new(300, 96), Palette.Primary, splash.BT_Play_Click, Icons.Play, "PLAY",
            FontScale.Title, pivot: new(0, 0)).Object.Add<FocusDefault>();

        // Links along the bottom.
        var links = new (string name, string caption, Texture2D icon, Color32 color, Action click)[]
        {
            ("Share", "SHARE", Icons.Share, Palette.Secondary, splash.BT_Share_Click),
            ("Rate", "RATE", Icons.Star, Palette.Secondary, splash.BT_RateUs_Click),
            ("MoreGames", "MORE GAMES", Icons.Tiles, Palette.Secondary, splash.BT_More_Games_Click),
            ("Privacy", "PRIVACY", Icons.Shield, Palette.Neutral, splash.PolicyLink),
        };
        for (int i = 0; i < links.Length; i++)
        {
            var (name, caption, icon, color, click) = links[i];
            var b = UiKit.Button(ui, name, UiKit.BottomLeft, new(62 + i * 116, -48), new(62, 62), color, click, icon, pivot: new(0, 1));
            UiKit.Caption(b.Object, caption);
        }
        var exit = UiKit.Button(ui, "Exit", UiKit.BottomRight, new(-30, -48), new(62, 62), Palette.Danger, splash.BT_Exit_Click, Icons.Exit);
        UiKit.Caption(exit.Object, "EXIT");
        return splash;
    }

    static void BuildPanels(Runtime rt, Splash splash)
    {
        var store = rt.Get<GameSettings>() ?? GameSettings.Default;

        // The rate prompt.
        var (rate, rateCard) = UiKit.Panel(rt, "RateUsCanvas", new(540, 350), "Enjoying Skyhauler?");
        for (int i = 0; i < 5; i++) UiKit.Icon(rateCard, "RateStar" + i, Icons.Star, UiKit.TopCenter, new((i - 2) * 52, 98), 44, Palette.Gold);
        UiKit.Paragraph(rateCard, "RateText", "If the flying trucks made you smile, a rating helps other pilots find the game.", 132, 60);
        UiKit.Button(rateCard, "RateNow", UiKit.BottomCenter, new(0, -88), new(250, 62), Palette.Primary, splash.BT_RateUs_Click,
            Icons.Star, "RATE NOW", FontScale.Label, pivot: new(0.5f, 1));
        UiKit.Button(rateCard, "Later", UiKit.BottomCenter, new(-95, -22), new(170, 48), Palette.Neutral, splash.LaterClick,
            caption: "LATER", fontSize: FontScale.Body, pivot: new(0.5f, 1));
        UiKit.Button(rateCard, "Never", UiKit.BottomCenter, new(95, -22), new(170, 48), Palette.Neutral, splash.Naver_Click,
            caption: "NO THANKS", fontSize: FontScale.Body, pivot: new(0.5f, 1));
        splash.RateUsCanvas = rate;

        // Share.
        var (share, shareCard) = UiKit.Panel(rt, "Share_Alert_Canvas", new(540, 270), "Share Skyhauler", Icons.Share);
        UiKit.Paragraph(shareCard, "ShareText", "Tell your friends about the truck that flies: its page is on your clipboard.", UiKit.TitleWithIcon, 60);
        UiKit.Paragraph(shareCard, "ShareLink", store.StorePageUrl, UiKit.TitleWithIcon + 66, 40, Palette.Gold);
        UiKit.CloseButton(shareCard, "ShareClose", splash.BT_Share_Close_Click);
        share.SetActive(false);
        splash.Share_Alert_Canvas = share;

        // No internet.
        var (offline, offlineCard) = UiKit.Panel(rt, "no_InternetC", new(520, 300), "No internet connection", Icons.NoSignal);
        UiKit.Paragraph(offlineCard, "NoInternetText", "Reward videos and sharing need a connection. Driving and flying work fine without one.", UiKit.TitleWithIcon, 70);
        UiKit.Button(offlineCard, "NoInternetClose", UiKit.BottomCenter, new(0, -24), new(170, 56), Palette.Secondary, splash.colse_inter,
            caption: "OK", pivot: new(0.5f, 1));
        offline.SetActive(false);
        splash.no_InternetC = offline;

        // Settings: sound, the window, flight, and the keys of every action.
        var (settings, settingsCard) = UiKit.Panel(rt, "Setting_Canvas", new(980, 516), "Settings");
        // Below the menu's top banner.
        settingsCard.GetComponent<Widget>()!.AnchoredPosition = new(0, 38);
        var panel = settings.Add<SettingsPanel>();
        // A binding that waits for its key takes every key and gamepad input, the focus's too.
        settings.Add<FocusClaims>().TakesEverything = () => panel.HoldsTheKeys;
        BuildGeneral(settingsCard, panel);
        BuildBindings(rt, settingsCard, panel);
        UiKit.CloseButton(settingsCard, "SettingsClose", splash.Close_Setting);
        settings.SetActive(false);
        splash.Setting_Canvas = settings;
    }

    /// <summary>The left column: volumes, the window, flight, and back to the defaults.</summary>
    static void BuildGeneral(SceneObject card, SettingsPanel panel)
    {
        float y = 76;
        void Row(string label) =>
            UiKit.Label(card, "SettingsRow_" + label, label, FontScale.Body, UiKit.TopLeft, new(36, y), new(190, 40), Palette.Gold,
                bold: true, align: TextAlign.Left);
        Text Stepper(string name, string label, Action down, Action up)
        {
            Row(label);
            UiKit.Button(card, name + "Down", UiKit.TopLeft, new(232, y), new(48, 40), Palette.Neutral, down, caption: "–");
            var value = UiKit.Label(card, name + "Value", "", FontScale.Body, UiKit.TopLeft, new(284, y), new(84, 40), bold: true);
            UiKit.Button(card, name + "Up", UiKit.TopLeft, new(372, y), new(48, 40), Palette.Neutral, up, caption: "+");
            y += 42;
            return value;
        }
        Text Toggle(string name, string label, Action click)
        {
            Row(label);
            var b = UiKit.Button(card, name, UiKit.TopLeft, new(232, y), new(188, 40), Palette.Secondary, click, caption: "",
                fontSize: FontScale.Body);
            y += 42;
            return b.Object.GetComponentInChildren<Text>()!;
        }
        panel.MusicValue = Stepper("Music", "Music", panel.MusicDown, panel.MusicUp);
        panel.EffectsValue = Stepper("Effects", "Effects", panel.EffectsDown, panel.EffectsUp);
        panel.FullscreenValue = Toggle("Fullscreen", "Fullscreen [F11]", panel.ToggleFullscreen);
        panel.FrameCapValue = Toggle("FrameCap", "Frame cap", panel.NextFrameCap);
        panel.VSyncValue = Toggle("VSync", "Vertical sync", panel.ToggleVSync);
        panel.RenderScaleValue = Toggle("RenderScale", "3D resolution", panel.NextRenderScale);
        panel.InvertValue = Toggle("InvertPitch", "Invert flight pitch", panel.ToggleInvert);
        panel.ShakeValue = Toggle("CameraShake", "Camera shake", panel.ToggleShake);
        UiKit.Button(card, "ResetDefaults", UiKit.TopLeft, new(36, y + 4), new(384, 46), Palette.Primary, panel.ResetDefaults,
            caption: "RESET TO DEFAULTS", fontSize: FontScale.Body);
        UiKit.Label(card, "SettingsNote", "F12 saves a screenshot to your Pictures folder. Progress is saved as you play.",
            FontScale.Caption, UiKit.TopLeft, new(36, y + 60), new(384, 44), Palette.TextDim, align: TextAlign.Left);
    }

    /// <summary>The right column: two keys and a gamepad input for every action of the controls.</summary>
    static void BuildBindings(Runtime rt, SceneObject card, SettingsPanel panel)
    {
        var bindings = rt.Get<PlayerSettings>()?.Bindings ?? GameActions.Defaults();
        const float left = 450, top = 66, rowH = 31;
        string[] heads = { "KEY", "KEY 2", "GAMEPAD" };
        for (int i = 0; i < 3; i++)
            UiKit.Label(card, "BindHead" + i, heads[i], FontScale.Caption, UiKit.TopLeft, new(left + 178 + i * 112, top), new(108, 24),
                Palette.TextDim, bold: true);
        float y = top + 24;
        foreach (var action in bindings.Actions)
        {
            UiKit.Label(card, "BindLabel_" + action, GameActions.Label(action), FontScale.Caption + 2, UiKit.TopLeft, new(left, y),
                new(176, rowH - 4), Palette.Gold, bold: true, align: TextAlign.Left);
            for (int slot = 0; slot < 3; slot++)
            {
                int s = slot;
                string a = action;
                string name = SettingsPanel.BindName(action, slot);
                var b = UiKit.Button(card, name, UiKit.TopLeft, new(left + 178 + slot * 112, y), new(106, rowH - 6), Palette.Neutral,
                    () => panel.StartBinding(a, s), caption: "", fontSize: FontScale.Caption + 1);
                panel.BindCaptions[name] = b.Object.GetComponentInChildren<Text>()!;
            }
            y += rowH;
        }
        UiKit.Label(card, "BindHelp", "Click a box, then press the key or the gamepad button. Backspace clears it, Escape keeps it.",
            FontScale.Caption, UiKit.TopLeft, new(left, y + 4), new(510, 26), Palette.TextDim, align: TextAlign.Left);
    }

    /// <summary>
    /// Spans the parent's full width along one edge: anchorY 0 is the top, 1 the bottom. The pivot
    /// takes the same value, so the height extends inward from that edge. The object must already
    /// have a Widget.
    /// </summary>
    static void StretchWide(SceneObject o, float anchorY)
    {
        var w = o.GetComponent<Widget>()!;
        w.AnchorMin = new(0, anchorY); w.AnchorMax = new(1, anchorY); w.Pivot = new(0.5f, anchorY);
        w.SizeDelta = new(0, w.SizeDelta.Y);
    }

    /// <summary>
    /// Static, so they outlive the scene and a rebuilt menu reuses them. Changing a returned
    /// texture would change it for later menus too.
    /// </summary>
    static Texture2D? _shadeTop, _shadeBottom;

    /// <summary>A vertical ramp from dark to clear.</summary>
    static Texture2D Shade(bool fromTop)
    {
        // A reference to the chosen field, not a copy of its value, so the assignment at the end
        // fills the cache itself.
        ref var cached = ref fromTop ? ref _shadeTop : ref _shadeBottom;
        if (cached != null) return cached;
        var t = new Texture2D(4, 64, fromTop ? "shade top" : "shade bottom") { Repeat = false };
        for (int y = 0; y < 64; y++)
        {
            // Runs from 1 at the dark screen edge to 0 at the inner one; dividing by 63, the last
            // row index, makes both ends exact.
            float f = fromTop ? 1f - y / 63f : y / 63f;
            // Squaring makes the ramp fade quickly away from the edge. For the top shade, row 0
            // has alpha 110 and row 32 has f = 31/63, giving 26 where a straight ramp would give
            // 54. The peak of 170 stays within a byte.
            var c = Palette.Night.WithAlpha((byte)((fromTop ? 110 : 170) * f * f));
            for (int x = 0; x < 4; x++) t[x, y] = c;
        }
        t.Apply();
        // Cached only once the pixels are written and applied, so a later call gets a finished
        // texture.
        return cached = t;
    }
}
