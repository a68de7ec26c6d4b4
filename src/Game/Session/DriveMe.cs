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
    /// <summary>The frame the flight's turn rule is written for: at 60 frames a second it turns exactly as written.</summary>
    public const float ReferenceFrame = 1f / 60f;

    public ParticleEffect? booster1, booster2;
    public Image? planeimg;
    public Texture2D? planegreen, planered;
    /// <summary>The knob of the flight joystick; its local (x, y) is the stick deflection.</summary>
    public SceneObject? JoyObject;
    /// <summary>Flight mode, shared by every truck of the running game's scene (only one is active at a time).</summary>
    public static bool IsFlyCar { get => Shared.Of.IsFlyCar; set => Shared.Of.IsFlyCar = value; }
    sealed class Shared { public bool IsFlyCar; public static Shared Of => Runtime.Current.State<Shared>(); }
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
            // The turn of one frame at 60 frames a second, scaled by the frame's length so that a second of full
            // stick turns the truck as far at any frame rate.
            float frames = dt / ReferenceFrame;
            Transform.Rotation = FlightTurn(Transform.Rotation, -y / 3f * frames, x * 0.5f * frames, -x * 0.5f * frames);
            if (x == 0 && y == 0 && IsTriger)
            {
                // A released stick lets the truck settle back to level flight: wings level and the nose on the horizon.
                var e = Transform.EulerAngles;
                var target = new Vector3(e.X > 180f ? 360f : 0f, e.Y, e.Z > 180f ? 360f : 0f);
                Transform.EulerAngles = MathX.Slerp(e, target, dt);
            }
        }
        else if (IsFan && !IsMainFan && Speed >= TakeOffSpeed)
        {
            // From here the stick turns the truck: whatever spin the road gave the body is left behind.
            if (Body != null) { Body.UseGravity = false; Body.AngularVelocity = Vector3.Zero; }
            StartSequence(nameof(StartSkyFly), StartSkyFly());
            IsFlyCar = true;
        }
        if (IsFlyCar && IsTriger && IsFan && WheelsOnGround(out var ground))
        {
            // Coming down on the wheels is a landing too, as the hull touching the road would be, and diving onto a
            // roof wheels first is as hard a hit as diving onto it with the hull.
            float down = MathF.Max(0f, -Vector3.Dot(FlightVelocity(), ground.Normal));
            if (planeimg != null) planeimg.Texture = planered;
            Store.WriteInt(Keys.plane, 0);
            Land();
            BGS?.Landing(down);
            Runtime.Log.Write($"landed on {ground.Collider.Object.Tag}");
            if (ground.Collider.Object.Tag == "CITY" && down >= HardTouchDown)
            {
                HardHit();
                BGS?.Accident();
            }
        }
        var p = Transform.Position;
        if (p.Y > HeightCap) Transform.Position = new Vector3(p.X, HeightCap, p.Z);
        RightIfOverturned(dt);
        if (IsFan || IsFlyCar) BGS?.Flight(TravelSpeed);
        ThumpAfterAFall(dt);
    }

    /// <summary>How long all four wheels must have been off the ground for their coming down to be a landing, s.</summary>
    public const float AirborneForLanding = 0.25f;
    float _airborne;

    /// <summary>Wheels that come down after a moment in the air (off a roof, a bump, a tumble) thump as hard as they land.</summary>
    void ThumpAfterAFall(float dt)
    {
        if (vehicle == null || IsFlyCar || dt <= 0) { _airborne = 0f; return; }
        if (!WheelsOnGround(out var ground)) { _airborne += dt; return; }
        if (_airborne >= AirborneForLanding)
            BGS?.Landing(MathF.Max(0f, -Vector3.Dot(Body?.VelocityBeforeStep ?? Vector3.Zero, ground.Normal)));
        _airborne = 0f;
    }

    /// <summary>How long a truck lies on its side, roof or tail, all but still, before it is put back on its wheels, s.</summary>
    public const float RightingDelay = 2.5f;
    /// <summary>Below this the truck counts as all but still, km/h.</summary>
    public const float RightingSpeed = 5f;
    float _overturned;

    /// <summary>
    /// A crash (in the air most of all) can leave the truck on its roof, on its side or standing on its tail against a
    /// wall, where no pedal or key moves it again. Once it has lain like that, tipped more than 45 degrees and all but
    /// still, for <see cref="RightingDelay"/> seconds of play, it is lifted a little and set down on its wheels facing
    /// the way it was going, so the run goes on instead of ending in a restart. A truck rolling over, or flying, is left
    /// alone.
    /// </summary>
    void RightIfOverturned(float dt)
    {
        var body = Body;
        var up = Transform.Up;
        bool lying = !IsFlyCar && body is { IsKinematic: false } && up.Y < 0.7f && TravelSpeed < RightingSpeed;
        _overturned = lying ? _overturned + dt : 0f;
        if (_overturned < RightingDelay || body == null) return;
        _overturned = 0f;
        // The way the nose points, flattened; a truck standing on its tail faces the way its roof does not.
        var nose = Transform.Forward;
        var flat = new Vector3(nose.X, 0f, nose.Z);
        if (flat.LengthSquared() < 0.01f) flat = new Vector3(-up.X, 0f, -up.Z) * MathF.Sign(nose.Y);
        float heading = flat.LengthSquared() < 1e-6f ? MathX.ToEuler(Transform.Rotation).Y : MathF.Atan2(flat.X, flat.Z) * MathX.Rad2Deg;
        Transform.Position += new Vector3(0f, 1.5f, 0f);
        Transform.Rotation = MathX.Euler(0f, heading, 0f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Runtime.Log.Write("truck: put back on its wheels");
    }

    /// <summary>The steepest the stick banks the truck into a turn, degrees.</summary>
    public const float BankLimit = 30f;
    /// <summary>The steepest the stick points the nose up or down, degrees from the horizon.</summary>
    public const float ClimbLimit = 45f;

    /// <summary>
    /// One frame of the stick's turn of <paramref name="rotation"/>, degrees: <paramref name="pitch"/> about the
    /// wings and <paramref name="roll"/> about the nose in the truck's own frame, <paramref name="heading"/> about
    /// the vertical. The roll stops at <see cref="BankLimit"/> and the pitch at <see cref="ClimbLimit"/>, so a
    /// held stick settles into a steady circle, climb or dive rather than going on over onto the roof or into a
    /// loop; and the heading turns about the vertical rather than about the banked truck's own up, which would
    /// swing the nose of a banked truck down into the ground. Wings level, the two are the same turn.
    /// </summary>
    public static Quaternion FlightTurn(Quaternion rotation, float pitch, float heading, float roll)
    {
        var q = rotation;
        float bankBefore = Bank(q);
        if (pitch != 0f)
        {
            float from = Climb(q);
            var pitched = q * MathX.Euler(pitch, 0f, 0f);
            float to = Climb(pitched);
            if (MathF.Abs(to) > ClimbLimit && MathF.Abs(to) > MathF.Abs(from))
            {
                // Only as far as the limit (the nose turns evenly enough within one frame's step).
                float share = Math.Clamp((ClimbLimit - MathF.Abs(from)) / (MathF.Abs(to) - MathF.Abs(from)), 0f, 1f);
                pitched = q * MathX.Euler(pitch * share, 0f, 0f);
            }
            q = pitched;
        }
        if (roll != 0f || pitch != 0f)
        {
            // Rolling about the nose moves the bank (the Euler roll) by exactly the roll. Pitching a banked truck
            // banks it a little further too (the more so the steeper its nose): the limit holds against that as well.
            float bank = Bank(q), to = bank + roll;
            float most = MathF.Max(BankLimit, MathF.Abs(bankBefore));
            if (MathF.Abs(to) > most && MathF.Abs(to) > MathF.Abs(bankBefore)) to = MathF.CopySign(most, to);
            if (to != bank) q *= MathX.Euler(0f, 0f, to - bank);
        }
        if (heading != 0f) q = MathX.Euler(0f, heading, 0f) * q;
        return Quaternion.Normalize(q);
    }

    /// <summary>The Euler roll of <paramref name="rotation"/> from −180 to 180 degrees: positive banks left.</summary>
    static float Bank(Quaternion rotation) => MathX.DeltaAngle(0f, MathX.ToEuler(rotation).Z);

    /// <summary>How far the nose of <paramref name="rotation"/> points above the horizon, degrees.</summary>
    static float Climb(Quaternion rotation) =>
        MathF.Asin(Math.Clamp(Vector3.Transform(Vector3.UnitZ, rotation).Y, -1f, 1f)) * MathX.Rad2Deg;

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
        if (Body != null) { Body.IsKinematic = false; Body.UseGravity = false; Body.AngularVelocity = Vector3.Zero; }
    }

    /// <summary>
    /// A surface whose normal is at least this steep (within about 45 degrees of straight up) is ground under the
    /// truck: a roof or a road to come down on, not a wall.
    /// </summary>
    public const float GroundNormalY = 0.7f;
    /// <summary>
    /// Coming down onto ground faster than this, m/s straight down, is a hard hit; slower is a landing. 5 m/s is the
    /// fall of a truck dropped from 1.3 m, what its springs take, and at the flight pace of 10 m/s it is a glide of
    /// 30 degrees: the player who points the nose at a roof and comes down on it lands, one who dives at it crashes.
    /// </summary>
    public const float HardTouchDown = 5f;

    /// <summary>
    /// How hard a contact is: <paramref name="speed"/> is the speed it is judged by, km/h. Against a wall that is how
    /// fast the truck goes, and 30 km/h or more is a hard hit: on the road the vehicle's speed; in flight the
    /// controller also moves the truck along its nose at its pace, and once flight is armed the body itself hardly
    /// moves, so the pace counts too and flying into a building hurts as driving into one does. Coming down on
    /// ground (a roof) only the speed straight into it counts, and only from <see cref="HardTouchDown"/> is it a hard
    /// hit: a gentle landing is not a crash.
    /// </summary>
    bool IsHardHit(Contact contact, out float speed)
    {
        var v = FlightVelocity();
        if (contact.Points.Count > 0 && contact.First.Normal.Y >= GroundNormalY)
        {
            float down = MathF.Max(0f, -Vector3.Dot(v, contact.First.Normal));
            speed = down * 3.6f;
            return down >= HardTouchDown;
        }
        speed = IsFlyCar ? MathF.Max(Speed, v.Length() * 3.6f) : Speed;
        return speed >= HardHitSpeed;
    }

    /// <summary>How the truck moved in the last physics step: its body, and in flight the pace along its nose.</summary>
    Vector3 FlightVelocity()
    {
        var v = Body?.VelocityBeforeStep ?? Vector3.Zero;
        return IsFlyCar ? v + Transform.Forward * FlightPace : v;
    }

    /// <summary>How fast the truck and what it touched came together along the contact's normal, km/h.</summary>
    float ClosingSpeed(Contact contact)
    {
        if (contact.Points.Count == 0) return 0f;
        var n = contact.First.Normal; // from the other side into the truck
        float closing = Vector3.Dot(contact.RelativeVelocity, n);
        // In flight the controller's pace along the nose is movement too, which the body's own velocity leaves out.
        if (IsFlyCar) closing = MathF.Max(closing, -Vector3.Dot(FlightVelocity(), n));
        return MathF.Max(0f, closing) * 3.6f;
    }

    protected override void OnContact(Contact contact)
    {
        var other = contact.Other;
        // Read before a landing ends the flight.
        bool hard = IsHardHit(contact, out float speed);
        bool city = other.Tag == "CITY";
        bool landing = IsFan && IsFlyCar && IsTriger && contact.Points.Count > 0 && contact.First.Normal.Y >= GroundNormalY;
        if (landing) BGS?.Landing(speed / 3.6f);
        else if (!city && other.Tag != "FAN") BGS?.Impact(ClosingSpeed(contact));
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
            if (hard) HardHit();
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
            int coins = Store.AddCoins(10);
            var coinText = Screen?.Coin_Text;
            if (coinText != null) coinText.Value = coins.ToString();
            Runtime.Log.Write(v.Tag);
        }
    }

    /// <summary>One hard hit: counted, the damage effects and the end of the run looked at, the health bar lowered.</summary>
    void HardHit()
    {
        collisionCount++;
        gameOver();
        var bar = PlayArea.Instance?.Fill_Bar;
        if (bar != null) bar.FillAmount -= 0.2f;
    }

    bool WheelsOnGround(out WheelHit ground)
    {
        ground = default;
        if (vehicle == null) return false;
        foreach (var w in vehicle.Wheels)
            if (w.GetGroundHit(out var hit) && hit.Collider.Object.Tag is "Road" or "CITY")
            {
                ground = hit;
                return true;
            }
        return false;
    }

    /// <summary>Back on the road with the wings folded (a landing; the icon is the caller's business).</summary>
    void Land()
    {
        bool flying = IsFlyCar;
        PlayWings(-1f);
        SetFalling();
        // The truck goes on at the pace it flew, rather than stopping dead where the flight ends.
        if (flying && Body is { } body) body.Velocity += Transform.Forward * FlightPace;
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
        BGS?.WingsPlay();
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
