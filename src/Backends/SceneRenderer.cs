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
/// Draws the active scene through its camera, in this order: the sky (<see cref="SkyPass"/>), the solid meshes near
/// to far (copies of one mesh in one instanced draw), a soft blob shadow under each
/// renderer that casts one (<see cref="ShadowPass"/>), the transparent meshes far to near, the additive ones, and
/// the particles (<see cref="ParticlePass"/>). Here too: culling, the scene shader's variants, and the pacing of
/// uploads over a scene's first frames.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    readonly GpuCache _cache;
    readonly uint _instanceBuffer;
    const int InstanceCapacity = 1024, InstanceFloats = 29;
    readonly float[] _instanceData = new float[InstanceCapacity * InstanceFloats];
    readonly Dictionary<BatchKey, int> _batchIndex = new();
    readonly List<List<SceneItem>> _batches = new();
    int _batchesUsed;

    /// <summary>Solid renderers that can share one draw: same mesh, texture and look.</summary>
    readonly record struct BatchKey(EngineMesh Mesh, Skyhauler.Engine.Rendering.Texture2D? Texture, TextureArray? Layers, ShaderKind Kind, float Emission, bool DoubleSided);
    Matrix4x4 _viewProjection;
    uint _boundTexture, _boundLayers;
    readonly SkyPass _sky;
    readonly ShadowPass _shadows;
    readonly ParticlePass _particles;
    readonly List<SceneItem> _opaque = new(), _blended = new(), _additive = new();

    readonly Dictionary<SceneVariantKey, SceneVariant> _variants = new();
    long _frameNo;
    SceneEnvironment? _env;
    Vector3 _camPos;

    /// <summary>The variant for a material (with its texture's holes, drawn from layers or not), ready for this frame.</summary>
    SceneVariant For(EngineMaterial m, bool holes, bool instanced, bool layered)
    {
        // Without a texture the white one would only be multiplied in: such variants sample nothing.
        bool plain = m.MainTexture == null && m.Layers == null;
        var key = m.Shader switch
        {
            ShaderKind.Lit => new SceneVariantKey(instanced, m.DoubleSided ? VariantLight.Pixel : VariantLight.Vertex, holes, false, false, true, layered),
            ShaderKind.Unlit => new SceneVariantKey(instanced, VariantLight.None, holes, false, false, true, layered),
            ShaderKind.Transparent => new SceneVariantKey(instanced, m.DoubleSided ? VariantLight.Pixel : VariantLight.Vertex, false, true, false, true, layered),
            _ => new SceneVariantKey(instanced, VariantLight.None, false, true, true, true, layered),
        };
        var v = Use(key with { Untextured = plain && !layered });
        v.SetEmission(m.Shader is ShaderKind.Lit or ShaderKind.Transparent ? m.Emission : 0f);
        return v;
    }

    SceneVariant Use(SceneVariantKey key)
    {
        if (!_variants.TryGetValue(key, out var v)) _variants[key] = v = new SceneVariant(key);
        if (_env != null) v.Frame(_frameNo, _env, _camPos);
        return v;
    }

    /// <summary>The sky: unlit and unfogged.</summary>
    static readonly SceneVariantKey SkyKey = new(false, VariantLight.None, false, false, false, false);

    /// <summary>The sky's variant, ready for this frame: its six faces' pictures, or only the dome's vertex colours.</summary>
    internal SceneVariant SkyVariant(bool textured) => Use(SkyKey with { Untextured = !textured });

    public SceneRenderer(GpuCache cache)
    {
        _cache = cache;
        _sky = new SkyPass(cache);
        _shadows = new ShadowPass(cache);
        _particles = new ParticlePass(cache);
        // Every variant the game draws with is compiled now, before the first frame, not in the middle of a run.
        foreach (bool instanced in new[] { false, true })
        {
            foreach (bool plain in new[] { false, true })
            {
                foreach (var light in new[] { VariantLight.Vertex, VariantLight.Pixel, VariantLight.None })
                    foreach (bool cutout in plain ? new[] { false } : new[] { false, true })
                        Use(new SceneVariantKey(instanced, light, cutout, false, false, true, Untextured: plain));
                Use(new SceneVariantKey(instanced, VariantLight.Vertex, false, true, false, true, Untextured: plain));
                Use(new SceneVariantKey(instanced, VariantLight.None, false, true, true, true, Untextured: plain));
            }
            // The city's layered streets and buildings: solid, one-sided, lit per vertex.
            Use(new SceneVariantKey(instanced, VariantLight.Vertex, false, false, false, true, true));
        }
        Use(SkyKey);
        Use(SkyKey with { Untextured = true });
        _instanceBuffer = Rlgl.LoadVertexBuffer(null, InstanceCapacity * InstanceFloats * sizeof(float), true);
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

    public void Draw(Runtime rt, int width, int height)
    {
        var env = rt.ActiveScene?.Environment;
        Raylib.ClearBackground(ToColor(env?.ClearColor ?? new Color32(32, 36, 44)));
        DrawnObjects = 0;
        _triangles = _calls = _callsAtFlush = 0;
        var cam = Camera.Pick(rt);
        if (cam == null || env == null) return;

        var t = cam.Transform;
        Vector3 pos = t.Position, forward = t.Forward, up = t.Up, right = t.Right;
        float aspect = width / MathF.Max(1f, height);
        float tanHalf = cam.TanHalfHeight(new Vector2(width, height));
        float fov = 2f * MathF.Atan(tanHalf) * 180f / MathF.PI;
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
            // The sky goes in first, just inside the far plane, writing its depth (so what lies past it stays hidden
            // as behind a sky drawn last), and goes to the rasteriser at once: its pixels are shaded while the solid
            // things are sent. Drawn after them, in the pixels they leave, it was the last work of the frame's
            // drawing and the buffer swap waited on it: measured by turns in one run, first makes the uncapped
            // frame 4-5 % shorter at 7 rasteriser threads and 2 % at 4.
            if (env.Sky != null)
            {
                _sky.Draw(this, env.Sky, pos, far * SkyAt);
                GlFlush.Now();
            }
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawGrouped(_opaque);
            OpaqueMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            EndMeshes();
            Rlgl.EnableColorBlend();

            if (_shadows.Count > 0) _shadows.Draw();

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
            _particles.Draw(rt, right, up);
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

    /// <summary>How far off the sky is drawn, as a share of the far plane: just inside it.</summary>
    const float SkyAt = 0.95f;

    void Collect(Runtime rt, Vector3 camPos, Vector3 f, Vector3 r, Vector3 u, float tanHalf, float aspect, float near, float far, IOccluder? occluder)
    {
        _opaque.Clear(); _blended.Clear(); _additive.Clear(); _shadows.Clear(); _hidden.Clear();
        occluder?.Look(camPos);
        float tx = tanHalf * aspect, ty = tanHalf;
        float kx = MathF.Sqrt(1 + tx * tx), ky = MathF.Sqrt(1 + ty * ty);
        foreach (var component in rt.AllComponents<MeshRenderer>())
        {
            var renderer = (MeshRenderer)component;
            if (!renderer.Visible || !renderer.IsActiveAndEnabled) continue;
            var filter = renderer.Object.GetComponent<MeshFilter>();
            var mesh = filter?.SharedMesh;
            if (filter == null || mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) continue;
            var world = renderer.Transform.WorldMatrix;
            var bounds = LocalBounds(mesh).Transformed(world);
            var item = new SceneItem { Renderer = renderer, Mesh = mesh, World = world };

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

    readonly List<SceneItem> _hidden = new();
    readonly Dictionary<BatchKey, int> _shown = new();

    static BatchKey KeyOf(in SceneItem item)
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

        void Count(List<SceneItem> shown)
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
        SceneContent.Visit(rt, (item, shown) => Upload(item, all || shown));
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
        // What a scene left behind switched off is not worth uploading once another has opened.
        if (_uploadedScene != null && _uploadedScene.Runtime.ActiveScene != _uploadedScene) _later.Clear();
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
    internal static BoundingBox LocalBounds(EngineMesh mesh)
    {
        var b = mesh.Bounds;
        if (b.Size != Vector3.Zero || mesh.Vertices.Length <= 1) return b;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return new BoundingBox(min, max);
    }

    void DrawItem(in SceneItem item)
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
    internal void Bind(uint id, bool layered)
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
    void DrawGrouped(List<SceneItem> items)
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
                if (i == _batches.Count) _batches.Add(new List<SceneItem>());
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

    void DrawInstanced(List<SceneItem> batch)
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
    internal void DrawParts(SceneVariant v, RlMesh[] parts, Matrix4x4 model, Color32 color)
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

    public static RlColor ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var v in _variants.Values) Raylib.UnloadShader(v.Shader);
        _variants.Clear();
        Rlgl.UnloadVertexBuffer(_instanceBuffer);
    }
}

/// <summary>A renderer seen this frame: the mesh it draws (its far version, maybe), where, and how far off (squared).</summary>
struct SceneItem
{
    public MeshRenderer Renderer;
    public EngineMesh Mesh;
    public Matrix4x4 World;
    public float Distance;
}
