/*
 * Creates the session's on-screen objects in code and hands out references to the ones that change
 * during a run. One static method first fills the main canvas, then makes the pause and game-over
 * panels apart from it. Buttons call straight into the PlayArea passed in, so that screen has to
 * exist first. At the end the same objects go out twice: some into the screen's fields, and the
 * full set in the returned record.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Game.Shell;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Engine.Vehicles;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Session;

/// <summary>The driving HUD, the pause panel and the game-over panel, wired to the session screen.</summary>
public sealed record SessionHud(
    SceneObject MainCanvas, SceneObject Joystick, DrivingControls Controls, Button Booster, Image WingsIcon,
    Text CoinText, Image HealthFill, Text SpeedText, SceneObject PauseAlert, SceneObject LevelFail, Text MultiPlayText, Text TotalText)
{
    /// <summary>
    /// The screen's fields are assigned only in the last steps, so nothing run while the HUD is
    /// being built can rely on them.
    /// </summary>
    public static SessionHud Build(Runtime rt, PlayArea screen)
    {
        var canvas = UiKit.Canvas(rt, "mainCanvas");

        // Coins, top left.
        var coinCard = UiKit.Node(canvas, "CoinCard", UiKit.TopLeft, new(18, UiKit.TopRow), new(190, 56));
        var cardImg = coinCard.Add<Image>();
        // The radius is half the card's height of 56, which makes the ends fully round; change
        // both together.
        cardImg.Color = Palette.Card.WithAlpha(200); cardImg.CornerRadius = 28; cardImg.RaycastTarget = false;
        UiKit.Icon(coinCard, "CoinIcon", Icons.Coin, new(0, 0.5f), new(30, 0), 40, Color32.White);
        // The left pivot keeps the first digit in place as the number grows. The label runs from
        // 58 to 58 + 124 = 182, inside the card's width of 190.
        var coins = UiKit.Label(coinCard, "Coin_Text", "0", FontScale.Label, new(0, 0.5f), new(58, 0), new(124, 50),
            Palette.Gold, bold: true, align: TextAlign.Left, pivot: new(0, 0.5f));

        // Health, top middle.
        var bar = UiKit.Node(canvas, "HealthBar", UiKit.TopCenter, new(0, UiKit.TopRow + 6), new(300, 34));
        var frame = bar.Add<Image>();
        frame.Color = Palette.Card.WithAlpha(210); frame.CornerRadius = 17; frame.Outline = 3; frame.OutlineColor = Palette.CardEdge;
        frame.RaycastTarget = false;
        // The fill is 12 smaller than the bar both ways (300 x 34 against 288 x 22), so an even
        // rim of 6 shows round it.
        var fillObj = UiKit.Node(bar, "Fill_Bar", UiKit.Center, Vector2.Zero, new(288, 22));
        var fill = fillObj.Add<Image>();
        // Damage can be shown through FillAmount alone, from 1 (full) down to 0, without resizing
        // the node.
        fill.Color = new Color32(90, 220, 120); fill.CornerRadius = 11; fill.FillMethod = ImageFill.Horizontal; fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        UiKit.Icon(bar, "HealthIcon", Icons.Heart, new(0, 0.5f), new(-22, 0), 38, Palette.Danger);

        // Speed, under the health bar.
        var speed = UiKit.Label(canvas, "Speed", "0 km/h", FontScale.Body, UiKit.TopCenter, new(0, UiKit.TopRow + 46), new(200, 30), Palette.TextDim, bold: true);

        // Pause, top right.
        UiKit.Button(canvas, "Pause", UiKit.TopRight, new(-18, UiKit.TopRow), new(64, 64), Palette.Neutral, screen.pauseClick, HudIcons.Pause);

        // Booster and wings, right side above the pedals.
        var booster = UiKit.Button(canvas, "Booster", UiKit.BottomRight, new(-26, -300), new(96, 96), Palette.Primary,
            screen.BoosterClick, HudIcons.Booster);
        UiKit.Caption(booster.Object, "BOOST  [B]");
        var wings = UiKit.Button(canvas, "Wings", UiKit.BottomRight, new(-140, -300), new(96, 96), Palette.Secondary,
            screen.FlyingClick);
        // The picture is added by itself instead of through the button, because its Image is
        // handed out as WingsIcon.
        var wingsIcon = UiKit.Icon(wings.Object, "planeimg", HudIcons.PlaneRed, UiKit.Center, Vector2.Zero, 64, Color32.White);
        UiKit.Caption(wings.Object, "WINGS  [F]");

        // The pedals and the steering wheel build themselves on the canvas.
        var controls = canvas.Add<DrivingControls>();
        // The arrows and every bound key and gamepad input drive; Tab and the d-pad's free directions reach the buttons.
        var bindings = rt.Get<InputBindings>() ?? GameActions.Defaults();
        var claims = canvas.Add<FocusClaims>();
        // The bindings are searched at each call, so a key rebound in this same object counts at
        // once. The arrows are claimed whatever the bindings say.
        claims.Keys = k => k is Key.Left or Key.Right or Key.Up or Key.Down || bindings.Actions.Any(a => bindings[a].Keys.Contains(k));
        claims.Pad = b => bindings.Actions.Any(a => bindings[a].Pad == PadInput.Of(b));

        // The flight joystick takes the steering wheel's place while flying.
        var joy = rt.Create("joystick", canvas);
        UiKit.Rect(joy, UiKit.BottomLeft, new(40, -40), new(200, 200));
        joy.Add<VirtualJoystick>();

        // The pause and game-over cards sit right of the rectangle banner that shows with them.
        var (pause, pauseCard) = UiKit.Panel(rt, "pauseAlert", new(460, 420), "PAUSED");
        // The width given here must match the panel's own, 460; only the card moves, not the panel
        // object around it.
        pauseCard.GetComponent<Widget>()!.AnchoredPosition = new(UiKit.ClearOfRectangle(460), 0);
        // Rows are 78 apart: a height of 64 and a gap of 14. A fifth would start at 404 and
        // overrun the card's 420.
        UiKit.Button(pauseCard, "Resume", UiKit.TopCenter, new(0, 92), new(300, 64), Palette.Primary, screen.resumeClick, HudIcons.Resume, "RESUME");
        UiKit.Button(pauseCard, "Restart", UiKit.TopCenter, new(0, 170), new(300, 64), Palette.Secondary, screen.restartClick, HudIcons.Restart, "RESTART");
        UiKit.Button(pauseCard, "Home", UiKit.TopCenter, new(0, 248), new(300, 64), Palette.Neutral, screen.homeClick, HudIcons.Home, "HOME");
        UiKit.Button(pauseCard, "MoreGames", UiKit.TopCenter, new(0, 326), new(300, 64), Palette.Neutral, screen.moreClick, HudIcons.More, "MORE GAMES");

        var (fail, failCard) = UiKit.Panel(rt, "LevelFail", new(520, 390), "TRUCK WRECKED");
        failCard.GetComponent<Widget>()!.AnchoredPosition = new(UiKit.ClearOfRectangle(520), 0);
        UiKit.Paragraph(failCard, "CheckpointsLabel", "Checkpoints passed", 84, 30);
        // "3X10 =" and "30" read as one line: the first ends just right of the middle, the total follows a space on.
        var multi = UiKit.Label(failCard, "MultiPlay_text", "0X10 =", FontScale.Title, UiKit.TopCenter, new(30, 126), new(260, 70),
            Palette.Text, bold: true, align: TextAlign.Right, pivot: new(1, 0));
        // Its left edge at 44 stays 14 from the other label's right edge at 30, since each text
        // grows away from the gap.
        var total = UiKit.Label(failCard, "Total_text", "0", FontScale.Title, UiKit.TopCenter, new(44, 126), new(180, 70),
            Palette.Gold, bold: true, align: TextAlign.Left, pivot: new(0, 0));
        UiKit.Paragraph(failCard, "CoinsNote", "The checkpoints' coins are already yours.", 206, 30);
        // The centres are 250 apart and each button is 220 wide, leaving 30 between them. Both
        // handlers also serve the pause panel.
        UiKit.Button(failCard, "GameOverRestart", UiKit.TopCenter, new(-125, 290), new(220, 70), Palette.Primary, screen.restartClick, HudIcons.Restart, "AGAIN");
        UiKit.Button(failCard, "GameOverHome", UiKit.TopCenter, new(125, 290), new(220, 70), Palette.Neutral, screen.homeClick, HudIcons.Home, "HOME");

        screen.mainCanvas = canvas;
        screen.booster = booster;
        screen.Coin_Text = coins;
        screen.Fill_Bar = fill;
        screen.pauseAlert = pause;
        screen.LevelFail = fail;
        screen.MultiPlay_text = multi;
        screen.Total_text = total;
        // Arguments go by position, and several share a type (four Text, four SceneObject), so a
        // swapped pair would still compile.
        return new SessionHud(canvas, joy, controls, booster, wingsIcon, coins, fill, speed, pause, fail, multi, total);
    }
}
