/*
 * Checks the on-screen notice about progress that cannot be saved, by running the whole game
 * headless on a temporary data folder. One test blocks the save file and follows the notice from
 * the menu to the garage and back: it must name the file, outlast the scene change, vanish when
 * its time is up and not return. At both screens a helper compares rectangles to make sure that
 * the card hides nothing the player needs. The other test makes sure a writable folder brings up
 * no notice.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.UI;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Shell;

/// <summary>The player is told once, on screen, when progress cannot be saved, and where.</summary>
public sealed class SaveNoticeTests
{
    [Fact]
    public void AnUnwritableSave_IsShownOnScreenOnce_NamingTheFile_ThroughSceneChanges()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-notice-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "save.db")); // the save can never be written there
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it works in.
            using var host = new HeadlessHost(GameApp.Create(new GameOptions { DataDir = folder, EchoLog = false }));
            // Fixes the window size from which the rectangles of the card and the buttons are
            // computed.
            host.Runtime.Input.ScreenSize = new Vector2(960, 540);
            host.Step(3);
            Assert.True(host.IsShown(SaveNotice.ObjectName));
            Assert.Contains(Path.Combine(folder, "save.db"), host.Text(SaveNotice.TextName));
            AssertLeavesInSight(host.Runtime, "menu");

            host.Press("Play"); // on to the garage: the notice stays until its time is up
            host.StepUntil(() => host.SceneName == SceneNames.ChooseCar, 10);
            host.Step(2);
            Assert.True(host.IsShown(SaveNotice.ObjectName));
            AssertLeavesInSight(host.Runtime, "garage");
            // Some frames have passed since the notice appeared, so a further full display time is
            // certain to take it past its end.
            host.StepSeconds(SaveNotice.Seconds);
            Assert.False(host.IsShown(SaveNotice.ObjectName));

            host.Press("Back");
            host.StepSeconds(1);
            Assert.Equal(SceneNames.Splash, host.SceneName);
            Assert.False(host.IsShown(SaveNotice.ObjectName));
            // The log proves "once" for the whole run, including moments at which the test did not
            // look at the screen.
            Assert.Single(host.Log.Lines, l => l.StartsWith("save: told the player", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>The notice covers no button and no coin display of the screen.</summary>
    static void AssertLeavesInSight(Runtime rt, string screen)
    {
        var window = rt.Input.ScreenSize;
        var card = rt.Find(SaveNotice.ObjectName + "_Card")!.GetComponent<Widget>()!.ComputeRect(window);
        // Guards the buttons that are active on the current screen, apart from the top banner, and
        // whichever coin displays exist there; names that are not found drop out through OfType.
        var guarded = rt.FindComponents<Button>().Select(b => b.Object).Where(o => o.ActiveInHierarchy && o.Name != "Banner_Top")
            .Concat(new[] { "CoinPanel", "CoinCard" }.Select(rt.Find).OfType<SceneObject>());
        foreach (var o in guarded)
        {
            var r = o.GetComponent<Widget>()!.ComputeRect(window);
            // The comparisons are strict, so rectangles that merely touch do not overlap: a card
            // ending at x = 300 leaves a button starting at 300 free.
            bool overlap = card.X < r.X + r.Width && r.X < card.X + card.Width && card.Y < r.Y + r.Height && r.Y < card.Y + card.Height;
            Assert.False(overlap, $"{screen}: the save notice {card} covers {o.Name} {r}");
        }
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
