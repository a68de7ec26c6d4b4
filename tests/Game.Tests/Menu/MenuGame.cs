using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Menu;

/// <summary>
/// The game run headless on a fresh data folder of its own, with a device whose network and browser the test
/// controls. <see cref="Restart"/> closes the game and launches it again on the same saves, as a player would.
/// </summary>
public sealed class MenuGame : IDisposable
{
    public MenuGame(bool internet = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "skyhauler-menu-" + Guid.NewGuid().ToString("N"));
        Device = new NullDevice { DataFolder = Folder, InternetReachable = internet };
        Host = Launch();
    }

    public string Folder { get; }
    public NullDevice Device { get; }
    public HeadlessHost Host { get; private set; }
    public Runtime Runtime => Host.Runtime;
    public SaveStore Store => Runtime.Require<SaveStore>();
    public AnalyticsClient Analytics => Runtime.Require<AnalyticsClient>();
    public BGSound Sound => Runtime.Find(SceneNames.ForSound)!.GetComponent<BGSound>()!;

    HeadlessHost Launch()
    {
        var host = new HeadlessHost(GameApp.Create(new GameOptions { DataDir = Folder, EchoLog = false, Device = (_, _) => Device }));
        host.StepUntil(() => host.SceneName == SceneNames.Splash, 10);
        host.Step(); // the menu's start runs in its first frame
        return host;
    }

    /// <summary>Closes the game and launches it again on the same saves.</summary>
    public void Restart()
    {
        Close();
        Host = Launch();
        _closed = false;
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

    bool _closed;

    /// <summary>Closes the game (the window's close); the saves and the analytics file are complete afterwards.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Host.Dispose();
    }

    public void Dispose()
    {
        Close();
        try { Directory.Delete(Folder, true); } catch { }
    }
}
