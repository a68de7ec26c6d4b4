/*
 * Checks small scene behaviours one at a time inside a headless run: a piece that falls, one that
 * jumps, a trailing camera and an orbit camera. The falling and jumping pieces come from one
 * helper, which hangs a small body 30 units up; those tests also switch the city off so nothing is
 * hit. The camera tests build their own objects, feed scroll or drag input through the host, step
 * frames and read the resulting transforms.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Tests.Session;

public class SmallPropsTests
{
    /// <summary>A small loose piece high above everything, carrying the behaviour under test.</summary>
    static RigidBody Piece<T>(SessionGame g, Action<RigidBody> setUp) where T : Component, new()
    {
        var rt = g.Runtime;
        return rt.Build(() =>
        {
            var o = rt.Create("Piece");
            o.Transform.Position = new Vector3(0, 30, 0);
            var b = o.Add<RigidBody>();
            // The body is configured before the behaviour is added, so a behaviour that reads or
            // pushes the body meets the wanted mass and flags.
            setUp(b);
            o.Add<BoxCollider>().Size = new Vector3(0.5f);
            o.Add<T>();
            return b;
        });
    }

    [Fact]
    public void Anim_RestsASecond_ThenFalls_WithATirePopThatLastsTenSeconds()
    {
        using var g = new SessionGame(frameTime: 0.02f);
        g.ClearCity();
        var piece = Piece<Anim>(g, b => { b.IsKinematic = true; b.UseGravity = false; }).Object;
        Assert.Equal(1, g.Count("TirePop"));
        // The stretches add up to 0.96, 1.46, 9.86 and 10.06 seconds, so they bracket the start of
        // the fall near one second and the end of the pop near ten.
        g.Host.StepSeconds(0.96f);
        Assert.Equal(30f, piece.Transform.Position.Y);
        g.Host.StepSeconds(0.5f);
        Assert.True(piece.Transform.Position.Y < 29.9f, "the piece never fell");
        g.Host.StepSeconds(8.4f);
        Assert.Equal(1, g.Count("TirePop"));
        g.Host.StepSeconds(0.2f);
        Assert.Equal(0, g.Count("TirePop"));
    }

    [Fact]
    public void Blast_JumpsStraightUp()
    {
        using var g = new SessionGame(frameTime: 0.02f);
        g.ClearCity();
        var body = Piece<Blast>(g, b => { b.Mass = 2; b.UseGravity = false; });
        // With gravity off, nothing else changes the vertical speed, so the velocity read after
        // one frame is the jump alone.
        g.Host.Step();
        Assert.Equal(new Vector3(0, 2.5f, 0), body.Velocity);
    }

    [Fact]
    public void FolowCam_TrailsAtItsOffsetInTheFollowedObjectsFrame_LookingAtIt()
    {
        using var g = new SessionGame();
        var rt = g.Runtime;
        var target = rt.Create("Target");
        target.Transform.Position = new Vector3(10, 0, 10);
        target.Transform.Rotation = MathX.Euler(0, 90, 0);
        var rig = rt.Create("Rig");
        var follow = rig.Add<FolowCam>();
        // The very high damping closes the gap within two frames, so the final place can be
        // compared instead of a point on the way there.
        follow.car = target; follow.distance = new Vector3(0, 2, -5); follow.positiondamping = 1000; follow.rotationdamping = 1000;
        g.Host.Step(2);
        // Five behind a truck heading along +x is five along −x.
        Assert.True(Vector3.Distance(new Vector3(5, 2, 10), rig.Transform.Position) < 1e-4f, $"at {rig.Transform.Position}");
        Assert.True(Vector3.Dot(rig.Transform.Forward, Vector3.Normalize(target.Transform.Position - rig.Transform.Position)) > 0.9999f);
    }

    [Fact]
    public void Rotate2_ScrollsItsCameraInEightSteps_AndNoFurther()
    {
        using var g = new SessionGame(frameTime: 0.02f);
        var rt = g.Runtime;
        var cam = rt.Create("Orbit camera");
        var pivot = rt.Create("Pivot");
        var orbit = pivot.Add<Rotate2>();
        orbit.camera = cam;
        g.Host.Step();
        // Scrolling back from step zero must not move the camera: the lower end of the range is
        // checked before the upper.
        g.Host.Scroll(-1); g.Host.Step();
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
        // Ten notches are sent but eight count: 8 x 0.25 gives the distance of 2, and one notch
        // back gives 7 x 0.25 = 1.75.
        for (int i = 0; i < 10; i++) { g.Host.Scroll(1); g.Host.Step(); }
        Assert.Equal(8, orbit.ScrollStep);
        // A quarter unit a step along the pivot's left (it leans at least 15 degrees, so left points a little down).
        Assert.Equal(2f, cam.Transform.Position.Length(), 4);
        Assert.True(cam.Transform.Position.X < -1.9f);
        g.Host.Scroll(-1); g.Host.Step();
        Assert.Equal(7, orbit.ScrollStep);
        Assert.Equal(1.75f, cam.Transform.Position.Length(), 4);
    }

    [Fact]
    public void Rotate2_ATiltPastFortyDegreesStaysAtTheLimit()
    {
        using var g = new SessionGame(frameTime: 0.02f);
        var pivot = g.Runtime.Create("Pivot");
        pivot.Add<Rotate2>();
        // A right-button drag of 400 pixels up asks for a tilt of 80 degrees; one down, for -80.
        g.Host.MoveFingerPixels(new Vector2(500, 500));
        g.Host.RightButton(true);
        g.Host.Step();
        g.Host.MoveFingerPixels(new Vector2(500, 100));
        // Ten seconds let the tilt reach its limit. The range is not symmetric: it stops at 40
        // upwards but at 15 downwards.
        g.Host.StepSeconds(10f);
        Assert.Equal(40f, pivot.Transform.LocalEulerAngles.Z, 1);
        g.Host.MoveFingerPixels(new Vector2(500, 900));
        g.Host.StepSeconds(10f);
        Assert.Equal(15f, pivot.Transform.LocalEulerAngles.Z, 1);
    }
}
