using System.Globalization;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// Turning, flipping and finely sizing the stamp in paint mode: the "RotateLeft", "RotateRight" and "Flip" buttons,
/// Q / E (a 15-degree step), H (flip), [ and ] (the fine size), Shift+wheel (a free turn) and Ctrl+wheel (the fine
/// size). The size label shows the step, and the fine scale as a percentage when it is not 100 %.
/// </summary>
public static class StampControls
{
    /// <summary>Degrees a notch of Shift+wheel turns the stamp.</summary>
    public const float WheelDegrees = 5f;

    public static void RotateLeft(CustomizeScreens g) => g.Paint?.TurnStepped(-1);
    public static void RotateRight(CustomizeScreens g) => g.Paint?.TurnStepped(1);
    public static void Flip(CustomizeScreens g) => g.Paint?.FlipImage();

    public static void Scale(CustomizeScreens g, float factor)
    {
        if (g.Paint == null) return;
        g.Paint.ScaleBy(factor);
        ShowSize(g);
    }

    /// <summary>A new size step starts at its own size (100 %).</summary>
    public static void StepChanged(CustomizeScreens g)
    {
        if (g.Paint != null) g.Paint.FineScale = 1f;
        ShowSize(g);
    }

    /// <summary>"XL", or "XL 85%" with a fine scale.</summary>
    public static string SizeLabel(string step, float scale) =>
        MathF.Abs(scale - 1f) < 0.005f ? step : $"{step} {MathF.Round(scale * 100f).ToString(CultureInfo.InvariantCulture)}%";

    public static void ShowSize(CustomizeScreens g)
    {
        if (g.iconSizeText == null || g.selected_icon < 0 || g.selected_icon >= g.sizeString.Length) return;
        g.iconSizeText.Value = SizeLabel(g.sizeString[g.selected_icon], g.Paint?.FineScale ?? 1f);
    }

    /// <summary>Paint mode's stamp keys and wheel bindings (the plain wheel is the paint camera's zoom).</summary>
    public static void Keys(CustomizeScreens g, InputState input, bool ctrl, bool shift)
    {
        if (g.Paint == null) return;
        if (!ctrl)
        {
            if (input.KeyPressed(Key.Q)) RotateLeft(g);
            if (input.KeyPressed(Key.E)) RotateRight(g);
            if (input.KeyPressed(Key.H)) Flip(g);
            if (input.KeyPressed(Key.LeftBracket)) Scale(g, 1f / Painter.ScaleStep);
            if (input.KeyPressed(Key.RightBracket)) Scale(g, Painter.ScaleStep);
        }
        float wheel = input.ScrollWheel;
        if (wheel == 0) return;
        if (ctrl) Scale(g, MathF.Pow(Painter.ScaleStep, wheel));
        else if (shift) g.Paint.TurnBy(wheel * WheelDegrees);
    }
}
