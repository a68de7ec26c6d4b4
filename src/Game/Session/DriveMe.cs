using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Engine.Vehicles;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Session;

/// <summary>
/// The player's truck: booster, wings, take-off and flight under the joystick, landing, fans that break off,
/// hard hits with their damage effects and the end of the run, and the collection of checkpoints.
/// </summary>
public sealed class DriveMe : GameBehaviour, ITravelSpeed
{
    public const float TakeOffSpeed = 45f;
    public const float HardHitSpeed = 30f;
    public const float CrashSoundSpeed = 10f;
    public const float FlightPace = 10f;
    public const float HeightCap = 40f;
    public const string WingsClip = "Take 001";

    public ParticleEffect? booster1, booster2;
    public Image? planeimg;
    public Texture2D? planegreen, planered;
    /// <summary>The knob of the flight joystick; its local (x, y) is the stick deflection.</summary>
    public SceneObject? JoyObject;
    /// <summary>Flight mode, shared by every truck of the scene (only one is active at a time).</summary>
    public static bool IsFlyCar;
    public bool IsFan, IsTriger, DestroyFan, IsMainFan, isBooster;
    public int collisionCount;
    public ParticleEffect? PS, PS1;
    public SceneObject? mainCanvas;
    public SceneObject? joystick;
    public VehiclePhysics? vehicle;
    public SceneObject? SO;
    public BGSound? BGS;

    RigidBody? Body => Object.GetComponent<RigidBody>();

    protected override void Awake()
    {
        SO = Runtime.Find(SceneNames.ForSound);
        if (SO != null)
        {
            BGS = SO.GetComponent<BGSound>();
            BGS?.EngineStartEfect();
        }
        IsFlyCar = false;
        booster1?.Stop();
        booster2?.Stop();
        joystick?.SetActive(false);
        ShowSteeringWheel(true);
        if (PS != null) PS.EmissionEnabled = false;
        if (PS1 != null) PS1.EmissionEnabled = false;
        vehicle = Object.GetComponent<VehiclePhysics>();
        // The HUD's pedals and steering wheel drive this truck.
        var controls = mainCanvas?.GetComponentInChildren<DrivingControls>(includeInactive: true);
        if (controls != null) controls.Vehicle = vehicle;
    }

    /// <summary>The engine sound follows the truck's speed.</summary>
    protected override void FixedUpdate()
    {
        if (BGS != null) BGS.CurentSpeedEngine = TravelSpeed;
    }

    /// <summary>
    /// How fast the truck really goes, in km/h: its body's speed, and in flight the pace the controller adds along
    /// its nose (once armed the body itself is still, and the pace is all there is).
    /// </summary>
    public float TravelSpeed
    {
        get
        {
            var body = vehicle?.Body ?? Body;
            var v = body?.Velocity ?? Vector3.Zero;
            if (IsFlyCar) v += Transform.Forward * FlightPace;
            return v.Length() * 3.6f;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isBooster && vehicle != null)
        {
            vehicle.GasInput = 1;
            vehicle.BoostInput = 2;
        }
        if (IsFlyCar)
        {
            Transform.Position += Transform.Forward * (FlightPace * dt);
            JoyObject ??= joystick?.GetComponent<VirtualJoystick>()?.Knob;
            var knob = JoyObject?.Transform.LocalPosition ?? Vector3.Zero;
            float x = knob.X, y = knob.Y;
            // One turn a frame, not scaled by the frame time.
            Transform.LocalRotation = Transform.LocalRotation * MathX.Euler(-y / 3f, x * 0.5f, -x * 0.5f);
            if (x == 0 && y == 0 && IsTriger)
            {
                var e = Transform.EulerAngles;
                var target = new Vector3(e.X, e.Y, e.Z > 180f ? 360f : 0f);
                Transform.EulerAngles = MathX.Slerp(e, target, dt);
            }
        }
        else if (IsFan && !IsMainFan && Speed >= TakeOffSpeed)
        {
            if (Body != null) Body.UseGravity = false;
            StartSequence(nameof(StartSkyFly), StartSkyFly());
            IsFlyCar = true;
        }
        if (IsFlyCar && IsTriger && IsFan && WheelsOnGround(out var ground))
        {
            // Coming down on the wheels is a landing too, as the hull touching the road would be.
            if (planeimg != null) planeimg.Texture = planered;
            Store.WriteInt(Keys.plane, 0);
            Land();
            Runtime.Log.Write($"landed on {ground}");
        }
        var p = Transform.Position;
        if (p.Y > HeightCap) Transform.Position = new Vector3(p.X, HeightCap, p.Z);
    }

    float Speed => vehicle?.Speed ?? 0f;

    PlayArea? Screen => FindOn<PlayArea>(SceneNames.MainCamera);

    public void BusterStart()
    {
        var pa = Screen;
        if (pa?.booster != null) pa.booster.Interactable = false;
        BGS?.BoosterPlay();
        SetBoost(true);
        StartSequence(nameof(BusterOff), BusterOff());
        booster1?.Play();
        booster2?.Play();
    }

    IEnumerator<Wait?> BusterOff()
    {
        yield return Wait.Seconds(10f);
        BGS?.BoosterStop();
        SetBoost(false);
        booster1?.Stop();
        booster2?.Stop();
        var pa = Screen;
        if (pa?.booster != null) pa.booster.Interactable = true;
    }

    /// <summary>A boost holds full gas with the boost engaged, 1500 of torque and 80 km/h; after it, 1000 and 60.</summary>
    void SetBoost(bool on)
    {
        isBooster = on;
        if (vehicle == null) return;
        vehicle.GasInput = on ? 1 : 0;
        vehicle.BoostInput = on ? 2 : 0;
        vehicle.EngineTorque = on ? 1500 : 1000;
        vehicle.MaxSpeed = on ? 80 : 60;
    }

    public void PlaneTakeClick()
    {
        BGS?.EngineStartEfect();
        if (Store.ReadInt(Keys.plane) != 0)
        {
            if (planeimg != null) planeimg.Texture = planered;
            Store.WriteInt(Keys.plane, 0);
        }
        else
        {
            if (planeimg != null) planeimg.Texture = planegreen;
            Store.WriteInt(Keys.plane, 1);
        }
        if (IsFan)
        {
            // Folding: the same as a landing, and a truck folding its wings in the air falls.
            BGS?.EngineStartEfect();
            Land();
        }
        else
        {
            PlayWings(1f);
            IsFan = true;
            StartSequence(nameof(FanFlag), FanFlag());
        }
    }

    public void RestartClick() => Runtime.LoadScene(SceneNames.Main);

    IEnumerator<Wait?> FanFlag()
    {
        yield return Wait.Seconds(3f);
        DestroyFan = true;
    }

    IEnumerator<Wait?> StartSkyFly()
    {
        joystick?.SetActive(true);
        ShowSteeringWheel(false);
        yield return Wait.Seconds(3f);
        if (IsMainFan) yield break;
        if (Body != null) Body.IsKinematic = true;
        IsTriger = true;
        yield return Wait.Seconds(0.1f);
        if (Body != null) { Body.IsKinematic = false; Body.UseGravity = false; }
    }

    /// <summary>
    /// The speed a hit is judged by. On the road it is the vehicle's speed; in flight the controller also moves the
    /// truck along its nose at its pace, and once flight is armed the body itself hardly moves, so the pace counts
    /// too: flying into a building hurts as driving into one does.
    /// </summary>
    float HitSpeed()
    {
        if (!IsFlyCar) return Speed;
        var v = (Body?.VelocityBeforeStep ?? Vector3.Zero) + Transform.Forward * FlightPace;
        return MathF.Max(Speed, v.Length() * 3.6f);
    }

    protected override void OnContact(Contact contact)
    {
        var other = contact.Other;
        // Read before a landing ends the flight.
        float speed = HitSpeed();
        bool city = other.Tag == "CITY";
        if (city || other.Tag == "Road")
        {
            BGS?.EngineStartEfect();
            var mine = contact.Points.Count > 0 ? contact.First.ThisCollider : null;
            if (DestroyFan && mine != null && mine.Object.Tag == "FAN")
            {
                mine.Object.GetComponentInChildren<Fan>(includeInactive: true)?.ItsMe();
                if (IsMainFan)
                {
                    SetFalling();
                    IsFlyCar = false; IsFan = false; IsTriger = false;
                    StopSequence(nameof(StartSkyFly));
                    StopSequence(nameof(FanFlag));
                }
            }
            if (IsFan && IsFlyCar && IsTriger)
            {
                if (planeimg != null) planeimg.Texture = planered;
                Store.WriteInt(Keys.plane, 0);
                Land();
            }
        }
        if (city)
        {
            if (contact.Points.Count > 0)
            {
                var fx = Runtime.Instantiate("Collide 1", contact.First.Point, Quaternion.Identity);
                if (fx != null) Runtime.Destroy(fx, 0.5f);
            }
            if (speed >= HardHitSpeed)
            {
                collisionCount++;
                gameOver();
                var bar = PlayArea.Instance?.Fill_Bar;
                if (bar != null) bar.FillAmount -= 0.2f;
            }
            if (speed > CrashSoundSpeed) BGS?.Accident();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var v = other.Object;
        if (v.Tag == "CITY")
        {
            if (IsFan && IsFlyCar && IsTriger) Land();
        }
        else if (v.Tag == "checkPoint")
        {
            var screen = PlayArea.Instance;
            if (screen != null) screen.Check_Point_Count++;
            v.SetActive(false);
            Store.WriteInt(Keys.Total_Coin, Store.ReadInt(Keys.Total_Coin) + 10);
            var coinText = Screen?.Coin_Text;
            if (coinText != null) coinText.Value = Store.ReadInt(Keys.Total_Coin).ToString();
            Runtime.Log.Write(v.Tag);
        }
    }

    bool WheelsOnGround(out string tag)
    {
        tag = "";
        if (vehicle == null) return false;
        foreach (var w in vehicle.Wheels)
            if (w.GetGroundHit(out var hit) && hit.Collider.Object.Tag is "Road" or "CITY")
            {
                tag = hit.Collider.Object.Tag;
                return true;
            }
        return false;
    }

    /// <summary>Back on the road with the wings folded (a landing; the icon is the caller's business).</summary>
    void Land()
    {
        PlayWings(-1f);
        SetFalling();
        joystick?.SetActive(false);
        ShowSteeringWheel(true);
        IsFlyCar = false; IsFan = false; IsTriger = false; DestroyFan = false;
        StopSequence(nameof(StartSkyFly));
        StopSequence(nameof(FanFlag));
    }

    void SetFalling()
    {
        var body = Body;
        if (body == null) return;
        body.UseGravity = true;
        body.IsKinematic = false;
    }

    public void gameOver()
    {
        if (collisionCount < 4) return;
        if (PS != null) { PS.EmissionEnabled = true; if (!PS.IsPlaying) PS.Play(); }
        if (collisionCount < 5) return;
        if (PS1 != null) { PS1.EmissionEnabled = true; if (!PS1.IsPlaying) PS1.Play(); }
        mainCanvas?.SetActive(false);
        joystick?.SetActive(false);
        var pos = Transform.Position; var rot = Transform.Rotation;
        switch (Object.Name)
        {
            case "Monster1": Runtime.Instantiate("Monster1Blast", pos, rot); break;
            case "Monster2": Runtime.Instantiate("Monster2Blast", pos, rot); break;
            case "Monster3": Runtime.Instantiate("Monster3Blast", pos, rot); break;
            case "Monster4": Runtime.Instantiate("Monster4Blast", pos, rot); break;
        }
        Runtime.Instantiate("Bomb_Blast", pos, rot);
        MapSet.IsAccess = false;
        var pa = Screen;
        if (pa != null)
        {
            pa.StartSequence(nameof(PlayArea.callGameOver), pa.callGameOver());
            pa.StartSequence(nameof(PlayArea.addDisplay), pa.addDisplay());
        }
        Object.SetActive(false);
    }

    void PlayWings(float speed)
    {
        var anim = Object.GetComponentInChildren<AnimationPlayer>(includeInactive: true);
        anim?.Play(WingsClip, speed);
    }

    void ShowSteeringWheel(bool shown)
    {
        var controls = mainCanvas?.GetComponentInChildren<DrivingControls>(includeInactive: true);
        controls?.SteeringWheel?.SetActive(shown);
    }
}

/// <summary>A breakable propeller of the wings.</summary>
public sealed class Fan : GameBehaviour
{
    public DriveMe? DM;
    public int Imain;
    public int Check;

    public void ItsMe()
    {
        if (Check != 0) return;
        Check = 1;
        // It comes loose from the truck and falls on its own.
        Object.Transform.SetParent(null, keepWorld: true);
        Object.Add(new RigidBody { Mass = 5f });
        if (Imain == 1 && DM != null) DM.IsMainFan = true;
        Runtime.Destroy(Object, 3f);
    }
}
