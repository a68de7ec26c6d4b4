using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.City;

/// <summary>
/// Puts the traffic in the run: a car object for each car of the flow, placed where its car is each frame. Each is
/// a prop as the parked cars are (tagged "Prop", a solid box with the parked car's shove): a truck that hits one
/// knocks it loose, and from then on it is a wreck the flow no longer drives, taken away once out of sight. The
/// objects of cars taken away are kept switched off and dressed again for the next car that starts.
/// The cars of one look share one mesh and one material, so the renderer draws them in one instanced draw, lit and
/// fogged as the city is.
/// </summary>
public sealed class TrafficDriver : Shell.GameBehaviour
{
    /// <summary>Wrecks kept at most; past that the oldest out of sight goes.</summary>
    public const int MostWrecks = 8;
    public const float Mass = 900f;

    public CamHandle? chase;
    public Camera? view;
    public StreetSight? sight;
    public int seed = 1;
    public int target = TrafficFlow.DefaultCars;

    static readonly Material Paint = new() { Name = "traffic" };
    TrafficFlow? _flow;
    readonly Dictionary<TrafficCar, SceneObject> _objects = new();
    readonly List<SceneObject> _wrecks = new();
    readonly List<TrafficCar> _loose = new();
    readonly Stack<SceneObject> _spare = new();
    Func<Vector3, bool>? _seen;

    public TrafficFlow? Flow => _flow;
    public IReadOnlyDictionary<TrafficCar, SceneObject> Objects => _objects;
    public IReadOnlyList<SceneObject> Wrecks => _wrecks;

    /// <summary>
    /// The cars' objects are made with the scene, one for each car the flow may hold, every look among them, so they
    /// go up to the graphics card behind the holding screen and a car starting costs no upload and no new object.
    /// </summary>
    public void Prepare(int cars)
    {
        target = Math.Clamp(cars, 0, TrafficFlow.MostCars);
        for (int i = _spare.Count; i < target; i++)
        {
            var o = Make();
            var (near, far) = CityFactory.TrafficCar(i);
            var filter = o.GetComponent<MeshFilter>()!;
            filter.SharedMesh = near;
            filter.FarMesh = far;
            o.SetActive(false);
            _spare.Push(o);
        }
    }

    protected override void Start()
    {
        _flow = new TrafficFlow(seed, target) { Models = CityFactory.TrafficModels };
        _seen = Seen;
    }

    protected override void Update()
    {
        var truck = chase?.car;
        float dt = Time.DeltaTime;
        if (_flow == null || truck == null || truck.IsRemoved || view == null || !(dt > 0)) return;

        _loose.Clear();
        foreach (var (car, o) in _objects)
            if (o.IsRemoved || o.GetComponent<ParkedCar>() is { IsLoose: true }) _loose.Add(car);
        foreach (var car in _loose)
        {
            var o = _objects[car];
            _objects.Remove(car);
            _flow.Remove(car);
            if (!o.IsRemoved) _wrecks.Add(o);
        }

        var p = truck.Transform.Position;
        _flow.Step(dt, p, _seen!, truck.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero);
        foreach (var car in _flow.Ended)
            if (_objects.Remove(car, out var o)) { o.SetActive(false); _spare.Push(o); }
        foreach (var car in _flow.Started) _objects[car] = Dress(_spare.Count > 0 ? _spare.Pop() : Make(), car);
        foreach (var (car, o) in _objects)
        {
            o.Transform.Position = car.Position;
            o.Transform.Rotation = MathX.Euler(0, car.Heading, 0);
        }

        for (int i = _wrecks.Count - 1; i >= 0; i--)
        {
            var w = _wrecks[i];
            if (w.IsRemoved) { _wrecks.RemoveAt(i); continue; }
            var at = w.Transform.Position;
            bool far = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(p.X, p.Z)) > TrafficFlow.KeepNear;
            if ((far || _wrecks.Count > MostWrecks) && !Seen(at)) { Runtime.Destroy(w); _wrecks.RemoveAt(i); }
        }
    }

    /// <summary>Whether the camera could see a car standing at <paramref name="at"/>: in its view, short of the fog's end, not behind buildings.</summary>
    public bool Seen(Vector3 at)
    {
        if (view == null) return true;
        var eye = view.Transform.Position;
        var to = at + new Vector3(0, 0.8f, 0) - eye;
        float d = to.Length();
        float fogEnd = Runtime.ActiveScene?.Environment is { FogEnabled: true } env ? env.FogEnd : view.Far;
        if (d > MathF.Min(fogEnd, view.Far) + 8f) return false;
        // Outside the view cone (wider than the widest window's view): not seen.
        if (d > 10f && Vector3.Dot(to / d, view.Transform.Forward) < 0.25f) return false;
        if (sight != null)
        {
            sight.Look(eye);
            if (sight.Hides(new BoundingBox(at - new Vector3(3f, 0, 3f), at + new Vector3(3f, 2f, 3f)))) return false;
        }
        return true;
    }

    SceneObject Make()
    {
        var o = Runtime.Create("TrafficCar", Object);
        o.Tag = "Prop";
        var filter = o.Add<MeshFilter>();
        filter.FarFrom = CityFactory.PropDetailDistance;
        var r = o.Add<MeshRenderer>();
        r.SharedMaterial = Paint;
        r.CastsShadow = true;
        var box = o.Add<BoxCollider>();
        box.Center = new Vector3(0, 0.8f, 0);
        box.Size = new Vector3(TrafficFlow.CarWidth, 1.5f, TrafficFlow.CarLength);
        o.Add<ParkedCar>().mass = Mass;
        o.Add<TrafficTouch>();
        return o;
    }

    SceneObject Dress(SceneObject o, TrafficCar car)
    {
        var (near, far) = CityFactory.TrafficCar(car.Model);
        var filter = o.GetComponent<MeshFilter>()!;
        filter.SharedMesh = near;
        filter.FarMesh = far;
        o.GetComponent<TrafficTouch>()!.car = car;
        o.Transform.Position = car.Position;
        o.Transform.Rotation = MathX.Euler(0, car.Heading, 0);
        o.SetActive(true);
        return o;
    }
}

/// <summary>
/// A car of the traffic that the truck leans on, too slowly to shove it, comes loose all the same: a moving car is
/// never a fixed wall the truck could be pinned against.
/// </summary>
public sealed class TrafficTouch : Shell.GameBehaviour
{
    public TrafficCar? car;

    protected override void OnContact(Contact contact)
    {
        if (car == null || contact.Other.Tag != "Player" || Object.GetComponent<ParkedCar>() is not { IsLoose: false } parked) return;
        parked.LetGo();
    }
}
