using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Tests.Garage;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>Stamps on the real trucks: where their paint lands and where it must not.</summary>
public class StampTests
{
    static readonly float Cos75 = MathF.Cos(75f * MathF.PI / 180f);

    [Fact]
    public void StampsOverTheWholeSide_LeaveNothingOnFacesTurnedMoreThan75DegreesAway()
    {
        using var game = new GarageGame();
        game.EnterPaint(brush: false);
        var p = game.Garage.Paint!;
        var truck = game.Garage.Car_BodyM[0]!.Object.Parent!;
        var body = game.Body();
        var map = new BodyTexels(truck, body.Width, body.Height);
        var forward = p.Transform.Forward;
        int stamps = 0, nearEdge = 0;
        // A grid over the side as the paint camera shows it: many of these stamps reach over an edge of the body.
        for (float y = 230; y <= 400; y += 34)
            for (float x = 250; x <= 850; x += 75)
            {
                var before = game.Snapshot();
                int draws = p.Draws;
                game.Hold(new Vector2(x, y), 2);
                if (p.Draws == draws) continue;
                stamps++;
                bool roundCorner = false;
                foreach (int i in BodyTexels.Changed(before, game.Snapshot()))
                {
                    Assert.True(map.Normal[i] is { } n, $"stamp at ({x}, {y}) painted texel {i}, where no face is laid out");
                    float facing = -Vector3.Dot(map.Normal[i]!.Value, forward);
                    Assert.True(facing >= Cos75 - 0.01f, $"stamp at ({x}, {y}) painted a face turned {MathF.Acos(facing) * 180 / MathF.PI:0} degrees away");
                    if (facing < 0.9f) roundCorner = true;
                }
                if (roundCorner) nearEdge++;
                game.Host.Press("Undo");
            }
        Assert.True(stamps > 20, $"only {stamps} stamps landed");
        Assert.True(nearEdge > 3, $"only {nearEdge} stamps reached round an edge: the grid does not test the fade");
    }
}
