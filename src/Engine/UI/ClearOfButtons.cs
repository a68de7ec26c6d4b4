using System.Numerics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.UI;

/// <summary>
/// Marks a control the player presses or drags that is no button (a steering wheel, a pedal, a flight stick):
/// notices keep clear of it as they do of the buttons.
/// </summary>
public sealed class KeepClear : Component { }

/// <summary>
/// Keeps a notice (a line that takes no clicks) off everything the player can press on the screen under it: each
/// frame it stands where it was laid out if that is clear, else at the clear place nearest to it in the window
/// (moving up or down before sideways), else where it covers the least. A notice also keeps clear of the notices
/// of a lower <see cref="Rank"/>, so two notices on show at once never cover each other either.
/// </summary>
public sealed class ClearOfButtons : Component
{
    /// <summary>Design units kept free round the buttons and the window's edges.</summary>
    public float Margin { get; set; } = 8f;
    /// <summary>Notices of a lower order stand first; this one keeps clear of them.</summary>
    public int Rank { get; set; }

    Vector2 _shift;
    // The last placement's question and answer: the same screen is answered again without the search.
    Rect _lastHome, _lastScreen, _lastBest;
    List<Rect> _lastObstacles = new();

    protected internal override void OnEnable() => Place();
    protected internal override void LateUpdate() => Place();

    /// <summary>Moves the notice to its clear place for the screen as it is now.</summary>
    public void Place()
    {
        var w = GetComponent<Widget>();
        if (w == null || !Object.ActiveInHierarchy) return;
        var rt = Runtime;
        var window = rt.Input.ScreenSize;
        // Where the notice was laid out: its position less the shift this component gave it.
        var laidOut = w.AnchoredPosition - _shift;
        w.AnchoredPosition = laidOut;
        var home = w.ComputeRect(window);
        var obstacles = new List<Rect>();
        foreach (var (_, r) in FocusNavigator.Pressable(rt)) obstacles.Add(r);
        foreach (var k in rt.FindComponents<KeepClear>())
            if (k.IsActiveAndEnabled && k.GetComponent<Widget>() is { } kw) obstacles.Add(kw.ComputeRect(window));
        foreach (var n in rt.FindComponents<ClearOfButtons>())
            if (n != this && n.IsActiveAndEnabled && n.Rank < Rank && n.GetComponent<Widget>() is { } nw) obstacles.Add(nw.ComputeRect(window));
        var screen = DesignScreen.RectFor(window);
        if (home != _lastHome || screen != _lastScreen || !obstacles.SequenceEqual(_lastObstacles))
        {
            _lastBest = Best(home, screen, obstacles, Margin);
            _lastHome = home; _lastScreen = screen; _lastObstacles = obstacles;
        }
        _shift = _lastBest.Min - home.Min;
        w.AnchoredPosition = laidOut + _shift;
    }

    /// <summary>
    /// Where a notice laid out at <paramref name="home"/> stands in <paramref name="screen"/>: home if nothing in
    /// <paramref name="obstacles"/> (grown by the margin) meets it, else the clear place of the fewest design units
    /// away (a step sideways counting double), else the place covering the least of them.
    /// </summary>
    public static Rect Best(Rect home, Rect screen, IReadOnlyList<Rect> obstacles, float margin)
    {
        var grown = obstacles.Select(o => new Rect(o.X - margin, o.Y - margin, o.Width + 2 * margin, o.Height + 2 * margin)).ToList();
        float minX = screen.X + margin, maxX = screen.X + screen.Width - margin - home.Width;
        float minY = screen.Y + margin, maxY = screen.Y + screen.Height - margin - home.Height;
        // A notice wider or taller than the window stands in its middle that way.
        if (maxX < minX) minX = maxX = (minX + maxX) / 2;
        if (maxY < minY) minY = maxY = (minY + maxY) / 2;
        // The nearest clear place has each side on the home's line, a window edge or an obstacle's edge.
        var xs = new List<float> { home.X, minX, maxX };
        var ys = new List<float> { home.Y, minY, maxY };
        foreach (var g in grown)
        {
            xs.Add(g.X - home.Width); xs.Add(g.X + g.Width);
            ys.Add(g.Y - home.Height); ys.Add(g.Y + g.Height);
        }
        xs = xs.Select(x => Math.Clamp(x, minX, maxX)).Distinct().ToList();
        ys = ys.Select(y => Math.Clamp(y, minY, maxY)).Distinct().ToList();
        Rect best = home;
        float bestCover = float.MaxValue, bestCost = float.MaxValue;
        foreach (float y in ys)
            foreach (float x in xs)
            {
                var r = new Rect(x, y, home.Width, home.Height);
                float cover = 0;
                foreach (var g in grown) cover += Overlap(r, g);
                float cost = MathF.Abs(y - home.Y) + 2 * MathF.Abs(x - home.X);
                if (cover < bestCover - 1e-3f || (MathF.Abs(cover - bestCover) <= 1e-3f && cost < bestCost))
                {
                    best = r; bestCover = cover; bestCost = cost;
                }
            }
        return best;
    }

    static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
