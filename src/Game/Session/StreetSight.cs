using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Session;

/// <summary>
/// What the camera surely cannot see from down in the streets: things behind buildings taller than every line to
/// them. At street level most of the city is behind a block or two, and the drawing leaves it out.
///
/// It is worked out once for the camera's cell (a box of <see cref="CellSize"/> × <see cref="CellHeight"/> ×
/// <see cref="CellSize"/>) and kept while the camera stays in it and the tiles stay put. Seen from the cell's middle
/// with every building shrunk by half the cell (on every side and at the top), a thing hidden is hidden from
/// anywhere in the cell: a line from another point of the cell runs within half a cell of the line from the middle
/// all along, so where the middle's line is inside a shrunk building, the other's is inside the building itself.
///
/// Seen from the cell's middle, the ground plan round it is cut into <see cref="Bins"/> wedges. Each wedge keeps a
/// few of the buildings that fill it from side to side: how far off it ends, and the steepest line that still runs
/// into it (the building's height over the camera, over the furthest distance at which a line of the wedge meets
/// its wall). A box is hidden when, in every wedge it reaches into, a building ends nearer than the box begins and
/// is steeper than the steepest line to the top of the box. A building counts with the ground under it (lines into
/// the ground meet the streets first), so only its top and walls matter.
///
/// Above the lowest roof of the city (the truck flies), or without buildings, nothing is hidden.
/// </summary>
public sealed class StreetSight : IOccluder
{
    public const float CellSize = 2f, CellHeight = 1f;
    /// <summary>Wedges round the camera, and buildings kept in each.</summary>
    public const int Bins = 1024, PerBin = 4;
    /// <summary>
    /// A camera in a building or this close to it (its near plane cuts the walls) sees through it: it hides nothing then.
    /// </summary>
    const float Touching = 1f;
    /// <summary>Nothing nearer than this (in plan) is ever hidden.</summary>
    const float Near = 1f;
    const float BinAngle = MathF.Tau / Bins;
    /// <summary>Wedge edges are trusted only this far inside a building's outline, and widened by it round a box.</summary>
    const float AngleSlack = 1e-4f;

    /// <summary>The direction of each wedge's first edge.</summary>
    static readonly float[] EdgeX = new float[Bins], EdgeZ = new float[Bins];

    static StreetSight()
    {
        for (int i = 0; i < Bins; i++) { EdgeX[i] = MathF.Cos(i * BinAngle); EdgeZ[i] = MathF.Sin(i * BinAngle); }
    }

    readonly SolidBox[] _buildings;
    /// <summary>Each building's corners in the world, as of the last time a tile moved, and the order near to far.</summary>
    readonly Vector3[] _lo, _hi;
    readonly float[] _distance;
    readonly int[] _order;
    readonly SceneObject[] _movers;
    readonly Vector3[] _moverAt;
    float _lowestRoof;
    readonly float[] _ends = new float[Bins * PerBin], _slopes = new float[Bins * PerBin];
    readonly byte[] _counts = new byte[Bins];
    (int x, int y, int z) _cell;
    bool _built, _active;
    Vector3 _p;

    /// <param name="buildings">solid buildings (upright boxes in their objects' frames, standing on the ground)</param>
    /// <param name="movers">the tiles that carry them: when one moves, the sight is worked out again</param>
    public StreetSight(IEnumerable<SolidBox> buildings, IEnumerable<SceneObject> movers)
    {
        _buildings = buildings.Where(b => b.Size.X > 0 && b.Size.Y > 0 && b.Size.Z > 0).ToArray();
        _movers = movers.ToArray();
        _moverAt = new Vector3[_movers.Length];
        _lowestRoof = _buildings.Length == 0 ? float.NegativeInfinity : _buildings.Min(b => b.Size.Y);
        _lo = new Vector3[_buildings.Length]; _hi = new Vector3[_buildings.Length];
        _distance = new float[_buildings.Length]; _order = new int[_buildings.Length];
    }

    /// <summary>
    /// Only buildings at least this tall hide anything: houses and container stacks are lower than the chase camera
    /// often rides, and the sight works only under the lowest roof it counts.
    /// </summary>
    public const float LowestScreen = 9f;

    /// <summary>The sight of a city: its buildings (those that can screen a street), carried by its tiles.</summary>
    public static StreetSight Of(CityParts city) =>
        new(city.Tiles.SelectMany(t => t.Solids).Where(s => s.Tag == "CITY" && s.Size.Y >= LowestScreen), city.Tiles.Select(t => t.Root));

    /// <summary>How many times the sight was worked out (a new cell or a tile moved).</summary>
    public int Rebuilds { get; private set; }

    public void Look(Vector3 eye)
    {
        if (!Finite(eye)) { _active = false; _built = false; return; }
        var cell = ((int)MathF.Floor(eye.X / CellSize), (int)MathF.Floor(eye.Y / CellHeight), (int)MathF.Floor(eye.Z / CellSize));
        bool moved = false;
        for (int i = 0; i < _movers.Length; i++)
        {
            var at = _movers[i].Transform.Position;
            if (at != _moverAt[i]) { _moverAt[i] = at; moved = true; }
        }
        if (_built && !moved && cell == _cell) return;
        if (moved || !_built)
            for (int i = 0; i < _buildings.Length; i++)
            {
                var s = _buildings[i];
                // A building of a district the tile does not show now stands nowhere.
                if (!s.Object.ActiveInHierarchy) { _lo[i] = new Vector3(float.PositiveInfinity); _hi[i] = new Vector3(float.NegativeInfinity); continue; }
                var centre = s.Object.Transform.Position + s.Center;
                _lo[i] = centre - s.Size / 2; _hi[i] = centre + s.Size / 2;
            }
        if (moved || !_built)
        {
            _lowestRoof = float.PositiveInfinity;
            for (int i = 0; i < _buildings.Length; i++)
                if (_hi[i].Y >= _lo[i].Y) _lowestRoof = MathF.Min(_lowestRoof, _buildings[i].Size.Y);
            if (float.IsPositiveInfinity(_lowestRoof)) _lowestRoof = float.NegativeInfinity;
        }
        _cell = cell;
        _built = true;
        Build();
    }

    void Build()
    {
        Rebuilds++;
        Array.Clear(_counts);
        const float a = CellSize / 2, b = CellHeight / 2;
        _p = new Vector3((_cell.x + 0.5f) * CellSize, (_cell.y + 0.5f) * CellHeight, (_cell.z + 0.5f) * CellSize);
        // The whole cell under the lowest roof: above it, the sight would hang on heights the way down the street.
        _active = _p.Y + b < _lowestRoof;
        if (!_active) return;
        // Near to far, so that a building already out of sight behind nearer ones is passed over: it would block
        // no line that those do not block already.
        for (int i = 0; i < _buildings.Length; i++)
        {
            float dx = MathF.Max(0, MathF.Max(_lo[i].X - _p.X, _p.X - _hi[i].X)), dz = MathF.Max(0, MathF.Max(_lo[i].Z - _p.Z, _p.Z - _hi[i].Z));
            _distance[i] = dx * dx + dz * dz;
            _order[i] = i;
        }
        Array.Sort(_distance, _order);
        foreach (int i in _order)
        {
            Vector3 lo = _lo[i], hi = _hi[i];
            if (_p.X > lo.X - a - Touching && _p.X < hi.X + a + Touching && _p.Z > lo.Z - a - Touching && _p.Z < hi.Z + a + Touching
                && _p.Y < hi.Y + b + Touching) continue;
            float x0 = lo.X + a, x1 = hi.X - a, z0 = lo.Z + a, z1 = hi.Z - a, top = hi.Y - b;
            if (x0 >= x1 || z0 >= z1 || top <= _p.Y) continue;
            if (Hidden(x0, z0, x1, z1, top)) continue;
            Occlude(x0, z0, x1, z1, top);
        }
    }

    /// <summary>Puts a (shrunk) building into the wedges it fills from side to side.</summary>
    void Occlude(float x0, float z0, float x1, float z1, float top)
    {
        var (from, to) = Span(x0, z0, x1, z1);
        from += AngleSlack; to -= AngleSlack;
        int first = (int)MathF.Ceiling(from / BinAngle), last = (int)MathF.Floor(to / BinAngle) - 1;
        if (last < first) return;
        float end = Farthest(x0, z0, x1, z1);
        float rise = top - _p.Y;
        float entry = Entry(first, x0, z0, x1, z1);
        for (int i = first; i <= last; i++)
        {
            // Along a wall, the way in is furthest at one of the wedge's edges.
            float next = Entry(i + 1, x0, z0, x1, z1);
            float furthest = MathF.Max(entry, next);
            entry = next;
            if (!float.IsFinite(furthest) || furthest <= 0) continue;
            Keep(((i % Bins) + Bins) % Bins, end, rise / furthest);
        }
    }

    /// <summary>Keeps a building in a wedge unless one kept there is both nearer and steeper; drops those it beats.</summary>
    void Keep(int bin, float end, float slope)
    {
        int o = bin * PerBin, n = _counts[bin];
        for (int k = 0; k < n; k++)
            if (_ends[o + k] <= end && _slopes[o + k] >= slope) return;
        int w = 0;
        for (int k = 0; k < n; k++)
        {
            if (end <= _ends[o + k] && slope >= _slopes[o + k]) continue;
            _ends[o + w] = _ends[o + k]; _slopes[o + w] = _slopes[o + k]; w++;
        }
        n = w;
        if (n == PerBin)
        {
            // Full: the new one takes the place of the furthest, when it is nearer.
            int far = 0;
            for (int k = 1; k < n; k++) if (_ends[o + k] > _ends[o + far]) far = k;
            if (_ends[o + far] <= end) { _counts[bin] = (byte)n; return; }
            _ends[o + far] = end; _slopes[o + far] = slope;
        }
        else { _ends[o + n] = end; _slopes[o + n] = slope; n++; }
        _counts[bin] = (byte)n;
    }

    public bool Hides(in BoundingBox box)
    {
        if (!_active || !Finite(box.Min) || !Finite(box.Max) || box.Min.Y < -Near) return false;
        return Hidden(box.Min.X, box.Min.Z, box.Max.X, box.Max.Z, box.Max.Y);
    }

    /// <summary>Whether everything of the ground plan's rectangle up to <paramref name="top"/> is out of sight of the cell's middle.</summary>
    bool Hidden(float x0, float z0, float x1, float z1, float top)
    {
        float dx = MathF.Max(0, MathF.Max(x0 - _p.X, _p.X - x1)), dz = MathF.Max(0, MathF.Max(z0 - _p.Z, _p.Z - z1));
        float nearest = MathF.Sqrt(dx * dx + dz * dz);
        if (nearest < Near + CellSize) return false;
        float rise = top - _p.Y;
        // The steepest line from the cell's middle to the box: to its top edge nearest, or (all below) furthest.
        float slope = rise > 0 ? rise / nearest : rise / Farthest(x0, z0, x1, z1);
        var (from, to) = Span(x0, z0, x1, z1);
        from -= AngleSlack; to += AngleSlack;
        int first = (int)MathF.Floor(from / BinAngle), last = (int)MathF.Floor(to / BinAngle);
        for (int i = first; i <= last; i++)
        {
            int bin = ((i % Bins) + Bins) % Bins, o = bin * PerBin, n = _counts[bin];
            bool blocked = false;
            for (int k = 0; k < n && !blocked; k++) blocked = _ends[o + k] <= nearest && _slopes[o + k] > slope;
            if (!blocked) return false;
        }
        return true;
    }

    /// <summary>
    /// The angles (radians, the lower one in 0 to 2π) between which a rectangle of the ground plan lies, seen from
    /// the cell's middle outside it.
    /// </summary>
    (float from, float to) Span(float x0, float z0, float x1, float z1)
    {
        float mid = MathF.Atan2((z0 + z1) / 2 - _p.Z, (x0 + x1) / 2 - _p.X);
        float lo = 0, hi = 0;
        for (int c = 0; c < 4; c++)
        {
            float x = (c & 1) == 0 ? x0 : x1, z = (c & 2) == 0 ? z0 : z1;
            float d = MathF.Atan2(z - _p.Z, x - _p.X) - mid;
            if (d > MathF.PI) d -= MathF.Tau;
            else if (d < -MathF.PI) d += MathF.Tau;
            lo = MathF.Min(lo, d); hi = MathF.Max(hi, d);
        }
        float from = mid + lo;
        float turn = MathF.Floor(from / MathF.Tau) * MathF.Tau;
        return (from - turn, mid + hi - turn);
    }

    /// <summary>How far along the ground, along the first edge of wedge <paramref name="edge"/>, a line meets the rectangle (infinity when it misses).</summary>
    float Entry(int edge, float x0, float z0, float x1, float z1)
    {
        edge = ((edge % Bins) + Bins) % Bins;
        float cx = EdgeX[edge], cz = EdgeZ[edge];
        float tin = 0, tout = float.PositiveInfinity;
        if (!Slab(_p.X, cx, x0, x1, ref tin, ref tout) || !Slab(_p.Z, cz, z0, z1, ref tin, ref tout)) return float.PositiveInfinity;
        return tin;
    }

    static bool Slab(float from, float dir, float lo, float hi, ref float tin, ref float tout)
    {
        if (MathF.Abs(dir) < 1e-9f) return from >= lo && from <= hi;
        float u = (lo - from) / dir, v = (hi - from) / dir;
        if (u > v) (u, v) = (v, u);
        tin = MathF.Max(tin, u); tout = MathF.Min(tout, v);
        return tin <= tout;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    float Farthest(float x0, float z0, float x1, float z1)
    {
        float dx = MathF.Max(MathF.Abs(x0 - _p.X), MathF.Abs(x1 - _p.X)), dz = MathF.Max(MathF.Abs(z0 - _p.Z), MathF.Abs(z1 - _p.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
