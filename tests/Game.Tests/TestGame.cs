using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests;

/// <summary>
/// The game run headless on a data folder of its own (fresh unless one is given), with a device whose network and
/// browser the test controls. A game says how it opens in <see cref="Launch"/> (first scene, what runs on the saves
/// before it); <see cref="Restart"/> closes it and launches it again on the same saves, as a player would, and
/// disposing closes it and removes its folder unless the folder is to be opened again.
/// </summary>
public abstract class TestGame : IDisposable
{
    readonly bool _keepFolder;
    bool _closed;

    protected TestGame(string kind, string? folder = null, bool internet = true, bool browser = true, bool keepFolder = false)
    {
        _keepFolder = keepFolder;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), $"skyhauler-{kind}-" + Guid.NewGuid().ToString("N"));
        Device = new NullDevice { DataFolder = Folder, InternetReachable = internet, BrowserAvailable = browser };
    }

    public string Folder { get; }
    public NullDevice Device { get; }
    public HeadlessHost Host { get; protected set; } = null!;
    public Runtime Runtime => Host.Runtime;
    public SaveStore Store => Runtime.Require<SaveStore>();
    public AnalyticsClient Analytics => Runtime.Require<AnalyticsClient>();
    public BGSound Sound => Runtime.Find(SceneNames.ForSound)!.GetComponent<BGSound>()!;

    /// <summary>Opens the game and sets <see cref="Host"/>; called by the game's constructor and by <see cref="Restart"/>.</summary>
    protected abstract void Launch();

    /// <summary>A headless game on this folder and device, quiet, with the game's own options.</summary>
    protected HeadlessHost NewHost(GameOptions? options = null, float frameTime = 1f / 60f) =>
        new(GameApp.Create((options ?? new GameOptions()) with { DataDir = Folder, EchoLog = false, Device = (_, _) => Device }), frameTime);

    /// <summary>Opens the menu: the first-run set-up, then the menu's start in its first frame.</summary>
    protected void OpenMenu()
    {
        Host.StepUntil(() => Host.SceneName == SceneNames.Splash, 10);
        Host.Step();
    }

    /// <summary>Closes the game and launches it again on the same saves.</summary>
    public void Restart()
    {
        Close();
        Launch();
        _closed = false;
    }

    /// <summary>Closes the game (the window's close); the saves and the analytics file are complete afterwards.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Host.Dispose();
    }

    /// <summary>Closes the game; its data folder goes too unless it is to be opened again.</summary>
    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
        if (_keepFolder) return;
        try { Directory.Delete(Folder, true); } catch { }
    }
}
