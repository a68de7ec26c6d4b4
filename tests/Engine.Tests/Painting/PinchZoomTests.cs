/*
 * Checks that the zoom factor divides the tangent of the camera's half angle, stays between 1 and
 * 4, and follows the wheel only while the component is enabled. Build sets up one camera at 60
 * degrees; the tests then set the zoom directly or through the host's wheel.
 */
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.Testing;

namespace Skyhauler.Engine.Tests.Painting;

public class PinchZoomTests
{
    static (HeadlessHost host, Camera cam, PinchZoom zoom) Build()
    {
        var rt = new Runtime(new Log { Echo = false });
        Camera cam = null!; PinchZoom zoom = null!;
        rt.RegisterScene("Paint", s =>
        {
            var o = s.Runtime.Create("Paint Camera");
            cam = o.Add<Camera>();
            cam.FieldOfView = 60;
            zoom = o.Add<PinchZoom>();
        });
        rt.LoadScene("Paint");
        var host = new HeadlessHost(rt);
        // The scene callback assigns cam and zoom, so it must have run before they are returned.
        host.Step();
        return (host, cam, zoom);
    }

    /// <summary>
    /// Image size goes with this tangent, not with the angle: at zoom 2, 0.577 becomes 0.289, a
    /// field of view of about 32.2 degrees, not 30.
    /// </summary>
    static float Tan(float fovDeg) => MathF.Tan(fovDeg * MathX.Deg2Rad / 2);

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]     // twice as large: the half-angle's tangent halves
    [InlineData(4f, 4f)]
    [InlineData(9f, 4f)]     // clamped to the most
    [InlineData(0.2f, 1f)]   // and to the least
    [InlineData(float.NaN, 1f)]
    public void Zoom_NarrowsTheFieldOfView_WithinItsLimits(float set, float shown)
    {
        var (_, cam, zoom) = Build();
        zoom.Zoom = set;
        Assert.Equal(shown, zoom.Zoom, 4);
        Assert.Equal(Tan(60) / shown, Tan(cam.FieldOfView), 4);
    }

    [Fact]
    public void Wheel_ZoomsInAndOut_OnlyWhileTheComponentIsOn()
    {
        var (host, cam, zoom) = Build();
        // Starting at 2 leaves room below the upper limit, so the two notches show as the factor
        // squared.
        zoom.Zoom = 2;
        host.Scroll(2); host.Step(); host.Scroll(0);
        Assert.Equal(2 * zoom.WheelFactor * zoom.WheelFactor, zoom.Zoom, 3);
        host.Scroll(-30); host.Step(); host.Scroll(0);
        Assert.Equal(1f, zoom.Zoom, 4);
        Assert.Equal(60f, cam.FieldOfView, 3);
        zoom.Enabled = false;
        host.Scroll(3); host.Step(); host.Scroll(0);
        Assert.Equal(1f, zoom.Zoom, 4);
    }
}
