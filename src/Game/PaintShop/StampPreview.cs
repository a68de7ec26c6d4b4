using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Garage;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// Shows in paint mode where a click would put the stamp: while the pointer rests over the paintable body, the stamp
/// (its image, colour, size, turn and flip, and its mirror copy) is drawn as it would land, wrapped over the surface
/// and clipped where paint would not go, lighter than real paint; the eraser shows its footprint as a ring. It is
/// gone while the pointer is off the body or over the interface and while the view turns.
/// <para>
/// The preview is a layer of its own: a see-through copy of each body part ("StampPreview", beside the part, a few
/// millimetres proud of it) wearing a texture laid out as the body's. The decal painter draws the stamp into that
/// texture, never into the painted body or its undo history, and only when the pointer, the view or the stamp
/// changed; what it drew last time is cleared first, so each change uploads only the texels round the stamp.
/// </para>
/// </summary>
public sealed class StampPreview : Component
{
    /// <summary>How much of the paint's opacity the preview shows.</summary>
    public const float Lightness = 0.55f;
    /// <summary>How far the layer stands off the body, in metres.</summary>
    public const float Lift = 0.004f;

    public Painter? painter;

    sealed class Layer
    {
        public readonly Dictionary<SceneObject, SceneObject> Parts = new(ReferenceEqualityComparer.Instance);
        public RenderTarget Texture = null!;
        public Material Material = null!;
        public readonly List<TextureRect> Drawn = new();
        public bool Shown;
    }

    readonly Dictionary<Material, Layer> _layers = new(ReferenceEqualityComparer.Instance);
    readonly DecalOptions[] _options = new DecalOptions[1];
    PreviewKey? _last;
    Layer? _showing;

    /// <summary>How many times the preview was drawn anew (a change of pointer, view or stamp).</summary>
    public int Redraws { get; private set; }
    /// <summary>The body part the preview shows on, or null when none is shown.</summary>
    public SceneObject? ShownOn { get; private set; }

    readonly record struct PreviewKey(SceneObject Part, Vector3 Spot, Quaternion Rotation, Texture2D? Image, Vector4 Tint, float Size,
        float Turn, bool Flip, bool Erase, bool Mirror, bool Readable);

    protected override void Update()
    {
        var p = painter ?? GetComponent<Painter>();
        if (p == null || !p.Enabled || !p.Object.ActiveInHierarchy) { Hide(); return; }
        var input = Runtime.Input;
        var mouse = input.MousePosition;
        var screen = input.ScreenSize;
        bool inWindow = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < screen.X && mouse.Y < screen.Y;
        if (!inWindow || ViewTurning(input) || UiSystem.HitTest(Runtime, DesignScreen.ToDesign(mouse, screen)) != null) { Hide(); return; }
        var part = p.BodyUnder(mouse, out var spot);
        var decals = p.decalPainter ?? p.GetComponent<DecalPainter>();
        var material = part?.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (part == null || decals == null || material?.MainTexture == null) { Hide(); return; }

        bool erase = p.isErasing;
        var key = new PreviewKey(part, spot, p.Transform.Rotation, erase ? Ring : p.Decal, p.current, erase ? p.eraserSize : p.StampSize,
            p.Turn, p.Flip, erase, p.Mirror, p.ReadableMirror);
        if (_last == key && _showing != null && _showing.Shown) return;
        _last = key;
        var layer = LayerFor(part, material);
        if (_showing != null && _showing != layer) Hide();
        Clear(layer);
        _showing = layer;
        Redraws++;

        var tint = erase ? new Vector4(1, 1, 1, 0.9f) : p.current with { W = p.current.W * Lightness };
        decals.Tint = tint;
        var rotation = key.Rotation;
        _options[0] = p.Options(decals, erase, mirrored: false);
        decals.DrawInto(layer.Texture, layer.Drawn, part, spot, rotation, key.Image, _options);
        if (p.Mirror && Painter.MirrorSpot(part, spot, rotation) is var (mp, mr))
        {
            _options[0] = p.Options(decals, erase, mirrored: true);
            decals.DrawInto(layer.Texture, layer.Drawn, part, mp, mr, key.Image, _options);
        }
        decals.Tint = p.current;
        Straighten(layer);
        foreach (var o in layer.Parts.Values) if (!o.ActiveSelf) o.SetActive(true);
        layer.Shown = true;
        ShownOn = part;
    }

    static bool ViewTurning(InputState input) => input.MouseHeld(1)
        || input.KeyHeld(Key.A) || input.KeyHeld(Key.D) || input.KeyHeld(Key.W) || input.KeyHeld(Key.S)
        || input.KeyHeld(Key.Left) || input.KeyHeld(Key.Right) || input.KeyHeld(Key.Up) || input.KeyHeld(Key.Down);

    protected override void OnDisable() => Hide();

    void Hide()
    {
        _last = null;
        ShownOn = null;
        if (_showing == null) return;
        Clear(_showing);
        foreach (var o in _showing.Parts.Values) if (o.ActiveSelf && !o.IsRemoved) o.SetActive(false);
        _showing.Shown = false;
        _showing = null;
    }

    static void Clear(Layer layer)
    {
        var px = layer.Texture.Pixels;
        int w = layer.Texture.Width;
        foreach (var r in layer.Drawn)
        {
            for (int y = r.Y; y < r.Bottom; y++) Array.Clear(px, y * w + r.X, r.Width);
            layer.Texture.MarkChanged(r);
        }
        layer.Drawn.Clear();
    }

    /// <summary>The painter blends premultiplied; the layer is drawn with plain alpha, so its colours go back to straight.</summary>
    static void Straighten(Layer layer)
    {
        var px = layer.Texture.Pixels;
        int w = layer.Texture.Width;
        foreach (var r in layer.Drawn)
            for (int y = r.Y; y < r.Bottom; y++)
                for (int i = y * w + r.X, end = i + r.Width; i < end; i++)
                {
                    var c = px[i];
                    if (c.A == 0 || c.A == 255) continue;
                    float k = 255f / c.A;
                    px[i] = new Color32((byte)Math.Min(255, c.R * k + 0.5f), (byte)Math.Min(255, c.G * k + 0.5f), (byte)Math.Min(255, c.B * k + 0.5f), c.A);
                }
    }

    /// <summary>The see-through layer over the parts that wear this material (made the first time the pointer meets one of them).</summary>
    Layer LayerFor(SceneObject part, Material material)
    {
        var body = material.MainTexture!;
        if (!_layers.TryGetValue(material, out var layer) || layer.Texture.Width != body.Width || layer.Texture.Height != body.Height)
        {
            if (layer != null) foreach (var o in layer.Parts.Values) Runtime.Destroy(o);
            layer = new Layer { Texture = new RenderTarget(body.Width, body.Height, "stamp preview") { Repeat = false, Smooth = body.Smooth } };
            layer.Material = new Material { Name = "stamp preview", MainTexture = layer.Texture, Shader = ShaderKind.Transparent };
            _layers[material] = layer;
        }
        if (!layer.Parts.TryGetValue(part, out var obj) || obj.IsRemoved)
        {
            var mesh = part.GetComponent<MeshFilter>()!.SharedMesh!;
            obj = Runtime.Create("StampPreview", part.Parent);
            obj.Transform.LocalPosition = part.Transform.LocalPosition;
            obj.Transform.LocalRotation = part.Transform.LocalRotation;
            obj.Transform.LocalScale = part.Transform.LocalScale;
            obj.Add<MeshFilter>().SharedMesh = Lifted(mesh);
            obj.Add<MeshRenderer>().SharedMaterial = layer.Material;
            layer.Parts[part] = obj;
        }
        return layer;
    }

    /// <summary>A copy of the mesh moved out along its normals, so the layer never fights the body for the same depth.</summary>
    static Mesh Lifted(Mesh mesh)
    {
        var m = mesh.Clone();
        m.Name = mesh.Name + " (stamp preview)";
        var v = (Vector3[])m.Vertices.Clone();
        if (m.Normals.Length == v.Length)
            for (int i = 0; i < v.Length; i++) v[i] += Vector3.Normalize(m.Normals[i]) * Lift;
        m.Vertices = v;
        m.RecalculateBounds();
        return m;
    }

    static Texture2D? _ring;

    /// <summary>
    /// The eraser's footprint as an outline: a ring as wide as the eraser's round image, dark outside and light inside,
    /// so it shows on a pale body and on a dark one.
    /// </summary>
    public static Texture2D Ring => _ring ??= MakeRing();

    static Texture2D MakeRing()
    {
        const int n = 96;
        var t = new Texture2D(n, n, "eraser outline") { Repeat = false };
        var dark = new Color32(24, 26, 32);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f));
                float outer = Math.Clamp(1f - MathF.Abs(d - (n / 2f - 3f)) / 2f, 0f, 1f);
                float inner = Math.Clamp(1f - MathF.Abs(d - (n / 2f - 7f)) / 2f, 0f, 1f);
                var c = outer >= inner ? dark : Color32.White;
                t.Pixels[y * n + x] = c.WithAlpha((byte)(MathF.Max(outer, inner) * 255));
            }
        return t;
    }
}
