using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Session;

/// <summary>A ground tile that jumps by a whole period to the other side of the truck when it falls too far behind or ahead.</summary>
public sealed class MapSet : GameBehaviour
{
    public SceneObject? c2, c3, c4, c5;
    /// <summary>Truck 4: the tiles follow it too, so the world never ends under any truck.</summary>
    public SceneObject? c6;
    public SceneObject? CAR;
    public float X_Diference = 320f;
    public float Z_Diference = 350f;
    public float X_Move = 624f;
    public float Z_Move = 666f;
    /// <summary>The running game's tiles may move; the truck switches it off when it is destroyed.</summary>
    public static bool IsAccess { get => Shared.Of.IsAccess; set => Shared.Of.IsAccess = value; }
    sealed class Shared { public bool IsAccess; public static Shared Of => Runtime.Current.State<Shared>(); }

    protected override void Start()
    {
        IsAccess = true;
        CAR = Store.ReadInt(Keys.selectedCar) switch
        {
            0 => c2,
            1 => c3,
            2 => c4,
            3 => c5,
            4 => c6,
            _ => null,
        };
    }

    protected override void Update() => Step();

    /// <summary>The tiling rule for one frame.</summary>
    public void Step()
    {
        if (!IsAccess || CAR == null) return;
        var t = Transform.Position; var c = CAR.Transform.Position;
        if (t.X >= c.X && MathF.Abs(t.X - c.X) >= X_Diference) Transform.Position = new Vector3(t.X - X_Move, t.Y, t.Z);
        t = Transform.Position; c = CAR.Transform.Position;
        if (t.X < c.X && MathF.Abs(c.X - t.X) >= X_Diference) Transform.Position = new Vector3(t.X + X_Move, t.Y, t.Z);
        t = Transform.Position; c = CAR.Transform.Position;
        if (t.Z >= c.Z && MathF.Abs(t.Z - c.Z) >= Z_Diference) Transform.Position = new Vector3(t.X, t.Y, t.Z - Z_Move);
        t = Transform.Position; c = CAR.Transform.Position;
        if (t.Z < c.Z && MathF.Abs(c.Z - t.Z) >= Z_Diference) Transform.Position = new Vector3(t.X, t.Y, t.Z + Z_Move);
    }
}
