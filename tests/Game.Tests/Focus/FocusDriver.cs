using Skyhauler.Engine.Input;
using Skyhauler.Engine.Testing;
using Skyhauler.Engine.UI;

namespace Skyhauler.Game.Tests.Focus;

/// <summary>
/// Plays a headless game the way a player without a mouse does: finds the way to a button through the focus (Tab,
/// or the arrows and the d-pad by the shortest route of presses) and presses it with Enter or the south button.
/// </summary>
public sealed class FocusDriver(HeadlessHost host, bool pad)
{
    public HeadlessHost Host => host;
    FocusNavigator Focus => host.Runtime.Require<UiSystem>().Focus;
    public string? Focused => Focus.Shown?.Object.Name;
    public List<FocusTarget> Targets => Focus.Targets(host.Runtime);
    public List<string> Names => Targets.Select(t => t.Button.Object.Name).ToList();

    static readonly (FocusDirection dir, Key key, GamepadButton button)[] Moves =
    {
        (FocusDirection.Left, Key.Left, GamepadButton.DpadLeft), (FocusDirection.Right, Key.Right, GamepadButton.DpadRight),
        (FocusDirection.Up, Key.Up, GamepadButton.DpadUp), (FocusDirection.Down, Key.Down, GamepadButton.DpadDown),
    };

    /// <summary>Shows the focus as the first key or pad press does (a press that moves nothing: Tab, or the d-pad).</summary>
    public void Wake()
    {
        if (Focus.Shown != null) return;
        if (pad) host.TapPad(GamepadButton.DpadUp); else host.TapKey(Key.Tab);
        Assert.NotNull(Focus.Shown);
    }

    /// <summary>Moves the focus to the named button: by the keyboard with Tab, by the pad with the d-pad's directions.</summary>
    public void GoTo(string name, IReadOnlySet<FocusDirection>? free = null)
    {
        Wake();
        if (!pad)
        {
            for (int i = 0; i < Targets.Count + 1 && Focused != name; i++) host.TapKey(Key.Tab);
            Assert.True(Focused == name, $"Tab does not reach \"{name}\" (at \"{Focused}\"; {string.Join(", ", Names)})");
            return;
        }
        var route = Route(name, free);
        Assert.True(route != null, $"the d-pad does not reach \"{name}\" from \"{Focused}\" ({string.Join(", ", Names)})");
        foreach (var m in route!) host.TapPad(m.button);
        Assert.Equal(name, Focused);
    }

    /// <summary>Moves to the button and presses it.</summary>
    public void Press(string name, IReadOnlySet<FocusDirection>? free = null)
    {
        GoTo(name, free);
        if (pad) host.TapPad(GamepadButton.South); else host.TapKey(Key.Enter);
    }

    /// <summary>The fewest d-pad presses from the focused button to the named one, by the focus's own moves.</summary>
    List<(FocusDirection dir, Key key, GamepadButton button)>? Route(string name, IReadOnlySet<FocusDirection>? free)
    {
        var start = Focus.Shown!;
        var seen = new Dictionary<Button, (Button from, int move)> { [start] = (start, -1) };
        var queue = new Queue<Button>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            if (b.Object.Name == name)
            {
                var path = new List<(FocusDirection, Key, GamepadButton)>();
                for (var at = b; at != start; at = seen[at].from) path.Insert(0, Moves[seen[at].move]);
                return path;
            }
            for (int m = 0; m < Moves.Length; m++)
            {
                if (free != null && !free.Contains(Moves[m].dir)) continue;
                var next = Focus.Neighbour(host.Runtime, b, Moves[m].dir);
                if (next != null && seen.TryAdd(next, (b, m))) queue.Enqueue(next);
            }
        }
        return null;
    }

    /// <summary>Every button the focus can reach on this screen and, for each, where each direction goes.</summary>
    public Dictionary<Button, Button?[]> Graph()
    {
        var g = new Dictionary<Button, Button?[]>();
        foreach (var t in Targets)
            g[t.Button] = Moves.Select(m => Focus.Neighbour(host.Runtime, t.Button, m.dir)).ToArray();
        return g;
    }
}
