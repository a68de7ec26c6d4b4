using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Content;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Session;

/// <summary>
/// Where to go: the HUD's arrow ("CheckpointArrow") turns to the nearest ring ahead of the truck (the nearest of
/// all when none is ahead), as the chase camera sees it (up the screen is straight on), with its distance
/// ("CheckpointDistance") under it; and a ring collected shows "+10" ("CoinPop") rising from the coin counter.
/// </summary>
public sealed class CheckpointPointer : GameBehaviour
{
    /// <summary>How many turns of the arrow are drawn: one every 11.25 degrees.</summary>
    public const int Directions = 32;
    /// <summary>The arrow and its distance are worked out this often, s (text changes redraw the HUD's picture).</summary>
    public const float Interval = 0.1f;
    public const float PopSeconds = 1.1f;

    public Image? Arrow;
    public Text? Distance;
    public Text? Pop;

    List<CheckPointScript> _rings = new();
    float _next, _findAgain, _popAge = float.PositiveInfinity;
    int _seen;
    Vector2 _popHome;

    /// <summary>The ring the arrow points to, or null.</summary>
    public SceneObject? Target { get; private set; }

    protected override void Start()
    {
        if (Pop != null)
        {
            _popHome = Pop.Object.GetComponent<Widget>()!.AnchoredPosition;
            Pop.Object.SetActive(false);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Popping(dt);
        _next -= dt;
        if (_next > 0f) return;
        _next = Interval;
        var truck = PlayArea.Instance?.car;
        if (truck == null || !truck.ActiveInHierarchy) { Show(null, Vector3.Zero); return; }
        _findAgain -= Interval;
        if (_findAgain <= 0f)
        {
            _rings = Runtime.FindComponents<CheckPointScript>(includeInactive: true).ToList();
            _findAgain = 2f;
        }
        var at = truck.Transform.Position;
        var view = Runtime.Find(SceneNames.MainCamera)?.Transform.Forward ?? truck.Transform.Forward;
        var ahead = new Vector3(view.X, 0f, view.Z);
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        SceneObject? best = null, bestAny = null;
        float bestD = float.MaxValue, bestAnyD = float.MaxValue;
        foreach (var r in _rings)
        {
            if (r.Object.IsRemoved || !r.Object.ActiveInHierarchy) continue;
            var d = r.Transform.Position - at;
            float len = d.Length();
            if (len < bestAnyD) { bestAnyD = len; bestAny = r.Object; }
            if (Vector3.Dot(new Vector3(d.X, 0, d.Z), ahead) > 0f && len < bestD) { bestD = len; best = r.Object; }
        }
        Show(best ?? bestAny, ahead);
    }

    void Show(SceneObject? ring, Vector3 ahead)
    {
        Target = ring;
        bool shown = ring != null;
        if (Arrow != null && Arrow.Object.ActiveSelf != shown) Arrow.Object.SetActive(shown);
        if (Distance != null && Distance.Object.ActiveSelf != shown) Distance.Object.SetActive(shown);
        if (ring == null) return;
        var truck = PlayArea.Instance!.car!;
        var d = ring.Transform.Position - truck.Transform.Position;
        // Degrees clockwise from straight ahead, seen from above (a positive heading turns right).
        float bearing = MathF.Atan2(d.X, d.Z) - MathF.Atan2(ahead.X, ahead.Z);
        int index = ((int)MathF.Round(bearing * Directions / (2 * MathF.PI)) % Directions + Directions) % Directions;
        if (Arrow != null) Arrow.Texture = ArrowTexture(index);
        float metres = d.Length();
        string text = metres < 100f ? $"{metres:0} m" : $"{MathF.Round(metres / 10f) * 10f:0} m";
        if (Distance != null && Distance.Value != text) Distance.Value = text;
    }

    /// <summary>"+10" over the coin counter for each ring collected, rising and fading.</summary>
    void Popping(float dt)
    {
        int count = PlayArea.Instance?.Check_Point_Count ?? 0;
        if (count > _seen && Pop != null)
        {
            _popAge = 0f;
            Pop.Value = "+" + (10 * (count - _seen));
            Pop.Object.SetActive(true);
        }
        _seen = count;
        if (Pop == null || !Pop.Object.ActiveSelf) return;
        _popAge += dt;
        if (_popAge >= PopSeconds) { Pop.Object.SetActive(false); return; }
        float t = _popAge / PopSeconds;
        var w = Pop.Object.GetComponent<Widget>()!;
        w.AnchoredPosition = _popHome + new Vector2(0, -34f * t);
        float grow = t < 0.15f ? 0.7f + 2f * t : 1f;
        w.Scale = new Vector2(grow, grow);
        Pop.Color = Palette.Gold.WithAlpha((byte)(255 * MathX.Clamp01((1f - t) * 2.5f)));
    }

    static readonly Texture2D?[] Arrows = new Texture2D?[Directions];

    /// <summary>The arrow turned by <paramref name="index"/> steps clockwise from pointing up.</summary>
    public static Texture2D ArrowTexture(int index)
    {
        lock (Arrows)
        {
            if (Arrows[index] is { } t) return t;
            const int s = 96;
            var c = new PixelCanvas(s, s);
            float a = index * 2 * MathF.PI / Directions;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            Vector2 Turn(float x, float y) => new(s / 2f + x * cos - y * sin, s / 2f + x * sin + y * cos);
            Vector2[] Shape(float k) => new[]
            {
                Turn(0, -40 * k), Turn(30 * k, 4 * k), Turn(11 * k, -2 * k), Turn(11 * k, 36 * k),
                Turn(-11 * k, 36 * k), Turn(-11 * k, -2 * k), Turn(-30 * k, 4 * k),
            };
            c.Polygon(Shape(1.12f), Palette.Outline);
            c.Polygon(Shape(1f), Palette.Gold);
            return Arrows[index] = c.ToTexture("checkpoint arrow " + index, repeat: false);
        }
    }
}

/// <summary>
/// Hits you feel: each hard hit shakes the picture (not the camera, which keeps its place behind the truck) as hard
/// as the truck hit, for half a second, unless the player's settings turn the shake off; the health bar flashes, and
/// its five pips ("HitPips") show how many hits the truck has left.
/// </summary>
public sealed class HitFeel : GameBehaviour
{
    public const int Hits = 5;
    public const float ShakeSeconds = 0.5f, FlashSeconds = 0.4f;
    /// <summary>The largest slide of the picture, in halves of the window (a hit at 80 km/h or more).</summary>
    public const float MostShake = 0.04f;

    public Camera? view;
    public Image? bar;
    public Image[] pips = Array.Empty<Image>();

    int _seen;
    float _shakeAge = float.PositiveInfinity, _flashAge = float.PositiveInfinity, _strength;
    Color32 _barColour;

    static readonly Color32 PipLeft = Color32.Hex(0x5adc78), PipGone = Color32.Hex(0x3a4868), Flash = Color32.Hex(0xff5a4a);

    /// <summary>How hard the last hit shook the view, 0 to 1 (0 with the shake off).</summary>
    public float LastStrength { get; private set; }

    protected override void Start()
    {
        if (bar != null) _barColour = bar.Color;
        ShowPips(Hits);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var drive = PlayArea.Instance?.DM;
        int hits = drive?.collisionCount ?? 0;
        if (hits > _seen)
        {
            float kmh = drive!.LastHitSpeed;
            _strength = Math.Clamp((kmh - 20f) / 60f, 0.3f, 1f);
            bool shake = Runtime.Get<PlayerSettings>()?.CameraShake ?? true;
            LastStrength = shake ? _strength : 0f;
            if (shake) _shakeAge = 0f;
            _flashAge = 0f;
            ShowPips(Hits - hits);
        }
        _seen = hits;

        if (view != null)
        {
            _shakeAge += dt;
            if (_shakeAge < ShakeSeconds)
            {
                float t = _shakeAge, fade = 1f - t / ShakeSeconds;
                float a = MostShake * _strength * fade * fade;
                view.ScreenShift = new Vector2(MathF.Sin(t * 53f) + 0.5f * MathF.Sin(t * 97f), 0.8f * MathF.Cos(t * 61f)) * a;
            }
            else if (view.ScreenShift != Vector2.Zero) view.ScreenShift = Vector2.Zero;
        }
        if (bar != null)
        {
            _flashAge += dt;
            bar.Color = _flashAge < FlashSeconds
                ? ((int)(_flashAge / 0.1f) % 2 == 0 ? Color32.White : Flash)
                : _barColour;
        }
    }

    void ShowPips(int left)
    {
        for (int i = 0; i < pips.Length; i++) pips[i].Color = i < left ? PipLeft : PipGone;
    }
}
