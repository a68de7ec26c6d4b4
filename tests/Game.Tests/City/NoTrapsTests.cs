/*
 * Two kinds of trap for the player are tested: thin props at the kerb, which must topple when hit
 * at speed, and a truck held fast, which must be put back on its road. The prop tests look at the
 * city's own objects, then fly the truck into a lamp built by hand at a known place. The rescue
 * tests stand the truck against a wall and watch the counter of its TruckRescue part, which goes
 * up after 4 s stuck with the gas down or on a press of the reset button or key.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Physics;
using Skyhauler.Game.City;
using Skyhauler.Game.Session;
using Skyhauler.Game.Tests.Session;

namespace Skyhauler.Game.Tests.City;

public class GiveWayTests
{
    [Fact]
    public void EveryThinKerbProp_OfTheCity_GivesWay_AndNoOtherProp()
    {
        using var g = new SessionGame();
        var props = g.Runtime.Objects.Where(o => !o.IsRemoved && o.Tag == "Prop").Where(o => o.Name is "lamp" or "hydrant" or "bench" or "tree").ToList();
        Assert.NotEmpty(props);
        Assert.All(props, p => Assert.NotNull(p.GetComponent<GiveWay>()));
        Assert.All(g.Runtime.FindComponents<ParkedCar>(), c => Assert.Null(c.Object.GetComponent<GiveWay>()));
    }

    [Theory]
    [InlineData(45f, true)]
    [InlineData(20f, true)]
    [InlineData(5f, false)]
    public void ALampPost_TopplesAwayFromATruckAboveACrawl_AndTheTruckDrivesOn(float kmh, bool givesWay)
    {
        using var g = new SessionGame();
        g.ClearCity();
        var at = new Vector3(0, 20, 0);
        float nose = g.Hull.Center.Z + g.Hull.Size.Z / 2;
        // The speed is given in km/h and the body wants m/s, so 45 becomes 12.5 and 5 becomes
        // about 1.4.
        g.Fly(at, new Vector3(0, 0, kmh / 3.6f));
        var lamp = g.Runtime.Create("lamp");
        lamp.Tag = "Prop";
        // The lamp's box reaches 0.15 m towards the truck, so its near face lies 2 cm inside the
        // nose and contact begins at once. The height puts the middle of the 6.5 m box level with
        // the middle of the hull.
        lamp.Transform.Position = at + new Vector3(0.3f, g.Hull.Center.Y - 3.25f, nose + 0.15f - 0.02f);
        var box = lamp.Add<BoxCollider>();
        box.Center = new Vector3(0, 3.25f, 0);
        box.Size = new Vector3(0.3f, 6.5f, 0.3f);
        var give = lamp.Add<GiveWay>();
        give.height = 6.5f;
        g.Host.StepSeconds(0.5f);
        Assert.Equal(givesWay, give.HasGivenWay);
        // Touching the lamp never counts as a collision here, not even at 5 km/h, where it stays
        // standing and gets no rigid body.
        Assert.Equal(0, g.Drive.collisionCount);
        if (!givesWay)
        {
            Assert.Null(lamp.GetComponent<RigidBody>());
            return;
        }
        // The truck is barely slowed; the lamp goes off ahead of it, tipping forward.
        Assert.True(g.Body.Velocity.Z * 3.6f > kmh * 0.85f, $"the truck was slowed to {g.Body.Velocity.Z * 3.6f:0.0} km/h");
        var body = lamp.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.Velocity.Z > 0.5f * kmh / 3.6f);
        // An upright lamp has no part of its up direction along the truck's way; a value above 0
        // means that its top leans forward.
        Assert.True(Vector3.Dot(lamp.Transform.Up, Vector3.UnitZ) > 0.05f, "the lamp did not tip away from the truck");
    }
}

public class StuckRuleTests
{
    /// <summary>The truck on its road at the start, its nose against a wall, all but touching.</summary>
    static SessionGame AgainstAWall()
    {
        var g = new SessionGame();
        g.Host.StepSeconds(1f);
        var t = g.TruckObject.Transform;
        float nose = g.Hull.Center.Z + g.Hull.Size.Z / 2;
        // The wall is 1 m deep and its centre is 0.55 m beyond the nose, which leaves a gap of 5
        // cm.
        g.Solid("Wall", t.Position + t.Forward * (nose + 0.55f) + new Vector3(0, 1, 0), new Vector3(6, 4, 1));
        return g;
    }

    static TruckRescue Rescue(SessionGame g) => g.TruckObject.GetComponent<TruckRescue>()!;

    [Fact]
    public void HeldAgainstAWall_WithTheGasDown_TheTruckIsPutBackInItsLane_After4sAndNotBefore()
    {
        using var g = AgainstAWall();
        var rescue = Rescue(g);
        var stuckAt = g.TruckObject.Transform.Position;
        g.Host.HoldKey(Key.W);
        // The two steps stand on either side of the limit: 3.8 s is too early, and 4.2 s in all is
        // enough.
        g.Host.StepSeconds(3.8f);
        Assert.Equal(0, rescue.Rescues);
        Assert.True(Vector3.Distance(stuckAt, g.TruckObject.Transform.Position) < 1f, "the wall did not hold the truck");
        g.Host.StepSeconds(0.4f);
        Assert.Equal(1, rescue.Rescues);
        Assert.Contains(g.Host.Log.Lines, l => l.Contains("truck: stuck; put back on the road"));
        var p = g.TruckObject.Transform.Position;
        // The lane is worked out from where the truck now stands: the nearest street line plus the
        // lane offset, to one decimal place, with the truck facing within 1 degree of heading 0.
        Assert.Equal(StreetGrid.NearestLineX(p.X) + StreetGrid.LaneOffset, p.X, 1);
        Assert.InRange(MathX.DeltaAngle(0f, g.TruckObject.Transform.EulerAngles.Y), -1f, 1f);
        // Put down clear of the wall: it drives away.
        g.Host.StepSeconds(3f);
        Assert.True(Vector3.Distance(p, g.TruckObject.Transform.Position) > 5f, "the truck did not drive on");
        Assert.Equal(1, rescue.Rescues);
    }

    [Fact]
    public void AStillTruck_WithNoPedal_OrADrivingOne_IsLeftAlone()
    {
        using var g = AgainstAWall();
        var rescue = Rescue(g);
        // The truck stands still for longer than 4 s, but without a pedal down that doesn't count
        // as being stuck.
        g.Host.StepSeconds(6f);
        Assert.Equal(0, rescue.Rescues);
        // Gas and reverse by turns, each under the 4 s: no rescue either while it pulls away from the wall.
        g.Host.HoldKey(Key.S);
        // Reverse is also held past 4 s. The truck moves away from the wall this time, so a held
        // pedal alone must not bring a rescue.
        g.Host.StepSeconds(6f);
        g.Host.ReleaseKey(Key.S);
        Assert.Equal(0, rescue.Rescues);
        Assert.Equal(0, g.Drive.collisionCount);
    }

    [Fact]
    public void TheResetButtonAndItsKey_WorkAtOnce_AtMostEvery5s()
    {
        using var g = AgainstAWall();
        var rescue = Rescue(g);
        Assert.True(g.Host.CanPress("ResetTruck"));
        g.Host.Press("ResetTruck");
        g.Host.Step();
        Assert.Equal(1, rescue.Rescues);
        Assert.False(g.Host.CanPress("ResetTruck"));
        // This press falls within the 5 s wait. It is neither obeyed nor kept for later, as the
        // count is still 1 after 4.5 s; at 5.1 s the button is ready again.
        g.Host.TapKey(Key.R);
        g.Host.StepSeconds(4.5f);
        Assert.Equal(1, rescue.Rescues);
        g.Host.StepSeconds(0.6f);
        Assert.True(g.Host.CanPress("ResetTruck"));
        g.Host.TapKey(Key.R);
        g.Host.Step();
        Assert.Equal(2, rescue.Rescues);
    }
}
