using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.UI;

/// <summary>A rectangle in a plane of the 1032 × 600 design screen (y grows downward), laid out against its parent.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The design screen scaled to the window: one design unit is <see cref="Scale"/> pixels; the design rectangle
/// keeps the 1032 × 600 minimum and grows along the longer axis of the window.
/// </summary>
public static class DesignScreen
{
    public const float Width = 1032f, Height = 600f;
    public static float ScaleFor(Vector2 window) => MathF.Max(0.01f, MathF.Min(window.X / Width, window.Y / Height));
    public static Rect RectFor(Vector2 window) { float s = ScaleFor(window); return new Rect(0, 0, window.X / s, window.Y / s); }
    public static Vector2 ToDesign(Vector2 pixel, Vector2 window) => pixel / ScaleFor(window);
    public static Vector2 ToPixels(Vector2 design, Vector2 window) => design * ScaleFor(window);
}

/// <summary>The root of a widget tree, drawn over the 3D view in <see cref="SortOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

/// <summary>A widget's rectangle: anchors and pivot in 0..1 of the parent's rectangle, an offset and a size.</summary>
public sealed class Widget : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the span of the anchors; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Width and height when the anchors meet at one point.</summary>
    public Vector2 Size { get => SizeDelta; set => SizeDelta = value; }

    public Widget? ParentWidget => Object.Parent?.GetComponent<Widget>();

    /// <summary>The rectangle in design units for a window of the given size.</summary>
    public Rect ComputeRect(Vector2 window)
    {
        Rect parent = ParentWidget?.ComputeRect(window) ?? DesignScreen.RectFor(window);
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        var size = (aMax - aMin) + SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        size *= Scale;
        var min = pivotPos - Pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    public Rect ComputeRect() => ComputeRect(Runtime.Input.ScreenSize);
}

/// <summary>Something a widget draws. A click lands on the topmost active graphic that is a click target.</summary>
public abstract class Graphic : Component
{
    public Color32 Color { get; set; } = Color32.White;
    public bool RaycastTarget { get; set; } = true;
}

public enum ImageFill { Simple, Horizontal, Vertical, Radial }

/// <summary>A coloured or textured rectangle, optionally with rounded corners, partly filled by <see cref="FillAmount"/>.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }
    public float CornerRadius { get; set; }
    public ImageFill FillMethod { get; set; } = ImageFill.Simple;
    float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    /// <summary>An outline drawn inside the edge, in design units (0 for none).</summary>
    public float Outline { get; set; }
    public Color32 OutlineColor { get; set; } = Color32.Black.WithAlpha(120);
    /// <summary>Keeps the texture's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A texture shown as it is.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of text in the game's font, with an outline for legibility over the 3D view.</summary>
public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool VerticalCenter { get; set; } = true;
    public bool Bold { get; set; }
    public float OutlineWidth { get; set; } = 1.5f;
    public Color32 OutlineColor { get; set; } = new(20, 24, 34, 200);
}

/// <summary>A pressable widget. Its action is bound by the scene; it looks disabled while not interactable.</summary>
public sealed class Button : Component
{
    readonly List<Action> _onClick = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Whether the keyboard's and the gamepad's focus stop on it (an advert's banner does not).</summary>
    public bool Focusable { get; set; } = true;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    /// <summary>Tint of the button's image in each look.</summary>
    public Color32 NormalColor { get; set; } = Color32.White;
    public Color32 HoverColor { get; set; } = new(235, 240, 255);
    public Color32 PressedColor { get; set; } = new(200, 205, 220);
    public Color32 DisabledColor { get; set; } = new(150, 150, 160, 200);

    public void AddListener(Action a) => _onClick.Add(a);
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Runs the bound actions, as a press and release on the button does.</summary>
    public void Click()
    {
        foreach (var a in _onClick.ToArray())
        {
            try { a(); }
            catch (Exception e) { Runtime.Log.Error($"button {Object.Name} failed: {e}"); }
        }
    }
}
