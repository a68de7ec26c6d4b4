/*
 * Feeds finger, key, wheel and button input to a garage in paint mode and checks what lands on the
 * truck, what undo and redo bring back, and how the paint camera moves. The painting tests call
 * EnterPaint, touch around PaintShop.OnBody and step frames, since a touch does its work as frames
 * run. Results are read in two ways: Draws and Erases count the painter's actions, while
 * PaintedTexels and Snapshot look at the body's pixels. The mirror geometry and the tool buttons
 * are tested by calling Painter directly, without stepping frames.
 */
using System.Numerics;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Tests.Garage;

/// <summary>The brush painter on the truck body, driven with the mouse finger through the garage's paint mode.</summary>
public class PainterTests
{
    /// <summary>
    /// In a touch of 6 frames the brush and the eraser skip the touch-down and act on the 5 that
    /// follow, while a stamp acts on the touch-down alone.
    /// </summary>
    public static readonly TheoryData<bool, bool, bool, int, int> Phases = new()
    {
        // brush mode, eraser, drag (else hold still) -> draws, erases over 6 frames of touch
        { true, false, false, 5, 0 },  // a resting finger draws every frame after the touch-down
        { true, false, true, 5, 0 },
        { false, false, false, 1, 0 }, // a stamp lands once, at the touch-down
        { false, false, true, 1, 0 },  // and a drag adds nothing after the first spot
        { true, true, true, 0, 5 },    // the eraser restores on a drag in either mode
        { false, true, true, 0, 5 },
        { false, true, false, 0, 5 },
    };

    /// <summary>
    /// Drag and Hold both keep the finger down for 6 frames, so one pair of expected counts fits
    /// either. The eraser is set after EnterPaint and before the touch, so the whole touch runs in
    /// one mode.
    /// </summary>
    [Theory]
    [MemberData(nameof(Phases))]
    public void Touches_DrawOrEraseByMode(bool brush, bool eraser, bool drag, int draws, int erases)
    {
        using var game = new GarageGame();
        game.EnterPaint(brush);
        var p = game.Garage.Paint!;
        p.TurnEraseOnOff(eraser ? 1 : 0);
        if (drag) game.Drag(PaintShop.OnBody, PaintShop.OnBody + new Vector2(60, 10), 6);
        else game.Hold(PaintShop.OnBody, 6);
        Assert.Equal((draws, erases), (p.Draws, p.Erases));
        // Drawing marks the painting unsaved; erasing alone does not.
        Assert.Equal(draws > 0, p.checkPainted);
        // PaintedTexels gives -1 when the body and factory textures differ in size, so asking for
        // more than 0 rejects that case too.
        if (draws > 0) Assert.True(game.PaintedTexels() > 0);
    }

    [Fact]
    public void ASecondFinger_StopsDrawing_WhileItRests()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: true);
        var p = game.Garage.Paint!;
        game.Host.MoveFinger(PaintShop.OnBody);
        game.Host.FingerDown();
        game.Host.Step(3);
        // Read while the first finger is down and already drawing; that finger is not lifted until
        // the test ends.
        int before = p.Draws;
        game.Host.SecondFinger(new Vector2(200, 200));
        game.Host.Step(5);
        Assert.Equal(before, p.Draws);
        game.Host.SecondFinger(null);
        game.Host.Step(2);
        // Two frames give two draws because the first finger never left. A new touch-down would
        // have used up one frame without drawing.
        Assert.Equal(before + 2, p.Draws);
    }

    [Fact]
    public void ARayThatMeetsAnotherColliderFirst_PaintsNothing()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: false);
        var p = game.Garage.Paint!;
        var rt = game.Runtime;
        var (origin, dir) = p.paintCamera!.ScreenPointToRay(DesignScreen.ToPixels(PaintShop.OnBody, rt.Input.ScreenSize), rt.Input.ScreenSize);
        // Proves the ray reaches the body before the wall goes up; without this, zero draws could
        // just mean a bad aim.
        Assert.NotNull(p.BodyUnder(DesignScreen.ToPixels(PaintShop.OnBody, rt.Input.ScreenSize), out _));
        // The box sits on the very ray the touch will cast, at 1.5 times its direction from the
        // origin, so it is met before the truck.
        var wall = rt.Create("Glass", null, origin + dir * 1.5f);
        wall.Add<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        game.Host.Step();

        // In stamp mode a touch that reaches the body draws once at touch-down, so 0 means the
        // wall took the ray.
        game.Hold(PaintShop.OnBody, 3);
        Assert.Equal(0, p.Draws);
        Assert.False(p.checkPainted);
        Assert.Equal(0, game.PaintedTexels());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryTruck_IsPaintable_WhereThePaintCameraAims(int truck)
    {
        // The statuses are stored before the garage is built. Truck 3, for example, is then
        // reached with three presses of Right.
        using var game = new GarageGame(s => { for (int i = 0; i < 5; i++) s.WriteInt(Keys.TruckStatus(i), 1); });
        for (int i = 0; i < truck; i++) game.Host.Press("Right");
        game.EnterPaint(brush: false);
        game.Hold(PaintShop.OnBody, 2);
        Assert.Equal(1, game.Garage.Paint!.Draws);
        // One stamp must cover more than 50 texels, so a spot that merely grazes the body fails.
        Assert.True(game.PaintedTexels() > 50, $"truck {truck}: {game.PaintedTexels()} texels painted");
    }

    /// <summary>
    /// Walks the history in both directions: Undo goes from second to first, Ctrl+Z to the factory
    /// pixels, Ctrl+Y to first and Ctrl+Shift+Z to second. The reset then adds a step of its own,
    /// so one Undo after it brings second back.
    /// </summary>
    [Fact]
    public void UndoAndRedo_TakeBackWholeStrokes_AndAResetIsAStepToo()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: true);
        var g = game.Garage;
        game.Drag(PaintShop.OnBody, PaintShop.OnBody + new Vector2(-40, 0), 5);
        var first = game.Snapshot();
        game.Drag(PaintShop.OnBody + new Vector2(0, 30), PaintShop.OnBody + new Vector2(40, 30), 5);
        var second = game.Snapshot();
        Assert.NotEqual(first, second);

        game.Host.Press("Undo");
        Assert.Equal(first, game.Snapshot());
        // Control stays down through Z, Y and the shifted Z, and is released only once the redo is
        // done.
        game.Host.HoldKey(Key.LeftControl);
        game.Host.TapKey(Key.Z);
        Assert.Equal(0, game.PaintedTexels());
        game.Host.TapKey(Key.Y);
        Assert.Equal(first, game.Snapshot());
        game.Host.HoldKey(Key.LeftShift);
        game.Host.TapKey(Key.Z);
        game.Host.ReleaseKey(Key.LeftShift);
        game.Host.ReleaseKey(Key.LeftControl);
        Assert.Equal(second, game.Snapshot());

        game.Host.Press("Reset");
        game.Host.Press("ResetYes"); // paint on the truck: the reset asks first
        // The reset hands back the factory texture object itself and clears checkPainted; the Undo
        // below has to reverse both.
        Assert.Same(g.Car_Bodyt[0], game.Body());
        Assert.False(g.Paint!.checkPainted);
        game.Host.Press("Undo");
        Assert.Equal(second, game.Snapshot());
        // The painting is back on the truck and not saved.
        Assert.True(g.Paint.checkPainted);
    }

    [Fact]
    public void AnUndoInTheMiddleOfAStroke_TakesWhatCameBefore_AndTheRestIsOneStep()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: true);
        game.Host.MoveFinger(PaintShop.OnBody);
        game.Host.FingerDown();
        // Paints the first part of the stroke, which the Ctrl+Z below takes back while the finger
        // is still down.
        game.Host.Step(3);
        game.Host.HoldKey(Key.LeftControl);
        game.Host.TapKey(Key.Z);
        game.Host.ReleaseKey(Key.LeftControl);
        // Goes on with the same touch at 8, 16, 24 and 32 units to the right, one frame each.
        for (int i = 1; i <= 4; i++) { game.Host.MoveFinger(PaintShop.OnBody + new Vector2(8 * i, 0)); game.Host.Step(); }
        game.Host.FingerUp();
        game.Host.Step();
        Assert.True(game.PaintedTexels() > 0);

        game.Host.Press("Undo");
        Assert.Equal(0, game.PaintedTexels());
        // With one Undo used, nothing may be left: the part taken back in mid-stroke must not
        // remain as a second step.
        Assert.False(game.Garage.Paint!.History!.CanUndo);
    }

    [Fact]
    public void Mirror_StampsBothSides_AsOneUndoStep()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: false);
        var p = game.Garage.Paint!;
        game.Host.Press("Mirror");
        Assert.True(p.Mirror);
        Assert.True(game.Garage.Mirror_On!.ActiveSelf);
        game.Hold(PaintShop.OnBody, 2);
        // The touch itself draws once, so the second draw is the mirrored spot.
        Assert.Equal(2, p.Draws);
        int both = game.PaintedTexels();

        // Switching the mirror off adds no step to the history, so the single Undo still removes
        // both spots. The next stamp, at the same point, then measures one side alone.
        game.Host.Press("Mirror");
        game.Host.Press("Undo");
        Assert.Equal(0, game.PaintedTexels());
        game.Hold(PaintShop.OnBody, 2);
        // If one side covers 100 texels, both together must cover between 160 and 240.
        int one = game.PaintedTexels();
        // The mirror spot lies on the far side of the truck: it paints as many texels again, give or take the mesh.
        Assert.InRange(both, (int)(one * 1.6f), (int)(one * 2.4f));
    }

    [Fact]
    public void MirrorSpot_LiesAcrossTheTrucksCentrePlane_FacingBack()
    {
        using var game = new GarageGame();
        var body = game.Garage.Car_BodyM[0]!.Object;
        var truck = body.Parent!;
        // Turns the truck by 0.7 radians so that mirroring along the world's axes would give a
        // wrong spot; only the truck's own centre plane passes.
        truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var spot = truck.Transform.TransformPoint(new Vector3(1f, 0.8f, 0.5f));
        // A quarter turn of -90 degrees about Y carries forward (0, 0, 1) to (-1, 0, 0), so from X
        // = 1 the look points in at the truck. Mirrored, the spot moves to X = -1 and forward
        // becomes +X.
        var look = truck.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2); // looking at the right side
        // MirrorSpot returns a nullable pair, so Value also fails the test if no mirror spot was
        // found.
        var (mp, mr) = Painter.MirrorSpot(body, spot, look)!.Value;
        var local = truck.Transform.InverseTransformPoint(mp);
        Assert.Equal(-1f, local.X, 3);
        Assert.Equal(0.8f, local.Y, 3);
        var fwd = truck.Transform.InverseTransformDirection(Vector3.Transform(Vector3.UnitZ, mr));
        Assert.Equal(1f, fwd.X, 3); // looking at the left side now
    }

    [Fact]
    public void Tools_StepRoundAndIgnoreWhatTheyDoNotKnow()
    {
        using var game = new GarageGame();
        var p = game.Garage.Paint!;
        // As many steps as there are sizes must come round to the first, with the decal size and
        // the label following.
        for (int i = 0; i < p.Brush_Size.Length; i++) p.ChangeBrushSize();
        Assert.Equal((0, p.Brush_Size[0]), (p.i, p.myDecalSize));
        Assert.Equal(p.Size_string[0], p.display_size!.Value);

        for (int i = 0; i < p.ZoomSize.Length; i++) p.ChangeZoom();
        Assert.Equal(0, p.z);
        // One step past the full round shows that the zoom handed to pinchZoom changes with the
        // button.
        p.ChangeZoom();
        Assert.Equal(p.ZoomSize[1], p.pinchZoom!.Zoom);

        p.EraseManage(1);
        p.EraseManage(2);
        Assert.True(p.isErasing);
        Assert.True(p.Erase_On!.ActiveSelf);
        p.TurnEraseOnOff(0);
        Assert.False(p.isErasing);
        Assert.True(p.Erase_Off!.ActiveSelf);

        // With a single colour in the list ColorChange has only one possible result, and index 5
        // is certainly out of range for SetColor below.
        p.MyColors = new[] { new Vector4(0.2f, 0.4f, 0.6f, 1) };
        p.ColorChange();
        Assert.Equal(p.MyColors[0], p.current);
        p.ColorDefault();
        Assert.Equal(Vector4.One, p.current);
        p.SetColor(5); // no such colour
        Assert.Equal(Vector4.One, p.current);
    }

    /// <summary>
    /// Follows one camera from orbit to paint mode and back. The steps depend on each other: the
    /// rest pose is taken after EnterPaint has let the camera ease in, and the turntable is
    /// compared with it both during paint mode and after leaving.
    /// </summary>
    [Fact]
    public void PaintCamera_StopsTheTurntable_ZoomsOnTheWheel_TurnsOnARightDrag_AndGivesTheOrbitBack()
    {
        using var game = new GarageGame();
        var cam = game.Garage.Paint!.paintCamera!;
        var table = game.Runtime.Find("Turntable")!;
        var before = cam.Transform.Position;
        game.EnterPaint(brush: true);
        var rest = table.Transform.Rotation;
        float fov = cam.FieldOfView;
        game.Host.Scroll(2);
        game.Host.Step();
        Assert.True(cam.FieldOfView < fov - 1, $"the wheel left the view at {cam.FieldOfView} degrees");

        var at = cam.Transform.Position;
        game.Host.MoveFinger(new Vector2(500, 500));
        game.Host.RightButton(true);
        // This frame registers the right button at the starting point, so the move of 140 units
        // that follows counts as a drag.
        game.Host.Step();
        game.Host.MoveFinger(new Vector2(640, 500));
        game.Host.Step(3);
        game.Host.RightButton(false);
        Assert.True(Vector3.Distance(at, cam.Transform.Position) > 0.5f, "a right drag did not turn the view");
        // The right drag crosses the view without painting, and the turntable has held exactly the
        // same rotation through all the frames so far.
        Assert.Equal(0, game.Garage.Paint.Draws);
        Assert.Equal(rest, table.Transform.Rotation);

        // The arrows turn it as A / D and W / S do, and leave the truck on show where it is.
        foreach (var key in new[] { Key.Right, Key.Up })
        {
            // Taken anew for each key, so the distance covers that key's turn alone.
            at = cam.Transform.Position;
            game.Host.HoldKey(key);
            game.Host.StepSeconds(0.5f);
            game.Host.ReleaseKey(key);
            Assert.True(Vector3.Distance(at, cam.Transform.Position) > 0.3f, $"{key} did not turn the view");
        }
        Assert.Equal(0, game.Garage._currentID);

        game.Host.Press("PaintBack");
        // Gives the camera time to ease back before its field of view is checked.
        game.Host.StepSeconds(0.7f);
        Assert.Equal(60f, cam.FieldOfView, 1);
        // Allows 3 units of difference, so the camera has to be near where it began but not on the
        // exact spot.
        Assert.True(Vector3.Distance(before, cam.Transform.Position) < 3f, "the camera did not come back to the orbit");
        game.Host.Step(10);
        Assert.NotEqual(rest, table.Transform.Rotation); // the turntable turns again
        // Out of paint mode the wheel does not zoom.
        game.Host.Scroll(2);
        game.Host.Step();
        Assert.Equal(60f, cam.FieldOfView, 1);
    }
}
