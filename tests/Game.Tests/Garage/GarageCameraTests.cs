using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Scenes;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Garage;

/// <summary>The showroom camera orbiting the turntable, driven by the finger as the player drags it.</summary>
public sealed class GarageCameraTests : IDisposable
{
    readonly GarageGame _game = new();
    SceneObject Cam => _game.Runtime.Find(SceneNames.MainCamera)!;
    Camera Camera => Cam.GetComponent<Camera>()!;
    Cam_Rotet Orbit => Cam.GetComponent<Cam_Rotet>()!;
    // A point of the screen where no button sits.
    static readonly Vector2 Middle = new(516, 260);

    public void Dispose() => _game.Dispose();

    /// <summary>The camera's heading round the turntable's centre, in degrees.</summary>
    float Heading()
    {
        var p = Cam.Transform.Position - Orbit.vehicleRoot!.Transform.Position;
        return MathF.Atan2(p.X, p.Z) / MathX.Deg2Rad;
    }

    /// <summary>Degrees turned in the next frame (positive = the positive sense about up).</summary>
    float TurnOfOneFrame()
    {
        float before = Heading();
        _game.Host.Step();
        return MathX.DeltaAngle(before, Heading());
    }

    /// <summary>Puts the finger down in the middle, then drags it by this many pixels a frame.</summary>
    void Drag(float pixelsPerFrame, int frames)
    {
        var at = Middle;
        _game.Host.MoveFingerPixels(at);
        _game.Host.FingerDown();
        _game.Host.Step();
        for (int i = 0; i < frames; i++)
        {
            at += new Vector2(pixelsPerFrame, 0);
            _game.Host.MoveFingerPixels(at);
            _game.Host.Step();
        }
    }

    [Fact]
    public void WithNoFinger_TheCameraSettlesAtATenthOfADegreeAFrame_AndTheFieldOfViewEasesBackTo60()
    {
        Camera.FieldOfView = 50f;
        _game.Host.Step();
        float dt = _game.Host.FrameTime;
        Assert.Equal(50f + 10f * dt, Camera.FieldOfView, 3);
        _game.Host.Step(600);
        Assert.Equal(0.1f, TurnOfOneFrame(), 3);
        Assert.Equal(0.1f, Orbit.x, 3);
        Assert.Equal(60f, Camera.FieldOfView, 1);
        // The orbit keeps its distance and height round the turntable.
        var p = Cam.Transform.Position;
        Assert.Equal(ChooseCarScene.OrbitRadius, new Vector2(p.X, p.Z).Length(), 2);
        Assert.Equal(ChooseCarScene.OrbitHeight, p.Y, 3);
    }

    [Theory]
    [InlineData(75f, 60f)]
    [InlineData(40f, 50f)]
    [InlineData(55f, 55f)]
    public void OnTheFirstDragFrame_TheFieldOfViewIsClampedInto50To60_ThenEasesTowards50(float start, float clamped)
    {
        _game.Host.MoveFingerPixels(Middle);
        _game.Host.FingerDown();
        _game.Host.Step();
        Camera.FieldOfView = start;
        _game.Host.MoveFingerPixels(Middle + new Vector2(1, 0));
        _game.Host.Step();
        float dt = _game.Host.FrameTime;
        Assert.Equal(clamped + (50f - clamped) * dt, Camera.FieldOfView, 3);
    }

    [Fact]
    public void AFingerRestingAfterAFastDrag_KeepsTheStep_UntilItLifts()
    {
        Drag(6, 240); // clamped to 2 pixels: a step of 10 degrees a frame
        float step = Orbit.x;
        Assert.Equal(10f, step, 1);
        float fov = Camera.FieldOfView;
        Assert.InRange(fov, 50f, 51f);

        // Resting: the finger stays down without moving.
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(step, TurnOfOneFrame(), 2);
            Assert.Equal(step, Orbit.x);
        }
        Assert.Equal(fov, Camera.FieldOfView);

        _game.Host.FingerUp();
        _game.Host.Step(2);
        Assert.True(Orbit.x < step, "after the finger lifts the step eases back towards the drift");
    }

    [Fact]
    public void DraggingLeft_TurnsTheOtherWay()
    {
        Drag(-2, 60);
        Assert.True(Orbit.x < -5f);
        Assert.True(TurnOfOneFrame() < 0);
    }

    [Fact]
    public void TheTurntable_TurnsAboutItsOwnUpAxis_AtItsSpeedInDegreesASecond()
    {
        var table = _game.Runtime.Find("Turntable")!;
        var spin = table.GetComponent<CarRotation>()!;
        float before = table.Transform.EulerAngles.Y;
        _game.Host.StepSeconds(1f);
        float turned = MathX.DeltaAngle(before, table.Transform.EulerAngles.Y);
        Assert.Equal(spin.rotationDegreesAmount, turned, 1);
        Assert.Equal(Vector3.Zero, table.Transform.Position);
        spin.rotate1 = false;
        before = table.Transform.EulerAngles.Y;
        _game.Host.Step(10);
        Assert.Equal(before, table.Transform.EulerAngles.Y);
    }
}
