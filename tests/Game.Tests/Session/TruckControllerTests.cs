/*
 * Drives the truck controller through whole headless runs: boost, righting, take-off, landing,
 * hits, wrecking, the fans, steering in the air and the speed readout. A typical test starts a
 * session, clears the city, sets the truck's motion with the session's Fly or Hit, presses buttons
 * or holds keys, steps frames and reads the controller, body, sounds and screen. Flight has an
 * order the tests rely on: wings out, then enough speed to take off, then about three seconds
 * until the controller is armed. Airborne and Armed bring a run to those last two stages. The
 * flying flag is static on DriveMe, not held per truck.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Tests.Session;

public class TruckControllerTests
{
    /// <summary>
    /// Checks that a boost overrides the pedal for its whole length and then leaves fixed engine
    /// values, not the ones that were set before it.
    /// </summary>
    [Fact]
    public void Boost_HoldsFullGasForTenSeconds_WhateverThePedal_ThenLeavesTorque1000AndTop60()
    {
        // The odd values 1234 and 55 differ from both the boost's and the later ones, so a
        // controller that restored the old settings would fail at the end.
        using var g = new SessionGame();
        // Values of the scene's own choosing before the first boost.
        g.Vehicle.EngineTorque = 1234;
        g.Vehicle.MaxSpeed = 55;
        g.Host.Press("Booster");
        Assert.Equal(1500, g.Vehicle.EngineTorque);
        Assert.Equal(80, g.Vehicle.MaxSpeed);
        Assert.True(g.Sound.Booster!.IsPlaying);
        g.Host.HoldKey(Key.S); // the brake pedal, all the way
        // 590 frames at 60 a second are about 9.83 seconds, just short of the boost's end; the 0.2
        // seconds stepped after the loop carry it past ten.
        for (int i = 0; i < 590; i++)
        {
            g.Host.Step();
            // The brake is held down throughout, so a gas of 1 here can only come from the boost.
            Assert.Equal(1f, g.Vehicle.GasInput);
            Assert.Equal(2f, g.Vehicle.BoostInput);
            Assert.False(g.Host.CanPress("Booster"));
        }
        Assert.True(g.Vehicle.ForwardSpeed > 40f, $"the boost drove the truck only to {g.Vehicle.ForwardSpeed} km/h");
        g.Host.StepSeconds(0.2f);
        Assert.False(g.Drive.isBooster);
        Assert.Equal(1000, g.Vehicle.EngineTorque);
        Assert.Equal(60, g.Vehicle.MaxSpeed);
        Assert.Equal(0f, g.Vehicle.BoostInput);
        Assert.True(g.Host.CanPress("Booster"));
        Assert.False(g.Sound.Booster.IsPlaying);
        // The pedal has the truck again.
        g.Host.Step(2);
        Assert.Equal(-1f, g.Vehicle.GasInput);
    }

    /// <summary>
    /// Drops a tipped truck from 2.5 units up and checks both halves of the rule: it is left alone
    /// at first, then set upright without losing its heading.
    /// </summary>
    [Theory]
    // pitch (positive is nose down), roll: on its roof, rolled well past its side (a little less rights itself), nose down
    [InlineData(0f, 180f)]
    [InlineData(0f, -120f)]
    [InlineData(20f, 170f)]
    public void ATruckLeftOnItsRoofOrSide_IsPutBackOnItsWheelsFacingItsWay_AndDrivesOn(float pitch, float roll)
    {
        using var g = new SessionGame();
        var start = g.TruckObject.Transform.Position;
        g.TruckObject.Transform.Position = start + new Vector3(0, 2.5f, 0);
        // The heading of 20 degrees is what the righted truck must keep; the nose is later
        // accepted between 10 and 30.
        g.TruckObject.Transform.Rotation = MathX.Euler(pitch, 20f, roll);
        g.Body.Velocity = Vector3.Zero;
        g.Body.AngularVelocity = Vector3.Zero;
        // It falls and lies there; for a moment it is left as it lies, in case it rolls on by itself.
        g.Host.StepSeconds(1.5f);
        // An up.Y of 0.7 is a lean of about 45 degrees, and the 0.95 asked for after righting is
        // about 18, so the two checks cannot both hold for one attitude.
        Assert.True(Up(g).Y < 0.7f, $"the truck was righted at once, or never lay tipped: up {Up(g)}");
        Assert.DoesNotContain("truck: put back on its wheels", g.Host.Log.Lines);
        g.Host.StepSeconds(3f);
        Assert.True(g.Host.Log.Lines.Contains("truck: put back on its wheels"), $"left lying: up {Up(g)}, {g.Drive.TravelSpeed} km/h");
        Assert.True(Up(g).Y > 0.95f, $"still tipped: up {Up(g)}");
        // The heading is taken from the nose's direction on the ground plane: zero along +z and
        // growing towards +x.
        var nose = Vector3.Transform(Vector3.UnitZ, g.TruckObject.Transform.Rotation);
        Assert.InRange(MathF.Atan2(nose.X, nose.Z) * MathX.Rad2Deg, 10f, 30f);
        // The height must be close to where the truck first stood, so it is neither sunk into the
        // road nor left hanging.
        Assert.InRange(g.TruckObject.Transform.Position.Y, start.Y - 0.3f, start.Y + 0.6f);
        // On its wheels, the gas drives it again.
        g.Host.HoldKey(Key.W);
        g.Host.StepSeconds(2f);
        Assert.True(g.Vehicle.ForwardSpeed > 10f, $"the righted truck does not drive: {g.Vehicle.ForwardSpeed} km/h");
    }

    /// <summary>
    /// The truck's own up axis in the world: Y is 1 when upright, 0 on its side and -1 on its roof.
    /// </summary>
    static Vector3 Up(SessionGame g) => Vector3.Transform(Vector3.UnitY, g.TruckObject.Transform.Rotation);

    /// <summary>
    /// Checks that boost time is game time: a minute of pause adds nothing to it.
    /// </summary>
    [Fact]
    public void PauseDuringBoost_FreezesIt_AndResumeDoesNotRestartTheBoosterSound()
    {
        using var g = new SessionGame();
        g.Host.Press("Booster");
        g.Host.StepSeconds(3f);
        g.Host.Press("Pause");
        Assert.False(g.Sound.Booster!.IsPlaying);
        // Counted after the pause has silenced the sound, so a restart on resume would show as a
        // higher count even if the sound had already ended.
        int plays = g.Sound.Booster.PlayCount;
        g.Host.StepSeconds(60f);
        Assert.True(g.Drive.isBooster);
        g.Host.Press("Resume");
        // Three seconds before the pause and 6.8 after make 9.8, so the boost must still hold; 0.4
        // more make 10.2 and it must be over.
        g.Host.StepSeconds(6.8f);
        Assert.True(g.Drive.isBooster, "the boost ended early: the pause counted");
        Assert.Equal(1f, g.Vehicle.GasInput);
        Assert.False(g.Sound.Booster.IsPlaying);
        Assert.Equal(plays, g.Sound.Booster.PlayCount);
        g.Host.StepSeconds(0.4f);
        Assert.False(g.Drive.isBooster);
        Assert.Equal(60, g.Vehicle.MaxSpeed);
    }

    /// <summary>
    /// Pins the take-off speed from both sides. The speed helper rounds up to the first float that
    /// reads as at least the wanted value, so 45 is not lost to rounding while 44.9 stays below.
    /// </summary>
    [Theory]
    [InlineData(45f, true)]
    [InlineData(44.9f, false)]
    public void WingsOut_TakeOffFrom45KmH(float kmh, bool takesOff)
    {
        using var g = new SessionGame();
        g.ClearCity();
        g.Host.Press("Wings");
        Assert.True(g.Drive.IsFan);
        g.Fly(new Vector3(0, 20, 0), new Vector3(0, 0, SessionGame.MetresPerSecond(kmh)));
        g.Host.Step();
        Assert.Equal(takesOff, DriveMe.IsFlyCar);
        if (takesOff)
        {
            Assert.True(g.Host.IsShown("joystick"));
            // Taking off does not arm the controller; that comes later, in flight.
            Assert.False(g.Drive.IsTriger);
        }
    }

    /// <summary>
    /// Measures the flight pace by itself: a second with the stick released must move the truck ten
    /// units straight along its nose.
    /// </summary>
    [Fact]
    public void TakeOff_WithTheStickReleased_FliesTenUnitsASecondAlongTheNose_WithoutTurning()
    {
        using var g = new SessionGame();
        g.ClearCity();
        g.Host.Press("Wings");
        const float heading = 30f;
        // The velocity is turned by the same 30 degrees as the truck, so it enters the air moving
        // nose first and not sliding sideways.
        g.Fly(new Vector3(0, 20, 0), Vector3.Transform(new Vector3(0, 0, SessionGame.MetresPerSecond(50)), MathX.Euler(0, heading, 0)), heading);
        g.Host.Step();
        Assert.True(DriveMe.IsFlyCar);
        // Whatever motion the body had is its own; without it the controller's pace is left.
        g.Body.Velocity = Vector3.Zero;
        var start = g.TruckObject.Transform.Position;
        var rot = g.TruckObject.Transform.Rotation;
        g.Host.Step(60);
        var moved = g.TruckObject.Transform.Position - start;
        var nose = Vector3.Transform(Vector3.UnitZ, rot);
        // Sixty frames of a sixtieth of a second make one second, so the distance in units is also
        // the pace per second.
        Assert.InRange(moved.Length(), 9.9f, 10.1f);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), nose) > 0.9999f, $"moved {moved}, nose {nose}");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped before comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, g.TruckObject.Transform.Rotation)) > 0.99999f, "the truck turned");
        Assert.Equal(Vector2.Zero, new Vector2(g.Drive.JoyObject!.Transform.LocalPosition.X, g.Drive.JoyObject.Transform.LocalPosition.Y));
    }

    /// <summary>
    /// Touches the same kind of road box twice in one flight, before and after arming; the second
    /// touch alone may end the flight.
    /// </summary>
    [Fact]
    public void RoadContact_DoesNotLandInTheThreeSecondsBeforeArming_AndLandsAfter()
    {
        using var g = new SessionGame();
        g.ClearCity();
        g.Host.Press("Wings");
        g.Host.StepSeconds(3.1f); // the fans become breakable; nothing here touches them
        g.Fly(new Vector3(0, 20, 0), new Vector3(0, 0, SessionGame.MetresPerSecond(46)));
        g.Host.Step();
        Assert.True(DriveMe.IsFlyCar);
        g.Host.StepSeconds(1f);
        var hull = g.Hull;

        // Places a road box on the truck's nose as it is at the moment of the call, since the
        // truck keeps moving between the two uses. The centre is 0.4 ahead and the box reaches 0.5
        // back, so it overlaps the nose by 0.1 and the contact comes soon.
        ContactProbe RoadUnderNose()
        {
            var nose = g.TruckObject.Transform.TransformPoint(hull.Center + new Vector3(0, 0, hull.Size.Z / 2));
            return g.Solid("Road", nose + g.TruckObject.Transform.Forward * 0.4f, new Vector3(3, 3, 1));
        }

        var early = RoadUnderNose();
        Assert.True(g.Host.StepUntil(() => early.Count > 0, 10));
        // One second into the flight the contact is reported to the box, yet the truck stays in
        // its flying state: flag set, wings out, gravity off.
        Assert.True(DriveMe.IsFlyCar);
        Assert.True(g.Drive.IsFan);
        Assert.False(g.Body.UseGravity);
        g.Runtime.Destroy(early.Object);
        // The early box is gone before arming, so a landing from here on could only come from a
        // contact that was remembered; the 0.3 seconds give that time to show.
        g.Host.StepUntil(() => g.Drive.IsTriger, 300);
        g.Host.StepSeconds(0.3f);
        Assert.True(DriveMe.IsFlyCar);
        Assert.Equal(0, g.Drive.collisionCount);

        var late = RoadUnderNose();
        Assert.True(g.Host.StepUntil(() => late.Count > 0, 10));
        // Landing undoes the whole flight state together: flag, wings, arming and breakable fans
        // are cleared, gravity is back and the joystick is hidden.
        Assert.False(DriveMe.IsFlyCar);
        Assert.False(g.Drive.IsFan);
        Assert.False(g.Drive.IsTriger);
        Assert.False(g.Drive.DestroyFan);
        Assert.True(g.Body.UseGravity);
        Assert.False(g.Body.IsKinematic);
        Assert.False(g.Host.IsShown("joystick"));
        Assert.Equal(0, g.Store.ReadInt("plane"));
        // A road never counts as a hit nor sparks.
        Assert.Equal(0, g.Drive.collisionCount);
        Assert.Equal(0, g.Count("Collide 1"));
    }

    /// <summary>
    /// Checks the ceiling against physics motion as well as flight: the wings are never opened
    /// here.
    /// </summary>
    [Fact]
    public void ClimbingIsCappedAtExactlyForty()
    {
        using var g = new SessionGame();
        g.ClearCity();
        // From 37 at 25 units a second the truck meets the ceiling after 0.12 seconds; uncapped,
        // the 30 frames would carry it to about 49.5.
        g.Fly(new Vector3(3, 37, 5), new Vector3(1, 25, 0));
        for (int i = 0; i < 30; i++)
        {
            g.Host.Step();
            Assert.True(g.TruckObject.Transform.Position.Y <= 40f);
        }
        // Exact equality is meant: the height is set to the cap itself, not merely kept under it.
        Assert.Equal(40f, g.TruckObject.Transform.Position.Y);
    }

    /// <summary>
    /// The rows sit beside the limits: 30 counts as a hard hit and 29 does not, while 29 still
    /// plays the crash sound and 9 does not. Tag matters as much as speed: a road at 60 neither
    /// counts nor sparks.
    /// </summary>
    [Theory]
    [InlineData("CITY", 30f, 1, true, true)]
    [InlineData("CITY", 29f, 0, true, true)]
    [InlineData("CITY", 9f, 0, true, false)]
    [InlineData("Road", 60f, 0, false, false, true)]
    [InlineData("Prop", 25f, 0, false, false, true)]
    [InlineData("Prop", 2f, 0, false, false, false)] // a touch
    public void Contact_HardHitsFrom30_SparksOnCityOnly_CrashSoundAbove10(string tag, float kmh, int counted, bool sparks, bool crash, bool knock = false)
    {
        using var g = new SessionGame();
        g.ClearCity();
        // The sounds may already have played during start-up, so later checks look for an increase
        // over these counts and not for a fixed number.
        int crashes = g.Sound.AccidentSound!.PlayCount, knocks = g.Sound.ImpactSound!.PlayCount;
        g.Hit(tag, kmh);
        // Anything but a building knocks with a sound of its own, as loud as the hit is hard.
        Assert.Equal(knock, g.Sound.ImpactSound.PlayCount > knocks);
        if (knock) Assert.Equal(Skyhauler.Game.Audio.BGSound.ImpactVolume(kmh), g.Sound.ImpactSound.Volume, 2);
        Assert.Equal(counted, g.Drive.collisionCount);
        // A counted hit takes a fifth off the bar, so one hit leaves 0.8 and none leaves it at 1.
        Assert.Equal(1f - 0.2f * counted, g.Screen.Fill_Bar!.FillAmount, 4);
        Assert.Equal(sparks, g.Count("Collide 1") == 1);
        Assert.Equal(crash, g.Sound.AccidentSound.PlayCount > crashes);
        // The sparks are gone half a second later.
        g.Host.StepSeconds(0.6f);
        Assert.Equal(0, g.Count("Collide 1"));
    }

    /// <summary>
    /// Follows a wreck from the fourth hit to the score panel, checking what happens at once and
    /// what waits for its moment.
    /// </summary>
    [Fact]
    public void FifthHardHit_WrecksTheTruck_FreezesTheTiles_OffersAnAd_ThenShowsTheScore()
    {
        using var g = new SessionGame(truck: 1); // "Monster1": it has a blast of its own
        var arena = new Vector3(7.5f, 30f, -40f); // above the road of the first tile, clear of buildings
        // Four hits leave the bar at 1 - 4 x 0.2 = 0.2, with the first emitter on and the second
        // still off; the fifth empties the bar and switches the second on.
        for (int i = 1; i <= 4; i++) g.Hit("CITY", 40f, arena);
        Assert.Equal(4, g.Drive.collisionCount);
        Assert.True(g.Drive.PS!.EmissionEnabled);
        Assert.False(g.Drive.PS1!.EmissionEnabled);
        Assert.Equal(0.2f, g.Screen.Fill_Bar!.FillAmount, 4);
        Assert.True(g.TruckObject.ActiveSelf);
        Assert.Equal(0, g.Count("Bomb_Blast"));

        g.Hit("CITY", 40f, arena);
        // Read as soon as Hit returns, which is a frame or so after the contact; the time windows
        // below leave 0.05 seconds either side for that.
        double wreckedAt = g.Runtime.Clock.GameTime;
        Assert.False(g.TruckObject.ActiveInHierarchy);
        // The tag lookup no longer finds the inactive wreck, which is why the session keeps its
        // own reference to the truck for the checks that follow.
        Assert.Null(g.Runtime.FindWithTag("Player"));
        Assert.True(g.Drive.PS1!.EmissionEnabled);
        Assert.Equal(0f, g.Screen.Fill_Bar.FillAmount, 4);
        Assert.Equal(1, g.Count("Bomb_Blast"));
        Assert.Equal(1, g.Count("Monster1Blast"));
        Assert.False(MapSet.IsAccess);
        Assert.False(g.Host.IsShown("mainCanvas"));
        Assert.False(g.Host.IsShown("LevelFail"));

        // The wreck is carried far away: the tiles stay where they are.
        var tiles = g.Tiles.Select(t => t.Transform.Position).ToList();
        // Tiles that still followed the truck would shift after such a jump; their positions are
        // compared with the saved list at the end.
        g.TruckObject.Transform.Position += new Vector3(5000, 0, 5000);

        // The waits bracket two events: the ad sequence ends between 1.45 and 1.55 seconds after
        // the wreck, and the score panel appears between 1.95 and 2.05.
        g.Host.StepUntil(() => g.Runtime.Clock.GameTime - wreckedAt >= 1.45, 200);
        Assert.True(g.Screen.IsSequenceRunning("addDisplay"));
        g.Host.StepUntil(() => g.Runtime.Clock.GameTime - wreckedAt >= 1.55, 200);
        Assert.False(g.Screen.IsSequenceRunning("addDisplay"));
        g.Host.StepUntil(() => g.Runtime.Clock.GameTime - wreckedAt >= 1.95, 200);
        Assert.False(g.Host.IsShown("LevelFail"));
        g.Host.StepUntil(() => g.Runtime.Clock.GameTime - wreckedAt >= 2.05, 200);
        Assert.True(g.Host.IsShown("LevelFail"));
        Assert.Equal("0X10 =", g.Host.Text("MultiPlay_text"));
        Assert.Equal("0", g.Host.Text("Total_text"));
        Assert.Equal(tiles, g.Tiles.Select(t => t.Transform.Position).ToList());
        Assert.Equal(5, g.Drive.collisionCount);
        // The blasts burn out by themselves.
        Assert.Equal(0, g.Count("Bomb_Blast") + g.Count("Monster1Blast"));
    }
}

/// <summary>
/// Covers the loss of the main fan, which ends flying for the rest of the run.
/// </summary>
public class FanTests
{
    [Fact]
    public void TheMainFan_BreaksOffOnceOnAHit_AndTheTruckNeverTakesOffAgain()
    {
        using var g = new SessionGame();
        g.ClearCity();
        var at = new Vector3(0, 20, 0);
        // The truck hangs still without gravity, so the fan stays where the small box will be
        // placed and the speed is too low to take off.
        g.Fly(at, Vector3.Zero);
        g.Host.Press("Wings");
        // The fans are not breakable as soon as the wings open; the wait passes the delay, and the
        // next check proves it before the hit.
        g.Host.StepSeconds(3.2f);
        Assert.True(g.Drive.DestroyFan);
        var fan = g.TruckObject.GetComponentsInChildren<Fan>().Single(f => f.Imain == 1);
        var fanObject = fan.Object;
        // The box is only 0.3 wide and centred on the fan; the tag check further down confirms
        // that it met the fan's collider and not the hull.
        var probe = g.Solid("CITY", fanObject.Transform.Position, new Vector3(0.3f, 0.3f, 0.3f));
        Assert.True(g.Host.StepUntil(() => probe.Count > 0, 10));
        Assert.Equal("FAN", probe.Last!.First.OtherCollider.Object.Tag);
        Assert.Equal(1, fan.Check);
        Assert.True(g.Drive.IsMainFan);
        Assert.NotNull(fanObject.GetComponent<Engine.Physics.RigidBody>());
        // Losing the main fan folds the wings and gives the truck its gravity back, while the fan
        // gets a body of its own and falls separately.
        Assert.False(g.Drive.IsFan);
        Assert.True(g.Body.UseGravity);
        fan.ItsMe(); // once only
        // A second call must not add another body to a fan that has already come off.
        Assert.Single(fanObject.GetComponents<Engine.Physics.RigidBody>());
        g.Host.StepSeconds(3.1f);
        Assert.True(fanObject.IsRemoved);

        // The wings still come out, but there is no flying without the main fan.
        g.Host.Press("Wings");
        Assert.True(g.Drive.IsFan);
        // 60 km/h is well over the 45 needed, so the missing main fan is the only thing left to
        // keep the truck from taking off.
        g.Fly(at, new Vector3(0, 0, SessionGame.MetresPerSecond(60)));
        g.Host.Step(10);
        Assert.False(DriveMe.IsFlyCar);
    }
}

/// <summary>
/// Steering in the air. The angles follow the engine's signs: a negative pitch raises the nose and
/// a negative roll lowers the right wing.
/// </summary>
public class FlightControlTests
{
    /// <summary>
    /// Returns a run just after take-off, not yet armed, 20 units up and heading along +z. The
    /// caller owns the run and must dispose it.
    /// </summary>
    static SessionGame Airborne(float frameTime = 1f / 60f)
    {
        var g = new SessionGame(frameTime: frameTime);
        g.ClearCity();
        g.Host.Press("Wings");
        g.Fly(new Vector3(0, 20, 0), new Vector3(0, 0, SessionGame.MetresPerSecond(50)));
        g.Host.Step();
        Assert.True(DriveMe.IsFlyCar);
        // The launch speed is cleared so that later movement comes from the flight controller and
        // not from the body.
        g.Body.Velocity = Vector3.Zero;
        return g;
    }

    /// <summary>
    /// The heading is read through DeltaAngle, so a small turn to the left would show as a negative
    /// angle and not as one near 360.
    /// </summary>
    [Fact]
    public void StickRight_TurnsRightAndBanksIntoTheTurn()
    {
        using var g = Airborne();
        g.Host.HoldKey(Key.D);
        g.Host.Step(30);
        var t = g.TruckObject.Transform;
        Assert.InRange(MathX.DeltaAngle(0f, t.EulerAngles.Y), 5f, 90f);
        Assert.True(t.Right.Y < -0.05f, $"right wing at {t.Right.Y}: not banked into the turn");
    }

    /// <summary>
    /// Steers through the on-screen stick as a finger would, and checks that lifting the finger
    /// returns the knob to its centre at once.
    /// </summary>
    [Fact]
    public void FingerDraggedUpOnTheJoystick_RaisesTheNose_AndLetGoRecentres()
    {
        using var g = Airborne();
        var stick = g.Runtime.Find("joystick")!.GetComponent<Engine.Vehicles.VirtualJoystick>()!;
        var centre = stick.Object.GetComponent<Engine.UI.Widget>()!.ComputeRect().Center;
        g.Host.MoveFingerPixels(centre);
        g.Host.FingerDown();
        g.Host.Step();
        // Screen y grows downwards, so subtracting 50 pixels drags up; the knob's own y grows
        // upwards and becomes positive.
        g.Host.MoveFingerPixels(centre - new Vector2(0, 50));
        g.Host.Step(40);
        Assert.True(g.Drive.JoyObject!.Transform.LocalPosition.Y > 0f);
        Assert.True(g.TruckObject.Transform.Forward.Y > 0.1f, $"nose at {g.TruckObject.Transform.Forward}");
        g.Host.FingerUp();
        g.Host.Step();
        Assert.Equal(Vector3.Zero, g.Drive.JoyObject.Transform.LocalPosition);
    }

    /// <summary>
    /// Checks that self-levelling waits for arming, and that it then approaches level without
    /// swinging past it.
    /// </summary>
    [Fact]
    public void OnceArmed_TheReleasedStickSettlesTheTruckLevel_WingsAndNose()
    {
        using var g = Airborne();
        // The start is nose up by 35 and rolled by 30. The same pitch reads back as 325, since
        // Euler angles come out between 0 and 360.
        g.TruckObject.Transform.Rotation = MathX.Euler(-35, 0, 30);
        g.Host.StepSeconds(2.5f);
        // Not before arming.
        Assert.Equal(30f, g.TruckObject.Transform.EulerAngles.Z, 1);
        Assert.Equal(325f, g.TruckObject.Transform.EulerAngles.X, 1);
        g.Host.StepUntil(() => g.Drive.IsTriger, 60);
        g.Host.StepSeconds(3f);
        var e = g.TruckObject.Transform.EulerAngles;
        // The roll comes down from +30 and the pitch up from -35, so each range is open on the
        // side it arrives from and nearly closed at zero: an overshoot fails.
        Assert.InRange(MathX.DeltaAngle(0f, e.Z), -0.01f, 3f);
        Assert.InRange(MathX.DeltaAngle(0f, e.X), -3f, 0.01f);
    }

    /// <summary>How far the nose is from the horizon, in degrees.</summary>
    static float NoseAngle(SessionGame g) => MathF.Abs(MathF.Asin(Math.Clamp(g.TruckObject.Transform.Forward.Y, -1f, 1f))) * MathX.Rad2Deg;

    /// <summary>
    /// Runs three seconds with up held and three released, keeping the steepest angle over both, so
    /// swinging too far while levelling would also be caught.
    /// </summary>
    [Fact]
    public void HoldingUpThreeSeconds_ClimbsWithoutLooping_AndLettingGoLevelsTheNose()
    {
        using var g = Airborne();
        float steepest = 0f;
        g.Host.HoldKey(Key.Up);
        for (int i = 0; i < 180; i++) { g.Host.Step(); steepest = MathF.Max(steepest, NoseAngle(g)); }
        // A forward.Y of 0.4 is a nose about 24 degrees above the horizon.
        Assert.True(g.TruckObject.Transform.Forward.Y > 0.4f, $"the nose only rose to {g.TruckObject.Transform.Forward}");
        g.Host.ReleaseKey(Key.Up);
        for (int i = 0; i < 180; i++) { g.Host.Step(); steepest = MathF.Max(steepest, NoseAngle(g)); }
        Assert.InRange(steepest, 30f, 60f);
        Assert.InRange(NoseAngle(g), 0f, 10f);
    }

    /// <summary>
    /// The input devices that must steer alike; the held-turn tests run once for each.
    /// </summary>
    public enum Stick { Keys, Gamepad, Finger }

    /// <summary>Holds the stick full right (and, with <paramref name="up"/>, full up) by keys, gamepad or finger.</summary>
    static void HoldRight(SessionGame g, Stick by, bool up)
    {
        switch (by)
        {
            case Stick.Keys:
                g.Host.HoldKey(Key.Right);
                if (up) g.Host.HoldKey(Key.Up);
                break;
            case Stick.Gamepad:
                g.Host.SetAxis(GamepadAxis.LeftX, 1f);
                // The gamepad's vertical axis is negative when pushed up, the opposite of the
                // knob's.
                if (up) g.Host.SetAxis(GamepadAxis.LeftY, -1f);
                break;
            case Stick.Finger:
                var stick = g.Runtime.Find("joystick")!.GetComponent<Engine.Vehicles.VirtualJoystick>()!;
                var centre = stick.Object.GetComponent<Engine.UI.Widget>()!.ComputeRect().Center;
                g.Host.MoveFingerPixels(centre);
                // The finger has to go down on the knob and be seen for a frame before it is
                // dragged; a press already at the far point would not start on the stick.
                g.Host.FingerDown();
                g.Host.Step();
                g.Host.MoveFingerPixels(centre + (up ? new Vector2(300, -300) : new Vector2(300, 0)));
                break;
        }
    }

    /// <summary>
    /// Releases keys, axes and finger together, so callers need not know which device was holding
    /// the stick.
    /// </summary>
    static void LetGo(SessionGame g)
    {
        g.Host.ReleaseKey(Key.Right);
        g.Host.ReleaseKey(Key.Up);
        g.Host.SetAxis(GamepadAxis.LeftX, 0f);
        g.Host.SetAxis(GamepadAxis.LeftY, 0f);
        g.Host.FingerUp();
    }

    /// <summary>The bank, degrees: positive with the right wing down.</summary>
    static float Bank(SessionGame g) => -MathX.DeltaAngle(0f, g.TruckObject.Transform.EulerAngles.Z);
    /// <summary>The nose above the horizon, degrees.</summary>
    static float Climb(SessionGame g) => MathF.Asin(Math.Clamp(g.TruckObject.Transform.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;

    /// <summary>The extremes of a stretch of flight: the steepest bank either way, the nose's lowest and highest, the
    /// lowest the truck's up pointed, and how far it turned (degrees, positive to the right).</summary>
    record struct Stretch(float SteepestBank, float Lowest, float Highest, float LowestUp, float Turned);

    /// <summary>
    /// Steps the run and gathers the extremes frame by frame, so a brief overshoot is not missed by
    /// looking only at the end. The number of steps assumes a run at 60 frames a second.
    /// </summary>
    static Stretch Fly(SessionGame g, float seconds)
    {
        var t = g.TruckObject.Transform;
        // The lowest and highest start from the present attitude, not from zero, so a stretch that
        // begins in a climb reports that climb correctly.
        var r = new Stretch(0f, Climb(g), Climb(g), t.Up.Y, 0f);
        float lastYaw = t.EulerAngles.Y;
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++)
        {
            g.Host.Step();
            // Arguments are evaluated from left to right, so the old heading is read before the
            // second argument overwrites it. Adding small steps lets the total pass 180: going
            // from 350 to 2 adds 12, where subtracting would give -348.
            r.Turned += MathX.DeltaAngle(lastYaw, lastYaw = t.EulerAngles.Y);
            r.SteepestBank = MathF.Max(r.SteepestBank, MathF.Abs(Bank(g)));
            r.Lowest = MathF.Min(r.Lowest, Climb(g));
            r.Highest = MathF.Max(r.Highest, Climb(g));
            r.LowestUp = MathF.Min(r.LowestUp, t.Up.Y);
        }
        return r;
    }

    /// <summary>
    /// Takes an Airborne run on until the controller is armed, plus a moment to settle with nothing
    /// held. The caller disposes it.
    /// </summary>
    static SessionGame Armed()
    {
        var g = Airborne();
        g.Host.StepUntil(() => g.Drive.IsTriger, 300);
        g.Host.StepSeconds(0.2f);
        return g;
    }

    /// <summary>
    /// Holds a turn for ten seconds by each device and expects a level circle: the bank stops at
    /// its limit, the nose stays within 3 degrees and the height within 3 units.
    /// </summary>
    [Theory]
    [InlineData(Stick.Keys)]
    [InlineData(Stick.Gamepad)]
    [InlineData(Stick.Finger)]
    public void AHeldTurn_CirclesAtASteadyBank_WithTheNoseOnTheHorizon(Stick by)
    {
        using var g = Armed();
        float height = g.TruckObject.Transform.Position.Y;
        HoldRight(g, by, up: false);
        var held = Fly(g, 10f);
        Assert.True(DriveMe.IsFlyCar);
        // The bank must have reached its limit by the end, to within a degree, while the next
        // check makes sure it did not go beyond on the way.
        Assert.InRange(Bank(g), DriveMe.BankLimit - 1f, DriveMe.BankLimit + 0.01f);
        Assert.InRange(held.SteepestBank, 0f, DriveMe.BankLimit + 0.01f);
        Assert.InRange(held.Lowest, -3f, 0f);
        Assert.InRange(held.Highest, 0f, 3f);
        // About 21 degrees a second over ten seconds is 210, a turn that a plain start-to-end
        // angle would report as -150.
        Assert.InRange(g.TruckObject.Transform.Position.Y - height, -3f, 3f);
        // About 21 degrees a second to the right: more than half a circle in the ten seconds.
        Assert.InRange(held.Turned, 180f, 230f);
        LetGo(g);
        g.Host.StepSeconds(3f);
        Assert.InRange(MathF.Abs(Bank(g)), 0f, 3f);
        Assert.InRange(MathF.Abs(Climb(g)), 0f, 3f);
    }

    /// <summary>
    /// Holds up and right together for ten seconds, where pitch and roll could add up to a loop or
    /// a roll if they were not limited.
    /// </summary>
    [Theory]
    [InlineData(Stick.Keys)]
    [InlineData(Stick.Gamepad)]
    [InlineData(Stick.Finger)]
    public void AHeldClimbingTurn_ClimbsAndTurns_WithoutLoopingOrRollingOver(Stick by)
    {
        using var g = Armed();
        // Starting at 10 leaves room to see the climb before the height cap stops it; the last
        // checks expect the truck to be resting at that cap.
        g.TruckObject.Transform.Position = new Vector3(0, 10, 0);
        HoldRight(g, by, up: true);
        var first = Fly(g, 3f);
        Assert.True(g.TruckObject.Transform.Position.Y > 15f, $"not climbing: {g.TruckObject.Transform.Position}");
        var rest = Fly(g, 7f);
        Assert.True(DriveMe.IsFlyCar);
        Assert.InRange(MathF.Max(first.SteepestBank, rest.SteepestBank), 0f, DriveMe.BankLimit + 0.01f);
        Assert.InRange(rest.Highest, DriveMe.ClimbLimit - 1f, DriveMe.ClimbLimit + 0.01f);
        Assert.InRange(Climb(g), DriveMe.ClimbLimit - 1f, DriveMe.ClimbLimit + 0.01f);
        // An up.Y above 0.5 keeps the truck's up axis within 60 degrees of vertical, whatever the
        // mix of bank and climb.
        Assert.True(MathF.Min(first.LowestUp, rest.LowestUp) > 0.5f, "the truck rolled towards its back");
        Assert.Equal(DriveMe.HeightCap, g.TruckObject.Transform.Position.Y, 2);
        Assert.InRange(first.Turned + rest.Turned, 45f, 360f);
    }

    /// <summary>
    /// Runs the turning rule by itself, without a session, for the eight stick directions. A stick
    /// to the right (x = 1) ends with a roll of -30, and up (y = 1) with a climb of 45.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -30f, 0f)]
    [InlineData(-1f, 0f, 30f, 0f)]
    [InlineData(0f, 1f, 0f, 45f)]
    [InlineData(0f, -1f, 0f, -45f)]
    [InlineData(1f, 1f, -30f, 45f)]
    [InlineData(-1f, 1f, 30f, 45f)]
    [InlineData(1f, -1f, -30f, -45f)]
    [InlineData(-1f, -1f, 30f, -45f)]
    public void AStickHeldAnyWay_SettlesAtTheBankAndClimbLimits(float x, float y, float bank, float climb)
    {
        // A minute of full stick at 60 frames a second, straight from the rule, the knob at full travel each way.
        float travel = new Engine.Vehicles.VirtualJoystick().Travel, kx = x * travel, ky = y * travel;
        var q = Quaternion.Identity;
        float steepestBank = 0f, steepestClimb = 0f;
        for (int i = 0; i < 3600; i++)
        {
            // The arguments are this frame's pitch, heading and roll in degrees. The result feeds
            // the next call, so any drift would build up over the 3600 frames and show at the end.
            q = DriveMe.FlightTurn(q, -ky / 3f, kx * 0.5f, -kx * 0.5f);
            var e = MathX.ToEuler(q);
            steepestBank = MathF.Max(steepestBank, MathF.Abs(MathX.DeltaAngle(0f, e.Z)));
            steepestClimb = MathF.Max(steepestClimb, MathF.Abs(MathX.DeltaAngle(0f, e.X)));
        }
        var end = MathX.ToEuler(q);
        Assert.Equal(bank, MathX.DeltaAngle(0f, end.Z), 1);
        // Pitch is negative with the nose up, so it is negated to compare with the climb; the
        // maxima below catch an overshoot that the final attitude would hide.
        Assert.Equal(climb, -MathX.DeltaAngle(0f, end.X), 1);
        Assert.InRange(steepestBank, 0f, DriveMe.BankLimit + 0.01f);
        Assert.InRange(steepestClimb, 0f, DriveMe.ClimbLimit + 0.01f);
    }

    /// <summary>
    /// The same key is held in both cases; the sign flips the expected direction, so one check
    /// serves the normal and the inverted setting.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void UpRaisesTheNose_OrLowersItWithPitchInverted(bool inverted, float sign)
    {
        using var g = Airborne();
        g.Runtime.Require<Engine.Input.InputBindings>().InvertPitch = inverted;
        g.Host.HoldKey(Key.Up);
        g.Host.Step(60);
        Assert.True(g.TruckObject.Transform.Forward.Y * sign > 0.1f, $"nose at {g.TruckObject.Transform.Forward}");
    }

    /// <summary>
    /// Samples the ramp of the keyboard stick. Half a second to full is about 0.033 a frame, which
    /// gives roughly 0.53 after 0.27 seconds and full travel by 0.57.
    /// </summary>
    [Fact]
    public void KeyboardStick_RampsOutOverHalfASecond_AndBackWhenLetGo()
    {
        using var g = Airborne();
        var stick = g.Runtime.Find("joystick")!.GetComponent<Engine.Vehicles.VirtualJoystick>()!;
        g.Host.HoldKey(Key.Right);
        g.Host.Step();
        Assert.InRange(stick.Value.X, 0.01f, 0.1f);
        g.Host.StepSeconds(0.25f);
        Assert.InRange(stick.Value.X, 0.4f, 0.65f);
        g.Host.StepSeconds(0.3f);
        Assert.Equal(1f, stick.Value.X);
        g.Host.ReleaseKey(Key.Right);
        g.Host.Step();
        Assert.InRange(stick.Value.X, 0.85f, 0.99f);
        // Letting go is quicker than pressing: at the outward rate the stick would still be near
        // 0.37 here, but it must already be at zero.
        g.Host.StepSeconds(0.3f);
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    /// <summary>A second of flight from wings level, heading 0, with the finger holding the knob at this screen offset.</summary>
    static Quaternion ASecondOfStick(float fps, Vector2 offset)
    {
        using var g = Airborne(1f / fps);
        var stick = g.Runtime.Find("joystick")!.GetComponent<Engine.Vehicles.VirtualJoystick>()!;
        var centre = stick.Object.GetComponent<Engine.UI.Widget>()!.ComputeRect().Center;
        // The finger puts the knob straight at full travel.
        g.Host.MoveFingerPixels(centre);
        g.Host.FingerDown();
        g.Host.Step();
        g.Host.MoveFingerPixels(centre + offset);
        g.Host.Step();
        // The attitude is reset only once the knob is at full travel, so frames spent reaching it
        // do not count.
        g.TruckObject.Transform.Rotation = Quaternion.Identity;
        // As many frames as the rate are always one second, which makes results at different rates
        // comparable.
        g.Host.Step((int)fps);
        return g.TruckObject.Transform.Rotation;
    }

    /// <summary>
    /// Compares real flight with the turning rule written out by hand, then repeats a diagonal
    /// stick at three frame rates.
    /// </summary>
    [Fact]
    public void ASecondOfFullStick_TurnsAsWrittenAt60_AndAsFarAtAnyFrameRate()
    {
        float travel = new Engine.Vehicles.VirtualJoystick().Travel;
        // Up alone, at 60 frames a second: sixty pitches of -y/3 in the truck's own frame, as the rule is written.
        var rule = Quaternion.Identity;
        // Multiplying on the right applies each pitch in the truck's own frame. The product is
        // normalised before the comparison because rounding builds up over sixty factors.
        for (int i = 0; i < 60; i++) rule *= MathX.Euler(-travel / 3f, 0f, 0f);
        var up = ASecondOfStick(60f, new Vector2(0, -300));
        Assert.True(MathF.Abs(Quaternion.Dot(up, Quaternion.Normalize(rule))) > 0.999999f, $"{MathX.ToEuler(up)} against {MathX.ToEuler(rule)}");
        // Right alone: sixty of x/2 of heading and -x/2 of roll, the nose left on the horizon.
        var right = MathX.ToEuler(ASecondOfStick(60f, new Vector2(300, 0)));
        Assert.Equal(60 * travel * 0.5f, right.Y, 2);
        // A roll to the right is negative and reads back as 360 minus the angle, while the heading
        // grows by the same amount upwards.
        Assert.Equal(360f - 60 * travel * 0.5f, right.Z, 2);
        Assert.Equal(0f, MathX.DeltaAngle(0f, right.X), 2);

        // Up and right together is the demanding case, since pitch and heading affect each other.
        // A dot product of 0.9995 allows the noses to differ by about 1.8 degrees.
        var turns = new[] { 30f, 60f, 144f }.Select(fps => (fps, forward: Vector3.Transform(Vector3.UnitZ, ASecondOfStick(fps, new Vector2(300, -300))))).ToList();
        var at60 = turns.Single(t => t.fps == 60f).forward;
        foreach (var (fps, forward) in turns)
            Assert.True(Vector3.Dot(forward, at60) > 0.9995f, $"at {fps} fps the nose points {forward}, at 60 {at60}");
    }
}

public class SpeedReadoutTests
{
    /// <summary>
    /// Checks that the displayed speed includes the movement made by the flight controller, which
    /// the body's velocity does not show.
    /// </summary>
    [Fact]
    public void TheHudSpeed_CountsTheFlightPace()
    {
        using var g = new SessionGame();
        g.ClearCity();
        g.Host.Press("Wings");
        g.Fly(new Vector3(0, 20, 0), new Vector3(0, 0, SessionGame.MetresPerSecond(50)));
        g.Host.Step();
        g.Host.StepUntil(() => g.Drive.IsTriger, 300);
        g.Host.StepSeconds(0.5f);
        // Armed, the body itself is still: the truck goes by its pace of 10 units a second alone.
        Assert.True(g.Body.Velocity.Length() < 0.01f);
        // Ten units a second times 3.6 is 36 km/h, and the engine sound must be given the same
        // figure; a readout of the body alone would be about 0.
        Assert.Equal("36 km/h", g.Host.Text("Speed"));
        Assert.Equal(36f, g.Sound.CurentSpeedEngine, 1);
    }
}
