using System.Numerics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Garage;

namespace Skyhauler.Game.Tests.Garage;

/// <summary>What the paint-shop tests do to the garage: open paint mode, stroke the body, read the paint back.</summary>
public static class PaintShop
{
    /// <summary>The screen point that lies on the body of the truck on show in paint mode.</summary>
    public static readonly Vector2 OnBody = new(516, 300);

    /// <summary>Opens the customization screens and enters paint mode with the brush (or the first text, as a stamp).</summary>
    public static void EnterPaint(this GarageGame game, bool brush = true)
    {
        game.Host.Press("CustomButton");
        if (brush) game.Garage.PaintNowBrush();
        else { game.Host.Press("Tab_Text"); game.Garage.PaintTextNow(); }
        // Paint mode's camera eases in.
        game.Host.StepSeconds(0.7f);
    }

    /// <summary>Holds the finger on a point for a number of frames (the first is the touch-down), then lifts it.</summary>
    public static void Hold(this GarageGame game, Vector2 at, int frames)
    {
        game.Host.MoveFinger(at);
        game.Host.FingerDown();
        game.Host.Step(frames);
        game.Host.FingerUp();
        game.Host.Step();
    }

    /// <summary>A drag from one point to another over a number of frames (touch-down on the first), then the finger lifts.</summary>
    public static void Drag(this GarageGame game, Vector2 from, Vector2 to, int frames)
    {
        game.Host.MoveFinger(from);
        game.Host.FingerDown();
        game.Host.Step();
        for (int i = 1; i < frames; i++)
        {
            game.Host.MoveFinger(Vector2.Lerp(from, to, i / (float)(frames - 1)));
            game.Host.Step();
        }
        game.Host.FingerUp();
        game.Host.Step();
    }

    public static Texture2D Body(this GarageGame game) => game.BodyTexture(game.Garage._currentID)!;

    /// <summary>Texels of the body that differ from the factory texture of the truck on show.</summary>
    public static int PaintedTexels(this GarageGame game)
    {
        var body = game.Body();
        var factory = game.Garage.Car_Bodyt[game.Garage._currentID]!;
        if (body.Width != factory.Width || body.Height != factory.Height) return -1;
        int n = 0;
        for (int i = 0; i < body.Pixels.Length; i++) if (body.Pixels[i] != factory.Pixels[i]) n++;
        return n;
    }

    public static Color32[] Snapshot(this GarageGame game) => (Color32[])game.Body().Pixels.Clone();
}
