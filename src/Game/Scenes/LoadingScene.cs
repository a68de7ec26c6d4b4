using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Scenes;

/// <summary>The holding screen between the garage and a run.</summary>
public static class LoadingScene
{
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        scene.Environment.ClearColor = Color32.Hex(0x141a26);
        var cam = rt.Create(SceneNames.MainCamera);
        cam.Add<Camera>();
        var canvas = rt.Create("Loading Canvas");
        canvas.Add<Canvas>();
        var bgObj = rt.Create("Background", canvas);
        var bg = bgObj.Add<Widget>();
        bg.AnchorMin = Vector2.Zero; bg.AnchorMax = Vector2.One; bg.SizeDelta = Vector2.Zero;
        bgObj.Add<Image>().Color = Color32.Hex(0x141a26);
        var textObj = rt.Create("LoadingText", canvas);
        var tw = textObj.Add<Widget>();
        tw.Size = new Vector2(600, 80);
        var text = textObj.Add<Text>();
        text.Value = "Loading...";
        text.FontSize = 44;
        text.Bold = true;
        textObj.Add<LoadingDots>().Label = text;
        var ctl = rt.Create("Loading");
        ctl.Add<Loading>();
        // In a window the run is built over the holding screen's frames: the first steps of driving compile their
        // code on a scratch world meanwhile, off this thread (built at once, the run does it as it opens).
        if (rt.BuildScenesOverFrames) PhysicsWorld.WarmUpAhead();
    }
}

/// <summary>The holding screen's text with its dots counting up, so the screen shows it is alive while the run is built.</summary>
public sealed class LoadingDots : Component
{
    public Text? Label;

    protected override void Update()
    {
        if (Label == null) return;
        int dots = (int)(Runtime.Clock.RealTime * 4) % 4;
        string value = "Loading" + new string('.', dots);
        if (Label.Value != value) Label.Value = value;
    }
}
