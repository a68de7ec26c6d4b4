using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Content;

/// <summary>Spins a fan's blades while its truck's wings are out (faster the further out they are).</summary>
public sealed class PropellerSpin : Component
{
    public AnimationPlayer? Animator;
    /// <summary>Turns a second at full deployment.</summary>
    public float TurnsPerSecond = 6f;
    SceneObject? _blades;

    protected override void Start() => _blades = Object.FindChild("Blades");

    protected override void Update()
    {
        if (_blades == null || Animator == null || Animator.Object.IsRemoved) return;
        float deploy = Animator.Current?.Name == TruckFactory.WingsClip ? Animator.NormalizedTime : 0f;
        if (deploy <= 0f) return;
        _blades.Transform.LocalRotation *= MathX.Euler(0, 0, 360f * TurnsPerSecond * deploy * Time.DeltaTime);
    }
}
