using Skyhauler.Engine.Input;
using Skyhauler.Engine.Testing;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Menu;

namespace Skyhauler.Game.Tests.Focus;

/// <summary>
/// Every screen and panel walked from every button in every direction: each button reaches every other by the d-pad
/// alone (nothing unreachable, no corner the focus cannot leave), Tab visits each once round, and nothing under an
/// open panel is reachable.
/// </summary>
public class FocusWalkTests
{
    /// <summary>Screens by how to open them from the menu (by button names), and a button each must offer.</summary>
    public static TheoryData<string, string[], string> Screens => new()
    {
        { "menu", new string[0], "Play" },
        { "rate prompt", new[] { "show:RateUsCanvas" }, "RateNow" },
        { "share panel", new[] { "Share" }, "ShareClose" },
        { "settings", new[] { "Settings" }, "Key1_Gas" },
        { "garage", new[] { "Play" }, "CustomButton" },
        { "garage share", new[] { "Play", "ShareButton" }, "ShareClose" },
        { "not enough coins", new[] { "Play", "show:No_CoinC" }, "NoCoinClose" },
        { "save prompt", new[] { "Play", "CustomButton", "show:Save_Alert" }, "SaveCancel" },
        { "game over", new[] { "Play", "Play", "show:LevelFail" }, "GameOverHome" },
        { "paint shop", new[] { "Play", "CustomButton" }, "Brush_1" },
        { "sticker bar", new[] { "Play", "CustomButton", "Tab_Stickers" }, "Shape_1" },
        { "text list", new[] { "Play", "CustomButton", "Tab_Text" }, "Text_12" },
        { "paint mode", new[] { "Play", "CustomButton", "PaintButton" }, "Undo" },
        { "run", new[] { "Play", "Play" }, "Pause" },
        { "pause", new[] { "Play", "Play", "Pause" }, "Home" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryButton_ReachesEveryOther_ByTheDpadAndByTab(string screen, string[] presses, string expected)
    {
        using var game = new MenuGame();
        var host = game.Host;
        foreach (var name in presses) Open(host, name);
        // The first visit's hint in paint mode: the walk is over the tools.
        if (host.IsShown("Info_Canvas")) host.Press("InfoClose");
        host.Step(2);
        var d = new FocusDriver(host, pad: true);
        var names = d.Names;
        Assert.True(names.Contains(expected), $"{screen}: no \"{expected}\" among {string.Join(", ", names)}");

        var graph = d.Graph();
        foreach (var from in graph.Keys)
        {
            var seen = new HashSet<Button> { from };
            var queue = new Queue<Button>(new[] { from });
            while (queue.Count > 0)
                foreach (var next in graph[queue.Dequeue()])
                    if (next != null && graph.ContainsKey(next) && seen.Add(next)) queue.Enqueue(next);
            var missed = graph.Keys.Where(b => !seen.Contains(b)).Select(b => b.Object.Name).ToList();
            Assert.True(missed.Count == 0, $"{screen}: from \"{from.Object.Name}\" the d-pad never reaches {string.Join(", ", missed)}");
        }

        // Tab goes round every button once and comes back.
        d.Wake();
        var start = d.Focused;
        var visited = new List<string?>();
        for (int i = 0; i < names.Count; i++) { visited.Add(d.Focused); host.TapKey(Key.Tab); }
        Assert.True(start == d.Focused, $"{screen}: Tab round {string.Join(", ", visited)} ends on {d.Focused}");
        Assert.Equal(names.OrderBy(n => n), visited.OrderBy(n => n));
    }

    static void Open(HeadlessHost host, string name)
    {
        if (name.StartsWith("show:"))
        {
            host.Runtime.FindAny(name[5..])!.SetActive(true);
            host.Step(2);
            return;
        }
        Assert.True(host.StepUntil(() => host.CanPress(name), 900), $"no \"{name}\" to press in {host.SceneName}");
        host.Press(name);
        host.Step(2);
        host.StepSeconds(0.7f);
    }

    [Fact]
    public void AnOpenPanel_KeepsTheFocusInside_AndClosingItGivesTheScreenBack()
    {
        using var game = new MenuGame();
        var host = game.Host;
        var d = new FocusDriver(host, pad: false);
        d.GoTo("Settings");
        host.TapKey(Key.Enter);
        Assert.True(host.IsShown("Setting_Canvas"));
        host.Step();
        // The focus moved into the panel; nothing of the menu behind it is reachable.
        Assert.NotNull(d.Focused);
        Assert.DoesNotContain("Play", d.Names);
        Assert.True(host.FindButton(d.Focused!)!.Object.Transform.Parent != null);
        // A binding waits for its key: Enter, the arrows and Tab all go to it, not to the focus.
        d.Press("Key1_Gas");
        host.TapKey(Key.Tab);
        Assert.Equal("Tab", host.Text("Key1_Gas_Label"));
        // Escape (the pad's east button) closes the panel as before, and the menu's buttons are back.
        host.TapPad(GamepadButton.East);
        Assert.False(host.IsShown("Setting_Canvas"));
        host.Step();
        Assert.Contains("Play", d.Names);
    }

    [Fact]
    public void TheFocus_ShowsOnAKey_HidesOnTheMouse_AndEnterKeepsItsOldMeaningWhileHidden()
    {
        using var game = new MenuGame();
        var host = game.Host;
        var focus = host.Runtime.Require<UiSystem>().Focus;
        Assert.Null(focus.Shown);
        host.TapKey(Key.Down);
        Assert.Equal("Play", focus.Shown?.Object.Name); // the menu starts on Play
        host.TapKey(Key.Down);
        Assert.NotEqual("Play", focus.Shown?.Object.Name);
        host.MoveFinger(new(10, 10)); host.Step();
        Assert.Null(focus.Shown);
        // Hidden, Enter plays as it always did.
        host.TapKey(Key.Enter);
        Assert.True(host.StepUntil(() => host.SceneName == SceneNames.ChooseCar, 30));
    }
}
