using System.Numerics;
using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Audio;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.Testing;
using Skyhauler.Engine.Vehicles;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Session;

/// <summary>
/// A run of the game, headless, on fresh saves: the menu opens first (first-run set-up, the sound manager),
/// then the driving session starts with the chosen truck, as Play in the garage does.
/// </summary>
public sealed class SessionGame : TestGame
{
    readonly int _truck, _seed;
    readonly bool _sound;
    readonly float _frameTime, _settle;
    readonly Action<SessionGame>? _beforeRun;
    readonly Engine.Ads.AdsSettings? _ads;

    public SessionGame(int truck = 0, int seed = 7, bool sound = true, float frameTime = 1f / 60f, Action<SessionGame>? beforeRun = null, float settle = 0.67f,
        Engine.Ads.AdsSettings? ads = null) : base("run")
    {
        (_truck, _seed, _sound, _frameTime, _beforeRun, _settle, _ads) = (truck, seed, sound, frameTime, beforeRun, settle, ads);
        Launch();
    }

    protected override void Launch()
    {
        Host = NewHost(new GameOptions { Seed = _seed, Ads = _ads ?? new Engine.Ads.AdsSettings() }, _frameTime);
        OpenMenu();
        Store.WriteInt(Keys.selectedCar, _truck);
        if (!_sound) Store.WriteInt(Keys.Flying_Game_Sound, 0);
        _beforeRun?.Invoke(this);
        Host.LoadScene(SceneNames.Main);
        Host.StepSeconds(_settle); // the screen finds its truck after 0.5 s
        TruckObject = Runtime.FindWithTag("Player")!;
    }

    /// <summary>The key of the painted-livery flag of a truck.</summary>
    public static string PainCar(int truck) => Keys.PainCar(truck);

    public AudioSettings Audio => Runtime.Require<AudioSettings>();
    public PlayArea Screen => Runtime.FindAny(SceneNames.MainCamera)!.GetComponent<PlayArea>()!;
    public CamHandle Chase => Runtime.FindAny(SceneNames.MainCamera)!.GetComponent<CamHandle>()!;
    public Camera Camera => Runtime.FindAny(SceneNames.MainCamera)!.GetComponent<Camera>()!;
    public SceneObject Truck => Runtime.FindWithTag("Player")!;
    /// <summary>The run's truck, also once it is wrecked (inactive).</summary>
    public SceneObject TruckObject { get; private set; } = null!;
    public DriveMe Drive => TruckObject.GetComponent<DriveMe>()!;
    public VehiclePhysics Vehicle => TruckObject.GetComponent<VehiclePhysics>()!;
    public RigidBody Body => TruckObject.GetComponent<RigidBody>()!;
    public BoxCollider Hull => TruckObject.GetComponent<BoxCollider>()!;
    public IEnumerable<AnalyticsEvent> PlayTimeEvents => Analytics.Events.Where(e => e.Name == "Play_Area1");
    public List<MapSet> Tiles => Runtime.FindComponents<MapSet>(includeInactive: true).ToList();

    /// <summary>Holds the truck still in the air at a height, out of reach of everything.</summary>
    public void Park(Vector3 at, float heading = 0f)
    {
        Body.IsKinematic = true;
        TruckObject.Transform.Position = at;
        TruckObject.Transform.Rotation = MathX.Euler(0, heading, 0);
    }

    /// <summary>
    /// Puts the truck in the air, free of gravity, moving at exactly this velocity: no wheel touches anything,
    /// so until something is hit its speed reads what was set (nothing else pushes a body in the air).
    /// </summary>
    public void Fly(Vector3 at, Vector3 velocity, float heading = 0f)
    {
        Body.IsKinematic = false;
        Body.UseGravity = false;
        TruckObject.Transform.Position = at;
        TruckObject.Transform.Rotation = MathX.Euler(0, heading, 0);
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        // One physics step in the air first: the wheels forget the ground, and with it the drag it gave.
        Host.Step(2);
        Body.Velocity = velocity;
    }

    /// <summary>The smallest speed in metres per second that the truck reads as at least <paramref name="kmh"/>.</summary>
    public static float MetresPerSecond(float kmh)
    {
        float v = kmh / 3.6f;
        while (new Vector3(0, 0, v).Length() * 3.6f < kmh) v = MathF.BitIncrement(v);
        return v;
    }

    /// <summary>Switches the city off, so only what a test builds is there to touch.</summary>
    public void ClearCity() => Runtime.FindAny("City")!.SetActive(false);

    /// <summary>A static box with a tag, that records the contacts it gets.</summary>
    public ContactProbe Solid(string tag, Vector3 centre, Vector3 size)
    {
        var o = Runtime.Create("Test " + tag);
        o.Tag = tag;
        o.Transform.Position = centre;
        o.Add<BoxCollider>().Size = size;
        return o.Add<ContactProbe>();
    }

    /// <summary>
    /// Sends the flying truck nose first into a fresh box with this tag at exactly this speed, and steps until the
    /// contact is reported; the box is then taken away and the truck stopped.
    /// </summary>
    public void Hit(string tag, float kmh, Vector3? at = null)
    {
        var p = at ?? new Vector3(0, 20, 0);
        Fly(p, new Vector3(0, 0, MetresPerSecond(kmh)));
        // The box overlaps the truck's nose by 2 cm: the contact comes in the next physics step.
        float front = Hull.Center.Z + Hull.Size.Z / 2;
        var box = Solid(tag, p + new Vector3(0, Hull.Center.Y, front + 0.5f - 0.02f), new Vector3(4, 4, 1));
        Assert.True(Host.StepUntil(() => box.Count > 0, 10), "the truck never touched the box");
        Runtime.Destroy(box.Object);
        if (TruckObject.ActiveInHierarchy) Fly(p, Vector3.Zero);
        Host.Step();
    }

    public int Count(string name) => Runtime.Objects.Count(o => !o.IsRemoved && o.Name == name);

    /// <summary>The skid-mark quads on the ground now, wheel by wheel, each wheel's oldest first.</summary>
    public List<List<Vector3[]>> SkidQuads() =>
        TruckObject.GetComponentsInChildren<Game.Session.cskid>().Select(w => w.Quads().ToList()).ToList();

    public int SkidQuadCount => SkidQuads().Sum(w => w.Count);
}

/// <summary>Counts the contacts its object gets.</summary>
public sealed class ContactProbe : Component
{
    public int Count;
    public Contact? Last;
    protected override void OnContact(Contact contact) { Count++; Last = contact; }
}
