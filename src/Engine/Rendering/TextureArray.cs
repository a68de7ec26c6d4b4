namespace Skyhauler.Engine.Rendering;

/// <summary>
/// Textures of one size drawn as layers of one texture, so that things wearing different repeating textures (the
/// facades of a street, its asphalt and crossings) can share a material and go out in one draw. A material with
/// layers samples them instead of its main texture; each vertex picks its layer by <see cref="Mesh.UV2"/> (x).
/// The layers keep their own pixels: changing one and calling its <see cref="Texture2D.Apply"/> uploads the array again.
/// </summary>
public sealed class TextureArray
{
    readonly Texture2D[] _layers;

    /// <exception cref="ArgumentException">no layers, or layers that differ in size, wrapping or filtering</exception>
    public TextureArray(string name, IReadOnlyList<Texture2D> layers)
    {
        if (layers.Count == 0) throw new ArgumentException("a texture array needs at least one layer", nameof(layers));
        var first = layers[0];
        foreach (var t in layers)
            if (t.Width != first.Width || t.Height != first.Height || t.Repeat != first.Repeat || t.Smooth != first.Smooth)
                throw new ArgumentException($"layer '{t.Name}' ({t.Width} x {t.Height}) does not match '{first.Name}' ({first.Width} x {first.Height}) in size, wrapping or filtering", nameof(layers));
        Name = name;
        _layers = layers.ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<Texture2D> Layers => _layers;
    public int Count => _layers.Length;
    public int Width => _layers[0].Width;
    public int Height => _layers[0].Height;
    public bool Repeat => _layers[0].Repeat;
    public bool Smooth => _layers[0].Smooth;

    /// <summary>Changes whenever a layer changes (the drawing backend uploads the array again when it sees a new one).</summary>
    public int Version
    {
        get
        {
            int v = 0;
            foreach (var t in _layers) v = unchecked(v + t.Version);
            return v;
        }
    }

    /// <summary>The layer a texture sits in, as a vertex gives it; −1 when it is not one of the layers.</summary>
    public int IndexOf(Texture2D texture) => Array.IndexOf(_layers, texture);

    /// <summary>Gives every vertex of <paramref name="mesh"/> the layer of <paramref name="texture"/> and returns the mesh.</summary>
    /// <exception cref="ArgumentException">the texture is not one of the layers</exception>
    public Mesh Wear(Mesh mesh, Texture2D texture)
    {
        int layer = IndexOf(texture);
        if (layer < 0) throw new ArgumentException($"'{texture.Name}' is not a layer of '{Name}'", nameof(texture));
        var uv2 = new System.Numerics.Vector2[mesh.Vertices.Length];
        Array.Fill(uv2, new System.Numerics.Vector2(layer, 0));
        mesh.UV2 = uv2;
        mesh.MarkChanged();
        return mesh;
    }
}
