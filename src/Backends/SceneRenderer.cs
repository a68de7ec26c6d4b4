using System.Numerics;
using Raylib_cs;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using EngineMesh = Skyhauler.Engine.Rendering.Mesh;
using EngineMaterial = Skyhauler.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using BoundingBox = Skyhauler.Engine.Rendering.BoundingBox;

namespace Skyhauler.Backends;

/// <summary>
/// Draws the active scene through its camera: the sky, every visible mesh (opaque first, then transparent from
/// far to near, then additive), a soft blob shadow under each renderer that casts one, and particles.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    readonly GpuCache _cache;
    readonly uint _instanceBuffer;
    const int InstanceCapacity = 1024, InstanceFloats = 29;
    readonly float[] _instanceData = new float[InstanceCapacity * InstanceFloats];
    readonly Dictionary<BatchKey, int> _batchIndex = new();
    readonly List<List<Item>> _batches = new();
    int _batchesUsed;

    /// <summary>Solid renderers that can share one draw: same mesh, texture and look.</summary>
    readonly record struct BatchKey(EngineMesh Mesh, Skyhauler.Engine.Rendering.Texture2D? Texture, TextureArray? Layers, ShaderKind Kind, float Emission, bool DoubleSided);
    Matrix4x4 _viewProjection;
    uint _boundTexture, _boundLayers;
    readonly EngineMesh _skyDome;
    readonly EngineMesh[] _skyFaces = SkyFaces();
    Color32 _domeTop, _domeHorizon, _domeBottom;
    readonly Skyhauler.Engine.Rendering.Texture2D _particleDot = SoftDot("particle", 0f), _shadowBlob = SoftDot("blob shadow", 0.5f);
    readonly List<Item> _opaque = new(), _blended = new(), _additive = new(), _shadows = new();

    struct Item
    {
        public MeshRenderer Renderer;
        public EngineMesh Mesh;
        public Matrix4x4 World;
        public float Distance;
    }

    /// <summary>How a variant of the scene shader lights, blends and fogs.</summary>
    enum Light { None, Vertex, Pixel }
    readonly record struct VariantKey(bool Instanced, Light Light, bool Cutout, bool Blended, bool Additive, bool Fog, bool Layered = false)
    {
        public string Defines =>
            (Instanced ? "#define INSTANCED\n" : "") + (Layered ? "#define LAYERED\n" : "") + (Light == Light.Vertex ? "#define LIGHT_VERTEX\n" : Light == Light.Pixel ? "#define LIGHT_PIXEL\n" : "")
            + (Cutout ? "#define CUTOUT\n" : "") + (Blended ? "#define BLENDED\n" : "") + (Additive ? "#define ADDITIVE\n" : "") + (Fog ? "#define FOG\n" : "");
    }

    /// <summary>One build of the scene shader, its uniform locations and the values last set.</summary>
    sealed class Variant
    {
        public readonly Shader Shader;
        public readonly int Mvp, Model, Normal, Diffuse;
        readonly int _sunDir, _sunColor, _ambient, _view, _fogColor, _fogRange, _emission;
        float _lastEmission = -1;
        long _frame = -1;

        public readonly int ViewProjection, InstanceModel, InstanceColor, InstanceNormal;

        public Variant(VariantKey key)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex(key.Defines), Shaders.SceneFragment(key.Defines));
            ViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
            InstanceModel = Raylib.GetShaderLocationAttrib(Shader, "instanceModel");
            InstanceColor = Raylib.GetShaderLocationAttrib(Shader, "instanceColor");
            InstanceNormal = Raylib.GetShaderLocationAttrib(Shader, "instanceNormal");
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            _sunDir = L("sunDirection"); _sunColor = L("sunColor"); _ambient = L("ambientColor"); _view = L("viewPosition");
            _fogColor = L("fogColor"); _fogRange = L("fogRange"); _emission = L("emission");
            Mvp = L("mvp"); Model = L("matModel"); Normal = L("matNormal"); Diffuse = L("colDiffuse");
            Raylib.SetShaderValue(Shader, L("texture0"), 0, ShaderUniformDataType.Sampler2D);
            // Instanced copies carry their colour with them.
            if (key.Instanced) Raylib.SetShaderValue(Shader, Diffuse, Vector4.One, ShaderUniformDataType.Vec4);
        }

        /// <summary>Sets the frame's sun, fog and eye the first time the variant is used in a frame.</summary>
        public void Frame(long frame, SceneEnvironment env, Vector3 camPos)
        {
            if (frame == _frame) return;
            _frame = frame;
            var sun = env.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.SunDirection) : -Vector3.UnitY;
            SetVec3(Shader, _sunDir, Mirror.Vector(sun));
            SetVec3(Shader, _sunColor, Rgb(env.SunColor));
            SetVec3(Shader, _ambient, Rgb(env.Ambient));
            SetVec3(Shader, _view, Mirror.Vector(camPos));
            Raylib.SetShaderValue(Shader, _fogColor, env.FogColor, ShaderUniformDataType.Vec4);
            var range = env.FogEnabled ? new Vector2(env.FogStart, 1f / MathF.Max(env.FogEnd - env.FogStart, 0.001f)) : new Vector2(1e30f, 0f);
            Raylib.SetShaderValue(Shader, _fogRange, range, ShaderUniformDataType.Vec2);
            _lastEmission = -1;
        }

        public void SetEmission(float emission)
        {
            if (emission != _lastEmission) { Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Float); _lastEmission = emission; }
        }
    }

    readonly Dictionary<VariantKey, Variant> _variants = new();
    long _frameNo;
    SceneEnvironment? _env;
    Vector3 _camPos;

    /// <summary>The variant for a material (with its texture's holes, drawn from layers or not), ready for this frame.</summary>
    Variant For(EngineMaterial m, bool holes, bool instanced, bool layered)
    {
        var key = m.Shader switch
        {
            ShaderKind.Lit => new VariantKey(instanced, m.DoubleSided ? Light.Pixel : Light.Vertex, holes, false, false, true, layered),
            ShaderKind.Unlit => new VariantKey(instanced, Light.None, holes, false, false, true, layered),
            ShaderKind.Transparent => new VariantKey(instanced, m.DoubleSided ? Light.Pixel : Light.Vertex, false, true, false, true, layered),
            _ => new VariantKey(instanced, Light.None, false, true, true, true, layered),
        };
        var v = Use(key);
        v.SetEmission(m.Shader is ShaderKind.Lit or ShaderKind.Transparent ? m.Emission : 0f);
        return v;
    }

    Variant Use(VariantKey key)
    {
        if (!_variants.TryGetValue(key, out var v)) _variants[key] = v = new Variant(key);
        if (_env != null) v.Frame(_frameNo, _env, _camPos);
        return v;
    }

    /// <summary>The sky: unlit and unfogged.</summary>
    static readonly VariantKey SkyKey = new(false, Light.None, false, false, false, false);

    public SceneRenderer(GpuCache cache)
    {
        _cache = cache;
        // Every variant the game draws with is compiled now, before the first frame, not in the middle of a run.
        foreach (bool instanced in new[] { false, true })
        {
            foreach (var light in new[] { Light.Vertex, Light.Pixel, Light.None })
                foreach (bool cutout in new[] { false, true })
                    Use(new VariantKey(instanced, light, cutout, false, false, true));
            Use(new VariantKey(instanced, Light.Vertex, false, true, false, true));
            Use(new VariantKey(instanced, Light.None, false, true, true, true));
            // The city's layered streets and buildings: solid, one-sided, lit per vertex.
            Use(new VariantKey(instanced, Light.Vertex, false, false, false, true, true));
        }
        Use(SkyKey);
        _instanceBuffer = Rlgl.LoadVertexBuffer(null, InstanceCapacity * InstanceFloats * sizeof(float), true);
        _skyDome = new EngineMesh { Name = "sky dome" };
    }

    /// <summary>Objects drawn in the last frame (for the frame statistics).</summary>
    public int DrawnObjects { get; private set; }
    /// <summary>Triangles and draw calls sent in the last frame (the vertex work a software rasteriser does on this thread).</summary>
    public int DrawnTriangles { get; private set; }
    public int DrawCalls { get; private set; }
    /// <summary>Milliseconds of the last frame spent choosing what to draw, and sending the solid things.</summary>
    public double CollectMs { get; private set; }
    public double OpaqueMs { get; private set; }
    int _triangles, _calls, _callsAtFlush;
    /// <summary>
    /// Draw calls between flushes: the rasteriser's threads shade while more are sent, but each flush costs its own
    /// hand-over. Measured on the city at 10, 20, 40 and once after the solid pass when a frame made about 175 draws:
    /// 40 gave the shortest frames. With the streets' sight a frame makes 40 to 50, and every 40 left the rasteriser
    /// idle until the solid pass was nearly sent: taking turns in one run, every 25 or 30 made the uncapped frame
    /// 0.2 to 0.7 ms shorter than every 40 at 15 and at 8 threads (25 by 0.5 ms on the median of six runs), for
    /// 0.1 ms more of sending.
    /// </summary>
    const int DrawsPerFlush = 25;

    /// <summary>The camera the scene is seen through: the active one named "Main Camera", else the first active one.</summary>
    public static Camera? PickCamera(Runtime rt)
    {
        Camera? first = null;
        foreach (var c in rt.FindComponents<Camera>())
        {
            if (c.Object.Name == "Main Camera") return c;
            first ??= c;
        }
        return first;
    }

    public void Draw(Runtime rt, int width, int height)
    {
        var env = rt.ActiveScene?.Environment;
        Raylib.ClearBackground(ToColor(env?.ClearColor ?? new Color32(32, 36, 44)));
        DrawnObjects = 0;
        _triangles = _calls = _callsAtFlush = 0;
        var cam = PickCamera(rt);
        if (cam == null || env == null) return;

        var t = cam.Transform;
        Vector3 pos = t.Position, forward = t.Forward, up = t.Up, right = t.Right;
        float aspect = width / MathF.Max(1f, height);
        float fov = Math.Clamp(float.IsFinite(cam.FieldOfView) ? cam.FieldOfView : 60f, 1f, 179f);
        float tanHalf = MathF.Tan(fov * MathF.PI / 360f);
        float near = Math.Max(0.01f, cam.Near), far = Math.Max(near + 0.1f, cam.Far);

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (rt.ActiveScene != _uploadedScene) UploadScene(rt);
        Collect(rt, pos, forward, right, up, tanHalf, aspect, near, far, cam.Occluder);
        CollectMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        Rlgl.SetClipPlanes(near, far);
        var camera = new Camera3D(Mirror.Vector(pos), Mirror.Vector(pos + forward), Mirror.Vector(up), fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        if (cam.ScreenShift is var shift && shift != Vector2.Zero && float.IsFinite(shift.X) && float.IsFinite(shift.Y))
        {
            // The shake: the whole picture (meshes, sky, particles) slides in clip space.
            var projection = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
            var slide = Matrix4x4.Identity;
            slide.M41 = shift.X; slide.M42 = shift.Y;
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection * slide));
        }
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            _frameNo++; _env = env; _camPos = pos;
            BeginMeshes();
            // Solid things write their colour outright: blending would read every pixel back for nothing.
            Rlgl.DisableColorBlend();
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawGrouped(_opaque);
            OpaqueMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The sky goes in after the solid things, just inside the far plane, so only the pixels they leave are shaded.
            if (env.Sky != null) DrawSky(env.Sky, pos, far * 0.95f);
            EndMeshes();
            Rlgl.EnableColorBlend();

            if (_shadows.Count > 0) DrawShadows();

            Rlgl.DisableDepthMask();
            foreach (var item in _blended) DrawItem(item);
            EndMeshes();
            // Light added is the same in any order: glowing things go in last, copies of one mesh in one draw.
            if (_additive.Count > 0)
            {
                Rlgl.SetBlendMode(BlendMode.Additive);
                DrawGrouped(_additive);
                EndMeshes();
            }
            Rlgl.SetBlendMode(BlendMode.Alpha);
            DrawParticles(rt, right, up);
            // The scene's last draws are shaded while the interface goes in.
            Rlgl.DrawRenderBatchActive();
            GlFlush.Now();
        }
        finally
        {
            // Whatever happened, the library's state is handed back whole.
            EndMeshes();
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndMode3D();
            DrawnObjects = _opaque.Count + _blended.Count + _additive.Count;
            DrawnTriangles = _triangles; DrawCalls = _calls;
            // Nothing of this frame's scene stays reachable from here.
            _opaque.Clear(); _blended.Clear(); _additive.Clear(); _shadows.Clear(); _hidden.Clear(); _batchIndex.Clear();
            for (int i = 0; i < _batchesUsed; i++) _batches[i].Clear();
            _batchesUsed = 0;
        }
    }

    void Collect(Runtime rt, Vector3 camPos, Vector3 f, Vector3 r, Vector3 u, float tanHalf, float aspect, float near, float far, IOccluder? occluder)
    {
        _opaque.Clear(); _blended.Clear(); _additive.Clear(); _shadows.Clear(); _hidden.Clear();
        occluder?.Look(camPos);
        float tx = tanHalf * aspect, ty = tanHalf;
        float kx = MathF.Sqrt(1 + tx * tx), ky = MathF.Sqrt(1 + ty * ty);
        foreach (var renderer in rt.FindComponents<MeshRenderer>())
        {
            if (!renderer.Visible) continue;
            var filter = renderer.Object.GetComponent<MeshFilter>();
            var mesh = filter?.SharedMesh;
            if (filter == null || mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) continue;
            var world = renderer.Transform.WorldMatrix;
            var bounds = LocalBounds(mesh).Transformed(world);
            var item = new Item { Renderer = renderer, Mesh = mesh, World = world };

            // Sphere against the view frustum, in the game's frame.
            var c = bounds.Center - camPos;
            float radius = bounds.Size.Length() * 0.5f;
            float z = Vector3.Dot(c, f);
            if (z < near - radius || z > far + radius) continue;
            if (MathF.Abs(Vector3.Dot(c, r)) - z * tx > radius * kx) continue;
            if (MathF.Abs(Vector3.Dot(c, u)) - z * ty > radius * ky) continue;
            item.Distance = c.LengthSquared();
            float maxDraw = renderer.MaxDrawDistance;
            if (maxDraw > 0 && item.Distance > (maxDraw + radius) * (maxDraw + radius)) continue;
            if (filter.FarMesh is { } farMesh && item.Distance > filter.FarFrom * filter.FarFrom)
            {
                // An empty far version: the thing is too small to see that far off.
                if (farMesh.Triangles.Length < 3) continue;
                item.Mesh = farMesh;
            }
            var kind = renderer.SharedMaterial.Shader;
            // What is hidden behind the buildings round the camera is left out; a shadow caster's blob reaches past
            // its mesh, so it stays.
            if (occluder != null && !renderer.CastsShadow && occluder.Hides(bounds))
            {
                if (kind != ShaderKind.Transparent) _hidden.Add(item);
                continue;
            }
            if (renderer.CastsShadow) _shadows.Add(item);
            if (kind == ShaderKind.Transparent) _blended.Add(item);
            else if (kind == ShaderKind.Additive) _additive.Add(item);
            else _opaque.Add(item);
        }
        if (_hidden.Count > 0) KeepGroupsWhole();
        // Near to far for solid things (hidden surfaces are then skipped), far to near for see-through ones.
        _opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        _blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));
    }

    readonly List<Item> _hidden = new();
    readonly Dictionary<BatchKey, int> _shown = new();

    static BatchKey KeyOf(in Item item)
    {
        var m = item.Renderer.SharedMaterial;
        return new BatchKey(item.Mesh, m.MainTexture, m.Layers, m.Shader, m.Shader == ShaderKind.Lit ? m.Emission : 0, m.DoubleSided);
    }

    /// <summary>
    /// Copies of one mesh go out instanced, a lone copy on its own, and the two ways round a pixel or two apart at
    /// the rims: where hiding some copies would leave one of a group on its own, a hidden one goes back in with it
    /// (behind the buildings, it shows nowhere), so the one in sight is drawn just as it was.
    /// </summary>
    void KeepGroupsWhole()
    {
        _shown.Clear();
        Count(_opaque);
        Count(_additive);
        foreach (var item in _hidden)
        {
            var key = KeyOf(item);
            if (_shown.GetValueOrDefault(key) != 1) continue;
            _shown[key] = 2;
            (item.Renderer.SharedMaterial.Shader == ShaderKind.Additive ? _additive : _opaque).Add(item);
        }
        _hidden.Clear();
        _shown.Clear();

        void Count(List<Item> shown)
        {
            foreach (var item in shown)
            {
                var key = KeyOf(item);
                _shown[key] = _shown.GetValueOrDefault(key) + 1;
            }
        }
    }

    Scene? _uploadedScene;

    bool _uploadedWorld;

    /// <summary>Whether a scene's world was uploaded since the last ask (its first drawn frame).</summary>
    public bool TakeSceneUpload()
    {
        bool was = _uploadedWorld;
        _uploadedWorld = false;
        return was;
    }

    /// <summary>
    /// On a scene's first drawn frame, everything it shows goes to the GPU at once; what it holds switched off (the
    /// trucks not on the turntable, a panel's pictures) follows over the next frames, or at once in a scene built
    /// behind a holding screen. So driving into a block not seen before, the selected truck switched on at the
    /// start of a run, another truck turned onto the garage's turntable or a panel opening cost no upload in play.
    /// </summary>
    void UploadScene(Runtime rt)
    {
        _uploadedScene = rt.ActiveScene;
        _uploadedWorld = true;
        _later.Clear();
        bool all = rt.ActiveScene?.UploadAllFirst == true;
        foreach (var renderer in rt.FindComponents<MeshRenderer>(includeInactive: true))
        {
            // A renderer a merged mesh draws for it is never drawn itself.
            if (!renderer.Visible) continue;
            var filter = renderer.Object.GetComponent<MeshFilter>();
            var mesh = filter?.SharedMesh;
            if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) continue;
            bool now = all || renderer.IsActiveAndEnabled;
            Upload(mesh, now);
            if (filter!.FarMesh is { Triangles.Length: >= 3 } far) Upload(far, now);
            if (renderer.SharedMaterial.MainTexture is { } texture) Upload(texture, now);
            if (renderer.SharedMaterial.Layers is { } layers) Upload(layers, now);
        }
        foreach (var image in rt.FindComponents<Skyhauler.Engine.UI.Image>(includeInactive: true))
            if (image.Texture != null) Upload(image.Texture, all || image.IsActiveAndEnabled);
        foreach (var raw in rt.FindComponents<Skyhauler.Engine.UI.RawImage>(includeInactive: true))
            if (raw.Texture != null) Upload(raw.Texture, all || raw.IsActiveAndEnabled);
    }

    // What a scene holds switched off, to go up a little each frame; dropped when the scene goes.
    readonly Queue<object> _later = new();

    void Upload(object item, bool now)
    {
        if (!now) { _later.Enqueue(item); return; }
        if (item is EngineMesh mesh) _cache.Mesh(mesh);
        else if (item is TextureArray layers) _cache.Layers(layers, out _);
        else _cache.Texture((Skyhauler.Engine.Rendering.Texture2D)item);
    }

    /// <summary>
    /// Uploads for about <paramref name="milliseconds"/> (at least one thing) what the game asked to have ready,
    /// then what the scene holds switched off.
    /// </summary>
    public void UploadSome(double milliseconds, UploadRequests? asked)
    {
        if (_later.Count == 0 && (asked == null || asked.Count == 0)) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        do
        {
            if (asked != null && asked.TryTake(out var item)) Upload(item, true);
            else Upload(_later.Dequeue(), true);
        }
        while ((_later.Count > 0 || asked?.Count > 0) && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds);
    }

    /// <summary>The mesh's own bounds, or ones worked out here when the mesh never had them computed.</summary>
    static BoundingBox LocalBounds(EngineMesh mesh)
    {
        var b = mesh.Bounds;
        if (b.Size != Vector3.Zero || mesh.Vertices.Length <= 1) return b;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return new BoundingBox(min, max);
    }

    void DrawItem(in Item item)
    {
        var m = item.Renderer.SharedMaterial;
        var parts = _cache.Mesh(item.Mesh);
        if (parts.Length == 0) return;
        var (texture, layered) = TextureFor(m, out bool holes);
        var v = For(m, holes, instanced: false, layered);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        Bind(texture, layered);
        DrawParts(v, parts, Mirror.Matrix(item.World), m.Color);
    }

    bool _warnedLayers;

    /// <summary>
    /// The GL texture a material draws with: its layers as one array, else its main texture (white without one).
    /// A GL without texture arrays draws layered things with their first layer, and says so once.
    /// </summary>
    (uint id, bool layered) TextureFor(EngineMaterial m, out bool holes)
    {
        if (m.Layers is { } layers)
        {
            uint id = _cache.Layers(layers, out holes);
            if (id != 0) return (id, true);
            if (!_warnedLayers)
            {
                _warnedLayers = true;
                Console.Error.WriteLine($"drawing: this GL has no texture arrays; '{layers.Name}' is drawn with its first layer only");
            }
            return (_cache.Texture(layers.Layers[0], out holes).Id, false);
        }
        return (_cache.Texture(m.MainTexture, out holes).Id, false);
    }

    /// <summary>Binds a texture or a texture array on unit 0, unless it is bound already.</summary>
    void Bind(uint id, bool layered)
    {
        if (layered ? id == _boundLayers : id == _boundTexture) return;
        Rlgl.ActiveTextureSlot(0);
        if (layered) { GlLayers.Bind(id); _boundLayers = id; }
        else { Rlgl.EnableTexture(id); _boundTexture = id; }
    }

    /// <summary>
    /// Renderers in their order (solid ones near to far); renderers that share a mesh, texture and look go out
    /// together in one instanced draw (a street of the same lamp posts is one draw call), each with its own
    /// matrix and colour.
    /// </summary>
    void DrawGrouped(List<Item> items)
    {
        for (int i = 0; i < _batchesUsed; i++) _batches[i].Clear();
        _batchIndex.Clear();
        _batchesUsed = 0;
        foreach (var item in items)
        {
            var key = KeyOf(item);
            if (!_batchIndex.TryGetValue(key, out int i))
            {
                i = _batchesUsed++;
                if (i == _batches.Count) _batches.Add(new List<Item>());
                _batches[i].Clear();
                _batchIndex[key] = i;
            }
            _batches[i].Add(item);
        }
        for (int i = 0; i < _batchesUsed; i++)
        {
            var batch = _batches[i];
            if (batch.Count == 1) DrawItem(batch[0]);
            else DrawInstanced(batch);
        }
    }

    void DrawInstanced(List<Item> batch)
    {
        var first = batch[0];
        var m = first.Renderer.SharedMaterial;
        var parts = _cache.Mesh(first.Mesh);
        if (parts.Length == 0) return;
        var (texture, layered) = TextureFor(m, out bool holes);
        var v = For(m, holes, instanced: true, layered);
        // An unlit variant has no use for the normals: its compiler drops them.
        if (v.InstanceModel < 0 || v.InstanceColor < 0) { foreach (var item in batch) DrawItem(item); return; }
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(v.Shader.Id);
        Rlgl.SetUniformMatrix(v.ViewProjection, Matrix4x4.Transpose(_viewProjection));
        Bind(texture, layered);
        for (int start = 0; start < batch.Count; start += InstanceCapacity)
        {
            int count = Math.Min(InstanceCapacity, batch.Count - start);
            for (int k = 0; k < count; k++)
            {
                var item = batch[start + k];
                // Column-major for the shader: the rows of the row-vector matrix are its columns.
                var w = Mirror.Matrix(item.World);
                int o = k * InstanceFloats;
                _instanceData[o] = w.M11; _instanceData[o + 1] = w.M12; _instanceData[o + 2] = w.M13; _instanceData[o + 3] = w.M14;
                _instanceData[o + 4] = w.M21; _instanceData[o + 5] = w.M22; _instanceData[o + 6] = w.M23; _instanceData[o + 7] = w.M24;
                _instanceData[o + 8] = w.M31; _instanceData[o + 9] = w.M32; _instanceData[o + 10] = w.M33; _instanceData[o + 11] = w.M34;
                _instanceData[o + 12] = w.M41; _instanceData[o + 13] = w.M42; _instanceData[o + 14] = w.M43; _instanceData[o + 15] = w.M44;
                var c = item.Renderer.SharedMaterial.Color.ToVector4();
                _instanceData[o + 16] = c.X; _instanceData[o + 17] = c.Y; _instanceData[o + 18] = c.Z; _instanceData[o + 19] = c.W;
                // The normal matrix, inverse-transposed for the shader's columns: the inverse's rows, as with DrawParts.
                Matrix4x4.Invert(w, out var n);
                _instanceData[o + 20] = n.M11; _instanceData[o + 21] = n.M21; _instanceData[o + 22] = n.M31;
                _instanceData[o + 23] = n.M12; _instanceData[o + 24] = n.M22; _instanceData[o + 25] = n.M32;
                _instanceData[o + 26] = n.M13; _instanceData[o + 27] = n.M23; _instanceData[o + 28] = n.M33;
            }
            fixed (float* data = _instanceData) Rlgl.UpdateVertexBuffer(_instanceBuffer, data, count * InstanceFloats * sizeof(float), 0);
            foreach (var part in parts)
            {
                if (!Rlgl.EnableVertexArray(part.VaoId)) continue;
                Rlgl.EnableVertexBuffer(_instanceBuffer);
                for (int col = 0; col < 4; col++)
                {
                    uint loc = (uint)(v.InstanceModel + col);
                    Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceFloats * sizeof(float), col * 4 * sizeof(float));
                    Rlgl.SetVertexAttributeDivisor(loc, 1);
                    Rlgl.EnableVertexAttribute(loc);
                }
                Rlgl.SetVertexAttribute((uint)v.InstanceColor, 4, GlFloat, false, InstanceFloats * sizeof(float), 16 * sizeof(float));
                Rlgl.SetVertexAttributeDivisor((uint)v.InstanceColor, 1);
                Rlgl.EnableVertexAttribute((uint)v.InstanceColor);
                for (int col = 0; col < 3 && v.InstanceNormal >= 0; col++)
                {
                    uint loc = (uint)(v.InstanceNormal + col);
                    Rlgl.SetVertexAttribute(loc, 3, GlFloat, false, InstanceFloats * sizeof(float), (20 + col * 3) * sizeof(float));
                    Rlgl.SetVertexAttributeDivisor(loc, 1);
                    Rlgl.EnableVertexAttribute(loc);
                }
                Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, count);
                _triangles += part.TriangleCount * count; _calls++;
                FlushNowAndThen();
                // The mesh's vertex array is shared with single draws: leave it as it was.
                for (int col = 0; col < 4; col++) Rlgl.DisableVertexAttribute((uint)(v.InstanceModel + col));
                Rlgl.DisableVertexAttribute((uint)v.InstanceColor);
                for (int col = 0; col < 3 && v.InstanceNormal >= 0; col++) Rlgl.DisableVertexAttribute((uint)(v.InstanceNormal + col));
            }
        }
    }

    const int GlFloat = 0x1406;

    void FlushNowAndThen()
    {
        if (_calls - _callsAtFlush < DrawsPerFlush) return;
        _callsAtFlush = _calls;
        GlFlush.Now();
    }

    /// <summary>Reads the camera's matrices once BeginMode3D has set them; meshes are drawn with them directly.</summary>
    void BeginMeshes()
    {
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var projection = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        _viewProjection = view * projection;
        _boundTexture = _boundLayers = uint.MaxValue;
        // Meshes without vertex colours read this constant instead, and meshes without layers layer 0.
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
        var layer0 = Vector2.Zero;
        Rlgl.SetVertexAttributeDefault(5, &layer0, (int)ShaderAttributeDataType.Vec2, 2);
    }

    /// <summary>
    /// One draw call per mesh part with only the state that changes: the matrices, the colour and (when it differs
    /// from the last one) the texture. Much cheaper than the library's general mesh drawing on a software rasteriser.
    /// </summary>
    void DrawParts(Variant v, RlMesh[] parts, Matrix4x4 model, Color32 color)
    {
        Rlgl.EnableShader(v.Shader.Id);
        Rlgl.SetUniformMatrix(v.Mvp, Matrix4x4.Transpose(model * _viewProjection));
        Rlgl.SetUniformMatrix(v.Model, Matrix4x4.Transpose(model));
        Matrix4x4.Invert(model, out var inverse);
        Rlgl.SetUniformMatrix(v.Normal, inverse);
        var c = color.ToVector4();
        Rlgl.SetUniform(v.Diffuse, &c, (int)ShaderUniformDataType.Vec4, 1);
        foreach (var part in parts)
        {
            if (!Rlgl.EnableVertexArray(part.VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
            _triangles += part.TriangleCount; _calls++;
            FlushNowAndThen();
        }
    }

    /// <summary>Hands the GL state back to the library's own batch drawing.</summary>
    void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        if (_boundLayers != uint.MaxValue && _boundLayers != 0) { Rlgl.ActiveTextureSlot(0); GlLayers.Bind(0); }
        Rlgl.DisableShader();
        _boundTexture = _boundLayers = uint.MaxValue;
    }

    /// <summary>All blob shadows as flat soft quads in one batch, lying on the ground under each caster.</summary>
    void DrawShadows()
    {
        var tex = _cache.Texture(_shadowBlob);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 175);
        foreach (var s in _shadows)
        {
            var local = LocalBounds(s.Mesh);
            var world = local.Transformed(s.World);
            var scale = s.Renderer.Transform.LossyScale;
            float hx = MathF.Abs(local.Size.X * scale.X) * 0.7f + 0.25f, hz = MathF.Abs(local.Size.Z * scale.Z) * 0.7f + 0.25f;
            var fwd = s.Renderer.Transform.Forward;
            var f = new Vector3(fwd.X, 0, fwd.Z);
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var r = new Vector3(f.Z, 0, -f.X);
            var at = new Vector3(world.Center.X, world.Min.Y + 0.04f, world.Center.Z);
            var dx = r * hx; var dz = f * hz;
            Quad(Mirror.Vector(at - dx + dz), Mirror.Vector(at - dx - dz), Mirror.Vector(at + dx - dz), Mirror.Vector(at + dx + dz));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawParticles(Runtime rt, Vector3 right, Vector3 up)
    {
        var tex = _cache.Texture(_particleDot);
        var r = Mirror.Vector(right); var u = Mirror.Vector(up);
        Rlgl.DisableBackfaceCulling();
        foreach (var fx in rt.FindComponents<ParticleEffect>())
        {
            var list = fx.Particles;
            if (list.Count == 0) continue;
            Rlgl.SetBlendMode(fx.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                var c = Mirror.Vector(p.Position);
                var hr = r * (p.Size * 0.5f); var hu = u * (p.Size * 0.5f);
                Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                Quad(c - hr + hu, c - hr - hu, c + hr - hu, c + hr + hu);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>
    /// The sky around the camera, behind everything: a dome coloured by height (top, horizon, bottom), or six
    /// textured faces, at the given distance. Drawn unlit, without fog, depth-tested but not written.
    /// </summary>
    void DrawSky(SkyMaterial sky, Vector3 camPos, float distance)
    {
        var v = Use(SkyKey);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The six faces are a cube: its corners must stay inside the far plane too.
        bool six = sky.Faces is { Length: 6 } fs && fs.All(f => f != null);
        float size = six ? distance / MathF.Sqrt(3f) : distance;
        var model = Mirror.Matrix(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camPos));
        if (six)
        {
            for (int i = 0; i < 6; i++)
            {
                Bind(_cache.Texture(sky.Faces![i]).Id, false);
                DrawParts(v, _cache.Mesh(_skyFaces[i]), model, Color32.White);
            }
        }
        else
        {
            if (_skyDome.Vertices.Length == 0 || sky.Top != _domeTop || sky.Horizon != _domeHorizon || sky.Bottom != _domeBottom)
            {
                _domeTop = sky.Top; _domeHorizon = sky.Horizon; _domeBottom = sky.Bottom;
                FillDome(_skyDome, sky);
            }
            Bind(_cache.White.Id, false);
            DrawParts(v, _cache.Mesh(_skyDome), model, Color32.White);
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A unit sphere whose vertex colours run from the bottom colour through the horizon to the top.</summary>
    static void FillDome(EngineMesh dome, SkyMaterial sky)
    {
        const int Rings = 24, Segments = 24;
        var verts = new List<Vector3>(); var cols = new List<Color32>(); var tris = new List<int>();
        for (int r = 0; r <= Rings; r++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * r / Rings;
            float y = MathF.Sin(lat), rad = MathF.Cos(lat);
            var c = y >= 0 ? Color32.Lerp(sky.Horizon, sky.Top, MathF.Pow(y, 0.55f)) : Color32.Lerp(sky.Horizon, sky.Bottom, MathF.Pow(-y, 0.45f));
            for (int s = 0; s <= Segments; s++)
            {
                float lon = MathF.Tau * s / Segments;
                verts.Add(new Vector3(MathF.Cos(lon) * rad, y, MathF.Sin(lon) * rad));
                cols.Add(c with { A = 255 });
            }
        }
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = r * (Segments + 1) + s, b = a + Segments + 1;
                tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        dome.Vertices = verts.ToArray();
        dome.Colors = cols.ToArray();
        dome.Normals = verts.ToArray();
        dome.UV = new Vector2[verts.Count];
        dome.Triangles = tris.ToArray();
        dome.RecalculateBounds();
    }

    /// <summary>The six faces of a unit cube seen from inside: front, back, left, right, up, down; row 0 of each texture at its top.</summary>
    static EngineMesh[] SkyFaces()
    {
        // Each face: its centre direction, the direction of the picture's right, and of its top.
        (Vector3 n, Vector3 right, Vector3 up)[] faces =
        {
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        };
        return faces.Select(f =>
        {
            var m = new EngineMesh
            {
                Name = "sky face",
                Vertices = new[] { f.n - f.right + f.up, f.n + f.right + f.up, f.n + f.right - f.up, f.n - f.right - f.up },
                UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
                Normals = Enumerable.Repeat(-f.n, 4).ToArray(),
                Triangles = new[] { 0, 1, 2, 0, 2, 3 },
            };
            m.RecalculateBounds();
            return m;
        }).ToArray();
    }

    static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    static Vector3 Rgb(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    public static RlColor ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A soft round dot, solid out to <paramref name="core"/> of its radius and fading to clear at the rim.</summary>
    static Skyhauler.Engine.Rendering.Texture2D SoftDot(string name, float core)
    {
        const int S = 64;
        var t = new Skyhauler.Engine.Rendering.Texture2D(S, S, name) { Repeat = false };
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float a = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) / (1f - core), 0f, 1f);
                t[x, y] = new Color32(255, 255, 255, (byte)(a * a * (3 - 2 * a) * 255));
            }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        foreach (var v in _variants.Values) Raylib.UnloadShader(v.Shader);
        _variants.Clear();
        Rlgl.UnloadVertexBuffer(_instanceBuffer);
    }
}
