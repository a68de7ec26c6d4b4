using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Menu;

/// <summary>
/// The game run headless from the menu on a fresh data folder of its own (<see cref="TestGame"/>: the device, the
/// restart on the same saves, the clean-up).
/// </summary>
public sealed class MenuGame : TestGame
{
    public MenuGame(bool internet = true) : base("menu", internet: internet) => Launch();

    protected override void Launch()
    {
        Host = NewHost();
        OpenMenu(); // the menu's start runs in its first frame
    }

    /// <summary>Opens the menu again inside the running game, as coming back from the garage does.</summary>
    public void ReopenMenu()
    {
        Host.LoadScene(SceneNames.Splash);
        Host.Step();
    }

    /// <summary>The "Count" of every "Game Start_Splash" reported in this run of the game.</summary>
    public long?[] StartCounts() =>
        Analytics.Events.Where(e => e.Name == "Game Start_Splash" && e.Parameter == "Count").Select(e => e.IntValue).ToArray();

    public int Count(string objectName) => Runtime.Objects.Count(o => !o.IsRemoved && o.Name == objectName);

    public bool Shown(string name) => Host.IsShown(name);
}
