using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Mesh = Skyhauler.Engine.Rendering.Mesh;
using Texture2D = Skyhauler.Engine.Rendering.Texture2D;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Bench;

/// <summary>
/// The decal painter on truck 0's 1024 x 1024 body, at the paint shop's largest brush size (0.7 m), with what each paint
/// uploads. <see cref="Stamp"/>: one stamp, a step of its own, at a spot on the body's side; goal a median under
/// 0.5 ms. <see cref="HeldBrush"/>: a stroke of 60 frames (one step), a draw and an upload every frame; goal under
/// 1 ms a frame (60 ms for the whole stroke). <see cref="TurnedStamp"/>: a stamp turned 30 degrees. <see cref="PreviewMove"/>:
/// the paint shop's stamp preview following a moving pointer; goal under 1 ms a frame. With <see cref="Upload"/> the uploads go through the real GPU cache in a
/// window (run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>); without it they copy the changed texels out as
/// the cache does, to see the painter alone.
/// </summary>
[MedianColumn]
public class DecalBench
{
    /// <summary>The paint shop's largest brush, in metres.</summary>
    public static readonly float LargestBrush = Skyhauler.Game.Scenes.CustomizeInterface.BrushSizes.Max();

    [Params(false, true)] public bool Upload;
    /// <summary>Each body triangle split into this many (16: about 6,000 triangles, a denser body than the factory's).</summary>
    [Params(1, 16)] public int Split;

    Runtime _rt = null!;
    DecalPainter _painter = null!;
    SceneObject _body = null!;
    MeshRenderer _renderer = null!;
    GpuCache? _cache;
    readonly List<(Vector3 at, Quaternion rot)> _spots = new();
    int _next;
    Color32[] _buffer = new Color32[1024 * 1024];
    readonly List<TextureRect> _rects = new();

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new Log { Echo = false });
        _rt.RegisterScene("Paint", _ => { });
        _rt.LoadScene("Paint");
        _rt.ApplyPendingScene();
        var truck = TruckFactory.Build(_rt, 0, null);
        _body = truck.Body;
        _renderer = truck.BodyRenderer;
        var filter = _body.GetComponent<MeshFilter>()!;
        for (int k = 1; k < Split; k *= 4) filter.SharedMesh = Subdivide(filter.SharedMesh!);
        _painter = _rt.Create("Painter").Add<DecalPainter>();
        _painter.Tint = new Vector4(0.1f, 0.6f, 1f, 0.8f);
        // Spots on the left side of the body, looked at from the left.
        var mesh = _body.GetComponent<MeshFilter>()!.SharedMesh!;
        var world = _body.Transform.WorldMatrix;
        var rnd = new Random(11);
        for (int i = 0; i + 2 < mesh.Triangles.Length && _spots.Count < 256; i += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Triangles[i]], b = mesh.Vertices[mesh.Triangles[i + 1]], c = mesh.Vertices[mesh.Triangles[i + 2]];
            var n = mesh.Normals[mesh.Triangles[i]];
            if (n.X > -0.8f || Vector3.Cross(b - a, c - a).Length() < 0.02f) continue;
            var at = Vector3.Transform((a + b + c) / 3, world);
            _spots.Add((at, MathX.LookRotation(Vector3.UnitX, Vector3.UnitY)));
        }
        if (_spots.Count == 0) throw new InvalidOperationException("no side of the body to paint");
        for (int i = _spots.Count - 1; i > 0; i--) { int j = rnd.Next(i + 1); (_spots[i], _spots[j]) = (_spots[j], _spots[i]); }
        if (Upload)
        {
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                throw new InvalidOperationException("the upload benchmarks need a display; run them under xvfb-run");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(320, 200, "decal bench");
            _cache = new GpuCache(_rt);
        }
        // The first draw makes the render target; upload it whole once, as the garage does on its first frame.
        Draw();
        SendChanges();
        long area = 0; int rects = 0, texels = 0;
        for (int k = 0; k < 16; k++)
        {
            Draw();
            texels += _painter.LastTexels;
            var tex = _renderer.Material.MainTexture!;
            tex.TakeChanges(_rects);
            rects += _rects.Count;
            area += _rects.Sum(r => (long)r.Area);
        }
        Console.WriteLine($"// body: {mesh.Triangles.Length / 3} triangles, {_spots.Count} spots; a stamp changes {texels / 16} texels and uploads {rects / 16.0:F1} rectangles of {area / 16} texels");
    }

    void Draw()
    {
        var (at, rot) = _spots[_next++ % _spots.Count];
        _painter.Draw(_body, at, rot, null, new[] { _painter.SizeOption(LargestBrush) });
    }

    void SendChanges()
    {
        var tex = _renderer.Material.MainTexture!;
        if (_cache != null) { _cache.Texture(tex); return; }
        if (tex.TakeChanges(_rects)) { _rects.Clear(); _rects.Add(new TextureRect(0, 0, tex.Width, tex.Height)); }
        foreach (var rect in _rects)
        {
            if (_buffer.Length < rect.Area) _buffer = new Color32[rect.Area];
            tex.Read(rect, _buffer);
        }
    }

    [Benchmark]
    public void Stamp()
    {
        Draw();
        SendChanges();
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public void HeldBrush()
    {
        // A stroke along the side: 60 frames, each a draw a little further on.
        _painter.History.BeginStep();
        for (int f = 0; f < 60; f++)
        {
            var (at, rot) = _spots[(_next / 60 * 7 + f / 8) % _spots.Count];
            _painter.Draw(_body, at + new Vector3(0, 0, f % 8 * 0.03f), rot, null, new[] { _painter.SizeOption(LargestBrush) });
            SendChanges();
        }
        _painter.History.EndStep();
        _next += 60;
    }

    /// <summary>A stamp turned 30 degrees (its box grown to hold the turned image): goal as <see cref="Stamp"/>.</summary>
    [Benchmark]
    public void TurnedStamp()
    {
        var (at, rot) = _spots[_next++ % _spots.Count];
        var opt = _painter.SizeOption(LargestBrush);
        opt.Turn = 30f;
        _painter.Draw(_body, at, rot, null, new[] { opt });
        SendChanges();
    }

    RenderTarget? _layer;
    readonly List<TextureRect> _layerDrawn = new();

    /// <summary>
    /// What the paint shop's preview does when the pointer moves on the body: clear the stamp it drew last, draw the
    /// stamp at the new spot into the see-through layer, send the layer's changes. Goal: under 1 ms a frame.
    /// </summary>
    [Benchmark]
    public void PreviewMove()
    {
        var body = _renderer.Material.MainTexture!;
        _layer ??= new RenderTarget(body.Width, body.Height, "stamp preview");
        foreach (var r in _layerDrawn)
        {
            for (int y = r.Y; y < r.Bottom; y++) Array.Clear(_layer.Pixels, y * _layer.Width + r.X, r.Width);
            _layer.MarkChanged(r);
        }
        _layerDrawn.Clear();
        var (at, rot) = _spots[_next++ % _spots.Count];
        _painter.DrawInto(_layer, _layerDrawn, _body, at, rot, null, new[] { _painter.SizeOption(LargestBrush) });
        if (_cache != null) { _cache.Texture(_layer); return; }
        if (_layer.TakeChanges(_rects)) { _rects.Clear(); _rects.Add(new TextureRect(0, 0, _layer.Width, _layer.Height)); }
        foreach (var rect in _rects)
        {
            if (_buffer.Length < rect.Area) _buffer = new Color32[rect.Area];
            _layer.Read(rect, _buffer);
        }
    }

    /// <summary>Each triangle into four, at its edges' midpoints.</summary>
    static Mesh Subdivide(Mesh m)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            int Add(float wa, float wb, float wc)
            {
                v.Add(m.Vertices[a] * wa + m.Vertices[b] * wb + m.Vertices[c] * wc);
                n.Add(Vector3.Normalize(m.Normals[a] * wa + m.Normals[b] * wb + m.Normals[c] * wc));
                uv.Add(m.UV[a] * wa + m.UV[b] * wb + m.UV[c] * wc);
                return v.Count - 1;
            }
            int pa = Add(1, 0, 0), pb = Add(0, 1, 0), pc = Add(0, 0, 1), ab = Add(0.5f, 0.5f, 0), bc = Add(0, 0.5f, 0.5f), ca = Add(0.5f, 0, 0.5f);
            t.AddRange(new[] { pa, ab, ca, ab, pb, bc, ca, bc, pc, ab, bc, ca });
        }
        var r = new Mesh { Name = m.Name, Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        r.RecalculateBounds();
        return r;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cache?.Dispose();
        if (_cache != null) Raylib.CloseWindow();
        _rt.Dispose();
    }
}
