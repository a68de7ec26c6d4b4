using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Engine.Input;
using Skyhauler.Game.Tests.Garage;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>Stamps on the real trucks: where their paint lands and where it must not.</summary>
public class StampTests
{
    static readonly float Cos75 = MathF.Cos(75f * MathF.PI / 180f);

    [Fact]
    public void StampsOverTheWholeSide_LeaveNothingOnFacesTurnedMoreThan75DegreesAway()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: false);
        var p = game.Garage.Paint!;
        var truck = game.Garage.Car_BodyM[0]!.Object.Parent!;
        var body = game.Body();
        var map = new BodyTexels(truck, body.Width, body.Height);
        var forward = p.Transform.Forward;
        int stamps = 0, nearEdge = 0;
        // A grid over the side as the paint camera shows it: many of these stamps reach over an edge of the body.
        for (float y = 230; y <= 400; y += 34)
            for (float x = 250; x <= 850; x += 75)
            {
                var before = game.Snapshot();
                int draws = p.Draws;
                game.Hold(new Vector2(x, y), 2);
                if (p.Draws == draws) continue;
                stamps++;
                bool roundCorner = false;
                foreach (int i in BodyTexels.Changed(before, game.Snapshot()))
                {
                    Assert.True(map.Normal[i] is { } n, $"stamp at ({x}, {y}) painted texel {i}, where no face is laid out");
                    float facing = -Vector3.Dot(map.Normal[i]!.Value, forward);
                    Assert.True(facing >= Cos75 - 0.01f, $"stamp at ({x}, {y}) painted a face turned {MathF.Acos(facing) * 180 / MathF.PI:0} degrees away");
                    if (facing < 0.9f) roundCorner = true;
                }
                if (roundCorner) nearEdge++;
                game.Host.Press("Undo");
            }
        Assert.True(stamps > 20, $"only {stamps} stamps landed");
        Assert.True(nearEdge > 3, $"only {nearEdge} stamps reached round an edge: the grid does not test the fade");
    }

    /// <summary>An image whose left half is opaque and right half clear: where its paint lands says which way it faces.</summary>
    static Texture2D LeftHalf()
    {
        var t = new Texture2D(32, 32, "left half");
        for (int y = 0; y < 32; y++) for (int x = 0; x < 16; x++) t.Pixels[y * 32 + x] = Color32.White;
        return t;
    }

    public static TheoryData<string, float> MirrorCases => new()
    {
        { "text", 0f }, { "text", 90f }, { "flag", 30f }, { "shape", 0f }, { "brush", 90f },
    };

    [Theory, MemberData(nameof(MirrorCases))]
    public void TheMirrorCopy_OfATextOrFlagReadsTheRightWay_AndOfABrushOrStickerIsTheTrueMirrorImage(string item, float turn)
    {
        using var game = new GarageGame();
        var g = game.Garage;
        game.Host.Press("CustomButton");
        switch (item)
        {
            case "text": g.PaintTextNow(); break;
            case "flag": g.PaintFlagNow(); break;
            case "shape": g.PaintShapeNow(); break;
            default: g.PaintNowBrush(); break;
        }
        game.Host.StepSeconds(0.7f);
        var p = g.Paint!;
        p.Decal = LeftHalf();
        p.Turn = turn;
        game.Host.Press("Mirror");
        var truck = g.Car_BodyM[0]!.Object.Parent!;
        var before = game.Snapshot();
        var pixel = DesignScreen.ToPixels(Garage.PaintShop.OnBody, game.Runtime.Input.ScreenSize);
        Assert.NotNull(p.BodyUnder(pixel, out var spot));
        game.Hold(Garage.PaintShop.OnBody, 2);
        var body = game.Body();
        var map = new BodyTexels(truck, body.Width, body.Height);
        var local = truck.Transform.InverseTransformPoint(spot);
        Vector3 near = Vector3.Zero, far = Vector3.Zero; int nearCount = 0, farCount = 0;
        foreach (int i in BodyTexels.Changed(before, game.Snapshot()))
        {
            if (map.Point[i] is not { } w) continue;
            var q = truck.Transform.InverseTransformPoint(w);
            if (MathF.Sign(q.X) == MathF.Sign(local.X)) { near += q - local; nearCount++; }
            else { far += q - (local with { X = -local.X }); farCount++; }
        }
        Assert.True(nearCount > 50 && farCount > 50, $"{nearCount} texels at the spot, {farCount} at the mirror spot");
        near /= nearCount; far /= farCount;
        // The mark's way from the spot, along the truck (z) for an upright image, up (y) for one turned a quarter.
        bool upright = MathF.Abs(MathF.Cos(turn * MathF.PI / 180f)) > 0.5f;
        float a = upright ? near.Z : near.Y, b = upright ? far.Z : far.Y;
        Assert.True(MathF.Abs(a) > 0.03f && MathF.Abs(b) > 0.03f, $"the half image is not off the spot: {near}, {far}");
        // The true mirror image keeps which way along the truck and up the mark lies; a readable copy is turned round.
        bool readable = item is "text" or "flag";
        bool sameWay = MathF.Sign(a) == MathF.Sign(b);
        Assert.True(readable ? !sameWay : sameWay, $"{item} turned {turn}: mark at {near} by the spot, {far} by the mirror spot");
    }

    [Fact]
    public void TurnFlipAndFineSize_FromButtonsKeysAndTheWheel_AndTheSizeLabelShowsTheScale()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: false);
        var g = game.Garage;
        var p = g.Paint!;
        var h = game.Host;
        Assert.Equal(("XL", 1f, 0f), (g.iconSizeText!.Value, p.FineScale, p.Turn));
        float fov = p.paintCamera!.FieldOfView;

        h.Press("RotateRight"); h.Press("RotateRight");
        Assert.Equal(30f, p.Turn, 3);
        h.TapKey(Key.Q); h.TapKey(Key.Q); h.TapKey(Key.Q);
        Assert.Equal(345f, p.Turn, 3);
        h.HoldKey(Key.LeftShift); h.Scroll(1); h.Step(); h.Scroll(0); h.ReleaseKey(Key.LeftShift);
        Assert.Equal(350f, p.Turn, 3); // a free turn off the steps
        h.TapKey(Key.E);
        Assert.Equal(0f, p.Turn, 3);   // to the next step, not a step further
        h.Press("Flip"); h.TapKey(Key.H); h.TapKey(Key.H);
        Assert.True(p.Flip);

        // Fine size: the largest step can only shrink, and shows its percentage.
        h.TapKey(Key.RightBracket);
        Assert.Equal(("XL", 1f), (g.iconSizeText.Value, p.FineScale));
        h.TapKey(Key.LeftBracket); h.TapKey(Key.LeftBracket);
        Assert.Equal("XL 91%", g.iconSizeText.Value);
        Assert.Equal(p.myDecalSize * p.FineScale, p.StampSize, 4);
        h.HoldKey(Key.LeftControl); h.Scroll(-60); h.Step(); h.Scroll(0); h.ReleaseKey(Key.LeftControl);
        Assert.Equal(p.Brush_Size.Min(), p.StampSize, 4); // no smaller than the smallest step
        Assert.Equal(fov, p.paintCamera.FieldOfView, 3);  // and the modified wheel did not zoom
        // The next step starts at its own size again.
        h.Press("BrushSize");
        Assert.Equal(("S", 1f, p.Brush_Size[0]), (g.iconSizeText.Value, p.FineScale, p.StampSize));

        // What lands is the turned, flipped, sized stamp.
        p.Turn = 45; p.ScaleBy(2f);
        var o = p.Options(p.GetComponent<Skyhauler.Engine.Painting.DecalPainter>()!, erase: false, mirrored: false);
        Assert.Equal((45f, true, p.Brush_Size[0] * 2f), (o.Turn, o.FlipX, o.Size));
    }

    [Fact]
    public void AStripeAlongTheSide_RunsNoseToTail_OverTheBedSideAndTheFrontWing_AndTheTailgateTakesPaintFromBehind()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: true);
        var g = game.Garage;
        var truck = g.Car_BodyM[0]!.Object.Parent!;
        // The folded wings that lie over the bed's side are put away while painting, and their texture stays theirs.
        var wings = new[] { g.Car_Wings_Left[0]!, g.Car_Wings_Right[0]! };
        var wingTexture = game.WingRenderers(0)[0].Material.MainTexture;
        Assert.All(wings, w => Assert.False(w.ActiveSelf));
        var before = game.Snapshot();
        game.Drag(new Vector2(200, 282), new Vector2(880, 282), 90);
        var body = game.Body();
        var map = new BodyTexels(truck, body.Width, body.Height);
        int bed = 0, front = 0, tail = 0;
        void Count(IEnumerable<int> changed)
        {
            foreach (int i in changed)
            {
                if (map.Point[i] is not { } w || map.Normal[i] is not { } n) continue;
                var q = truck.Transform.InverseTransformPoint(w);
                var dir = truck.Transform.InverseTransformDirection(n);
                if (dir.X > 0.9f && q.Y > 1.1f && q.Z < -0.6f) bed++;           // the bed's side, behind the cab
                else if (dir.X > 0.9f && q.Z > 1.4f) front++;                   // the front wing, over the front wheel
                else if (dir.Z < -0.9f && q.Z < -2.4f && q.Y > 1.1f) tail++;    // the tailgate
            }
        }
        Count(BodyTexels.Changed(before, game.Snapshot()));
        Assert.True(bed > 300 && front > 300, $"the stripe left {bed} texels on the bed side and {front} on the front wing");

        // From behind, across the tailgate.
        game.Host.HoldKey(Key.D);
        game.Host.StepSeconds(1.25f);
        game.Host.ReleaseKey(Key.D);
        before = game.Snapshot();
        game.Drag(new Vector2(380, 250), new Vector2(650, 250), 40);
        Count(BodyTexels.Changed(before, game.Snapshot()));
        Assert.True(tail > 300, $"the stripe left {tail} texels on the tailgate");
        game.Host.Press("PaintBack");
        game.Host.StepSeconds(0.8f);
        Assert.All(wings, w => Assert.True(w.ActiveSelf));
        Assert.Same(wingTexture, game.WingRenderers(0)[0].Material.MainTexture);
    }
}
