using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;

namespace Skyhauler.Engine.UI;

public enum FocusDirection { Left, Right, Up, Down }

/// <summary>
/// The inputs a screen (or a part of it, while its object is active) acts on itself, so the focus leaves them be:
/// the garage's carousel takes Left and Right, a run takes the arrows for steering, paint mode for the camera.
/// </summary>
public sealed class FocusClaims : Component
{
    /// <summary>The keys the screen uses (of Tab, the arrows, Enter and Space).</summary>
    public Func<Key, bool>? Keys;
    /// <summary>The gamepad buttons the screen uses.</summary>
    public Func<GamepadButton, bool>? Pad;
    /// <summary>While true the focus reads nothing at all (a binding that waits for its key takes every key).</summary>
    public Func<bool>? TakesEverything;
}

/// <summary>The button the focus starts on when its screen or panel comes up.</summary>
public sealed class FocusDefault : Component { }

/// <summary>A row of tabs that the gamepad's shoulder buttons step through, pressing the tab as a click does.</summary>
public sealed class FocusTabs : Component
{
    readonly List<Button> _tabs = new();
    public IReadOnlyList<Button> Tabs => _tabs;
    /// <summary>The tab pressed last, by the shoulders or by a click.</summary>
    public int Current { get; set; }

    public void Set(IEnumerable<Button> tabs)
    {
        _tabs.Clear();
        foreach (var b in tabs)
        {
            int i = _tabs.Count;
            _tabs.Add(b);
            b.AddListener(() => Current = i);
        }
    }
}

/// <summary>Two buttons the gamepad's left and right shoulder buttons press, as the garage's carousel arrows.</summary>
public sealed class FocusShoulders : Component
{
    public Button? Previous, Next;
}

/// <summary>A list that shows only the items in its area; the focus may go to a hidden item and asks for it to show.</summary>
public interface IFocusScroll
{
    /// <summary>The object whose children are the items.</summary>
    SceneObject? ItemsParent { get; }
    /// <summary>Scrolls so that this item (a child of <see cref="ItemsParent"/>) comes into view.</summary>
    void Reveal(SceneObject item);
}

/// <summary>
/// A pointer the gamepad's right stick moves while its object is active; the south button is its press. It takes the
/// place of the mouse's finger while in use (there is never a second finger) and gives it back when the mouse moves.
/// </summary>
public sealed class PadPointer : Component
{
    /// <summary>Design units a second with the stick pushed all the way.</summary>
    public float Speed = 520f;
    /// <summary>Where it points, in design units.</summary>
    public Vector2 Position;
    public bool InUse { get; internal set; }
    internal bool Placed;
    /// <summary>What shows the pointer; it follows <see cref="Position"/> and shows while the pointer is in use.</summary>
    public Widget? Look;
}

/// <summary>A button the focus can reach, with its rectangle; a scrolled-out list item is hidden until focused.</summary>
public readonly record struct FocusTarget(Button Button, Rect Rect, bool ScrolledOut);

/// <summary>
/// One focus a screen over its buttons, for the keyboard and the gamepad: Tab and Shift+Tab step through the buttons
/// in the order they were built, the arrows and the d-pad move to the nearest button in that direction (where the
/// screen does not use them itself, see <see cref="FocusClaims"/>), Enter, Space and the south button press it, the
/// east button is Escape, the shoulders step a <see cref="FocusTabs"/> row. Only what a click could reach is
/// reachable, so an open panel keeps the focus inside it. The focus shows from the first key or pad press and
/// hides when the mouse moves.
/// </summary>
public sealed class FocusNavigator
{
    const float StickZone = 0.2f;
    static readonly (Key key, GamepadButton pad, FocusDirection dir, Vector2 v)[] Directions =
    {
        (Key.Left, GamepadButton.DpadLeft, FocusDirection.Left, new(-1, 0)),
        (Key.Right, GamepadButton.DpadRight, FocusDirection.Right, new(1, 0)),
        (Key.Up, GamepadButton.DpadUp, FocusDirection.Up, new(0, -1)),
        (Key.Down, GamepadButton.DpadDown, FocusDirection.Down, new(0, 1)),
    };

    Scene? _scene;
    Vector2 _lastMouse;
    bool _mouseKnown;
    readonly List<FocusClaims> _claims = new();

    public Button? Focused { get; private set; }
    public bool Visible { get; private set; }
    /// <summary>The button the ring is drawn round this frame, or null.</summary>
    public Button? Shown => Visible && Focused is { IsActiveAndEnabled: true, Removed: false } ? Focused : null;

    internal void Step(Runtime rt)
    {
        var input = rt.Input;
        if (rt.ActiveScene != _scene) { _scene = rt.ActiveScene; Focused = null; Visible = false; }
        var mouse = input.MousePosition;
        bool mouseMoved = _mouseKnown && Vector2.DistanceSquared(mouse, _lastMouse) > 0.25f;
        _lastMouse = mouse; _mouseKnown = true;
        if (mouseMoved || input.UiTouches.Any(t => t.Id == 0 && t.Phase == TouchPhase.Began)) Visible = false;

        _claims.Clear();
        foreach (var c in rt.FindComponents<FocusClaims>())
        {
            if (c.TakesEverything?.Invoke() == true) return;
            // A screen's claim holds while no panel covers it: the pause panel's buttons take the arrows again.
            if (input.AnyRawPress && !Covered(rt, c.Object)) _claims.Add(c);
        }

        var pointer = input.GameInputSuspended ? null : rt.FindComponents<PadPointer>().FirstOrDefault();
        StepPointer(rt, pointer, mouseMoved);

        bool shift = input.RawKeyHeld(Key.LeftShift) || input.RawKeyHeld(Key.RightShift);
        bool tab = input.RawKeyPressed(Key.Tab) && !KeyClaimed(Key.Tab);
        FocusDirection? dir = null;
        foreach (var (key, pad, d, _) in Directions)
        {
            if (input.RawKeyPressed(key) && !KeyClaimed(key)) dir = d;
            if (!input.RawPadPressed(pad) || PadClaimed(pad)) continue;
            dir = d;
        }
        Key? activateKey = input.RawKeyPressed(Key.Enter) && !KeyClaimed(Key.Enter) ? Key.Enter
            : input.RawKeyPressed(Key.Space) && !KeyClaimed(Key.Space) ? Key.Space : null;
        bool activatePad = input.RawPadPressed(GamepadButton.South) && !PadClaimed(GamepadButton.South);
        if (input.RawPadPressed(GamepadButton.East) && !PadClaimed(GamepadButton.East)) input.InjectKeyPress(Key.Escape);
        int shoulder = input.RawPadPressed(GamepadButton.LeftBumper) && !PadClaimed(GamepadButton.LeftBumper) ? -1
            : input.RawPadPressed(GamepadButton.RightBumper) && !PadClaimed(GamepadButton.RightBumper) ? 1 : 0;

        if (shoulder != 0) StepTabs(rt, shoulder);
        bool activate = activateKey != null || activatePad;
        if (!tab && dir == null && !activate)
        {
            if (Visible && Focused != null && !Reachable(rt, Focused)) Focused = Replacement(rt, Targets(rt));
            if (Focused?.GetComponent<Widget>() is { } fw && Focused.Object.ActiveInHierarchy) _lastRect = fw.ComputeRect(input.ScreenSize);
            return;
        }
        // Enter and Space keep what they did before the focus was shown (play, save, resume): the focus shows on a
        // move or on the gamepad.
        if (!Visible && !tab && dir == null && !activatePad) return;

        var targets = Targets(rt);
        int at = Focused == null ? -1 : targets.FindIndex(t => t.Button == Focused);
        if (!Visible || at < 0)
        {
            if (targets.Count == 0) return;
            if (at < 0) Focused = Visible ? Replacement(rt, targets) : Default(targets);
            Visible = true;
            if (activatePad) input.TakePadPress(GamepadButton.South);
            if (activateKey is Key k) input.TakeKeyPress(k);
            Reveal(rt, Focused);
            return;
        }
        if (activate)
        {
            if (activateKey is Key k) input.TakeKeyPress(k);
            if (activatePad) input.TakePadPress(GamepadButton.South);
            var b = targets[at];
            if (b.ScrolledOut) Reveal(rt, b.Button);
            else b.Button.Click();
            return;
        }
        if (tab) Focused = targets[(at + (shift ? -1 : 1) + targets.Count) % targets.Count].Button;
        else if (dir is FocusDirection fd && Nearest(targets, targets[at], fd) is { } next) Focused = next.Button;
        Reveal(rt, Focused);
    }

    /// <summary>Where a press in this direction goes from a button (null when there is nothing that way).</summary>
    public Button? Neighbour(Runtime rt, Button from, FocusDirection dir)
    {
        var targets = Targets(rt);
        int at = targets.FindIndex(t => t.Button == from);
        return at < 0 ? null : Nearest(targets, targets[at], dir)?.Button;
    }

    bool KeyClaimed(Key k) => _claims.Any(c => c.Keys?.Invoke(k) == true);
    bool PadClaimed(GamepadButton b) => _claims.Any(c => c.Pad?.Invoke(b) == true);

    /// <summary>Shows the focus (as a key press would) on the screen's first button, or keeps it where it is.</summary>
    public void Show(Runtime rt)
    {
        var targets = Targets(rt);
        if (targets.Count == 0) return;
        Visible = true;
        if (Focused == null || !targets.Any(t => t.Button == Focused)) Focused = Default(targets);
    }

    void StepPointer(Runtime rt, PadPointer? pointer, bool mouseMoved)
    {
        var input = rt.Input;
        if (pointer == null)
        {
            input.ReleaseReplacedFinger(input.MousePosition);
            return;
        }
        var screen = DesignScreen.RectFor(input.ScreenSize);
        if (mouseMoved && pointer.InUse) { pointer.InUse = false; input.ReleaseReplacedFinger(DesignScreen.ToPixels(pointer.Position, input.ScreenSize)); }
        var stick = new Vector2(input.RawAxis(GamepadAxis.RightX), input.RawAxis(GamepadAxis.RightY));
        float tilt = stick.Length();
        if (input.GamepadConnected && tilt > StickZone)
        {
            // It starts in the middle of the screen, where the truck is.
            if (!pointer.Placed || !screen.Contains(pointer.Position)) pointer.Position = screen.Center;
            pointer.Placed = true;
            pointer.InUse = true;
            Visible = false;
            float speed = (MathF.Min(1f, tilt) - StickZone) / (1f - StickZone);
            pointer.Position += stick / tilt * speed * pointer.Speed * rt.Clock.UnscaledDeltaTime;
            pointer.Position = Vector2.Clamp(pointer.Position, screen.Min, screen.Max);
        }
        if (pointer.InUse)
        {
            // The south button is the pointer's press while it is in use, not the focus's.
            bool down = input.GamepadConnected && input.RawPadHeld(GamepadButton.South);
            input.TakePadPress(GamepadButton.South);
            input.ReplaceFinger(DesignScreen.ToPixels(pointer.Position, input.ScreenSize), down);
        }
        if (pointer.Look is { } look)
        {
            look.Object.SetActive(pointer.InUse);
            var parent = look.ParentWidget?.ComputeRect(input.ScreenSize) ?? screen;
            look.AnchorMin = look.AnchorMax = Vector2.Zero;
            look.AnchoredPosition = pointer.Position - parent.Min;
        }
    }

    void StepTabs(Runtime rt, int step)
    {
        foreach (var s in rt.FindComponents<FocusShoulders>())
        {
            if (Covered(rt, s.Object)) continue;
            if ((step < 0 ? s.Previous : s.Next) is { Interactable: true, IsActiveAndEnabled: true } b) b.Click();
            return;
        }
        var row = rt.FindComponents<FocusTabs>().LastOrDefault(t => t.Tabs.Count > 0 && t.Tabs.Any(b => Reachable(rt, b)));
        if (row == null) return;
        int n = row.Tabs.Count;
        for (int i = 1; i <= n; i++)
        {
            int k = ((row.Current + step * i) % n + n) % n;
            var b = row.Tabs[k];
            if (!b.Interactable || !b.IsActiveAndEnabled) continue;
            b.Click();
            row.Current = k;
            if (Visible) Focused = b;
            return;
        }
    }

    static void Reveal(Runtime rt, Button? b)
    {
        if (b == null || b.Object.ActiveSelf) return;
        foreach (var s in rt.FindComponents<IFocusScroll>())
            if (s.ItemsParent == b.Object.Parent) { s.Reveal(b.Object); return; }
    }

    Rect? _lastRect;

    /// <summary>
    /// Where the focus goes when its button goes away: to the panel's first button when a panel came over it, else to
    /// the nearest button to where it was (a bought item's "buy" turning into "paint").
    /// </summary>
    Button? Replacement(Runtime rt, List<FocusTarget> targets)
    {
        bool covered = Focused is { Removed: false, Interactable: true } f && f.Object.ActiveInHierarchy;
        if (covered || _lastRect is not { } last || targets.Count == 0) return Default(targets);
        return targets.MinBy(t => Vector2.DistanceSquared(t.Rect.Center, last.Center)).Button;
    }

    static Button? Default(List<FocusTarget> targets)
    {
        for (int i = targets.Count - 1; i >= 0; i--)
            if (targets[i].Button.GetComponent<FocusDefault>() != null && !targets[i].ScrolledOut) return targets[i].Button;
        return targets.Count > 0 ? targets[0].Button : null;
    }

    static FocusTarget? Nearest(List<FocusTarget> targets, FocusTarget from, FocusDirection dir)
    {
        var d = Directions[(int)dir].v;
        var c = from.Rect.Center;
        FocusTarget? best = null;
        float bestScore = float.MaxValue;
        foreach (var t in targets)
        {
            if (t.Button == from.Button) continue;
            var delta = t.Rect.Center - c;
            float along = Vector2.Dot(delta, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * delta.Y - d.Y * delta.X);
            // Nearest in that half of the screen, a step straight across counting less than one to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = t; }
        }
        return best;
    }

    // ---- what a click could reach ------------------------------------------------------------------

    readonly record struct Entry(SceneObject Obj, Rect Rect, bool Target);

    static List<Entry> Layout(Runtime rt)
    {
        var window = rt.Input.ScreenSize;
        var list = new List<Entry>();
        foreach (var (o, w) in UiSystem.DrawOrder(rt))
        {
            bool target = o.GetComponents<Graphic>().Any(g => g.Enabled && g.RaycastTarget) || o.GetComponent<Button>() != null;
            list.Add(new Entry(o, w.ComputeRect(window), target));
        }
        return list;
    }

    static SceneObject? TopAt(List<Entry> layout, Vector2 p)
    {
        for (int i = layout.Count - 1; i >= 0; i--)
            if (layout[i].Target && layout[i].Rect.Contains(p)) return layout[i].Obj;
        return null;
    }

    static Button? ButtonOf(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.Enabled) return b;
        }
        return null;
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>Whether something another panel drew takes a click on the middle of this object's rectangle.</summary>
    static bool Covered(Runtime rt, SceneObject o)
    {
        var w = o.GetComponent<Widget>();
        if (w == null) return false;
        var hit = UiSystem.HitTest(rt, w.ComputeRect(rt.Input.ScreenSize).Center);
        return hit != null && !IsUnder(hit, o) && !IsUnder(o, hit);
    }

    bool Reachable(Runtime rt, Button b)
    {
        if (b.Removed || !b.Interactable) return false;
        if (!b.Object.ActiveInHierarchy)
            return b.Object.Parent is { ActiveInHierarchy: true } parent && !b.Object.ActiveSelf
                && rt.FindComponents<IFocusScroll>().Any(s => s.ItemsParent == parent);
        var w = b.GetComponent<Widget>();
        if (w == null) return false;
        var r = w.ComputeRect(rt.Input.ScreenSize);
        return DesignScreen.RectFor(rt.Input.ScreenSize).Contains(r.Center) && ButtonOf(UiSystem.HitTest(rt, r.Center)) == b;
    }

    /// <summary>
    /// The active, interactable buttons a click on their middle would press now (so nothing under an open panel),
    /// the ones the focus passes by (an advert's banner) among them, with their rectangles in design units.
    /// </summary>
    public static List<(Button button, Rect rect)> Pressable(Runtime rt) => Pressable(rt, Layout(rt));

    static List<(Button button, Rect rect)> Pressable(Runtime rt, List<Entry> layout)
    {
        var screen = DesignScreen.RectFor(rt.Input.ScreenSize);
        var result = new List<(Button, Rect)>();
        foreach (var e in layout)
        {
            var b = e.Obj.GetComponent<Button>();
            if (b == null || !b.Enabled || !b.Interactable) continue;
            var c = e.Rect.Center;
            if (screen.Contains(c) && ButtonOf(TopAt(layout, c)) == b) result.Add((b, e.Rect));
        }
        return result;
    }

    /// <summary>
    /// The buttons the focus can go to, in the order they were built: the active, interactable ones a click on
    /// their middle would press (so nothing under an open panel), and the items a list has scrolled out of view.
    /// </summary>
    public List<FocusTarget> Targets(Runtime rt)
    {
        var layout = Layout(rt);
        var result = new List<FocusTarget>();
        foreach (var (b, rect) in Pressable(rt, layout))
            if (b.Focusable) result.Add(new FocusTarget(b, rect, false));
        foreach (var s in rt.FindComponents<IFocusScroll>())
        {
            var items = s.ItemsParent;
            if (items is not { ActiveInHierarchy: true } || s is not Component area) continue;
            var areaRect = area.GetComponent<Widget>()?.ComputeRect(rt.Input.ScreenSize);
            if (areaRect is not { } ar) continue;
            var hit = TopAt(layout, ar.Center);
            if (hit != null && !IsUnder(hit, area.Object) && !IsUnder(area.Object, hit)) continue;
            // The list's items in their own order, hidden ones among them, where its first shown item was.
            int insertAt = result.FindIndex(t => t.Button.Object.Parent == items);
            var shown = result.Where(t => t.Button.Object.Parent == items).ToDictionary(t => t.Button.Object);
            if (insertAt < 0 && shown.Count == 0) insertAt = result.Count;
            result.RemoveAll(t => t.Button.Object.Parent == items);
            var list = new List<FocusTarget>();
            for (int i = 0; i < items.ChildCount; i++)
            {
                var item = items.GetChild(i);
                if (shown.TryGetValue(item, out var t)) { list.Add(t); continue; }
                if (item.ActiveSelf) continue;
                var b = item.GetComponent<Button>();
                var w = item.GetComponent<Widget>();
                if (b is { Enabled: true, Interactable: true } && w != null) list.Add(new FocusTarget(b, w.ComputeRect(rt.Input.ScreenSize), true));
            }
            result.InsertRange(Math.Min(insertAt, result.Count), list);
        }
        return result;
    }
}
