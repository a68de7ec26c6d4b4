using System.Numerics;

namespace Skyhauler.Game.City;

/// <summary>One lane of the street grid: the street (along z or along x, by its line index) and the way it runs (+1 or −1).</summary>
public readonly record struct Lane(bool AlongZ, int Line, int Dir)
{
    /// <summary>From the street's centre line to the lane's middle: traffic keeps right (facing +z, right is +x).</summary>
    public float Side => AlongZ ? Dir * StreetGrid.LaneOffset : -Dir * StreetGrid.LaneOffset;
    public float Heading => AlongZ ? (Dir > 0 ? 0f : 180f) : (Dir > 0 ? 90f : 270f);

    /// <summary>The lane's middle at <paramref name="s"/> along its street (z for a street along z, x otherwise).</summary>
    public Vector3 At(float s) => AlongZ
        ? new Vector3(StreetGrid.ColumnX(Line) + Side, 0, s)
        : new Vector3(s, 0, StreetGrid.RowZ(Line) + Side);

    /// <summary>Where a point lies along the lane's street.</summary>
    public float Along(Vector3 p) => AlongZ ? p.Z : p.X;

    /// <summary>Where the streets crossing this one lie along it.</summary>
    public float CrossAt(int cross) => AlongZ ? StreetGrid.RowZ(cross) : StreetGrid.ColumnX(cross);
    public float CrossSpacing => AlongZ ? StreetGrid.SpacingZ : StreetGrid.SpacingX;
    public float CrossFirst => AlongZ ? StreetGrid.LineZ : StreetGrid.LineX;
}

public enum CarPhase { Driving, Waiting, Crossing }

/// <summary>A car of the traffic: where it is, how it goes, and which crossing it waits at or drives through.</summary>
public sealed class TrafficCar
{
    public int Id, Model;
    public Lane Lane;
    /// <summary>Where the car's middle is along its lane's street (while driving or waiting).</summary>
    public float S;
    public float Speed, Cruise;
    public CarPhase Phase;
    /// <summary>The crossing ahead (or being driven through), as the index of the street it crosses.</summary>
    public int Cross;
    /// <summary>The lane taken at the crossing ahead, chosen on the way to it.</summary>
    public Lane Next;
    public float Wait, ArrivedAt;
    /// <summary>The way through the crossing: a curve from the stop line to the lane beyond.</summary>
    public Vector3 P0, P1, P2;
    public float T, PathLength;
    public Vector3 Position;
    public float Heading;
    public int Crossings, Turns;
}

/// <summary>
/// The cars that drive the streets round the player. They keep their lanes, stop at every crossing, wait their turn
/// (first come, first through; one car in a crossing at a time, and only when there is room beyond it), then drive
/// on, turn left or turn right, as chosen at random on the way there: they never go after the player, though they
/// stop short of the truck when it stands in their way. New cars start where the camera cannot see them (behind
/// buildings, outside the view or past the fog), mid-block, near enough to the player to be met; cars are taken
/// away once out of sight and far off. Nothing in here draws or collides: the scene places a car's object where
/// its car is.
/// </summary>
public sealed class TrafficFlow
{
    public const float CarLength = 4.3f, CarWidth = 1.8f;
    /// <summary>Room kept to the car ahead, bumper to bumper.</summary>
    public const float Gap = 2.5f;
    /// <summary>From a crossing's middle to a waiting car's middle: the whole car before the crossing.</summary>
    public const float StopBack = StreetGrid.HalfRoad + 0.6f + CarLength / 2;
    public const float Accel = 2.5f, Brake = 5.5f, TurnSpeed = 5.5f, Pause = 0.5f;
    /// <summary>Cars start within this distance of the player (and no nearer than <see cref="SpawnNear"/>).</summary>
    public const float SpawnFar = 250f, SpawnNear = 50f;
    /// <summary>Cars out of sight and this far from the player are taken away; any car this far and more, always.</summary>
    public const float KeepNear = 270f, KeepFar = 420f;

    readonly Random _rng;
    readonly List<TrafficCar> _cars = new();
    readonly Dictionary<(int col, int row), int> _held = new();
    readonly List<TrafficCar> _ready = new();
    Vector3 _player, _playerVelocity;
    static readonly Comparison<TrafficCar> FirstCome = (a, b) => a.ArrivedAt != b.ArrivedAt ? a.ArrivedAt.CompareTo(b.ArrivedAt) : a.Id.CompareTo(b.Id);
    int _nextId;
    float _time;

    public int Target { get; set; }
    public int Models { get; set; } = 16;
    public IReadOnlyList<TrafficCar> Cars => _cars;
    /// <summary>The cars started and taken away in the last step (for the scene to make and remove their objects).</summary>
    public List<TrafficCar> Started { get; } = new();
    public List<TrafficCar> Ended { get; } = new();

    /// <summary>The cars round the player unless told otherwise.</summary>
    public const int DefaultCars = 28;
    /// <summary>The most the command line may ask for.</summary>
    public const int MostCars = 60;

    public TrafficFlow(int seed, int target = DefaultCars)
    {
        _rng = new Random(seed);
        Target = target;
    }

    /// <summary>
    /// Moves every car on by <paramref name="dt"/> seconds round the player at <paramref name="player"/>;
    /// <paramref name="seen"/> says whether the camera could see a car standing at a point.
    /// </summary>
    public void Step(float dt, Vector3 player, Func<Vector3, bool> seen, Vector3 playerVelocity = default)
    {
        _player = player;
        _playerVelocity = playerVelocity;
        Started.Clear();
        Ended.Clear();
        if (!(dt > 0)) return;
        _time += dt;
        for (int i = _cars.Count - 1; i >= 0; i--)
        {
            var c = _cars[i];
            float d = Flat(c.Position - player);
            if (d > KeepFar || d > KeepNear && !seen(c.Position)) End(i);
        }
        foreach (var c in _cars)
        {
            switch (c.Phase)
            {
                case CarPhase.Driving: Drive(c, dt, player); break;
                case CarPhase.Waiting: c.Wait -= dt; break;
                case CarPhase.Crossing: Through(c, dt, player); break;
            }
        }
        LetThrough();
        for (int tries = 0; tries < 12 && _cars.Count < Target; tries++) TryStart(player, seen);
    }

    /// <summary>Puts a car in a lane at <paramref name="s"/> along its street, driving at its cruising speed.</summary>
    public TrafficCar Add(Lane lane, float s, int model = 0)
    {
        var car = new TrafficCar
        {
            Id = _nextId++, Model = model, Lane = lane, S = s,
            Cruise = 8.5f + (float)_rng.NextDouble() * 3.5f, Phase = CarPhase.Driving,
        };
        car.Speed = car.Cruise;
        Choose(car);
        Place(car);
        _cars.Add(car);
        Started.Add(car);
        return car;
    }

    /// <summary>Takes a car out of the traffic (it was knocked loose: the scene keeps its object as a prop).</summary>
    public void Remove(TrafficCar car)
    {
        int i = _cars.IndexOf(car);
        if (i >= 0) { Free(car); _cars.RemoveAt(i); }
    }

    void End(int i)
    {
        Free(_cars[i]);
        Ended.Add(_cars[i]);
        _cars.RemoveAt(i);
    }

    void Free(TrafficCar c)
    {
        var key = CrossingOf(c.Lane, c.Cross);
        if (_held.TryGetValue(key, out int id) && id == c.Id) _held.Remove(key);
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>A crossing by the street indices of its two streets.</summary>
    static (int col, int row) CrossingOf(Lane lane, int cross) => lane.AlongZ ? (lane.Line, cross) : (cross, lane.Line);

    /// <summary>The next crossing a car at <paramref name="s"/> meets (its waiting place not yet behind it).</summary>
    static int NextCross(Lane lane, float s)
    {
        float k = (s + lane.Dir * StopBack - lane.CrossFirst) / lane.CrossSpacing;
        return lane.Dir > 0 ? (int)MathF.Ceiling(k - 1e-4f) : (int)MathF.Floor(k + 1e-4f);
    }

    float StopS(Lane lane, int cross) => lane.CrossAt(cross) - lane.Dir * StopBack;

    /// <summary>The nearest car ahead in a lane from <paramref name="s"/> on.</summary>
    TrafficCar? Ahead(Lane lane, float s, TrafficCar? self)
    {
        TrafficCar? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var o in _cars)
        {
            // A car going through the crossing ahead still counts as standing at its line until it is through.
            if (o == self || o.Lane != lane) continue;
            float d = (o.S - s) * lane.Dir;
            if (d >= -0.01f && d < bestD) { bestD = d; best = o; }
        }
        return best;
    }

    /// <summary>How far a car may go down its lane before it must stand: the car ahead, the truck, the crossing's line.</summary>
    float Room(TrafficCar c, Vector3 player, out bool toLine)
    {
        float room = (StopS(c.Lane, c.Cross) - c.S) * c.Lane.Dir;
        toLine = true;
        if (Ahead(c.Lane, c.S, c) is { } lead)
        {
            float r = (lead.S - c.S) * c.Lane.Dir - CarLength - Gap;
            if (r < room) { room = r; toLine = false; }
        }
        // The truck, where it stands in the lane ahead (it is some 6 m long and 2.5 m wide).
        var at = c.Lane.At(c.S);
        var rel = player - at;
        var fwd = StreetGrid.Direction(c.Lane.Heading);
        float ahead = Vector3.Dot(rel, fwd), across = MathF.Abs(Vector3.Dot(rel, new Vector3(fwd.Z, 0, -fwd.X)));
        if (ahead > 0 && ahead < 40f && across < 3.2f && MathF.Abs(rel.Y) < 4f)
        {
            float r = ahead - CarLength / 2 - 3.5f - Gap;
            if (r < room) { room = r; toLine = false; }
        }
        return MathF.Max(0f, room);
    }

    void Drive(TrafficCar c, float dt, Vector3 player)
    {
        float room = Room(c, player, out bool toLine);
        // As fast as it may go and still stop in the room it has.
        float may = MathF.Sqrt(2f * Brake * room);
        c.Speed = MathF.Min(MathF.Min(c.Speed + Accel * dt, c.Cruise), may);
        float step = MathF.Min(c.Speed * dt, room);
        c.S += c.Lane.Dir * step;
        if (room - step <= 0.01f) c.Speed = 0f;
        if (toLine && room - step <= 0.02f)
        {
            c.S = StopS(c.Lane, c.Cross);
            c.Speed = 0f;
            c.Phase = CarPhase.Waiting;
            c.Wait = Pause;
            c.ArrivedAt = _time;
        }
        Place(c);
    }

    /// <summary>At each crossing with nobody in it, the car that came first and has room beyond goes through.</summary>
    void LetThrough()
    {
        _ready.Clear();
        foreach (var c in _cars)
            if (c.Phase == CarPhase.Waiting && c.Wait <= 0) _ready.Add(c);
        _ready.Sort(FirstCome);
        foreach (var c in _ready)
        {
            var key = CrossingOf(c.Lane, c.Cross);
            if (_held.ContainsKey(key) || TruckComing(key)) continue;
            // Room beyond the crossing for the whole car and its gap.
            float exitS = ExitS(c);
            if (Ahead(c.Next, exitS - c.Next.Dir * (CarLength + Gap), null) is { } lead
                && (lead.S - exitS) * c.Next.Dir < CarLength + Gap) continue;
            _held[key] = c.Id;
            BeginCrossing(c, exitS);
        }
    }

    /// <summary>
    /// Whether the truck is in the crossing or on its way into it (within some three seconds): the cars give way to
    /// it, as they do to each other.
    /// </summary>
    bool TruckComing((int col, int row) crossing)
    {
        var middle = new Vector3(StreetGrid.ColumnX(crossing.col), 0, StreetGrid.RowZ(crossing.row));
        var to = middle - _player;
        to.Y = 0;
        float d = to.Length();
        if (_player.Y > 12f) return false;
        if (d < StopBack + 4f) return true;
        var v = new Vector3(_playerVelocity.X, 0, _playerVelocity.Z);
        return Vector3.Dot(to, v) > 0 && d < v.Length() * 3f + 10f
               && MathF.Abs(Vector3.Cross(Vector3.Normalize(v), to).Y) < StreetGrid.HalfRoad + 2f;
    }

    float ExitS(TrafficCar c)
    {
        // The crossing's middle along the street taken, and the whole car past the crossing.
        var middle = c.Lane.AlongZ
            ? new Vector3(StreetGrid.ColumnX(c.Lane.Line), 0, StreetGrid.RowZ(c.Cross))
            : new Vector3(StreetGrid.ColumnX(c.Cross), 0, StreetGrid.RowZ(c.Lane.Line));
        return c.Next.Along(middle) + c.Next.Dir * StopBack;
    }

    void BeginCrossing(TrafficCar c, float exitS)
    {
        c.Phase = CarPhase.Crossing;
        c.P0 = c.Lane.At(c.S);
        c.P2 = c.Next.At(exitS);
        if (c.Next.AlongZ == c.Lane.AlongZ) c.P1 = (c.P0 + c.P2) / 2;
        else c.P1 = c.Lane.AlongZ ? new Vector3(c.P0.X, 0, c.P2.Z) : new Vector3(c.P2.X, 0, c.P0.Z);
        c.T = 0;
        // The curve's length, near enough from a few chords.
        float len = 0;
        var prev = c.P0;
        for (int k = 1; k <= 8; k++) { var p = Curve(c, k / 8f); len += Vector3.Distance(prev, p); prev = p; }
        c.PathLength = len;
        c.Crossings++;
        if (c.Next.AlongZ != c.Lane.AlongZ) c.Turns++;
    }

    static Vector3 Curve(TrafficCar c, float t) => (1 - t) * (1 - t) * c.P0 + 2 * (1 - t) * t * c.P1 + t * t * c.P2;

    void Through(TrafficCar c, float dt, Vector3 player)
    {
        bool straight = c.Next.AlongZ == c.Lane.AlongZ;
        float top = straight ? c.Cruise : TurnSpeed;
        // The truck standing in the crossing holds the car where it is.
        var rel = player - c.Position;
        if (Flat(rel) < 7.5f && Vector3.Dot(rel, StreetGrid.Direction(c.Heading)) > 0 && MathF.Abs(rel.Y) < 4f) c.Speed = 0;
        else c.Speed = MathF.Min(c.Speed + Accel * dt, top);
        c.T += c.Speed * dt / MathF.Max(0.1f, c.PathLength);
        if (c.T >= 1f)
        {
            Free(c);
            c.Lane = c.Next;
            c.S = c.Next.Along(c.P2);
            c.Phase = CarPhase.Driving;
            Choose(c);
            Place(c);
            return;
        }
        c.Position = Curve(c, c.T);
        var tangent = 2 * (1 - c.T) * (c.P1 - c.P0) + 2 * c.T * (c.P2 - c.P1);
        c.Heading = MathF.Atan2(tangent.X, tangent.Z) * 180f / MathF.PI;
    }

    /// <summary>Picks the crossing ahead and the way the car will take there: on, left or right, never back.</summary>
    void Choose(TrafficCar c)
    {
        c.Cross = NextCross(c.Lane, c.S);
        double roll = _rng.NextDouble();
        if (roll < 0.5) c.Next = c.Lane;
        else
        {
            // Facing along a street along z, right is the way of +x for a car going +z; along x, right of +x is −z.
            bool right = roll < 0.75;
            int dir = c.Lane.AlongZ ? (right ? c.Lane.Dir : -c.Lane.Dir) : (right ? -c.Lane.Dir : c.Lane.Dir);
            c.Next = new Lane(!c.Lane.AlongZ, c.Cross, dir);
        }
    }

    static void Place(TrafficCar c)
    {
        c.Position = c.Lane.At(c.S);
        c.Heading = c.Lane.Heading;
    }

    void TryStart(Vector3 player, Func<Vector3, bool> seen)
    {
        bool alongZ = _rng.Next(2) == 0;
        int near = alongZ ? StreetGrid.ColumnOf(player.X) : StreetGrid.RowOf(player.Z);
        int line = near + _rng.Next(-2, 3);
        float s = (alongZ ? player.Z : player.X) + (float)(_rng.NextDouble() * 2 - 1) * SpawnFar;
        var lane = new Lane(alongZ, line, _rng.Next(2) == 0 ? 1 : -1);
        var at = lane.At(s);
        float d = Flat(at - player);
        if (d < SpawnNear || d > SpawnFar) return;
        // Mid-block: well clear of the crossings either side.
        float k = (s - lane.CrossFirst) / lane.CrossSpacing;
        float off = MathF.Abs(k - MathF.Round(k)) * lane.CrossSpacing;
        if (off < StopBack + CarLength + Gap + 2f) return;
        foreach (var o in _cars)
            if (Vector3.Distance(o.Position, at) < CarLength + Gap * 3) return;
        if (seen(at)) return;
        Add(lane, s, _rng.Next(Models));
    }
}
