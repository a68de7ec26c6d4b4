using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;
using Skyhauler.Game.Menu;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Scenes;

/// <summary>The driving session: the city tiles, the five trucks (the selected one wakes), the chase camera and the HUD.</summary>
public static class MainScene
{
    /// <summary>Where a run starts: on the road at the middle of the first tile, nose along +Z.</summary>
    public static readonly Vector3 Spawn = new(0, 1.2f, 0);
    /// <summary>The chase camera's rig: metres behind and above the truck, and its field of view at rest.</summary>
    public const float ChaseDistance = 11f, ChaseHeight = 5.2f, ChaseFieldOfView = 72f;

    public static void Build(Scene scene)
    {
        Runtime.RunAtOnce(Stages(scene));
    }

    /// <summary>The scene in stages of a few milliseconds each (built over the holding screen's frames in a window).</summary>
    public static IEnumerable<object?> Stages(Scene scene)
    {
        var rt = scene.Runtime;
        ServiceObjects.EnsureForSound(rt);
        // Built behind the holding screen: the trucks not chosen yet (one is switched on at the start) go up with the rest.
        scene.UploadAllFirst = true;
        var env = scene.Environment;
        env.FogEnabled = true;
        env.FogStart = 70f;
        env.FogEnd = 300f;
        env.Ambient = Color32.Hex(0x5a6272);

        var camObj = rt.Create(SceneNames.MainCamera);
        camObj.Transform.Position = Spawn + new Vector3(0, 3, -8);
        var cam = camObj.Add<Camera>();
        cam.FieldOfView = ChaseFieldOfView;
        cam.Far = 340f;
        var screen = camObj.Add<PlayArea>();
        var skies = SkyFactory.BuildAll();
        for (int i = 0; i < screen.skyBox.Length && i < skies.Length; i++) screen.skyBox[i] = skies[i];
        yield return null;
        var chase = camObj.Add<CamHandle>();
        // High enough behind the truck to see over the tallest of them (the box van's 3.05 m) to the road 20 m ahead,
        // far enough back that the view looks down only some 25 degrees, so a ring 40 m down the road stands below the
        // HUD's top row, and wide enough that the road shows from 20 to 60 m ahead in flight too.
        chase.distance = ChaseDistance;
        chase.height = ChaseHeight;
        chase.DefaultFOV = ChaseFieldOfView;

        var hud = SessionHud.Build(rt, screen);
        // On the camera, not the HUD: the shake of the last hit goes on while the HUD is hidden.
        var feel = camObj.Add<HitFeel>();
        feel.view = cam;
        feel.bar = hud.HealthFill;
        feel.pips = hud.HitPips;
        hud.SpeedText.Object.Add<SpeedReadout>().Label = hud.SpeedText;

        yield return null;
        var skid = new Material { Name = "skid", MainTexture = TextureFactory.SkidMark(), Shader = ShaderKind.Transparent, Color = new Color32(255, 255, 255, 210) };
        var trucks = new SceneObject[TruckFactory.Count];
        for (int i = 0; i < TruckFactory.Count; i++)
        {
            var parts = TruckFactory.Build(rt, i, null);
            parts.Root.Transform.Position = Spawn;
            TruckRig.Equip(rt, parts, hud, skid);
            parts.Root.SetActive(false);
            trucks[i] = parts.Root;
            chase.CarList[i] = parts.Root;
            chase.Car_BodyM[i] = parts.BodyRenderer;
            chase.Car_Bodyt[i] = parts.FactoryBodyTexture;
            yield return null;
        }

        CityParts? city = null;
        foreach (var stage in SessionWorld.BuildInStages(rt, trucks, built => city = built)) yield return stage;
        // Down in the streets, what is behind the blocks round the camera is not drawn.
        var sight = StreetSight.Of(city!);
        cam.Occluder = sight;
        // Its first look from where the camera stands, worked out in a stage of its own (some 10 ms the first time),
        // rather than in the first frame that draws the run.
        yield return null;
        sight.Look(camObj.Transform.Position);
        // After the chase camera has moved: what hides the truck from it is cut away.
        var clear = camObj.Add<ClearView>();
        clear.chase = chase; clear.view = cam;
        // The traffic drives the city's streets: it goes with the city.
        var traffic = rt.Create("Traffic", city!.Root).Add<City.TrafficDriver>();
        traffic.chase = chase; traffic.view = cam; traffic.sight = sight; traffic.seed = rt.Random.Next(1, int.MaxValue);
        traffic.Prepare((rt.Get<GameSettings>() ?? GameSettings.Default).TrafficCars);
        clear.traffic = traffic;
    }
}
