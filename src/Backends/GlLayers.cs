using Skyhauler.Engine.Rendering;

namespace Skyhauler.Backends;

/// <summary>
/// Texture arrays straight through the GL (the drawing library binds only flat textures): made, filled layer by
/// layer, given their mipmaps and filtering as the flat textures get them, bound for drawing and deleted.
/// </summary>
static unsafe class GlLayers
{
    const int Texture2DArray = 0x8C1A, Rgba8 = 0x8058, Rgba = 0x1908, UnsignedByte = 0x1401;
    const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
    const int Nearest = 0x2600, Linear = 0x2601, LinearMipNearest = 0x2701, RepeatWrap = 0x2901, ClampToEdge = 0x812F;

    static bool _looked;
    static delegate* unmanaged<int, uint*, void> _gen, _delete;
    static delegate* unmanaged<int, uint, void> _bind;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, int, void*, void> _image3D;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void*, void> _subImage3D;
    static delegate* unmanaged<int, int, int, void> _parameter;
    static delegate* unmanaged<int, void> _mipmaps;

    /// <summary>Whether this GL can hold texture arrays (looked up once, with a context current).</summary>
    public static bool Available
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                _gen = (delegate* unmanaged<int, uint*, void>)GlFlush.Find("glGenTextures");
                _delete = (delegate* unmanaged<int, uint*, void>)GlFlush.Find("glDeleteTextures");
                _bind = (delegate* unmanaged<int, uint, void>)GlFlush.Find("glBindTexture");
                _image3D = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, void*, void>)GlFlush.Find("glTexImage3D");
                _subImage3D = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void*, void>)GlFlush.Find("glTexSubImage3D");
                _parameter = (delegate* unmanaged<int, int, int, void>)GlFlush.Find("glTexParameteri");
                _mipmaps = (delegate* unmanaged<int, void>)GlFlush.Find("glGenerateMipmap");
            }
            return _gen != null && _delete != null && _bind != null && _image3D != null && _subImage3D != null && _parameter != null && _mipmaps != null;
        }
    }

    /// <summary>
    /// Sends every layer into the array <paramref name="id"/> (made when 0 or when the size changed) with its
    /// mipmaps; returns the array's id. Mipmaps, filtering and wrapping are the flat textures' own: the same
    /// box-filtered levels made here, the nearest level blended bilinearly, or plain texels for unsmoothed ones.
    /// Each layer's levels are filtered from that layer alone, so no layer bleeds into another however far off.
    /// </summary>
    public static uint Upload(uint id, bool sameSize, TextureArray layers)
    {
        if (id != 0 && !sameSize) { Delete(id); id = 0; }
        bool fresh = id == 0;
        if (fresh) { uint made; _gen(1, &made); id = made; }
        _bind(Texture2DArray, id);
        if (fresh) _image3D(Texture2DArray, 0, Rgba8, layers.Width, layers.Height, layers.Count, 0, Rgba, UnsignedByte, null);
        for (int i = 0; i < layers.Count; i++)
            fixed (Color32* p = layers.Layers[i].Pixels)
                _subImage3D(Texture2DArray, 0, 0, 0, i, layers.Width, layers.Height, 1, Rgba, UnsignedByte, p);
        if (layers.Smooth)
        {
            if (TextureMips.CanMake)
            {
                for (int i = 0; i < layers.Count; i++)
                {
                    var mips = new TextureMips(layers.Layers[i]);
                    for (int k = 1; k < mips.Levels; k++)
                    {
                        int w = mips.LevelWidth(k), h = mips.LevelHeight(k);
                        if (i == 0 && fresh) _image3D(Texture2DArray, k, Rgba8, w, h, layers.Count, 0, Rgba, UnsignedByte, null);
                        fixed (Color32* p = mips.Level(k))
                            _subImage3D(Texture2DArray, k, 0, 0, i, w, h, 1, Rgba, UnsignedByte, p);
                    }
                }
            }
            else _mipmaps(Texture2DArray);
            _parameter(Texture2DArray, MinFilter, LinearMipNearest);
            _parameter(Texture2DArray, MagFilter, Linear);
        }
        else
        {
            _parameter(Texture2DArray, MinFilter, Nearest);
            _parameter(Texture2DArray, MagFilter, Nearest);
        }
        int wrap = layers.Repeat ? RepeatWrap : ClampToEdge;
        _parameter(Texture2DArray, WrapS, wrap);
        _parameter(Texture2DArray, WrapT, wrap);
        _bind(Texture2DArray, 0);
        return id;
    }

    /// <summary>Binds an array (0: none) on the texture unit that is active.</summary>
    public static void Bind(uint id) { if (_bind != null) _bind(Texture2DArray, id); }

    public static void Delete(uint id)
    {
        if (id == 0 || _delete == null) return;
        _delete(1, &id);
    }
}
