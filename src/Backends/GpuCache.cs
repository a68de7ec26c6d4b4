using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using EngineMesh = Skyhauler.Engine.Rendering.Mesh;
using EngineTexture = Skyhauler.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Skyhauler.Backends;

/// <summary>
/// The GPU copies of meshes and textures, keyed by the engine object itself: uploaded on first use and again only
/// when its version changes. A copy stays up while an owner claims it (<see cref="GpuOwnership"/>: the scene open
/// when it was uploaded, every later scene that holds it, or a part of the renderer), however long it goes undrawn
/// (the city behind the truck is static scene data: uploading it again when it comes back into view is a hitch),
/// and is freed as soon as its last owner lets go: when a scene closes, not when the collector gets round to it.
/// Always here on the main thread.
/// </summary>
sealed unsafe class GpuCache : IGpuCopies, IDisposable
{
    abstract class Entry { public int Version; public bool Gone; public string Name = ""; }
    sealed class MeshEntry : Entry { public RlMesh[] Parts = Array.Empty<RlMesh>(); }
    sealed class TextureEntry : Entry { public RlTexture Texture; public bool HasHoles; public TextureMips? Mips; }
    sealed class LayersEntry : Entry { public uint Id; public int Width, Height, Count; public bool HasHoles; }

    // Found through tables that do not keep their keys alive; the lists notice when a key has gone.
    readonly ConditionalWeakTable<EngineMesh, MeshEntry> _meshes = new();
    readonly ConditionalWeakTable<EngineTexture, TextureEntry> _textures = new();
    readonly List<(WeakReference<EngineMesh> key, MeshEntry entry)> _meshList = new();
    readonly List<(WeakReference<EngineTexture> key, TextureEntry entry)> _textureList = new();
    readonly ConditionalWeakTable<TextureArray, LayersEntry> _layers = new();
    readonly List<(WeakReference<TextureArray> key, LayersEntry entry)> _layersList = new();
    long _frame;
    int _gone;
    readonly Log _log;
    /// <summary>Frames between looks for copies whose engine object has gone without an owner letting go of it.</summary>
    const int SweepFrames = 120;
    const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601, LinearMipNearest = 0x2701;

    public GpuCache(Runtime runtime)
    {
        _log = runtime.Log;
        Ownership = new GpuOwnership(runtime, this);
        var white = new Color32[] { Color32.White, Color32.White, Color32.White, Color32.White };
        fixed (Color32* p = white)
            White = new RlTexture { Id = Rlgl.LoadTexture(p, 2, 2, PixelFormat.UncompressedR8G8B8A8, 1), Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>A plain white texture for untextured drawing.</summary>
    public RlTexture White { get; }
    /// <summary>Who keeps the copies up.</summary>
    public GpuOwnership Ownership { get; }

    /// <summary>The renderer's own content, kept up for the cache's life.</summary>
    public T Hold<T>(T content) where T : class => Ownership.Hold(this, content);

    public int MeshCount { get { Compact(); return _meshList.Count; } }
    public int MeshUploads, TextureUploads;
    public int TextureCount { get { Compact(); return _textureList.Count; } }

    /// <summary>Bytes the uploaded textures take on the graphics side (with their mipmaps); for the memory figures.</summary>
    public long TextureBytes => Compacted(_textureList).Sum(p => p.entry.Texture.Id == 0 ? 0L
        : (long)p.entry.Texture.Width * p.entry.Texture.Height * 4 * (p.entry.Texture.Mipmaps > 1 ? 4 : 3) / 3)
        + Compacted(_layersList).Sum(p => p.entry.Id == 0 ? 0L : (long)p.entry.Width * p.entry.Height * p.entry.Count * 4 * 4 / 3);

    /// <summary>Bytes the uploaded meshes take on the graphics side (positions, normals, texture coordinates, colours, indices).</summary>
    public long MeshBytes => Compacted(_meshList).Sum(p => p.entry.Parts.Sum(m => (long)m.VertexCount * (m.VboId != null && m.VboId[5] != 0 ? 44 : 36) + (long)m.TriangleCount * 6));

    public RlMesh[] Mesh(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = mesh.Version - 1, Name = mesh.Name };
            _meshes.Add(mesh, e);
            _meshList.Add((new WeakReference<EngineMesh>(mesh), e));
            Ownership.Uploaded(mesh);
        }
        if (e.Version != mesh.Version)
        {
            MeshUploads++;
            var chunks = MeshConversion.Build(mesh);
            if (!UpdateInPlace(e.Parts, chunks))
            {
                Unload(e.Parts);
                e.Parts = chunks.Select(Upload).ToArray();
            }
            e.Version = mesh.Version;
        }
        return e.Parts;
    }

    /// <summary>
    /// A mesh that changed but kept its shape (the same vertex and index counts: skid marks laid into a ring)
    /// has its buffers written over where they are, without a new vertex array.
    /// </summary>
    static bool UpdateInPlace(RlMesh[] parts, List<MeshChunk> chunks)
    {
        if (parts.Length == 0 || parts.Length != chunks.Count) return false;
        for (int i = 0; i < parts.Length; i++)
        {
            var (m, c) = (parts[i], chunks[i]);
            if (m.VboId == null || m.Indices == null || m.VertexCount != c.VertexCount || m.TriangleCount != c.TriangleCount
                || (m.VboId[3] != 0) != (c.Colors != null) || (m.VboId[5] != 0) != (c.TexCoords2 != null)) return false;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            var (m, c) = (parts[i], chunks[i]);
            Write(m, 0, c.Positions);
            Write(m, 1, c.TexCoords);
            Write(m, 2, c.Normals);
            if (c.Colors != null) Write(m, 3, c.Colors);
            if (c.TexCoords2 != null) Write(m, 5, c.TexCoords2);
            // The index copy kept here tells whether the triangles changed too.
            var kept = new Span<ushort>(m.Indices, c.Indices.Length);
            if (!kept.SequenceEqual(c.Indices))
            {
                c.Indices.CopyTo(kept);
                Write(m, 6, c.Indices);
            }
        }
        return true;
    }

    static void Write<T>(RlMesh m, int buffer, T[] data) where T : unmanaged
    {
        fixed (T* p = data) Raylib.UpdateMeshBuffer(m, buffer, p, data.Length * sizeof(T), 0);
    }

    public RlTexture Texture(EngineTexture? texture) => Texture(texture, out _);

    /// <param name="hasHoles">whether some texels are see-through (alpha under one half)</param>
    public RlTexture Texture(EngineTexture? texture, out bool hasHoles)
    {
        hasHoles = false;
        if (texture == null) return White;
        if (!_textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Version = texture.Version - 1, Name = texture.Name };
            _textures.Add(texture, e);
            _textureList.Add((new WeakReference<EngineTexture>(texture), e));
            Ownership.Uploaded(texture);
        }
        if (e.Version != texture.Version)
        {
            e.Version = texture.Version;
            TextureUploads++;
            var t = e.Texture;
            bool whole = texture.TakeChanges(_changedRects);
            bool sameSize = t.Id != 0 && t.Width == texture.Width && t.Height == texture.Height;
            if (sameSize && !whole && (!texture.Smooth || TextureMips.Available))
            {
                foreach (var rect in _changedRects) UploadRect(t, texture, rect, e);
                if (texture.Smooth && _changedRects.Count > 0)
                {
                    if (e.Mips == null || e.Mips.Width != texture.Width || e.Mips.Height != texture.Height) e.Mips = new TextureMips(texture);
                    e.Mips.Update(t.Id, texture.Pixels, _changedRects);
                }
                hasHoles = e.HasHoles;
                return t;
            }
            e.Mips = null;
            fixed (Color32* p = texture.Pixels)
            {
                e.HasHoles = HasHoles(texture.Pixels);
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
                if (TextureMips.CanMake)
                {
                    var mips = new TextureMips(texture);
                    mips.SendAll(t.Id);
                    t.Mipmaps = mips.Levels;
                }
                else Raylib.GenTextureMipmaps(ref t);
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

    /// <summary>
    /// The GL array holding a material's layers, uploaded on first use and again whenever a layer changed; 0 when
    /// this GL has no texture arrays (the caller then draws with the first layer alone).
    /// </summary>
    /// <param name="hasHoles">whether some texel of some layer is see-through (alpha under one half)</param>
    public uint Layers(TextureArray layers, out bool hasHoles)
    {
        hasHoles = false;
        if (!GlLayers.Available) return 0;
        if (!_layers.TryGetValue(layers, out var e))
        {
            e = new LayersEntry { Version = layers.Version - 1, Name = layers.Name };
            _layers.Add(layers, e);
            _layersList.Add((new WeakReference<TextureArray>(layers), e));
            Ownership.Uploaded(layers);
        }
        if (e.Version != layers.Version || e.Id == 0)
        {
            e.Version = layers.Version;
            TextureUploads++;
            bool sameSize = e.Width == layers.Width && e.Height == layers.Height && e.Count == layers.Count;
            e.Id = GlLayers.Upload(e.Id, sameSize, layers);
            (e.Width, e.Height, e.Count) = (layers.Width, layers.Height, layers.Count);
            e.HasHoles = layers.Layers.Any(t => HasHoles(t.Pixels));
        }
        hasHoles = e.HasHoles;
        return e.Id;
    }

    /// <summary>
    /// Whether some texel is see-through (alpha under one half). Read as whole words, many at a time: a body texture
    /// of a million texels is looked through in well under a millisecond instead of several.
    /// </summary>
    internal static bool HasHoles(ReadOnlySpan<Color32> pixels)
    {
        // Alpha is each word's top byte (bottom one on a big-endian machine): under 128 exactly when its top bit is clear.
        uint bit = BitConverter.IsLittleEndian ? 0x80000000u : 0x80u;
        var words = MemoryMarshal.Cast<Color32, uint>(pixels);
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var top = new System.Numerics.Vector<uint>(bit);
            var vectors = MemoryMarshal.Cast<uint, System.Numerics.Vector<uint>>(words);
            foreach (var v in vectors)
                if (!System.Numerics.Vector.EqualsAll(v & top, top)) return true;
            i = vectors.Length * System.Numerics.Vector<uint>.Count;
        }
        for (; i < words.Length; i++) if ((words[i] & bit) == 0) return true;
        return false;
    }

    Color32[] _rectBuffer = Array.Empty<Color32>();
    readonly List<TextureRect> _changedRects = new();

    /// <summary>Uploads only the texels that changed (a painted stroke), not the whole texture.</summary>
    void UploadRect(RlTexture t, EngineTexture texture, TextureRect rect, TextureEntry e)
    {
        if (_rectBuffer.Length < rect.Area) _rectBuffer = new Color32[Math.Max(rect.Area, _rectBuffer.Length * 2)];
        var span = _rectBuffer.AsSpan(0, rect.Area);
        texture.Read(rect, span);
        if (!e.HasHoles) e.HasHoles = HasHoles(span);
        fixed (Color32* p = _rectBuffer)
            Raylib.UpdateTextureRec(t, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), p);
        RectUploads++;
    }

    public int RectUploads;

    public bool Has(object content) => content switch
    {
        EngineMesh m => _meshes.TryGetValue(m, out var e) && !e.Gone,
        EngineTexture t => _textures.TryGetValue(t, out var e) && !e.Gone,
        TextureArray a => _layers.TryGetValue(a, out var e) && !e.Gone,
        _ => false,
    };

    /// <summary>Frees the copy of a mesh, texture or layer set whose last owner let go; drawing it again uploads it again.</summary>
    public void Release(object content)
    {
        switch (content)
        {
            case EngineMesh m when _meshes.TryGetValue(m, out var e): _meshes.Remove(m); Free(e); break;
            case EngineTexture t when _textures.TryGetValue(t, out var e): _textures.Remove(t); Free(e); break;
            case TextureArray a when _layers.TryGetValue(a, out var e): _layers.Remove(a); Free(e); break;
        }
    }

    void Free(Entry entry)
    {
        if (entry.Gone) return;
        entry.Gone = true;
        _gone++;
        switch (entry)
        {
            case MeshEntry m: Unload(m.Parts); m.Parts = Array.Empty<RlMesh>(); break;
            case TextureEntry t: if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture); t.Texture = default; break;
            case LayersEntry l: GlLayers.Delete(l.Id); l.Id = 0; break;
        }
    }

    /// <summary>Drops the freed entries from the lists.</summary>
    void Compact()
    {
        if (_gone == 0) return;
        _gone = 0;
        _meshList.RemoveAll(p => p.entry.Gone);
        _textureList.RemoveAll(p => p.entry.Gone);
        _layersList.RemoveAll(p => p.entry.Gone);
    }

    List<T> Compacted<T>(List<T> list) { Compact(); return list; }

    /// <summary>
    /// Ends a frame. Every copy has an owner that frees it; now and then this looks for one whose engine object
    /// has gone all the same (a path round the owners), frees it and says so.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepFrames != 0) return;
        Sweep(_meshList);
        Sweep(_textureList);
        Sweep(_layersList);
        Compact();
    }

    void Sweep<TKey, TEntry>(List<(WeakReference<TKey> key, TEntry entry)> list) where TKey : class where TEntry : Entry
    {
        foreach (var (key, entry) in list)
        {
            if (entry.Gone || key.TryGetTarget(out _)) continue;
            _log.Write($"gpu: freed the copy of '{entry.Name}' after its {(entry is MeshEntry ? "mesh" : "texture")} was collected: no owner let go of it");
            Free(entry);
        }
    }

    static RlMesh Upload(MeshChunk c) => UploadArrays(c.Positions, c.Normals, c.TexCoords, c.Colors, c.Indices, c.TexCoords2);

    /// <summary>Uploads vertex arrays as a static mesh; only the index array stays on the CPU (drawing checks it).</summary>
    public static RlMesh UploadArrays(float[] positions, float[] normals, float[] texCoords, byte[]? colors, ushort[] indices, float[]? texCoords2 = null)
    {
        var m = new RlMesh { VertexCount = positions.Length / 3, TriangleCount = indices.Length / 3 };
        m.Vertices = Copy(positions);
        m.Normals = Copy(normals);
        m.TexCoords = Copy(texCoords);
        if (colors != null) m.Colors = Copy(colors);
        if (texCoords2 != null) m.TexCoords2 = Copy(texCoords2);
        m.Indices = Copy(indices);
        Raylib.UploadMesh(ref m, false);
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { Raylib.MemFree(m.Colors); m.Colors = null; }
        if (m.TexCoords2 != null) { Raylib.MemFree(m.TexCoords2); m.TexCoords2 = null; }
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
        Compact();
        foreach (var (_, e) in _meshList) Unload(e.Parts);
        foreach (var (_, e) in _textureList) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        foreach (var (_, e) in _layersList) GlLayers.Delete(e.Id);
        _meshList.Clear(); _textureList.Clear(); _layersList.Clear();
        _meshes.Clear(); _textures.Clear(); _layers.Clear();
        Rlgl.UnloadTexture(White.Id);
    }
}
