using System.Numerics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Game.Tests.Session;

[Collection("Statics")]
public class ChaseCameraTests
{
    [Theory]
    [InlineData(0.2f, 30f)]
    [InlineData(0.4f, 170f)]
    public void Reversing_SwingsTheCameraRoundOnlyFasterThan0Point3(float backwards, float wanted)
    {
        using var g = new SessionGame();
        g.ClearCity();
        g.Fly(new Vector3(0, 20, 0), Vector3.Zero, heading: 30f);
        g.Body.Velocity = -g.TruckObject.Transform.Forward * backwards;
        g.Host.Step(2);
        Assert.Equal(wanted, g.Chase.rotationVector.Y, 2);
        Assert.Equal(60f + backwards * 0.5f, g.Camera.FieldOfView, 3);
    }

    [Fact]
    public void AtRest_TheFieldOfViewIsExactly60()
    {
        using var g = new SessionGame();
        g.Park(new Vector3(7.5f, 30f, -40f));
        g.Host.Step(3);
        Assert.Equal(60f, g.Camera.FieldOfView);
    }

    [Fact]
    public void ASuddenTurn_SwingsTheCameraSmoothlyTheShorterWayRound()
    {
        using var g = new SessionGame();
        g.Park(new Vector3(7.5f, 30f, -40f), heading: 10f);
        g.Host.StepSeconds(5f);
        float heading = g.Camera.Transform.EulerAngles.Y;
        Assert.Equal(10f, heading, 1);
        // From 10 to 300: the short way is 70 degrees down through 0, not 290 up.
        g.Park(new Vector3(7.5f, 30f, -40f), heading: 300f);
        for (int i = 0; i < 300; i++)
        {
            g.Host.Step();
            float now = g.Camera.Transform.EulerAngles.Y;
            float step = MathX.DeltaAngle(heading, now);
            Assert.InRange(step, -5f, 0f);
            heading = now;
        }
        Assert.Equal(0f, MathX.DeltaAngle(heading, 300f), 0);
        // It stays behind the truck at its distance, looking at it.
        var cam = g.Camera.Transform;
        var truck = g.TruckObject.Transform.Position;
        var flat = new Vector2(cam.Position.X - truck.X, cam.Position.Z - truck.Z);
        Assert.Equal(6.4f, flat.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(truck - cam.Position), cam.Forward) > 0.999f);
    }
}
