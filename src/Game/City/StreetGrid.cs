using System.Numerics;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.City;

/// <summary>A spot on a street: where, the heading of the lane there (degrees, 0 along +z), and the street it is on.</summary>
public readonly record struct LaneSpot(Vector3 Position, float Heading, bool AlongZ, float StreetLine);

/// <summary>
/// The streets of the endless city in world space. The tiles are laid round the origin and only ever jump by whole
/// periods, so the roads that run along z lie at x = 6 + 104 k and those along x at z = 6 + 111 k, wherever the
/// tiles stand. Traffic keeps to the right: a lane's centre is <see cref="LaneOffset"/> right of the centre line.
/// </summary>
public static class StreetGrid
{
    public const float SpacingX = CityFactory.TileSizeX / 2, SpacingZ = CityFactory.TileSizeZ / 2;
    public static readonly float LineX = CityFactory.RoadsAlongZ[1], LineZ = CityFactory.RoadsAlongX[1];
    /// <summary>From the centre line to the middle of a lane, clear of the cars parked at the kerb.</summary>
    public const float LaneOffset = 2.4f;
    public const float HalfRoad = CityFactory.RoadWidth / 2;

    /// <summary>The centre line of the street along z nearest to <paramref name="x"/>.</summary>
    public static float NearestLineX(float x) => LineX + MathF.Round((x - LineX) / SpacingX) * SpacingX;
    /// <summary>The centre line of the street along x nearest to <paramref name="z"/>.</summary>
    public static float NearestLineZ(float z) => LineZ + MathF.Round((z - LineZ) / SpacingZ) * SpacingZ;

    /// <summary>Index of the street line along z at or nearest <paramref name="x"/> (0 is the line through x = 6).</summary>
    public static int ColumnOf(float x) => (int)MathF.Round((x - LineX) / SpacingX);
    public static int RowOf(float z) => (int)MathF.Round((z - LineZ) / SpacingZ);
    public static float ColumnX(int column) => LineX + column * SpacingX;
    public static float RowZ(int row) => LineZ + row * SpacingZ;

    /// <summary>Whether a point is on the asphalt of a street (crossings included).</summary>
    public static bool OnRoad(Vector3 p) =>
        MathF.Abs(p.X - NearestLineX(p.X)) <= HalfRoad || MathF.Abs(p.Z - NearestLineZ(p.Z)) <= HalfRoad;

    /// <summary>Whether a point is inside a crossing (on both streets at once).</summary>
    public static bool InCrossing(Vector3 p, float margin = 0f) =>
        MathF.Abs(p.X - NearestLineX(p.X)) <= HalfRoad + margin && MathF.Abs(p.Z - NearestLineZ(p.Z)) <= HalfRoad + margin;

    /// <summary>
    /// The lane nearest to <paramref name="p"/>, the one whose way is closest to <paramref name="heading"/>: on the
    /// nearer of the two streets through the point's neighbourhood, level with the point along it.
    /// </summary>
    public static LaneSpot NearestLane(Vector3 p, float heading)
    {
        float lx = NearestLineX(p.X), lz = NearestLineZ(p.Z);
        float dx = MathF.Abs(p.X - lx), dz = MathF.Abs(p.Z - lz);
        var fwd = new Vector2(MathF.Sin(heading * MathF.PI / 180f), MathF.Cos(heading * MathF.PI / 180f));
        if (dx <= dz)
        {
            // On the street along z: heading 0 (+z) or 180; keep right of the line.
            bool north = fwd.Y >= 0;
            float x = lx + (north ? LaneOffset : -LaneOffset);
            return new LaneSpot(new Vector3(x, p.Y, p.Z), north ? 0f : 180f, true, lx);
        }
        bool east = fwd.X >= 0;
        // Heading 90 faces +x, and its right is −z.
        float z = lz + (east ? -LaneOffset : LaneOffset);
        return new LaneSpot(new Vector3(p.X, p.Y, z), east ? 90f : 270f, false, lz);
    }

    /// <summary>The unit direction of a heading in degrees (0 is +z, 90 is +x).</summary>
    public static Vector3 Direction(float heading)
    {
        float r = heading * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }
}
