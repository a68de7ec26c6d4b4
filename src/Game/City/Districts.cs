using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.City;

/// <summary>What the blocks of a tile hold.</summary>
public enum District { Downtown, Houses, Park, Industrial }

/// <summary>
/// Which district a place of the endless city is: the tiles come in pairs of two by two (about 416 by 444 m) that
/// share a district, and the district of a pair steps on by one along x and by three along z (of the four), from a
/// start drawn from the city's seed. So a place looks the same on every visit, and any straight drive along a
/// street axis meets a new district at least every two tiles: 2 km passes four or five of them.
/// </summary>
public static class Districts
{
    public const int Count = 4;
    /// <summary>Tiles to a side of one district's patch.</summary>
    public const int Patch = 2;

    /// <summary>The district of the tile whose middle is <paramref name="tileX"/> tiles along x and <paramref name="tileZ"/> along z from the first.</summary>
    public static District Of(int tileX, int tileZ, int seed)
    {
        int px = FloorDiv(tileX, Patch), pz = FloorDiv(tileZ, Patch);
        int start = (int)((uint)unchecked(seed * 2654435761u) >> 30);
        int k = ((px + 3 * pz + start) % Count + Count) % Count;
        return (District)k;
    }

    /// <summary>The tile a tile object's middle stands on now, in tile steps from the first tile's place.</summary>
    public static (int x, int z) TileAt(Vector3 middle) =>
        ((int)MathF.Round(middle.X / CityFactory.TileSizeX), (int)MathF.Round(middle.Z / CityFactory.TileSizeZ));

    static int FloorDiv(int a, int b) => (int)MathF.Floor(a / (float)b);
}

/// <summary>
/// A tile's district variants, built with it: the one for the place the tile stands on is shown (drawn, solid), the
/// others are switched off, and each time the world tiling moves the tile the right one is switched on, so placing a
/// tile costs no building at all.
/// </summary>
public sealed class DistrictTile : Shell.GameBehaviour
{
    public int seed;
    public readonly Dictionary<District, SceneObject> variants = new();
    Vector3 _at = new(float.NaN);

    public District Current { get; private set; }

    protected override void Start() => Place();
    protected override void LateUpdate() => Place();

    /// <summary>Shows the variant of the place the tile stands on (nothing to do while it has not moved).</summary>
    public void Place()
    {
        var p = Transform.Position;
        if (p == _at) return;
        _at = p;
        var (x, z) = Districts.TileAt(p);
        Current = Districts.Of(x, z, seed);
        foreach (var (d, o) in variants)
            if (o.ActiveSelf != (d == Current)) o.SetActive(d == Current);
    }
}
