using Skyhauler.Engine.Input;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Menu;
using Xunit.Abstractions;

namespace Skyhauler.Game.Tests.Focus;

public class WholeGameTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Explore(bool pad)
    {
        using var game = new MenuGame();
        var host = game.Host;
        var d = new FocusDriver(host, pad);
        output.WriteLine(string.Join(", ", d.Names));
        d.Press("Play");
        host.StepUntil(() => host.SceneName == SceneNames.ChooseCar, 30);
        host.Step(3);
        output.WriteLine(host.SceneName + ": " + string.Join(", ", d.Names));
    }
}
