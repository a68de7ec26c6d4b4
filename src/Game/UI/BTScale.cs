using Skyhauler.Engine.Core;
using Skyhauler.Engine.UI;

namespace Skyhauler.Game.UI;

/// <summary>
/// Keeps a widget at its design size, scaled uniformly by how its reference rectangle compares with the
/// 1032 × 600 design screen (the tighter axis decides). Every frame, so it follows the reference at once.
/// </summary>
public sealed class BTScale : Component
{
    public Widget? parentsize;
    public float realwidth;
    public float realheight;

    protected override void Update()
    {
        var self = GetComponent<Widget>();
        if (parentsize == null || self == null) return;
        var size = parentsize.ComputeRect().Size;
        float f = MathF.Min(size.X / DesignScreen.Width, size.Y / DesignScreen.Height);
        self.Size = new System.Numerics.Vector2(f * realwidth, f * realheight);
    }
}
