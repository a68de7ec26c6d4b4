/*
 * Checks how the garage's customization screens lead to one another, and the rules tied to them:
 * the time record, the brush-size steps, the first-time hint and the Escape key. A transition is
 * written as steps separated by spaces. Do carries out each step on a GarageGame and runs a frame,
 * and Screen then turns the active objects and animator flags into one string to compare. The
 * other tests press buttons or call the garage's handlers directly, and read its fields and the
 * store.
 */
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Garage;

/// <summary>The customization screens' states and transitions, the time record, the brush-size steps and the hint.</summary>
public class CustomizeScreenTests
{
    /// <summary>Which screen shows: "showroom", "customize:N", "sticker:N" (N the open card), "paint" or "prompt"; and the animator's flags.</summary>
    static string Screen(GarageGame game)
    {
        var g = game.Garage;
        var anim = g.MyAnimator!;
        // The letters have a fixed order, C, S, P, and a flag that is off adds nothing, so two
        // flags set at once would show as "CS" and fail the comparison.
        string flags = (anim.GetBool("isCustomize") ? "C" : "") + (anim.GetBool("isSticker") ? "S" : "") + (anim.GetBool("isPaint") ? "P" : "");
        string screen;
        // The prompt is tested first because it comes up over the customize screens while their
        // flag stays set, which gives "prompt C".
        if (g.Save_Alert!.ActiveSelf) screen = "prompt";
        else if (g.Main_canvas!.ActiveSelf && !g.Custom_Canvas!.ActiveSelf) screen = "showroom";
        else if (g.Cusmization_Obj[4]!.ActiveInHierarchy)
        {
            // Cards 0 to 3 belong to the customize bar and card 4 is paint mode, which must hide
            // both bars.
            Assert.False(g.CustomizeButtons!.ActiveSelf || g.StickerButtons!.ActiveSelf, "a bar shows over paint mode");
            screen = "paint";
        }
        else if (g.StickerButtons!.ActiveSelf)
        {
            Assert.False(g.CustomizeButtons!.ActiveSelf, "both bars show");
            // Assert.Single returns the index of the open card and also fails when no card or more
            // than one is open.
            screen = "sticker:" + Assert.Single(Enumerable.Range(0, 4), i => g.Stiker_Obj[i]!.ActiveInHierarchy);
        }
        else if (g.CustomizeButtons!.ActiveSelf)
            screen = "customize:" + Assert.Single(Enumerable.Range(0, 4), i => g.Cusmization_Obj[i]!.ActiveInHierarchy);
        else screen = "none";
        // The space is added even without flags, so the plain showroom reads "showroom " with a
        // space at its end.
        return screen + " " + flags;
    }

    /// <summary>
    /// Carries out one step of a script. Some steps press the button on the screen and others call
    /// the garage's handler, so a handler step does not depend on a button being there to press.
    /// </summary>
    static void Do(GarageGame game, string step)
    {
        var g = game.Garage;
        // "tab:Tab_Text" becomes the verb "tab" with the argument "Tab_Text", while "open" has a
        // single part and gets an empty argument.
        var (verb, arg) = step.Split(':') is { Length: 2 } p ? (p[0], p[1]) : (step, "");
        switch (verb)
        {
            case "open": game.Host.Press("CustomButton"); break;
            case "tab": game.Host.Press(arg); break;
            case "back": g.Custom_Back_Click(); break;
            case "mainback": g.Main_Custom_Back(); break;
            case "stickersback": game.Host.Press("StickersBack"); break;
            case "paint":
                switch (arg)
                {
                    case "brush": g.PaintNowBrush(); break;
                    case "text": g.PaintTextNow(); break;
                    case "flag": g.PaintFlagNow(); break;
                    default: g.PaintToonNow(); break;
                }
                break;
            case "paintback": game.Host.Press("PaintBack"); break;
            // Only raises the flag that there is unsaved paint, without a stroke. That is enough
            // for "back" to ask about saving.
            case "painted": g.Paint!.checkPainted = true; break;
            case "save": game.Host.Press("SaveYes"); break;
            case "discard": game.Host.Press("SaveNo"); break;
            default: throw new ArgumentException(step);
        }
        // Each step gets a frame of its own, so the next one starts from the screen this one led
        // to.
        game.Host.Step();
    }

    /// <summary>
    /// Each row holds the steps and the string Screen must return after the last one. The number is
    /// the open card: on the customize bar 0 is the brush, 2 the text and 3 the flags; on the
    /// sticker bar 2 is food and 3 toon. "open tab:Tab_Text paint:text paintback" ends on
    /// "customize:2 C" because paint mode returns to the card it was opened from.
    /// </summary>
    public static readonly TheoryData<string, string> Transitions = new()
    {
        { "open", "customize:0 C" },
        { "open tab:Tab_Text", "customize:2 C" },
        { "open tab:Tab_Flag tab:Tab_Brush", "customize:0 C" },
        { "open tab:Tab_Stickers", "sticker:0 S" },
        { "open tab:Tab_Stickers tab:Tab_Food", "sticker:2 S" },
        { "open tab:Tab_Stickers stickersback", "customize:0 C" },
        { "open paint:brush", "paint P" },
        { "open tab:Tab_Text paint:text paintback", "customize:2 C" },
        { "open tab:Tab_Flag paint:flag paintback", "customize:3 C" },
        { "open tab:Tab_Stickers tab:Tab_Toon paint:toon paintback", "sticker:3 S" },
        // The sticker tab stores the brush category as the one paint mode returns to.
        { "open tab:Tab_Stickers stickersback paint:brush paintback", "customize:0 C" },
        { "open back", "showroom " },
        { "open mainback", "showroom " },
        { "open painted back", "prompt C" },
        { "open painted back save", "showroom " },
        { "open painted back discard", "showroom " },
        { "open paint:brush painted paintback back", "prompt C" },
        // Left from the sticker bar, the screens open again on the customize bar alone.
        { "open tab:Tab_Stickers back open", "customize:0 C" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Steps_LeadToTheScreen_WithItsAnimatorFlags(string steps, string expected)
    {
        // A new game for each row, so no category or unsaved paint carries over from another row.
        using var game = new GarageGame();
        Assert.Equal("showroom ", Screen(game));
        foreach (var step in steps.Split(' ')) Do(game, step);
        Assert.Equal(expected, Screen(game));
        // The bar on show marks the tab of the open card and no other: not the categories visited before.
        var g = game.Garage;
        // "customize:2 C" gives the parts "customize" and "2". The showroom, paint mode and the
        // prompt give one part only and have no tab to check.
        var open = expected.Split(' ')[0].Split(':');
        if (open.Length == 2)
        {
            bool sticker = open[0] == "sticker";
            var marks = sticker ? g.sticker_RawImages : g.catagory_RawImages;
            // A tab counts as marked when it shows the selected picture of its own index. The
            // result must hold just the open card, so a mark left on an earlier tab fails here.
            var marked = Enumerable.Range(0, marks.Length).Where(k => marks[k]!.Texture == g.Selected_catag_img[k]).ToArray();
            Assert.Equal(new[] { int.Parse(open[1]) }, marked);
        }
        // Outside paint mode the painter reads no touches, and the turning truck carries no colliders to move.
        bool paint = expected.StartsWith("paint");
        Assert.Equal(paint, game.Garage.Paint!.Enabled);
        var colliders = game.Runtime.FindComponents<Engine.Physics.MeshCollider>(true).Where(c => c.Enabled).ToList();
        Assert.Equal(paint, colliders.Count > 0);
        // In paint mode the colliders must hang on truck 0, the one on show, since no script turns
        // the carousel. On the other screens the list is empty and this passes at once.
        Assert.All(colliders, c => Assert.Same(game.Garage.GOList[0], c.Object.Parent));
    }

    [Fact]
    public void PaintMode_FromAStickerComesBackToThatSticker_AndChoosesStampOrBrush()
    {
        // Goes through paint mode twice, first from a sticker card, which stamps, and then from
        // the brush card, which paints strokes. Each entry must choose its own tool and its own
        // row of colours.
        using var game = new GarageGame();
        var g = game.Garage;
        game.Host.Press("CustomButton");
        game.Host.Press("Tab_Stickers");
        Assert.Equal(0, g.selected_catagory);
        game.Host.Press("Tab_Graffiti");
        g.PaintGraffitiNow();
        Assert.True(g.fromSticker);
        Assert.False(g.Paint!.isBrush);
        Assert.True(g.Sticker_Color_Scroll!.ActiveInHierarchy);
        Assert.False(g.Simple_Color_Scroll!.ActiveInHierarchy);
        game.Host.Press("PaintBack");
        // Leaving paint mode clears fromSticker, but the sticker category stays at 1, the graffiti
        // card, so the player comes back to the same card.
        Assert.False(g.fromSticker);
        Assert.Equal(1, g.selected_catagory_sticker);
        Assert.False(g.Paint.Enabled);

        game.Host.Press("StickersBack");
        g.PaintNowBrush();
        Assert.True(g.Paint.isBrush);
        Assert.True(g.Simple_Color_Scroll.ActiveInHierarchy);
        // Paint mode opens on the largest brush.
        Assert.Equal(3, g.selected_icon);
        // The painter's size comes from the Brush_Size table at the selected step, so the two must
        // agree as soon as paint mode opens.
        Assert.Equal(g.Paint.Brush_Size[3], g.Paint.myDecalSize);
    }

    /// <summary>
    /// Units that are zero at the front are left out, and each written unit is followed by a space.
    /// 90061 is 86400 + 3600 + 60 + 1, which gives "1d 1h 1m 1s ", and 3725 is 3600 + 2 * 60 + 5. A
    /// null text means that no event may be sent.
    /// </summary>
    [Theory]
    [InlineData(75, "1m 15s ")]
    [InlineData(3725, "1h 2m 5s ")]
    [InlineData(90061, "1d 1h 1m 1s ")]
    [InlineData(59, "59s ")]
    [InlineData(0, null)]
    public void TimeRecord_FormatsLikeTheSession_AndSkipsUnderASecond(int seconds, string? text)
    {
        using var game = new GarageGame();
        var analytics = game.Runtime.Require<Engine.Analytics.AnalyticsClient>();
        game.Garage.Score_Convert_Print(seconds);
        var events = analytics.Events.Where(e => e.Name == "Custom_Pain").ToList();
        if (text == null) { Assert.Empty(events); return; }
        var e = Assert.Single(events);
        Assert.Equal(("Time", text), (e.Parameter, e.TextValue));
    }

    [Fact]
    public void LeavingTheScreens_RecordsTheTimeSpent_AgainOnEveryPressWhileUnsaved()
    {
        using var game = new GarageGame();
        var analytics = game.Runtime.Require<Engine.Analytics.AnalyticsClient>();
        game.Host.Press("CustomButton");
        game.Host.StepSeconds(75.2f);
        game.Garage.Paint!.checkPainted = true;
        game.Host.Press("CustomBack");
        game.Host.Step(30);
        game.Host.Press("CustomBack");
        var texts = analytics.Events.Where(e => e.Name == "Custom_Pain").Select(e => e.TextValue).ToArray();
        // With unsaved paint, Back opens the prompt instead of leaving, yet each press records the
        // time. Only whole seconds are written, so 75.2 seconds and the press 30 frames later give
        // the same text.
        Assert.Equal(new[] { "1m 15s ", "1m 15s " }, texts);
        Assert.True(game.Garage.Save_Alert!.ActiveSelf);

        // Under a second in the screens reports nothing.
        using var quick = new GarageGame();
        quick.Host.Press("CustomButton");
        // Ten frames come to zero whole seconds, the case that sends no event.
        quick.Host.Step(10);
        quick.Host.Press("CustomBack");
        Assert.DoesNotContain(quick.Runtime.Require<Engine.Analytics.AnalyticsClient>().Events, e => e.Name == "Custom_Pain");
    }

    [Fact]
    public void BrushSizeSteps_Cycle30_35_40_50_AndSetTheBrush()
    {
        using var game = new GarageGame();
        var g = game.Garage;
        Assert.Equal(0, g.selected_icon); // the garage opens on step 0
        // Starting from step 0, the fourth press wraps from 3 back to 0, and the fifth shows that
        // the cycle goes on. The side is that of the size icon; the painter's own size is checked
        // separately below.
        foreach (var (step, side) in new[] { (1, 35f), (2, 40f), (3, 50f), (0, 30f), (1, 35f) })
        {
            g.IncreaseIconSize();
            Assert.Equal(step, g.selected_icon);
            Assert.Equal(new System.Numerics.Vector2(side, side), g.Selected_icon_size!.Size);
            Assert.Equal(g.Paint!.Brush_Size[step], g.Paint.myDecalSize);
            Assert.Equal(g.sizeString[step], g.iconSizeText!.Value);
        }
    }

    [Fact]
    public void Hint_IsOfferedOnTheFirstPaintModeOnly_AndOpensAndCloses()
    {
        using var game = new GarageGame();
        var g = game.Garage;
        game.Host.Press("CustomButton");
        g.PaintNowBrush();
        Assert.True(game.Host.IsShown("InfoButton"));
        // The flag is stored when paint mode first opens, before the hint has been read, so even a
        // player who ignores the button is not offered it again.
        Assert.Equal(1, game.Store.ReadInt(Keys.FirstTimeInfo));
        game.Host.Press("InfoButton");
        Assert.True(g.Info_Canvas!.ActiveSelf);
        // Opening the hint takes its button away, so it cannot be pressed again behind the canvas.
        Assert.False(g.InfoButton!.ActiveSelf);
        game.Host.Press("InfoClose");
        Assert.False(g.Info_Canvas.ActiveSelf);
        game.Host.Press("PaintBack");
        g.PaintNowBrush();
        Assert.False(game.Host.IsShown("InfoButton"));

        // A later run of the game never offers it again.
        using var later = new GarageGame(s => s.WriteInt(Keys.FirstTimeInfo, 1));
        // The flag is in the store before the garage's first frame, as if an earlier run had left
        // it there.
        later.Host.Press("CustomButton");
        later.Garage.PaintNowBrush();
        Assert.False(later.Host.IsShown("InfoButton"));
    }

    [Fact]
    public void Escape_GoesBackOneScreen_ClosingWhatIsOnTopFirst()
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.Total_Coin, 0));
        var g = game.Garage;
        game.Host.Press("CustomButton");
        game.Host.Press("Tab_Stickers");
        // From the sticker bar Escape goes to the customize bar, not straight out to the showroom.
        game.Host.TapKey(Engine.Input.Key.Escape);
        Assert.Equal("customize:0 C", Screen(game));
        g.PaintNowBrush();
        game.Host.TapKey(Engine.Input.Key.Escape);
        Assert.Equal("customize:0 C", Screen(game));

        // Not enough coins for an item: the notice closes before anything else.
        g.No_CoinC!.SetActive(true);
        game.Host.TapKey(Engine.Input.Key.Escape);
        // The notice uses up this key press: the customize screen behind it must still be open
        // afterwards.
        Assert.False(g.No_CoinC.ActiveSelf);
        Assert.Equal("customize:0 C", Screen(game));

        // With unsaved paint, Escape on the customize bar brings up the prompt instead of the
        // showroom.
        g.Paint!.checkPainted = true;
        game.Host.TapKey(Engine.Input.Key.Escape);
        Assert.Equal("prompt C", Screen(game));
        game.Host.TapKey(Engine.Input.Key.Escape); // closes the prompt and stays
        Assert.Equal("customize:0 C", Screen(game));
        // The paint is still unsaved after the prompt was closed, so this Escape brings it up
        // again for Enter to answer.
        game.Host.TapKey(Engine.Input.Key.Escape);
        game.Host.TapKey(Engine.Input.Key.Enter); // Enter saves
        Assert.Equal("showroom ", Screen(game));
        // The stored flag shows that Enter really saved; leaving without saving would reach the
        // same showroom.
        Assert.Equal(1, game.Store.ReadInt(Keys.PainCar(0)));
    }
}
