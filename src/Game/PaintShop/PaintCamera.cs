using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Garage;
using static Skyhauler.Game.Shell.Slots;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// Moves the garage camera between the showroom orbit and paint mode, as the garage animator's "isPaint" says.
/// In paint mode the turntable stops, the body's colliders come on for the paint ray, and the camera frames the truck
/// on show from its side, aimed so that the body lies under the middle of the screen, with the folded wings put away; a right-button drag (or A/D and W/S) turns the view round the truck
/// and the wheel zooms. Leaving paint mode eases back to where the orbit was and lets the orbit and the turntable
/// go on.
/// </summary>
public sealed class PaintCamera : Component
{
    /// <summary>The design-screen point that lies on the body when paint mode opens, on the 1032 × 600 screen.</summary>
    public static readonly Vector2 AimPoint = new(516, 300);

    /// <summary>
    /// The aim point in a window of this shape: the middle of the design screen as the window lays it out, so a tall
    /// window shows the body in the middle of its height (between the tools and the colours), a wide one in the
    /// middle of its width.
    /// </summary>
    public static Vector2 AimFor(Vector2 window) => DesignScreen.RectFor(window).Center;

    public Animator? animator;
    public IShowroom? garage;
    public Cam_Rotet? orbit;
    public CarRotation? turntable;
    public PinchZoom? zoom;
    public float FieldOfView = 60f;
    /// <summary>Degrees the view turns per design unit of a right-button drag, and per second of a held key.</summary>
    public float DragDegrees = 0.35f, KeyDegrees = 90f;
    /// <summary>Metres the showroom view moves to its right while a bar's card covers the right of the screen.</summary>
    public float BarShift = 2.4f;

    Vector3 _orbitPos;
    Quaternion _orbitRot;
    bool _inPaint;
    float _yaw, _pitch = 14f;
    Vector2 _lastMouse;
    int _truck = -1;
    float _shift;

    Camera? Cam => GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (animator == null) return;
        bool paint = animator.GetBool(CustomizeScreens.IsPaint);
        if (paint && !_inPaint) Enter();
        float e = animator.Eased(CustomizeScreens.IsPaint);
        if (!_inPaint) { Shift(); return; }
        if (!paint && e <= 0f) { Leave(); return; }
        if (paint) Steer();

        var (pos, rot) = PaintPose();
        Transform.Position = Vector3.Lerp(_orbitPos, pos, e);
        Transform.Rotation = Quaternion.Slerp(_orbitRot, rot, e);
        if (!paint && Cam != null && zoom != null)
            Cam.FieldOfView = MathX.Lerp(FieldOfView, Cam.FieldOfView, e); // the zoom eases out with the camera
    }

    /// <summary>Moves the orbiting camera sideways by how far a bar stands open, so the truck shows beside the card.</summary>
    void Shift()
    {
        float want = BarShift * MathF.Max(animator!.Eased(CustomizeScreens.IsCustomize), animator.Eased(CustomizeScreens.IsSticker));
        if (want == _shift) return;
        Transform.Position += Transform.Right * (want - _shift);
        _shift = want;
    }

    void Enter()
    {
        _inPaint = true;
        _orbitPos = Transform.Position;
        _orbitRot = Transform.Rotation;
        if (orbit != null) orbit.Enabled = false;
        if (turntable != null) turntable.rotate1 = false;
        BodyColliders(true);
        WingsShown(false);
        if (garage != null && garage.TruckOnShow != _truck)
        {
            // A new truck starts from its right side, a little from the front.
            _truck = garage.TruckOnShow;
            _yaw = 70f;
            _pitch = 14f;
        }
        if (Cam != null) Cam.FieldOfView = FieldOfView;
        if (zoom != null)
        {
            zoom.BaseFieldOfView = FieldOfView;
            zoom.Zoom = zoom.Zoom;
            zoom.Enabled = true;
        }
        _lastMouse = Runtime.Input.MousePosition;
    }

    void Leave()
    {
        _inPaint = false;
        Transform.Position = _orbitPos;
        Transform.Rotation = _orbitRot;
        if (zoom != null) zoom.Enabled = false;
        if (Cam != null) Cam.FieldOfView = FieldOfView;
        if (orbit != null) orbit.Enabled = true;
        if (turntable != null) turntable.rotate1 = true;
        BodyColliders(false);
        WingsShown(true);
    }

    /// <summary>
    /// The folded wings lie against the bed's side; in paint mode they are put away, so the whole side shows and a
    /// stripe is seen to run from the nose to the tail. Their textures stay as they were dressed.
    /// </summary>
    void WingsShown(bool on)
    {
        if (garage == null) return;
        foreach (var group in garage.WingsOf(garage.TruckOnShow)) group?.SetActive(on);
    }

    /// <summary>The paintable colliders of the truck on show on (all of them off), while the truck stands still.</summary>
    void BodyColliders(bool on)
    {
        if (garage == null) return;
        for (int t = 0; t < garage.Bodies.Length; t++)
        {
            var truck = garage.Bodies[t]?.Object.Parent;
            if (truck == null) continue;
            foreach (var c in truck.GetComponentsInChildren<MeshCollider>(includeInactive: true))
                c.Enabled = on && t == garage.TruckOnShow && Painter.IsBody(c.Object);
        }
    }

    void Steer()
    {
        var input = Runtime.Input;
        float dt = Time.DeltaTime;
        var mouse = input.MousePosition;
        if (input.MouseHeld(1) && !input.MouseDown(1))
        {
            var d = DesignScreen.ToDesign(mouse - _lastMouse, input.ScreenSize);
            _yaw += d.X * DragDegrees;
            _pitch += d.Y * DragDegrees;
        }
        _lastMouse = mouse;
        // WASD or the arrows, whichever hand is on the keys.
        if (input.KeyHeld(Key.A) || input.KeyHeld(Key.Left)) _yaw -= KeyDegrees * dt;
        if (input.KeyHeld(Key.D) || input.KeyHeld(Key.Right)) _yaw += KeyDegrees * dt;
        if (input.KeyHeld(Key.W) || input.KeyHeld(Key.Up)) _pitch += KeyDegrees * 0.5f * dt;
        if (input.KeyHeld(Key.S) || input.KeyHeld(Key.Down)) _pitch -= KeyDegrees * 0.5f * dt;
        _pitch = Math.Clamp(_pitch, -4f, 65f);
    }

    /// <summary>
    /// Where the camera stands in paint mode: round the truck on show at the current turn, far enough to see its whole
    /// length, looking at a point low in the body's middle so that the screen's aim point falls on the body.
    /// </summary>
    public (Vector3 position, Quaternion rotation) PaintPose()
    {
        var body = garage == null ? null : At(garage.Bodies, garage.TruckOnShow);
        if (body == null) return (Transform.Position, Transform.Rotation);
        var obj = body.Object;
        var truck = obj.Parent ?? obj;
        var mesh = obj.GetComponent<MeshFilter>()?.SharedMesh;
        Vector3 aimLocal = Vector3.Zero;
        float length = 5f;
        if (mesh != null)
        {
            var b = mesh.Bounds;
            aimLocal = new Vector3((b.Min.X + b.Max.X) / 2, b.Min.Y + 0.2f * (b.Max.Y - b.Min.Y), (b.Min.Z + b.Max.Z) / 2);
            // Looking down a little, the ray to the middle crosses the side higher than it aims: aim lower by that
            // much, so it meets the side below its top edge (past it, on a tall truck, it met a face seen edge-on).
            aimLocal.Y -= (b.Max.X - b.Min.X) / 2 * MathF.Tan(Math.Clamp(_pitch, 0f, 20f) * MathX.Deg2Rad);
            length = b.Max.Z - b.Min.Z;
        }
        var aim = obj.Transform.TransformPoint(aimLocal);
        float dist = 0.8f * length + 1.6f;
        var turn = MathX.Euler(-_pitch, _yaw, 0);
        var dir = Vector3.Transform(Vector3.UnitZ, truck.Transform.Rotation * turn);
        var pos = aim + dir * dist;
        // Turn the view so that the ray through the aim point meets the aim.
        var look = MathX.LookRotation(aim - pos, Vector3.UnitY);
        var cam = Cam;
        if (cam != null)
        {
            var screen = Runtime.Input.ScreenSize;
            var pixel = DesignScreen.ToPixels(AimFor(screen), screen);
            float aspect = screen.X / MathF.Max(1, screen.Y);
            float tan = cam.TanHalfHeight(screen);
            var offset = new Vector3((pixel.X / screen.X * 2f - 1f) * tan * aspect, (1f - pixel.Y / screen.Y * 2f) * tan, 1f);
            // The rotation that carries that view direction onto straight ahead.
            var from = Vector3.Normalize(offset);
            var axis = Vector3.Cross(from, Vector3.UnitZ);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, Vector3.UnitZ), -1f, 1f));
            if (axis.LengthSquared() > 1e-10f) look *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        }
        return (pos, Quaternion.Normalize(look));
    }
}
