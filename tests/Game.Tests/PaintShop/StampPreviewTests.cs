/*
 * Checks the stamp preview by moving the pointer over the truck's body and reading the texture of
 * the StampPreview renderer. Layer fetches that texture and counts its visible texels, while the
 * preview component tells which body it is shown on and how often it was redrawn. Pointer, key and
 * setting changes take effect in the next host step, so the tests step before they read.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.PaintShop;
using Skyhauler.Game.Tests.Garage;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>The stamp's preview on the body while the pointer rests on it in paint mode.</summary>
public class StampPreviewTests
{
    static StampPreview Preview(GarageGame game) => game.Garage.Paint!.GetComponent<StampPreview>()!;

    /// <summary>The see-through layer the preview draws into, and how many of its texels show something.</summary>
    static (Texture2D? layer, int shown) Layer(GarageGame game)
    {
        // Before the preview has a renderer or texture this gives null and a count of 0, so
        // callers can compare the count without a null check.
        var o = game.Runtime.FindComponents<MeshRenderer>().FirstOrDefault(r => r.Object.Name == "StampPreview");
        var tex = o?.SharedMaterial.MainTexture;
        return (tex, tex?.Pixels.Count(c => c.A > 0) ?? 0);
    }

    [Fact]
    public void HoveringTheBody_ShowsTheStampInTheLayer_FollowsThePointer_AndLeavesThePaintAndItsHistoryAlone()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: false);
        var p = game.Garage.Paint!;
        var h = game.Host;
        var body = game.Snapshot();
        h.MoveFinger(Garage.PaintShop.OnBody);
        h.Step();
        var preview = Preview(game);
        Assert.NotNull(preview.ShownOn);
        var (layer, shown) = Layer(game);
        Assert.True(shown > 200, $"the preview shows {shown} texels");
        // Copied, so that redrawing the layer after the pointer moves cannot change the pixels it
        // is compared with.
        var first = (Color32[])layer!.Pixels.Clone();
        // Lighter than the paint would be.
        Assert.All(first.Where(c => c.A > 0), c => Assert.True(c.A <= 255 * StampPreview.Lightness + 1, $"preview texel {c}"));

        // Resting, it is not drawn again; moved, it follows, and what it showed before is gone.
        int redraws = preview.Redraws;
        h.Step(3);
        Assert.Equal(redraws, preview.Redraws);
        h.MoveFinger(Garage.PaintShop.OnBody + new Vector2(120, 0));
        h.Step();
        Assert.Equal(redraws + 1, preview.Redraws);
        var moved = layer.Pixels;
        // Checked in both directions: texels that were clear must now show, and below, texels that
        // showed must now be clear. The first alone would pass if the old preview were left
        // behind.
        Assert.True(moved.Where((c, i) => c.A > 0 && first[i].A == 0).Count() > 100, "the preview did not move with the pointer");
        Assert.True(moved.Where((c, i) => c.A == 0 && first[i].A > 0).Count() > 100, "the preview left its old place painted");
        // A turn, a flip or a colour shows at once.
        p.Turn = 45;
        h.Step();
        // One redraw for the move and one for the turn, counted from the resting value.
        Assert.Equal(redraws + 2, preview.Redraws);

        // Previewing must leave the body texture as it was, add nothing to undo and count as no
        // draw.
        Assert.Equal(body, game.Snapshot());
        Assert.False(p.History!.CanUndo);
        Assert.False(p.checkPainted);
        Assert.Equal(0, p.Draws);
    }

    /// <summary>
    /// Each text selects a case in the switch below; leaving paint mode is the default there, so a
    /// misspelt text would press PaintBack.
    /// </summary>
    public static TheoryData<string> GoneWhen => new() { "off the body", "over a button", "turning the view", "turning with a key", "leaving paint mode" };

    [Theory, MemberData(nameof(GoneWhen))]
    public void ThePreview_IsGone(string when)
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: true);
        var h = game.Host;
        h.MoveFinger(Garage.PaintShop.OnBody);
        h.Step();
        // Makes sure a preview was there to begin with, or its absence afterwards would prove
        // nothing.
        Assert.True(Layer(game).shown > 0);
        switch (when)
        {
            case "off the body": h.MoveFinger(new Vector2(980, 560)); break;
            case "over a button": h.MoveFinger(new Vector2(53, 51)); break; // PaintBack
            case "turning the view": h.RightButton(true); break;
            case "turning with a key": h.HoldKey(Key.A); break;
            default: h.Press("PaintBack"); break;
        }
        h.Step();
        Assert.Null(Preview(game).ShownOn);
        Assert.Equal(0, Layer(game).shown);
        // The renderer may stay in the scene, but its object must be inactive.
        Assert.DoesNotContain(game.Runtime.FindComponents<MeshRenderer>(), r => r.Object.Name == "StampPreview" && r.Object.ActiveInHierarchy);
    }

    [Fact]
    public void TheEraser_PreviewsItsFootprintAsAnOutline_AndAMirroredStampShowsBothSpots()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: false);
        var p = game.Garage.Paint!;
        var h = game.Host;
        h.MoveFinger(Garage.PaintShop.OnBody);
        h.Step();
        int stamp = Layer(game).shown;
        h.Press("Mirror");
        h.Step();
        int both = Layer(game).shown;
        // Two spots should show about twice the texels of one, but they need not cover equally
        // many. With 1000 for one stamp, 1600 to 2400 are accepted.
        Assert.InRange(both, (int)(stamp * 1.6f), (int)(stamp * 2.4f));

        // A second press turns mirroring off, so only one eraser outline is measured.
        h.Press("Mirror");
        p.TurnEraseOnOff(1);
        h.Step();
        var (layer, ring) = Layer(game);
        Assert.True(ring > 50, $"the eraser's outline shows {ring} texels");
        // An outline: round its middle (where the pointer is) the layer is clear.
        var truck = game.Garage.Car_BodyM[0]!.Object.Parent!;
        // Maps each texel of the layer to its point on the truck, so distances from the pointer's
        // spot are measured on the body and not in the texture.
        var map = new BodyTexels(truck, layer!.Width, layer.Height);
        Assert.NotNull(p.BodyUnder(Engine.UI.DesignScreen.ToPixels(Garage.PaintShop.OnBody, game.Runtime.Input.ScreenSize), out var spot));
        float r = p.eraserSize / 2;
        int inside = 0, insideShown = 0;
        for (int i = 0; i < layer.Pixels.Length; i++)
        {
            // Skips texels with no point on the body and those beyond 60% of the radius, which
            // keeps the outline itself out of the count. With an eraser size of 1, the radius is
            // 0.5 and texels within 0.3 are checked.
            if (map.Point[i] is not { } w || Vector3.Distance(w, spot) > r * 0.6f) continue;
            inside++;
            if (layer.Pixels[i].A > 0) insideShown++;
        }
        // Requires more than 50 texels inside, because an empty area would otherwise pass as
        // clear.
        Assert.True(inside > 50 && insideShown == 0, $"{insideShown} of {inside} texels inside the outline show");
    }
}
