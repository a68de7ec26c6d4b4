using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Physics;

/// <summary>Base of every collider. A trigger reports entries and pushes nothing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
