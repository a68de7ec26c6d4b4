using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Tests.Drawing;

public class AutoRenderScaleTests
{
    const double Budget = 1000.0 / 60;

    /// <summary>Frames of work that, at scale 1, take <paramref name="fullMs"/> of pixels and <paramref name="fixedMs"/> of the rest.</summary>
    static float Run(AutoRenderScale auto, double fixedMs, double fullMs, int frames)
    {
        for (int i = 0; i < frames; i++) auto.Update(fixedMs + fullMs * auto.Scale * auto.Scale, Budget);
        return auto.Scale;
    }

    [Theory]
    // Light frames stay at full size; heavy ones step down until they fit, never below half.
    [InlineData(3, 5, 1f)]
    [InlineData(3, 14, 0.875f)]
    [InlineData(3, 18, 0.75f)]
    [InlineData(4, 40, 0.5f)]
    public void TheScaleSettlesWhereTheFrameFitsItsBudget(double fixedMs, double fullMs, float expected)
    {
        var auto = new AutoRenderScale();
        Assert.Equal(expected, Run(auto, fixedMs, fullMs, 1200));
        // Settled, it stays: no step up that would bring it straight back.
        Assert.Equal(expected, Run(auto, fixedMs, fullMs, 1200));
    }

    [Fact]
    public void ABurstOfHeavyFramesStepsDown_AndLightOnesBringItBackUp_WhileLoadingFramesCountForNothing()
    {
        var auto = new AutoRenderScale();
        for (int i = 0; i < 100; i++) auto.Update(200, Budget, loading: true);
        Assert.Equal(1f, auto.Scale);
        // One slow frame is a hitch, not a trend.
        auto.Update(30, Budget);
        Run(auto, 3, 5, 29);
        Assert.Equal(1f, auto.Scale);
        Assert.True(Run(auto, 3, 30, 60) < 1f);
        Assert.Equal(1f, Run(auto, 2, 2, 2000));
    }
}
