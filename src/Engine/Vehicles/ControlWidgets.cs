/*
 * Builds the rounded widgets and captions of the on-screen controls, converts touches to the units
 * those widgets are laid out in, and supplies rate-limited steps for moving a control towards a
 * target. Nothing is remembered between calls: callers keep the returned objects and feed each
 * step's result into the next.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;

namespace Skyhauler.Engine.Vehicles;

/// <summary>Small helpers the on-screen controls share: rounded widgets and fingers in design units.</summary>
internal static class ControlWidgets
{
    public static readonly Color32 Panel = new(20, 26, 38, 150);
    public static readonly Color32 Rim = new(235, 240, 250, 230);
    public static readonly Color32 Accent = new(255, 196, 40, 240);

    /// <summary>A child widget of a fixed size at an offset from its parent's anchor point, drawn as a rounded image.</summary>
    public static SceneObject Shape(Runtime rt, string name, SceneObject parent, Vector2 size, Vector2 offset, Color32 color,
        float cornerRadius, Vector2? anchor = null)
    {
        var o = rt.Create(name, parent);
        var w = o.Add<Widget>();
        // Both anchors share one point, so the parent's size does not stretch the widget; (0, 1)
        // pins it bottom left, as y runs down.
        w.AnchorMin = w.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        w.Pivot = new Vector2(0.5f, 0.5f);
        w.Size = size;
        w.AnchoredPosition = offset;
        var img = o.Add<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return o;
    }

    public static Text Label(Runtime rt, SceneObject parent, string value, float size)
    {
        var o = rt.Create("Label", parent);
        var w = o.Add<Widget>();
        // Anchors at opposite corners with no size delta make the text cover its parent.
        w.AnchorMin = Vector2.Zero; w.AnchorMax = Vector2.One; w.SizeDelta = Vector2.Zero;
        var t = o.Add<Text>();
        t.Value = value; t.FontSize = size; t.Bold = true;
        return t;
    }

    /// <summary>Fingers this frame, in design units.</summary>
    public static IEnumerable<(int id, Vector2 at, TouchPhase phase)> Fingers(InputState input)
    {
        // Runs lazily: touches are read as the caller loops.
        foreach (var t in input.Touches)
            yield return (t.Id, DesignScreen.ToDesign(t.Position, input.ScreenSize), t.Phase);
    }

    /// <summary>
    /// Lands on the target rather than overshooting: 10 towards 0 by 4 gives 6, 2, 0.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // The tiny-length test avoids dividing by zero even when maxDelta is negative.
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }
}
