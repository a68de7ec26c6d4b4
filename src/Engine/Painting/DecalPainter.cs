using System.Numerics;
using System.Runtime.InteropServices;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Painting;

/// <summary>How big a decal is: <see cref="Size"/> is its side in metres (the image's longer side).</summary>
public sealed class DecalOptions
{
    public float Size = 1f;
    /// <summary>How deep the decal reaches along its direction, in metres, centred on the spot; 0: as deep as <see cref="Size"/>.</summary>
    public float Depth;
    /// <summary>Degrees the image turns about the spot, clockwise as the stamp looks (the box grows to hold it).</summary>
    public float Turn;
    /// <summary>The image mirrored left to right (before the turn).</summary>
    public bool FlipX;
}

/// <summary>
/// Paints images onto the textures of meshes, in texture space on the CPU. A decal is a box: the image's square
/// (its side the size, across the spot's right and up), as deep as it is wide, centred on the spot and looking along
/// the spot's forward (+Z). For each triangle of the target's meshes near that box, every texel of the triangle's
/// texture-space image is taken back to the point of the surface it stands for; when that point lies in the box and
/// its surface faces the decal (its normal against the forward: fully up to 60 degrees off, fading out to nothing at 75) and no nearer surface of the target hides it from the
/// decal, the tinted image is blended there.
/// <para>
/// From the first draw on, a renderer's main texture is a <see cref="RenderTarget"/> holding the painted result,
/// started from a copy of the texture the material showed; renderers sharing one material share it. The texture
/// it started from is kept, so <see cref="Restore"/> can put its texels back. When the material is later given
/// another texture (a factory texture, a loaded file), the next draw starts a fresh render target from that one.
/// </para>
/// Every draw and restore is recorded in <see cref="History"/>: between <see cref="PaintHistory.BeginStep"/> and
/// <see cref="PaintHistory.EndStep"/> as one step, otherwise as a step of its own.
/// </summary>
public sealed class DecalPainter : Component
{
    /// <summary>The colour (RGBA 0 to 1) the image is multiplied by in the following draws.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;
    /// <summary>
    /// How squarely a surface must face the decal to take any paint: the cosine of the largest angle between its normal
    /// and the way back along the decal (75 degrees). Past it a surface takes nothing, so a stamp near an edge leaves
    /// no stretched streak on the face round the corner.
    /// </summary>
    public float FacingThreshold { get; set; } = MathF.Cos(75f * MathF.PI / 180f);
    /// <summary>The cosine of the angle up to which a surface takes the full paint (60 degrees); from there to <see cref="FacingThreshold"/> it fades out.</summary>
    public float FullFacing { get; set; } = MathF.Cos(60f * MathF.PI / 180f);
    /// <summary>Where draws and restores are recorded; a painter serving several surfaces may hand it another history for each.</summary>
    public PaintHistory History { get; set; } = new();

    readonly DecalOptions _options = new();
    readonly Dictionary<Texture2D, Surface> _surfaces = new(ReferenceEqualityComparer.Instance);
    /// <summary>The latest render target started from each texture, and the material it was made for.</summary>
    readonly Dictionary<Texture2D, (Material Material, Surface Surface)> _startedFrom = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Mesh, MeshBounds> _bounds = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> _renderers = new();
    readonly List<StampJob> _jobs = new();
    readonly DepthMap _depth = new();
    readonly HashSet<Material> _warned = new(ReferenceEqualityComparer.Instance);

    /// <summary>The component's one options object, carrying this size (to pass as the only element of the next call's options).</summary>
    public DecalOptions SizeOption(float size)
    {
        _options.Size = size;
        _options.Depth = 0;
        _options.Turn = 0;
        _options.FlipX = false;
        return _options;
    }

    /// <summary>Statistics of the last draw or restore: triangles looked at closely, texels changed.</summary>
    public int LastTriangles { get; private set; }
    public int LastTexels { get; private set; }

    /// <summary>
    /// Projects <paramref name="image"/> (null: a plain square), tinted by <see cref="Tint"/>, at
    /// <paramref name="position"/> along <paramref name="rotation"/>'s forward onto the renderers of
    /// <paramref name="target"/> and its children.
    /// </summary>
    public void Draw(SceneObject target, Vector3 position, Quaternion rotation, Texture2D? image, IReadOnlyList<DecalOptions>? options) =>
        Paint(target, position, rotation, image, options, restore: false);

    /// <summary>Within the image's footprint (where it is not fully transparent) the textures go back to what they showed before any painting.</summary>
    public void Restore(SceneObject target, Vector3 position, Quaternion rotation, Texture2D? image, IReadOnlyList<DecalOptions>? options) =>
        Paint(target, position, rotation, image, options, restore: true);

    /// <summary>The texture a painted render target started from (null for a texture this painter did not make).</summary>
    public Texture2D? OriginalOf(Texture2D? renderTarget) =>
        renderTarget != null && _surfaces.TryGetValue(renderTarget, out var s) ? s.Original : null;

    /// <summary>
    /// Draws the decal as <see cref="Draw"/> would, wrapped over the same surfaces and clipped the same way, but into
    /// <paramref name="layer"/> (a texture of the target's texture size, laid out as it is) instead of the target's
    /// textures: they, their render targets and <see cref="History"/> stay as they are. The rectangles it changes are
    /// added to <paramref name="touched"/>, so the caller can clear them again.
    /// </summary>
    public void DrawInto(RenderTarget layer, List<TextureRect> touched, SceneObject target, Vector3 position, Quaternion rotation,
        Texture2D? image, IReadOnlyList<DecalOptions>? options)
    {
        _layer = new Surface(layer, layer);
        _touched = touched;
        try { Paint(target, position, rotation, image, options, restore: false); }
        finally { _layer = null; _touched = null; }
    }

    Surface? _layer;
    List<TextureRect>? _touched;

    void Paint(SceneObject target, Vector3 position, Quaternion rotation, Texture2D? image, IReadOnlyList<DecalOptions>? options, bool restore)
    {
        LastTriangles = LastTexels = 0;
        if (target == null || target.IsRemoved) return;
        var opt = options != null && options.Count > 0 && options[0] != null ? options[0] : _options;
        float size = opt.Size;
        if (!(size > 0) || float.IsInfinity(size)) return;
        float w = size, h = size;
        if (image != null)
        {
            if (image.Width >= image.Height) h = size * image.Height / image.Width;
            else w = size * image.Width / image.Height;
        }
        float depth = opt.Depth > 0 ? opt.Depth : size;
        // A turned or flipped image: the box holds the turned image, and each texel of the box finds its image point.
        float turn = float.IsFinite(opt.Turn) ? opt.Turn % 360f : 0f;
        bool mapped = turn != 0 || opt.FlipX;
        float mxx = 1, mxy = 0, myx = 0, myy = 1;
        if (mapped)
        {
            float t = turn * MathF.PI / 180f, cos = MathF.Cos(t), sin = MathF.Sin(t);
            float bw = MathF.Abs(w * cos) + MathF.Abs(h * sin), bh = MathF.Abs(w * sin) + MathF.Abs(h * cos);
            // Box point (x, y) is (x bw, y bh) metres from the spot; the image's right axis is (cos, -sin), its up (sin, cos).
            mxx = bw * cos / w; mxy = -bh * sin / w;
            myx = bw * sin / h; myy = bh * cos / h;
            if (opt.FlipX) { mxx = -mxx; mxy = -mxy; }
            w = bw; h = bh;
        }
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        // World point → decal coordinates, each within -0.5..0.5 inside the box.
        var worldToDecal = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation))
                           * Matrix4x4.CreateScale(1f / w, 1f / h, 1f / depth);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        bool ownStep = _layer == null && !History.InStep;
        if (ownStep) History.BeginStep();
        try
        {
            _renderers.Clear();
            foreach (var o in target.SelfAndDescendants())
                if (o.ActiveInHierarchy) foreach (var r in o.GetComponents<MeshRenderer>()) _renderers.Add(r);
            // First every renderer's triangles in the box go into one depth map, then each paints what the decal sees.
            _depth.Clear();
            int jobs = 0;
            foreach (var r in _renderers)
            {
                var mesh = r.Object.GetComponent<MeshFilter>()?.SharedMesh;
                if (mesh == null || mesh.Triangles.Length < 3 || mesh.UV.Length != mesh.Vertices.Length) continue;
                var surface = _layer ?? SurfaceOf(r.Material, create: !restore);
                if (surface == null) continue;
                if (jobs == _jobs.Count) _jobs.Add(new StampJob());
                var job = _jobs[jobs++];
                job.Surface = surface; job.Mesh = mesh; job.Bounds = BoundsOf(mesh); job.Image = image; job.Tint = Tint; job.Restore = restore;
                job.LocalToDecal = r.Transform.WorldMatrix * worldToDecal;
                job.Mapped = mapped; job.Mxx = mxx; job.Mxy = mxy; job.Myx = myx; job.Myy = myy;
                job.Facing = FacingThreshold;
                job.FullFacing = FullFacing;
                job.Tracker = _layer != null ? null : History.TrackerFor(surface.Target);
                job.Touched = _touched;
                Matrix4x4.Invert(r.Transform.WorldMatrix, out var worldToLocal);
                // The surface faces the decal when its normal opposes the forward; in the mesh's space that forward is
                // forward × world-to-local (normals go by the inverse transpose, so the dot product is kept).
                job.LocalForward = Vector3.Normalize(Vector3.TransformNormal(forward, worldToLocal));
                job.Collect(_depth);
            }
            for (int j = 0; j < jobs; j++)
            {
                var job = _jobs[j];
                job.Paint(_depth);
                LastTriangles += job.Triangles;
                LastTexels += job.Texels;
                job.Image = null; // hold no image past the call
            }
        }
        finally { if (ownStep) History.EndStep(); }
    }

    /// <summary>The painted render target of a material (made on first use from a copy of its main texture).</summary>
    Surface? SurfaceOf(Material material, bool create)
    {
        var tex = material.MainTexture;
        if (tex == null)
        {
            if (_warned.Add(material)) Runtime.Log.Write($"decal painter: material {material.Name} has no main texture to paint on");
            return null;
        }
        if (_surfaces.TryGetValue(tex, out var s))
        {
            if (s.Original.Width == tex.Width && s.Original.Height == tex.Height) return s;
            // Given other pixels of another size since (a file loaded into it): what it shows now is its new start.
            _surfaces[tex] = s = new Surface(s.Target, tex.Copy(tex.Name + " (before painting)"));
            return s;
        }
        if (!create) return null;
        var last = StartFrom(material, tex);
        material.MainTexture = last.Surface.Target;
        // Part of the stroke: undone with it (after a reset, redoing the reset and then the stroke shows the stroke).
        History.RecordNewSurface(material, tex);
        return last.Surface;
    }

    /// <summary>The render target (and the copy of what it started from) that painting on this material's texture goes into.</summary>
    (Material Material, Surface Surface) StartFrom(Material material, Texture2D tex)
    {
        // Back on the texture a render target of this material started from (an undo took all its paint away, or a
        // reset put the factory look back over a render target left unpainted, or it was made ahead): that one serves again.
        if (_startedFrom.TryGetValue(tex, out var last) && last.Material == material && SamePixels(last.Surface.Target, tex)
            && SamePixels(last.Surface.Original, tex)) return last;
        var rt = new RenderTarget(tex.Width, tex.Height, tex.Name + " (painted)") { Repeat = tex.Repeat, Smooth = tex.Smooth };
        Array.Copy(tex.Pixels, rt.Pixels, rt.Pixels.Length);
        last = (material, new Surface(rt, tex.Copy(tex.Name + " (before painting)")));
        _surfaces[rt] = last.Surface;
        _startedFrom[tex] = last;
        return last;
    }

    /// <summary>
    /// Makes the render targets that painting <paramref name="target"/> (and its children) would make at its first
    /// stroke, and asks for them to be uploaded, without showing them yet: paint mode opening, its first stroke then
    /// only paints. What the target wears and its undo history stay as they are.
    /// </summary>
    public void Prepare(SceneObject target)
    {
        if (target == null || target.IsRemoved) return;
        foreach (var o in target.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var r in o.GetComponents<MeshRenderer>())
            {
                var tex = r.Material.MainTexture;
                if (tex == null || _surfaces.ContainsKey(tex)) continue;
                var made = StartFrom(r.Material, tex);
                Runtime.Get<UploadRequests>()?.Ask(made.Surface.Target);
            }
        }
    }

    static bool SamePixels(Texture2D a, Texture2D b) => a.Width == b.Width && a.Height == b.Height
        && MemoryMarshal.AsBytes(a.Pixels.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.Pixels.AsSpan()));

    MeshBounds BoundsOf(Mesh mesh)
    {
        if (_bounds.TryGetValue(mesh, out var b) && b.Version == mesh.Version && b.Count == mesh.Triangles.Length / 3) return b;
        b = MeshBounds.Of(mesh);
        _bounds[mesh] = b;
        return b;
    }

    internal sealed class Surface(RenderTarget target, Texture2D original)
    {
        public readonly RenderTarget Target = target;
        public readonly Texture2D Original = original;
    }

    /// <summary>Each triangle's bounds in the mesh's own space, kept while the mesh does not change.</summary>
    internal sealed class MeshBounds
    {
        public int Version, Count;
        public float[] Box = Array.Empty<float>(); // min x, y, z, max x, y, z per triangle
        public Vector3[] FaceNormals = Array.Empty<Vector3>();

        public static MeshBounds Of(Mesh mesh)
        {
            var t = mesh.Triangles; var v = mesh.Vertices;
            int n = t.Length / 3;
            var b = new MeshBounds { Version = mesh.Version, Count = n, Box = new float[n * 6], FaceNormals = new Vector3[n] };
            for (int i = 0; i < n; i++)
            {
                Vector3 a = v[t[i * 3]], bb = v[t[i * 3 + 1]], c = v[t[i * 3 + 2]];
                var min = Vector3.Min(a, Vector3.Min(bb, c)); var max = Vector3.Max(a, Vector3.Max(bb, c));
                int k = i * 6;
                b.Box[k] = min.X; b.Box[k + 1] = min.Y; b.Box[k + 2] = min.Z;
                b.Box[k + 3] = max.X; b.Box[k + 4] = max.Y; b.Box[k + 5] = max.Z;
                var fn = Vector3.Cross(bb - a, c - a);
                b.FaceNormals[i] = fn.LengthSquared() > 1e-20f ? Vector3.Normalize(fn) : Vector3.UnitY;
            }
            return b;
        }
    }
}
