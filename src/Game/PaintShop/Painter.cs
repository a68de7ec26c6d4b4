using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// The brush on the truck body in paint mode: the one finger (the left mouse button) becomes a ray from the paint
/// camera, and where it meets "Body" or "Body2" the decal painter projects the current image in the current colour
/// and size. Brush mode draws every frame the finger rests or moves, stamp mode once at touch-down, and the eraser
/// (in either mode) restores the factory look under a drag. One press of the button to its release is one undo step.
/// A press that starts on a button of the interface never paints, so pressing Undo over the body does not stamp.
/// </summary>
public sealed class Painter : GameBehaviour
{
    /// <summary>How far the paint ray reaches, in metres.</summary>
    public const float RayLength = 50f;

    public Camera? paintCamera;
    public PinchZoom? pinchZoom;
    /// <summary>The texture-space painter that draws; the one on this object when not set.</summary>
    public DecalPainter? decalPainter;
    public Texture2D? Decal;
    public Texture2D? Decal2;
    public Vector4[] MyColors = { new(1, 1, 1, 1) };
    public Vector4 current = new(1, 1, 1, 1);
    public float myDecalSize = 2f;
    public float eraserSize = 4f;
    public bool isBrush;
    public bool isErasing;
    public bool checkPainted;
    public SceneObject? Erase_On, Erase_Off;
    public float[] Brush_Size = { 0.15f, 0.3f, 0.45f, 0.7f };
    public float[] ZoomSize = { 1f };
    public string[] Size_string = { "S", "M", "L", "XL" };
    public Text? display_size;
    public RawImage? selectedShow;
    public int i;
    public int z;
    /// <summary>Each stamp also lands at its mirror spot across the truck's length-wise centre plane.</summary>
    public bool Mirror;
    /// <summary>Degrees the image turns about the spot, clockwise as the player sees it (0 to 360).</summary>
    public float Turn;
    /// <summary>The image mirrored left to right.</summary>
    public bool Flip;
    /// <summary>The fine scale on top of the size step: the decal is <see cref="myDecalSize"/> times this, within the smallest and largest step.</summary>
    public float FineScale = 1f;
    /// <summary>
    /// The mirror copy keeps the image readable (texts and flags): it takes the mirrored spot and turn only. Otherwise
    /// (brushes and stickers) it is the true mirror image.
    /// </summary>
    public bool ReadableMirror;

    /// <summary>Degrees one press of a turn button or key turns the stamp.</summary>
    public const float TurnStep = 15f;
    /// <summary>How much one press of a fine-size key or one notch of Ctrl+wheel scales the stamp.</summary>
    public const float ScaleStep = 1.05f;

    /// <summary>How many draws and restores the painter has asked for (each mirror spot counts too).</summary>
    public int Draws { get; private set; }
    public int Erases { get; private set; }

    bool _strokeOnInterface, _stepOpen;
    readonly DecalOptions[] _options = new DecalOptions[1];

    DecalPainter? Decals => decalPainter ??= GetComponent<DecalPainter>();

    /// <summary>The undo history of everything painted in this garage visit.</summary>
    public PaintHistory? History => Decals?.History;

    protected override void Start()
    {
        checkPainted = false;
        z = 0;
    }

    protected override void OnDisable()
    {
        EndStroke();
        _prepared = false;
    }

    bool _prepared;

    /// <summary>Paint mode's first frame: the truck bodies on show get their painted copies made now, not at the first stroke.</summary>
    void PrepareBodies()
    {
        _prepared = true;
        var decals = Decals;
        if (decals == null) return;
        foreach (var r in Runtime.FindComponents<MeshRenderer>())
            if (IsBody(r.Object)) decals.Prepare(r.Object);
    }

    protected override void Update()
    {
        if (!_prepared) PrepareBodies();
        var touches = Runtime.Input.Touches;
        if (touches.Count != 1) return;
        var t = touches[0];
        if (t.Phase == TouchPhase.Began)
            _strokeOnInterface = UiSystem.HitTest(Runtime, DesignScreen.ToDesign(t.Position, Runtime.Input.ScreenSize)) != null;
        if (!_strokeOnInterface)
        {
            bool held = t.Phase is TouchPhase.Stationary or TouchPhase.Moved;
            if (!isErasing && (isBrush ? held : t.Phase == TouchPhase.Began)) PaintAt(t.Position, erase: false);
            else if (isErasing && held) PaintAt(t.Position, erase: true);
        }
        if (t.Phase == TouchPhase.Ended) { EndStroke(); _strokeOnInterface = false; }
    }

    /// <summary>One draw (or restore) where the ray through the pixel meets the body first; nothing elsewhere.</summary>
    void PaintAt(Vector2 pixel, bool erase)
    {
        var decals = Decals;
        var target = BodyUnder(pixel, out var point);
        if (decals == null || target == null) return;
        // An undo in the middle of a stroke (Ctrl+Z while the button is held) closes its step: the rest of the
        // stroke is one step of its own, not a step for every frame.
        if (!_stepOpen || !decals.History.InStep) { decals.History.BeginStep(); _stepOpen = true; }
        decals.Tint = current;
        var rotation = Transform.Rotation;
        _options[0] = Options(decals, erase, mirrored: false);
        Apply(decals, target, point, rotation, erase);
        if (Mirror && MirrorSpot(target, point, rotation) is var (mp, mr))
        {
            _options[0] = Options(decals, erase, mirrored: true);
            Apply(decals, target, mp, mr, erase);
        }
        if (!erase) checkPainted = true;
    }

    /// <summary>The size of the stamp that paints: the step's size times the fine scale, within the smallest and largest step.</summary>
    public float StampSize
    {
        get
        {
            float size = myDecalSize * FineScale;
            if (Brush_Size.Length == 0) return size;
            return Math.Clamp(size, MathF.Min(Brush_Size.Min(), myDecalSize), MathF.Max(Brush_Size.Max(), myDecalSize));
        }
    }

    /// <summary>
    /// The decal options of one draw: the eraser's plain size, or the stamp's size, turn and flip. The mirror copy
    /// turns the other way (the mirror of a turn), and is the mirrored image unless <see cref="ReadableMirror"/>.
    /// </summary>
    public DecalOptions Options(DecalPainter decals, bool erase, bool mirrored)
    {
        var o = decals.SizeOption(erase ? eraserSize : StampSize);
        if (erase) return o;
        o.Turn = mirrored ? -Turn : Turn;
        o.FlipX = mirrored && !ReadableMirror ? !Flip : Flip;
        return o;
    }

    /// <summary>The next 15-degree step to the left (anticlockwise) or right; a free turn goes to the nearest step that way.</summary>
    public void TurnStepped(int direction)
    {
        float steps = Turn / TurnStep;
        float next = direction < 0 ? MathF.Ceiling(steps - 1e-3f) - 1 : MathF.Floor(steps + 1e-3f) + 1;
        SetTurn(next * TurnStep);
    }

    /// <summary>Turns the stamp freely by some degrees (clockwise positive).</summary>
    public void TurnBy(float degrees) => SetTurn(Turn + degrees);

    void SetTurn(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        // Steps land exactly, whatever the floating-point sum left.
        float snapped = MathF.Round(degrees / TurnStep) * TurnStep;
        if (MathF.Abs(snapped - degrees) < 1e-3f) degrees = snapped % 360f;
        Turn = degrees;
    }

    public void FlipImage() => Flip = !Flip;

    /// <summary>Scales the stamp by a factor on top of its step, within the smallest and largest step.</summary>
    public void ScaleBy(float factor)
    {
        if (!(factor > 0) || !float.IsFinite(factor) || myDecalSize <= 0) return;
        float scale = FineScale * factor;
        if (Brush_Size.Length > 0)
            scale = Math.Clamp(scale, Brush_Size.Min() / myDecalSize, MathF.Max(1f, Brush_Size.Max() / myDecalSize));
        // Back at the step's own size: exactly 100 %.
        FineScale = MathF.Abs(scale - 1f) < 0.01f ? 1f : scale;
    }

    void Apply(DecalPainter decals, SceneObject target, Vector3 at, Quaternion rotation, bool erase)
    {
        if (erase) { decals.Restore(target, at, rotation, Decal2, _options); Erases++; }
        else { decals.Draw(target, at, rotation, Decal, _options); Draws++; }
    }

    /// <summary>The "Body" or "Body2" the paint ray meets first within its reach, or null (another collider came first).</summary>
    public SceneObject? BodyUnder(Vector2 pixel, out Vector3 point)
    {
        point = default;
        var physics = Runtime.Get<PhysicsWorld>();
        if (paintCamera == null || physics == null) return null;
        var (origin, dir) = paintCamera.ScreenPointToRay(pixel, Runtime.Input.ScreenSize);
        if (!physics.Raycast(origin, dir, RayLength, out var hit) || !IsBody(hit.Object)) return null;
        point = hit.Point;
        return hit.Object;
    }

    public static bool IsBody(SceneObject? o) => o != null && (o.Name == "Body" || o.Name == "Body2");

    /// <summary>
    /// The spot and rotation mirrored across the truck's centre plane (x = 0 of the truck's root, the body's parent),
    /// with the decal's own frame mirrored too so a mirrored text still reads the right way round from outside.
    /// </summary>
    public static (Vector3, Quaternion)? MirrorSpot(SceneObject body, Vector3 point, Quaternion rotation)
    {
        var truck = body.Parent ?? body;
        var local = truck.Transform.InverseTransformPoint(point);
        var mirroredPoint = truck.Transform.TransformPoint(local with { X = -local.X });
        var rootRot = truck.Transform.Rotation;
        var q = Quaternion.Inverse(rootRot) * rotation;
        var mirrored = new Quaternion(q.X, -q.Y, -q.Z, q.W);
        return (mirroredPoint, Quaternion.Normalize(rootRot * mirrored));
    }

    void EndStroke()
    {
        if (!_stepOpen) return;
        _stepOpen = false;
        Decals?.History.EndStep();
    }

    // ---- tools -------------------------------------------------------------------------------------

    /// <summary>The painter's own next brush-size step, back to the first past the last.</summary>
    public void ChangeBrushSize()
    {
        if (Brush_Size.Length == 0) return;
        i = i + 1 >= Brush_Size.Length ? 0 : i + 1;
        myDecalSize = Brush_Size[i];
        if (display_size != null && i < Size_string.Length) display_size.Value = Size_string[i];
    }

    public void TurnEraseOnOff(int id) => EraseManage(id);

    /// <summary>1: eraser on; 0: eraser off; anything else: nothing.</summary>
    public void EraseManage(int id)
    {
        if (id != 0 && id != 1) return;
        isErasing = id == 1;
        Erase_On?.SetActive(isErasing);
        Erase_Off?.SetActive(!isErasing);
    }

    /// <summary>The eraser the other way round (the paint panel's one eraser button).</summary>
    public void ToggleEraser() => EraseManage(isErasing ? 0 : 1);

    public void ColorDefault() => Show(new Vector4(1, 1, 1, 1));

    /// <summary>A colour of the palette drawn at random.</summary>
    public void ColorChange()
    {
        if (MyColors.Length == 0) return;
        Show(MyColors[Runtime.Random.Next(MyColors.Length)]);
    }

    public void SetColor(int id)
    {
        if (id >= 0 && id < MyColors.Length) Show(MyColors[id]);
    }

    /// <summary>Makes <paramref name="colour"/> the drawing colour, and the swatch shows it.</summary>
    public void Show(Vector4 colour)
    {
        current = colour;
        if (selectedShow != null) selectedShow.Color = Color32.FromVector4(colour);
    }

    /// <summary>The next zoom step (back to the first past the last) sets the paint camera's zoom.</summary>
    public void ChangeZoom()
    {
        if (ZoomSize.Length == 0) return;
        z = z + 1 >= ZoomSize.Length ? 0 : z + 1;
        if (pinchZoom != null) pinchZoom.Zoom = ZoomSize[z];
    }

    /// <summary>Takes back the last step (a stroke, an erase, a reset); true when there was one.</summary>
    public bool Undo() => Changed(History?.Undo() == true);

    public bool Redo() => Changed(History?.Redo() == true);

    bool Changed(bool changed)
    {
        // The body now differs from what was saved or reset: the save prompt asks again.
        if (changed) checkPainted = true;
        return changed;
    }
}

/// <summary>The decal size of a sticker image, read by the scroll picker.</summary>
public sealed class DecalProperties : Component
{
    public float size = 2f;
}
