/*
 * Drives the on-screen driving controls and the virtual joystick through a headless host and
 * checks what reaches the vehicle or the knob. Each test builds its scene with Hud or Stick, feeds
 * in keys or a finger, and calls Step so that the input is processed before anything is asserted.
 * Finger positions are screen coordinates with y growing downwards, while the knob's y grows
 * upwards. The caller owns the host that the builders return and disposes it at the end of the
 * test.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Testing;
using Skyhauler.Engine.UI;
using Skyhauler.Engine.Vehicles;

namespace Skyhauler.Engine.Tests.Vehicles;

public class DrivingControlsTests
{
    /// <summary>
    /// Assigns the vehicle before the first Step, so the controls already have it when that frame
    /// runs. The pedals and the wheel that the tests look up by name are not created here; they
    /// come with DrivingControls.
    /// </summary>
    static (HeadlessHost host, DrivingControls controls, VehiclePhysics vehicle) Hud()
    {
        var host = new HeadlessHost(new Runtime());
        var rt = host.Runtime;
        var vehicle = rt.Create("Truck").Add<VehiclePhysics>();
        var hud = rt.Create("HUD");
        hud.Add<Canvas>();
        var w = hud.Add<Widget>();
        w.AnchorMin = Vector2.Zero; w.AnchorMax = Vector2.One; w.SizeDelta = Vector2.Zero;
        var controls = hud.Add<DrivingControls>();
        controls.Vehicle = vehicle;
        host.Step();
        return (host, controls, vehicle);
    }

    /// <summary>
    /// Valid only after the builder's Step and for a name that exists: a missing object or widget
    /// ends the test with a null reference.
    /// </summary>
    static Vector2 CentreOf(HeadlessHost host, string name) =>
        host.Runtime.FindAny(name)!.GetComponent<Widget>()!.ComputeRect().Center;

    [Theory]
    [InlineData(Key.W, 1f, 0f)]
    [InlineData(Key.Up, 1f, 0f)]
    [InlineData(Key.S, -1f, 0f)]
    [InlineData(Key.Down, -1f, 0f)]
    [InlineData(Key.A, 0f, -1f)]
    [InlineData(Key.Right, 0f, 1f)]
    public void Keys_DriveTheVehicle(Key key, float gas, float steer)
    {
        var (host, _, vehicle) = Hud();
        using var _h = host;
        host.HoldKey(key);
        host.Step();
        Assert.Equal(gas, vehicle.GasInput);
        Assert.Equal(steer, vehicle.Steer);
        host.ReleaseKey(key);
        // Thirty frames are the most that gas and steer get to return to zero, and the comparison
        // is exact, so any remainder fails.
        host.Step(30);
        Assert.Equal(0f, vehicle.GasInput);
        Assert.Equal(0f, vehicle.Steer);
    }

    [Theory]
    [InlineData("Gas", 1f)]
    [InlineData("Brake", -1f)]
    public void PedalsAreHeldByTheFinger(string pedal, float gas)
    {
        var (host, _, vehicle) = Hud();
        using var _h = host;
        host.MoveFinger(CentreOf(host, pedal));
        host.FingerDown();
        host.Step(10);
        Assert.Equal(gas, vehicle.GasInput);
        host.FingerUp();
        // Unlike the keys, a pedal gets a single frame to drop the gas after the finger lifts.
        host.Step();
        Assert.Equal(0f, vehicle.GasInput);
    }

    [Fact]
    public void DraggingTheWheelClockwise_SteersRight_AndItTurnsBackWhenLetGo()
    {
        var (host, controls, vehicle) = Hud();
        using var _h = host;
        var c = CentreOf(host, "SteeringWheel");
        // Minus 80 in y is straight above the centre, the -90° point from which the loop below
        // starts.
        host.MoveFinger(c + new Vector2(0, -80));
        host.FingerDown();
        host.Step();
        for (int i = 1; i <= 6; i++)
        {
            // The angle goes from -75° at i = 1 to 0° at i = 6, so the finger ends right of the
            // centre after six steps of 15°.
            float a = (-90f + i * 15f) * MathX.Deg2Rad; // a quarter turn clockwise on screen
            host.MoveFinger(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 80);
            host.Step();
        }
        Assert.InRange(controls.WheelAngle, 85f, 95f);
        // A quarter turn is not full lock: about 90° gives a steer between 0.6 and 0.7.
        Assert.InRange(vehicle.Steer, 0.6f, 0.7f);
        host.FingerUp();
        host.Step(60);
        Assert.Equal(0f, controls.WheelAngle);
        Assert.Equal(0f, vehicle.Steer);
    }

    [Fact]
    public void HiddenWheel_IsNotTurnedByTheFinger()
    {
        var (host, controls, vehicle) = Hud();
        using var _h = host;
        // The centre is read while the wheel is still shown, so the finger lands where it used to
        // be.
        var c = CentreOf(host, "SteeringWheel");
        controls.ShowSteeringWheel(false);
        Assert.False(host.IsShown("SteeringWheel"));
        host.MoveFinger(c + new Vector2(0, -80));
        host.FingerDown();
        host.Step();
        // From above the centre to its right is the same quarter turn that steers a visible wheel.
        host.MoveFinger(c + new Vector2(80, 0));
        host.Step();
        Assert.Equal(0f, vehicle.Steer);
    }
}

public class VirtualJoystickTests
{
    static (HeadlessHost host, VirtualJoystick stick) Stick()
    {
        var host = new HeadlessHost(new Runtime());
        var rt = host.Runtime;
        var hud = rt.Create("HUD");
        hud.Add<Canvas>();
        var stick = rt.Create("Joystick", hud).Add<VirtualJoystick>();
        host.Step();
        return (host, stick);
    }

    /// <summary>
    /// The knob's offset from the joystick's centre, so zero means at rest.
    /// </summary>
    static Vector3 Knob(HeadlessHost host) => host.Runtime.FindAny("Knob")!.Transform.LocalPosition;

    [Fact]
    public void Finger_DragsTheKnobWithinItsTravel_AndReleaseCentresIt()
    {
        var (host, stick) = Stick();
        using var _h = host;
        var c = stick.Object.GetComponent<Widget>()!.ComputeRect().Center;
        host.MoveFinger(c + new Vector2(10, 0));
        host.FingerDown();
        host.Step();
        host.MoveFinger(c + new Vector2(300, 0)); // far outside the ring: full right
        host.Step();
        Assert.Equal(stick.Travel, Knob(host).X, 4);
        Assert.Equal(0f, Knob(host).Y, 4);
        // A finger 35 units above the centre must give half the travel, with the sign flipped
        // because screen y points down.
        host.MoveFinger(c + new Vector2(0, -35)); // half way up the screen
        host.Step();
        Assert.Equal(stick.Travel / 2, Knob(host).Y, 3);
        host.FingerUp();
        host.Step();
        Assert.Equal(Vector3.Zero, Knob(host));
    }

    [Fact]
    public void FullDeflection_GivesTwentyOneDegreesOfHeadingASecond_UnderTheFlightRule()
    {
        var (host, stick) = Stick();
        using var _h = host;
        host.HoldKey(Key.Right);
        host.Step(31);
        Assert.Equal(0.7f, Knob(host).X);
        float heading = 0f;
        // At 0.5° per unit of deflection and frame, 60 frames at 0.7 add up to 60 × 0.7 × 0.5 =
        // 21°.
        for (int i = 0; i < 60; i++) { host.Step(); heading += Knob(host).X * 0.5f; }
        Assert.Equal(21f, heading, 3);
        host.ReleaseKey(Key.Right);
        host.Step(30);
        Assert.Equal(Vector3.Zero, Knob(host));
    }

    [Fact]
    public void HiddenJoystick_IgnoresKeys_AndRestsAtTheCentre()
    {
        var (host, stick) = Stick();
        using var _h = host;
        host.HoldKey(Key.Up);
        host.Step(5);
        Assert.True(Knob(host).Y > 0);
        // The key stays held, so the knob can only come back to zero because the hidden stick
        // ignores it.
        stick.Object.SetActive(false);
        host.Step(30);
        Assert.Equal(Vector3.Zero, Knob(host));
    }

    [Fact]
    public void KeyHeldWhenTheStickComesUp_SteersOnlyOncePressedAfresh()
    {
        var (host, stick) = Stick();
        using var _h = host;
        stick.Object.SetActive(false);
        host.HoldKey(Key.W);   // the gas of a take-off
        host.Step(3);
        stick.Object.SetActive(true);
        host.Step(20);
        Assert.Equal(Vector3.Zero, Knob(host));
        host.ReleaseKey(Key.W);
        // The stick needs a frame with the key up; without it the next HoldKey would not count as
        // a fresh press.
        host.Step();
        host.HoldKey(Key.W);
        host.Step(20);
        Assert.True(Knob(host).Y > stick.Travel / 2);
    }
}
