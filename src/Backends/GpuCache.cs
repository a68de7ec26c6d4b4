using System.Runtime.InteropServices;
using Raylib_cs;
using Skyhauler.Engine.Rendering;
using EngineMesh = Skyhauler.Engine.Rendering.Mesh;
using EngineTexture = Skyhauler.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Skyhauler.Backends;

/// <summary>
/// The GPU copies of meshes and textures, keyed by the engine object itself: uploaded on first use and again only
/// when its version changes. Copies unused for a few seconds are released, always here on the main thread.
/// </summary>
sealed unsafe class GpuCache : IDisposable
{
    sealed class MeshEntry { public int Version; public RlMesh[] Parts = Array.Empty<RlMesh>(); public long LastUsed; }
    sealed class TextureEntry { public int Version; public RlTexture Texture; public long LastUsed; public bool HasHoles; }

    readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineTexture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    long _frame;
    const int KeepFrames = 300;
    const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601, LinearMipNearest = 0x2701;

    public GpuCache()
    {
        var white = new Color32[] { Color32.White, Color32.White, Color32.White, Color32.White };
        fixed (Color32* p = white)
            White = new RlTexture { Id = Rlgl.LoadTexture(p, 2, 2, PixelFormat.UncompressedR8G8B8A8, 1), Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>A plain white texture for untextured drawing.</summary>
    public RlTexture White { get; }
    public int MeshCount => _meshes.Count;
    public int MeshUploads, TextureUploads;
    public int TextureCount => _textures.Count;

    public RlMesh[] Mesh(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = mesh.Version - 1 };
            _meshes[mesh] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            Unload(e.Parts);
            MeshUploads++;
            e.Parts = MeshConversion.Build(mesh).Select(Upload).ToArray();
            e.Version = mesh.Version;
        }
        return e.Parts;
    }

    public RlTexture Texture(EngineTexture? texture) => Texture(texture, out _);

    /// <param name="hasHoles">whether some texels are see-through (alpha under one half)</param>
    public RlTexture Texture(EngineTexture? texture, out bool hasHoles)
    {
        hasHoles = false;
        if (texture == null) return White;
        if (!_textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Version = texture.Version - 1 };
            _textures[texture] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != texture.Version)
        {
            e.Version = texture.Version;
            TextureUploads++;
            var t = e.Texture;
            var changed = texture.TakeChanges(out bool whole);
            bool sameSize = t.Id != 0 && t.Width == texture.Width && t.Height == texture.Height;
            if (sameSize && !whole && changed is { } rect) UploadRect(t, texture, rect, e);
            else fixed (Color32* p = texture.Pixels)
            {
                e.HasHoles = Array.Exists(texture.Pixels, c => c.A < 128);
                if (sameSize) Raylib.UpdateTexture(t, p);
                else
                {
                    if (t.Id != 0) Raylib.UnloadTexture(t);
                    t = new RlTexture
                    {
                        Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1),
                        Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                }
            }
            if (texture.Smooth)
            {
                // Mipmaps, but only the nearest level blended bilinearly: a software rasteriser pays dearly for trilinear.
                Raylib.GenTextureMipmaps(ref t);
                Rlgl.TextureParameters(t.Id, TextureMinFilter, LinearMipNearest);
                Rlgl.TextureParameters(t.Id, TextureMagFilter, Linear);
            }
            else Raylib.SetTextureFilter(t, TextureFilter.Point);
            Raylib.SetTextureWrap(t, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.Texture = t;
        }
        hasHoles = e.HasHoles;
        return e.Texture;
    }

    Color32[] _rectBuffer = Array.Empty<Color32>();

    /// <summary>Uploads only the texels that changed (a painted stroke), not the whole texture.</summary>
    void UploadRect(RlTexture t, EngineTexture texture, TextureRect rect, TextureEntry e)
    {
        if (_rectBuffer.Length < rect.Area) _rectBuffer = new Color32[Math.Max(rect.Area, _rectBuffer.Length * 2)];
        var span = _rectBuffer.AsSpan(0, rect.Area);
        texture.Read(rect, span);
        if (!e.HasHoles) foreach (var c in span) if (c.A < 128) { e.HasHoles = true; break; }
        fixed (Color32* p = _rectBuffer)
            Raylib.UpdateTextureRec(t, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), p);
        RectUploads++;
    }

    public int RectUploads;

    /// <summary>Ends a frame: releases what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (mesh, e) in _meshes.Where(p => _frame - p.Value.LastUsed > KeepFrames).ToList())
        {
            Unload(e.Parts);
            _meshes.Remove(mesh);
        }
        foreach (var (tex, e) in _textures.Where(p => _frame - p.Value.LastUsed > KeepFrames).ToList())
        {
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            _textures.Remove(tex);
        }
    }

    static RlMesh Upload(MeshChunk c) => UploadArrays(c.Positions, c.Normals, c.TexCoords, c.Colors, c.Indices);

    /// <summary>Uploads vertex arrays as a static mesh; only the index array stays on the CPU (drawing checks it).</summary>
    public static RlMesh UploadArrays(float[] positions, float[] normals, float[] texCoords, byte[]? colors, ushort[] indices)
    {
        var m = new RlMesh { VertexCount = positions.Length / 3, TriangleCount = indices.Length / 3 };
        m.Vertices = Copy(positions);
        m.Normals = Copy(normals);
        m.TexCoords = Copy(texCoords);
        if (colors != null) m.Colors = Copy(colors);
        m.Indices = Copy(indices);
        Raylib.UploadMesh(ref m, false);
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { Raylib.MemFree(m.Colors); m.Colors = null; }
        return m;
    }

    static T* Copy<T>(T[] data) where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(Math.Max(1, data.Length) * sizeof(T)));
        data.AsSpan().CopyTo(new Span<T>(p, data.Length));
        return p;
    }

    static void Unload(RlMesh[] parts)
    {
        foreach (var m in parts) Raylib.UnloadMesh(m);
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Unload(e.Parts);
        foreach (var e in _textures.Values) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _meshes.Clear(); _textures.Clear();
        Rlgl.UnloadTexture(White.Id);
    }
}
