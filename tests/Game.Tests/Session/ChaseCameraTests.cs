using System.Numerics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Game.Tests.Session;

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
        Assert.Equal(Scenes.MainScene.ChaseFieldOfView + backwards * 0.5f, g.Camera.FieldOfView, 3);
    }

    [Fact]
    public void AtRest_TheFieldOfViewIsExactlyTheDefault()
    {
        using var g = new SessionGame();
        g.Park(new Vector3(7.5f, 30f, -40f));
        g.Host.Step(3);
        Assert.Equal(g.Chase.DefaultFOV, g.Camera.FieldOfView);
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
        Assert.Equal(Scenes.MainScene.ChaseDistance, flat.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(truck - cam.Position), cam.Forward) > 0.999f);
    }

    static readonly Vector2 Screen = new(1032, 600);

    static bool InPicture(SessionGame g, Vector3 point) =>
        g.Camera.WorldToScreen(point, Screen) is { X: >= 0 and <= 1032, Y: >= 0 and <= 600 };

    /// <summary>Whether the line of sight to a point passes through the truck's body shell (its two body meshes).</summary>
    static bool HiddenByTheTruck(SessionGame g, Vector3 point)
    {
        foreach (var part in g.TruckObject.Transform.Children.Select(c => c.Object).Where(o => o.Name is "Body" or "Body2"))
        {
            var mesh = part.GetComponent<Engine.Rendering.MeshFilter>()?.Mesh;
            if (mesh == null) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in mesh.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            var a = part.Transform.InverseTransformPoint(g.Camera.Transform.Position);
            var b = part.Transform.InverseTransformPoint(point);
            float enter = 0f, leave = 1f;
            bool apart = false;
            for (int i = 0; i < 3 && !apart; i++)
            {
                float from = a[i], d = b[i] - a[i];
                if (MathF.Abs(d) < 1e-6f) { apart = from < min[i] || from > max[i]; continue; }
                float t0 = (min[i] - from) / d, t1 = (max[i] - from) / d;
                enter = MathF.Max(enter, MathF.Min(t0, t1));
                leave = MathF.Min(leave, MathF.Max(t0, t1));
            }
            if (!apart && enter <= leave) return true;
        }
        return false;
    }

    static void AssertInView(SessionGame g, Vector3 point, string what)
    {
        Assert.True(InPicture(g, point), $"{what} is out of the picture at {g.Camera.WorldToScreen(point, Screen)}");
        Assert.False(HiddenByTheTruck(g, point), $"the truck hides {what}");
    }

    /// <summary>The tallest truck (the box van) and the pickup, at rest on the road and then in armed flight.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheRoadAhead_AndARingOnIt_ShowOverTheTruck_DrivingAndFlying(int truck)
    {
        using var g = new SessionGame(truck);
        g.Host.StepSeconds(3f);
        var t = g.TruckObject.Transform;
        var ahead = Vector3.Normalize(t.Forward with { Y = 0 });
        float road = t.Position.Y;
        foreach (float d in new[] { 20f, 40f, 60f })
            AssertInView(g, (t.Position + ahead * d) with { Y = road }, $"the road {d} m ahead");
        foreach (float d in new[] { 40f, 60f })
            foreach (float h in new[] { 0.1f, 4.2f, 8.3f }) // a ring on the road: its foot, middle and top
                AssertInView(g, (t.Position + ahead * d) with { Y = road + h }, $"a ring {d} m ahead at {h} m");
        // The middle of a ring 40 m ahead shows below the HUD's top row (coins, health, speed: the top 100 units).
        var ring = g.Camera.WorldToScreen((t.Position + ahead * 40f) with { Y = road + 4.2f }, Screen)!.Value;
        Assert.True(ring.Y > 100f, $"a ring 40 m ahead shows behind the HUD, at {ring}");

        g.ClearCity();
        g.Host.Press("Wings");
        g.Fly(new Vector3(0, 20, 0), new Vector3(0, 0, SessionGame.MetresPerSecond(50)));
        g.Host.Step();
        Assert.True(g.Host.StepUntil(() => g.Drive.IsTriger, 300));
        g.Host.StepSeconds(2f);
        Assert.True(Skyhauler.Game.Session.DriveMe.IsFlyCar);
        var at = g.TruckObject.Transform.Position;
        foreach (float d in new[] { 20f, 40f, 60f })
        {
            // A ring in the air at the truck's height, seen over the truck, and the road below across its width
            // in the picture (looking down on the truck, it covers a patch of it).
            AssertInView(g, at + new Vector3(0, 0, d), $"a ring {d} m ahead in flight");
            foreach (float x in new[] { -6f, 0f, 6f })
                Assert.True(InPicture(g, at + new Vector3(x, -at.Y, d)), $"the road {d} m ahead in flight is out of the picture");
        }
    }
}
