using Skyhauler.Engine.Testing;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Shell;

/// <summary>The player is told once, on screen, when progress cannot be saved, and where.</summary>
[Collection("Statics")]
public sealed class SaveNoticeTests
{
    [Fact]
    public void AnUnwritableSave_IsShownOnScreenOnce_NamingTheFile_ThroughSceneChanges()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-notice-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "save.db")); // the save can never be written there
        try
        {
            using var host = new HeadlessHost(GameApp.Create(new GameOptions { DataDir = folder, EchoLog = false }));
            host.Step(3);
            Assert.True(host.IsShown(SaveNotice.ObjectName));
            Assert.Contains(Path.Combine(folder, "save.db"), host.Text(SaveNotice.TextName));

            host.Press("Play"); // on to the garage: the notice stays until its time is up
            host.StepUntil(() => host.SceneName == SceneNames.ChooseCar, 10);
            Assert.True(host.IsShown(SaveNotice.ObjectName));
            host.StepSeconds(SaveNotice.Seconds);
            Assert.False(host.IsShown(SaveNotice.ObjectName));

            host.Press("Back");
            host.StepSeconds(1);
            Assert.Equal(SceneNames.Splash, host.SceneName);
            Assert.False(host.IsShown(SaveNotice.ObjectName));
            Assert.Single(host.Log.Lines, l => l.StartsWith("save: told the player", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void AWorkingSave_ShowsNoNotice()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-notice-").FullName;
        try
        {
            using var host = new HeadlessHost(GameApp.Create(new GameOptions { DataDir = folder, EchoLog = false }));
            host.Step(3);
            Assert.False(host.IsShown(SaveNotice.ObjectName));
        }
        finally { Directory.Delete(folder, true); }
    }
}
