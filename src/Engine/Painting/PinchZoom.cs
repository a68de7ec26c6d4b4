using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Painting;

/// <summary>
/// The paint camera's zoom, on the camera's object. <see cref="Zoom"/> is a magnification: 1 shows what the camera's
/// own field of view shows, 2 shows things twice as large (the field of view narrowed so its tangent halves). The
/// painter's zoom steps set it; while the component is on, the mouse wheel (the desktop's pinch) changes it by
/// <see cref="WheelFactor"/> a notch. It stays within <see cref="MinZoom"/> and <see cref="MaxZoom"/>. Narrowing the
/// field of view rather than moving the camera leaves the camera's orbit alone.
/// </summary>
public sealed class PinchZoom : Component
{
    float _zoom = 1f;
    float? _baseFov;

    /// <summary>The camera it zooms; the camera on the same object unless set.</summary>
    public Camera? Camera { get; set; }
    public float MinZoom { get; set; } = 1f;
    public float MaxZoom { get; set; } = 4f;
    /// <summary>How much one notch of the wheel magnifies (away from the player: in).</summary>
    public float WheelFactor { get; set; } = 1.12f;
    /// <summary>A turn of the wheel with Ctrl or Shift held is left to other bindings (it does not zoom).</summary>
    public bool ModifiedWheelIsOthers { get; set; }

    /// <summary>The camera's field of view at a zoom of 1 (taken from the camera the first time the zoom is applied).</summary>
    public float BaseFieldOfView
    {
        get => _baseFov ?? Target?.FieldOfView ?? 60f;
        set { _baseFov = value; ApplyZoom(); }
    }

    public float Zoom
    {
        get => _zoom;
        set
        {
            float lo = MathF.Min(MinZoom, MaxZoom), hi = MathF.Max(MinZoom, MaxZoom);
            _zoom = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : lo;
            ApplyZoom();
        }
    }

    Camera? Target => Camera ??= Object?.GetComponent<Camera>();

    void ApplyZoom()
    {
        var cam = Target;
        if (cam == null) return;
        _baseFov ??= cam.FieldOfView;
        float half = _baseFov.Value * MathX.Deg2Rad / 2f;
        cam.FieldOfView = 2f * MathF.Atan(MathF.Tan(half) / _zoom) * MathX.Rad2Deg;
    }

    protected internal override void Update()
    {
        var input = Runtime.Input;
        float wheel = input.ScrollWheel;
        if (wheel != 0 && ModifiedWheelIsOthers && (input.KeyHeld(Input.Key.LeftControl) || input.KeyHeld(Input.Key.RightControl)
            || input.KeyHeld(Input.Key.LeftShift) || input.KeyHeld(Input.Key.RightShift))) return;
        if (wheel != 0) Zoom = _zoom * MathF.Pow(WheelFactor, wheel);
    }
}
