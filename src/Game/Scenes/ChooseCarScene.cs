using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Content;
using Skyhauler.Game.Menu;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Scenes;

/// <summary>
/// The garage: a round turntable under a pool of light in a dark studio, the five trucks on it (one shown at a
/// time), the showroom camera orbiting it, and the showroom interface: carousel arrows, the truck's name and place,
/// price and buy for a locked truck, customize for an owned one, Play, Back, the coins, the video for coins and
/// share, and the panels for not enough coins, no internet and sharing.
/// </summary>
public static class ChooseCarScene
{
    /// <summary>The coin price of each truck.</summary>
    public static readonly int[] Prices = { 0, 1500, 3000, 6000, 10000 };

    /// <summary>The name shown for each truck.</summary>
    public static string[] TruckNames => TruckFactory.Names;

    /// <summary>
    /// TableTop is the height of the plate's upper face above the floor. BuildTurntable shapes the
    /// plate to end there and ShowroomTruck stands the trucks on it, so both follow a change here.
    /// </summary>
    const float TableRadius = 4.6f, TableTop = 0.28f;
    /// <summary>Where the showroom camera circles: its distance from the turntable's axis and its height.</summary>
    public const float OrbitRadius = 9.8f, OrbitHeight = 3.3f;

    public static void Build(Scene scene)
    {
        Runtime.RunAtOnce(Stages(scene));
    }

    /// <summary>The garage in stages of a few milliseconds each (built behind the menu's frames in a window).</summary>
    public static IEnumerable<object?> Stages(Scene scene)
    {
        var rt = scene.Runtime;
        // What the garage shows that is only data (the trucks' meshes and textures, the studio's, the icons) is made
        // on a worker, usually made already while the menu showed, so the stages below only copy it; beside it the
        // code the garage runs is compiled, so its first frames do not stop to compile it.
        StudioMeshes? meshes = null;
        yield return BackgroundWork.Run("garage ahead", () =>
        {
            MakeContent(rt.Log, pictures: false);
            meshes = StudioMeshes.Make();
            // Compiling ahead only saves time: when it cannot be done, the code is compiled where it is first run.
            try { _ = GarageCodeCompiled.Value; }
            catch (Exception e) { rt.Log.Write($"code: could not compile the garage's code ahead: {e.Message}"); }
        });
        // The rest in a method of its own, compiled by now with the garage's code: a first call compiles a whole
        // builder at once, which in this first stage's frame took the menu's frame over its time.
        foreach (var stage in BuildStages(scene, meshes ?? StudioMeshes.Make())) yield return stage;
    }

    static IEnumerable<object?> BuildStages(Scene scene, StudioMeshes meshes)
    {
        var rt = scene.Runtime;
        ServiceObjects.EnsureForSound(rt);
        BuildStudio(scene, meshes);
        yield return null;

        var garage = rt.Create("Garage").Add<choosecar>();
        garage.Car_Price = (int[])Prices.Clone();

        // The turntable carries the trucks and turns slowly under them.
        var table = BuildTurntable(rt, meshes);
        int n = TruckFactory.Count;
        garage.GOList = new SceneObject?[n];
        garage.Car_BodyM = new MeshRenderer?[n];
        garage.Car_Bodyt = new Texture2D?[n];
        garage.Car_Wings_Left = new SceneObject?[n];
        garage.Car_Wings_Right = new SceneObject?[n];
        garage.Car_Wings_Tex = new Texture2D?[n];
        garage.saveT = new SaveTexture?[n];
        for (int i = 0; i < n; i++)
        {
            var t = ShowroomTruck(rt, i, table);
            garage.GOList[i] = t.Root;
            garage.Car_BodyM[i] = t.BodyRenderer;
            garage.Car_Bodyt[i] = t.FactoryBodyTexture;
            garage.Car_Wings_Left[i] = t.WingsLeft;
            garage.Car_Wings_Right[i] = t.WingsRight;
            garage.Car_Wings_Tex[i] = t.WingTexture;
            garage.saveT[i] = t.Body.Add<SaveTexture>();
            if (t.ExtraWingsLeft != null) garage.Car_WingsL_Truck1 = t.ExtraWingsLeft;
            if (t.ExtraWingsRight != null) garage.Car_WingsR_Truck1 = t.ExtraWingsRight;
            // The garage opens on the first truck: the others stand switched off from the start, so its first frame
            // neither shows all five at once nor sends them all to the GPU (they go up a little each frame).
            if (i != 0) t.Root.SetActive(false);
            yield return null;
        }

        // Each painted truck wears its saved livery from the garage's first frame on: the files are read and decoded
        // on a worker, then put on one a stage (the dressing at start-up and on the carousel finds them worn).
        var store = rt.Get<SaveStore>();
        string folder = rt.Device.DataFolder;
        var painted = Enumerable.Range(0, n).Where(i => store?.ReadInt(Keys.PainCar(i)) == 1).ToArray();
        if (store != null && painted.Length > 0)
        {
            yield return LiveryFiles.ReadAhead(rt, folder, painted);
            foreach (int i in painted)
            {
                LiveryFiles.DressFromFile(rt, store, folder, i, garage.Car_BodyM[i]);
                yield return null;
            }
        }

        // The showroom camera: front three-quarter view, orbiting the turntable.
        var cam = rt.Create(SceneNames.MainCamera);
        var camera = cam.Add<Camera>();
        camera.FieldOfView = 60f;
        camera.Far = 400f;
        float a = 38f * MathX.Deg2Rad;
        cam.Transform.Position = new Vector3(MathF.Sin(a) * OrbitRadius, OrbitHeight, MathF.Cos(a) * OrbitRadius);
        cam.Transform.LookAt(new Vector3(0, 1.15f, 0));
        var orbit = cam.Add<Cam_Rotet>();
        orbit.vehicleRoot = table;

        var ui = BuildInterface(rt, garage);
        yield return null;
        foreach (var stage in CustomizeInterface.Stages(rt, garage, ui, cam, orbit, table.GetComponent<CarRotation>()!)) yield return stage;
    }

    /// <summary>
    /// Builds truck <paramref name="index"/> standing on the turntable, folded and still. One place to build a
    /// showroom truck, so the garage's dressing and saving see exactly what the session drives.
    /// </summary>
    static TruckParts ShowroomTruck(Runtime rt, int index, SceneObject table)
    {
        // Being a child of the table makes the truck turn with it. The local offset then lifts it
        // by TableTop, from the table's origin at floor level onto the plate.
        var t = TruckFactory.Build(rt, index, table);
        t.Root.Transform.LocalPosition = new Vector3(0, TableTop, 0);
        t.Root.Transform.LocalRotation = Quaternion.Identity;
        return t;
    }

    // ---- the studio --------------------------------------------------------------------------------

    static void BuildStudio(Scene scene, StudioMeshes meshes)
    {
        var rt = scene.Runtime;
        var env = scene.Environment;
        env.Sky = new SkyMaterial
        {
            Name = "garage studio",
            Top = Color32.Hex(0x0d1222), Horizon = Color32.Hex(0x2a3554), Bottom = Color32.Hex(0x121726),
            SunColor = Color32.Hex(0xfff0dc),
        };
        env.ClearColor = Color32.Hex(0x121726);
        env.FogEnabled = true;
        env.FogColor = new Vector4(0.12f, 0.15f, 0.24f, 1f);
        env.FogStart = 22f; env.FogEnd = 70f;
        env.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));
        env.SunColor = Color32.Hex(0xfff0dc);
        env.Ambient = Color32.Hex(0x7a8298);

        Solid(rt, "Floor", null, meshes.Floor, new Material { Name = "floor", MainTexture = FloorTexture() });
        Solid(rt, "Columns", null, meshes.Columns, new Material { Name = "column", Color = Color32.Hex(0x2a3044) });
        Solid(rt, "LightStrips", null, meshes.Strips,
            new Material { Name = "light strip", Color = Color32.Hex(0xcfe0ff), Emission = 1f, Shader = ShaderKind.Unlit });
    }

    static SceneObject BuildTurntable(Runtime rt, StudioMeshes meshes)
    {
        var table = rt.Create("Turntable");
        var turn = table.Add<CarRotation>();
        turn.rotationDegreesAmount = 6f;
        Solid(rt, "Plinth", null, meshes.Plinth, new Material { Name = "plinth", Color = Color32.Hex(0x1f2433) });
        Solid(rt, "Plate", table, meshes.Plate, new Material { Name = "plate", MainTexture = PlateTexture() });
        Solid(rt, "PlateRim", null, meshes.Rim,
            new Material { Name = "rim light", Color = Palette.Primary, Emission = 1f, Shader = ShaderKind.Unlit });
        return table;
    }

    /// <summary>The studio's and the turntable's meshes, made fresh for each garage (on any thread).</summary>
    sealed record StudioMeshes(Mesh Floor, Mesh Columns, Mesh Strips, Mesh Plinth, Mesh Plate, Mesh Rim)
    {
        public static StudioMeshes Make()
        {
            // A wide floor with a pool of light in the middle and a faint tile grid fading into the dark.
            var floor = new MeshBuilder { Uv = UvMapping.Whole };
            floor.Plane(Vector3.Zero, 150f, 150f);

            // Pairs of slim light strips on dark columns, standing in an arc behind the turntable.
            var strips = new MeshBuilder();
            var columns = new MeshBuilder();
            for (int i = 0; i < 11; i++)
            {
                float ang = (-150f + i * 30f) * MathX.Deg2Rad;
                var at = new Vector3(MathF.Sin(ang) * 20f, 0, -MathF.Cos(ang) * 20f);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -ang);
                columns.At(at, rot).Box(new Vector3(0, 3.6f, 0), new Vector3(1.6f, 7.2f, 0.5f), 0.08f);
                strips.At(at, rot).Box(new Vector3(-0.42f, 3.7f, 0.27f), new Vector3(0.16f, 6.0f, 0.06f), 0.02f);
                strips.At(at, rot).Box(new Vector3(0.42f, 3.7f, 0.27f), new Vector3(0.16f, 6.0f, 0.06f), 0.02f);
            }

            // A low plinth that stays put, and the turning plate on it with a glowing rim.
            var plinth = new MeshBuilder();
            plinth.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.07f, 0);
            plinth.Cylinder(Vector3.Zero, TableRadius + 0.45f, 0.14f, 64, true, 0.04f);
            var plate = new MeshBuilder();
            plate.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.14f + (TableTop - 0.14f) / 2, 0);
            plate.Cylinder(Vector3.Zero, TableRadius, TableTop - 0.14f, 64, true, 0.03f);
            var rim = new MeshBuilder();
            rim.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.16f, 0);
            rim.Torus(Vector3.Zero, TableRadius + 0.2f, 0.05f, 96, 6);
            return new StudioMeshes(floor.ToMesh("garage floor"), columns.ToMesh("studio columns"), strips.ToMesh("light strips"),
                plinth.ToMesh("plinth"), plate.ToMesh("turntable plate"), rim.ToMesh("turntable rim"));
        }
    }

    static SceneObject Solid(Runtime rt, string name, SceneObject? parent, Mesh mesh, Material material)
    {
        var o = rt.Create(name, parent);
        o.Add<MeshFilter>().Mesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// Makes what the garage shows that is only data, on any thread: the trucks' meshes and textures, the studio's
    /// textures and the icons; with <paramref name="pictures"/> then the paint shop's item pictures. A failure is a
    /// line in the log, and whatever is missing is made where it is first used.
    /// </summary>
    public static void MakeContent(Log log, bool pictures = true)
    {
        try
        {
            TruckFactory.BakeAll();
            MakeStudioTextures();
            GarageIcons.DrawAll();
            if (pictures) ItemPictures.DrawAll();
        }
        catch (Exception e) { log.Error($"content: could not make the trucks ahead: {e.Message}"); }
    }

    /// <summary>Where the code of the garage, its paint shop and what they draw with lives.</summary>
    static readonly string[] GarageCode =
    {
        "Skyhauler.Game.Garage", "Skyhauler.Game.PaintShop", "Skyhauler.Game.Catalogue", "Skyhauler.Game.UI", "Skyhauler.Game.Scenes",
        "Skyhauler.Game.Content", "Skyhauler.Engine.UI", "Skyhauler.Engine.Painting", "Skyhauler.Engine.Rendering",
    };

    /// <summary>The garage's code compiled (how many methods), once a process.</summary>
    static readonly Lazy<int> GarageCodeCompiled = new(() =>
        CodeWarmup.Compile(new[] { typeof(ChooseCarScene).Assembly, typeof(Runtime).Assembly }.SelectMany(CodeWarmup.TypesOf)
            .Where(t => t.Namespace is string ns && GarageCode.Contains(ns))));

    /// <summary>
    /// Null until first asked for, then kept for later garage builds. Both fields are read and
    /// written only under StudioGate.
    /// </summary>
    static Texture2D? _floor, _plate;
    static readonly object StudioGate = new();

    /// <summary>Makes the studio's floor and turntable textures now (any thread), so the garage's first build only uses them.</summary>
    public static void MakeStudioTextures()
    {
        FloorTexture();
        PlateTexture();
    }

    /// <summary>Dark polished concrete: bright under the turntable, a fine grid of joints, darker towards the walls.</summary>
    static Texture2D FloorTexture()
    {
        // The lock is held while the texture is drawn. A garage build that arrives while another
        // thread is drawing therefore waits and receives the same texture instead of making a
        // second one.
        lock (StudioGate) return _floor ??= MakeFloor();
    }

    static Texture2D MakeFloor()
    {
        const int size = 1024;
        var c = new PixelCanvas(size, size);
        var lit = Color32.Hex(0x5a6584).ToVector4();
        var dark = Color32.Hex(0x151a28).ToVector4();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Adding 0.5 samples the pixel's centre, so u and v run evenly from just above
                // -0.5 to just below 0.5, with the turntable's axis at 0.
                float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.5f;
                float r = MathF.Sqrt(u * u + v * v) * 150f; // metres from the centre
                // A bell curve with a spread of 9 metres: about 0.88 at the plate's edge (4.6 m)
                // and about 0.08 at the columns (20 m), where the floor is nearly the dark colour.
                float pool = MathF.Exp(-r * r / (2 * 9f * 9f));
                var col = Vector4.Lerp(dark, lit, pool);
                // Joints every 3 metres.
                float gx = MathF.Abs((u * 150f / 3f) - MathF.Round(u * 150f / 3f));
                float gz = MathF.Abs((v * 150f / 3f) - MathF.Round(v * 150f / 3f));
                // gx and gz are the distances to the nearest joint, in tiles of 3 metres, from 0
                // on a joint to 0.5 in mid-tile. The limit of 0.012 is therefore 3.6 cm to either
                // side. The smaller distance decides, so a pixel near a joint in either direction
                // is darkened.
                if (MathF.Min(gx, gz) < 0.012f) col *= 0.82f;
                col *= 0.96f + 0.08f * Noise.Value(x / 6f, y / 6f, 17);
                // The multiplications above scaled the alpha along with the colour; setting it
                // back keeps the floor opaque.
                col.W = 1;
                c[x, y] = Color32.FromVector4(col);
            }
        return c.ToTexture("garage floor", repeat: false);
    }

    /// <summary>Brushed metal with radial grooves, for the turning plate.</summary>
    static Texture2D PlateTexture()
    {
        lock (StudioGate) return _plate ??= MakePlate();
    }

    static Texture2D MakePlate()
    {
        const int size = 256;
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The noise is sampled twelve times more slowly along y than along x, which
                // stretches it into streaks like brushed metal.
                float n = Noise.Value(x / 2f, y / 24f, 5);
                // The first two of every 32 rows are darkened, giving eight grooves in 256 rows.
                // As 32 divides 256 evenly, the spacing also holds where the texture meets itself.
                float groove = (y % 32) < 2 ? 0.8f : 1f;
                var col = Color32.Hex(0x5c6479).ToVector4() * (0.92f + 0.1f * n) * groove;
                col.W = 1;
                c[x, y] = Color32.FromVector4(col);
            }
        return c.ToTexture("turntable plate");
    }

    // ---- the interface ------------------------------------------------------------------------------

    static SceneObject BuildInterface(Runtime rt, choosecar garage)
    {
        var ui = UiKit.Canvas(rt, "Garage Canvas");

        // Back and the coins, top left.
        var back = UiKit.Button(ui, "Back", UiKit.TopLeft, new(24, UiKit.TopRow), new(58, 58), Palette.Neutral, garage.backClick, Icons.Back);
        garage.Main_coin = UiKit.CoinPill(ui, "CoinPanel", "Main_coin", UiKit.TopLeft, new(96, UiKit.TopRow), 196);

        // The video for coins and share, top right.
        UiKit.Button(ui, "WatchVideo", UiKit.TopRight, new(-96, UiKit.TopRow), new(168, 58), Palette.Secondary, garage.Watch_Video,
            GarageIcons.Video, "+100", FontScale.Label);
        UiKit.Button(ui, "ShareButton", UiKit.TopRight, new(-24, UiKit.TopRow), new(58, 58), Palette.Secondary, garage.shareClick, Icons.Share);

        // Title, the truck's name and its place in the row.
        UiKit.Label(ui, "GarageTitle", "GARAGE", FontScale.Caption, UiKit.TopCenter, new(0, UiKit.TopRow - 2), new(300, 24), Palette.TextDim, bold: true);
        var labels = ui.Add<ShowroomLabels>();
        labels.Garage = garage;
        labels.Names = TruckNames;
        labels.Name = UiKit.Label(ui, "Car_Name", TruckNames[0], FontScale.Heading, UiKit.TopCenter, new(0, UiKit.TopRow + 20), new(420, 44),
            Palette.Text, bold: true);
        labels.Status = UiKit.Label(ui, "Car_Status", "", FontScale.Caption, UiKit.TopCenter, new(0, UiKit.TopRow + 64), new(300, 22), Palette.TextDim, bold: true);
        var dotRow = UiKit.Node(ui, "Dots", UiKit.BottomCenter, new(0, -128), new(200, 14), new(0.5f, 0.5f));
        var dots = new Image[TruckFactory.Count];
        for (int i = 0; i < dots.Length; i++)
        {
            var d = UiKit.Node(dotRow, "Dot" + i, new(0.5f, 0.5f), new((i - (dots.Length - 1) / 2f) * 28, 0), new(12, 12));
            dots[i] = d.Add<Image>();
            dots[i].CornerRadius = 6; dots[i].RaycastTarget = false;
        }
        labels.Dots = dots;

        // Carousel arrows.
        var left = UiKit.Button(ui, "Left", new(0, 0.5f), new(28, 0), new(74, 74), Palette.Neutral.WithAlpha(230), garage.getLeftHit,
            GarageIcons.ChevronLeft, pivot: new(0, 0.5f));
        var right = UiKit.Button(ui, "Right", new(1, 0.5f), new(-28, 0), new(74, 74), Palette.Neutral.WithAlpha(230), garage.getRightHit,
            GarageIcons.ChevronRight, pivot: new(1, 0.5f));

        // Bottom row: price and buy for a locked truck, customize for an owned one, Play on the right.
        var priceTag = UiKit.Node(ui, "Price_Tag", UiKit.BottomCenter, new(-112, -34), new(206, 66), new(0.5f, 1));
        var tagBg = priceTag.Add<Image>();
        tagBg.Color = Palette.Night.WithAlpha(225); tagBg.CornerRadius = 22; tagBg.Outline = 2.5f; tagBg.OutlineColor = Palette.Gold.WithAlpha(210);
        tagBg.RaycastTarget = false;
        UiKit.Icon(priceTag, "PriceLock", GarageIcons.Lock, new(0, 0.5f), new(30, 0), 28, Palette.TextDim);
        UiKit.Icon(priceTag, "PriceCoin", Icons.Coin, new(0, 0.5f), new(68, 0), 34, Color32.White);
        garage.Car_Price_text = UiKit.Label(priceTag, "Car_Price_text", "0", FontScale.Label, new(0, 0.5f), new(98, 0), new(100, 50),
            Palette.Gold, bold: true, align: TextAlign.Left, pivot: new(0, 0.5f));
        garage.Price_Tag = priceTag;
        garage.Buy_Button = UiKit.Button(ui, "Buy_Button", UiKit.BottomCenter, new(106, -34), new(190, 66), Palette.Gold, garage.Buy_Car,
            GarageIcons.Cart, "BUY", FontScale.Label, pivot: new(0.5f, 1)).Object;
        UiKit.DarkLabel(garage.Buy_Button, Palette.Night);

        garage.CustomButton = UiKit.Button(ui, "CustomButton", UiKit.BottomCenter, new(0, -34), new(270, 66), Palette.Secondary,
            garage.Main_Custom_Click, GarageIcons.Brush, "CUSTOMIZE", FontScale.Label, pivot: new(0.5f, 1)).Object;

        var play = UiKit.Button(ui, "Play", UiKit.BottomRight, new(-28, -28), new(246, 84), Palette.Primary, garage.getPlayHit,
            Icons.Play, "PLAY", FontScale.Heading, pivot: new(1, 1));
        garage.Play_btn = play;
        play.Object.Add<FocusDefault>();

        BuildPanels(rt, garage, out var panels);

        var keys = ui.Add<GarageKeys>();
        keys.LeftButton = left; keys.RightButton = right; keys.PlayButton = play; keys.BackButton = back;
        keys.Panels = panels;
        // The arrow keys Left and Right and the gamepad's shoulder buttons turn the carousel; Up, Down, Tab and the
        // d-pad reach the buttons.
        ui.Add<FocusClaims>().Keys = k => k is Key.Left or Key.Right;
        var shoulders = ui.Add<FocusShoulders>();
        shoulders.Previous = left; shoulders.Next = right;
        return ui;
    }

    static void BuildPanels(Runtime rt, choosecar garage, out List<(SceneObject panel, Button close)> panels)
    {
        panels = new();
        // Falls back to the default settings when the runtime has none registered. Here they
        // supply the store address shown on the share card.
        var settings = rt.Get<GameSettings>() ?? GameSettings.Default;

        // Not enough coins, with the balance the player has.
        var (noCoin, noCoinCard) = UiKit.Panel(rt, "No_CoinC", new(520, 340), "Not enough coins", Icons.Coin);
        // The amounts are plain text, as is the "+100" on the video button. Changing a reward in
        // the game's rules does not change them.
        UiKit.Paragraph(noCoinCard, "NoCoinText", "Fly through checkpoints for 10 coins each, or watch a video for 100.", 130, 56);
        var have = UiKit.Node(noCoinCard, "NoCoinBalance", UiKit.TopCenter, new(0, 192), new(220, 40));
        UiKit.Label(have, "NoCoinHave", "You have", FontScale.Body, new(0, 0.5f), Vector2.Zero, new(100, 36), Palette.TextDim,
            align: TextAlign.Left, pivot: new(0, 0.5f));
        var coinText = UiKit.Label(have, "Coin_Text", "0", FontScale.Label, new(0, 0.5f), new(104, 0), new(116, 36), Palette.Gold,
            bold: true, align: TextAlign.Left, pivot: new(0, 0.5f));
        var noCoinClose = UiKit.Button(noCoinCard, "NoCoinClose", UiKit.BottomCenter, new(0, -24), new(170, 56), Palette.Secondary,
            garage.Coin_Back, caption: "OK", pivot: new(0.5f, 1));
        noCoin.SetActive(false);
        garage.No_CoinC = noCoin;
        // Collects the texts that show the balance, so the garage can update them together.
        // CustomizeInterface.Build later appends a third; assigning the array after that would
        // drop it.
        garage.Coin_Text_All = new Text?[] { garage.Main_coin, coinText };

        // No internet.
        var (offline, offlineCard) = UiKit.Panel(rt, "no_InternetC", new(520, 320), "No internet connection", Icons.NoSignal);
        UiKit.Paragraph(offlineCard, "NoInternetText", "Videos need a connection. Your trucks and coins are safe on this device.", 130, 60);
        var offlineClose = UiKit.Button(offlineCard, "NoInternetClose", UiKit.BottomCenter, new(0, -24), new(170, 56), Palette.Secondary,
            garage.Nointer_Back, caption: "OK", pivot: new(0.5f, 1));
        offline.SetActive(false);
        garage.no_InternetC = offline;

        // Share.
        var (share, shareCard) = UiKit.Panel(rt, "Share", new(540, 280), "Share Skyhauler", Icons.Share);
        UiKit.Paragraph(shareCard, "ShareText", "Show your friends the truck that flies: its page is on your clipboard.", 130, 56);
        UiKit.Paragraph(shareCard, "ShareLink", settings.StorePageUrl, 196, 40, Palette.Gold);
        var shareClose = UiKit.CloseButton(shareCard, "ShareClose", garage.shareCloseClick);
        garage.Share = share;

        // The lock overlay: a padlock over the showroom.
        var lockC = UiKit.Canvas(rt, "lockCanvas", sortOrder: 5);
        var badge = UiKit.Node(lockC, "LockBadge", UiKit.Center, new(0, -40), new(150, 150));
        var badgeBg = badge.Add<Image>();
        badgeBg.Color = Palette.Night.WithAlpha(190); badgeBg.CornerRadius = 75; badgeBg.RaycastTarget = false;
        UiKit.Icon(badge, "LockIcon", GarageIcons.Lock, UiKit.Center, Vector2.Zero, 86, Palette.Text);
        lockC.SetActive(false);
        garage.lockCanvas = lockC;

        // Each panel is paired with the button that closes it, for GarageKeys. The lock overlay is
        // left out, as it has no close button.
        panels.Add((offline, offlineClose));
        panels.Add((noCoin, noCoinClose));
        panels.Add((share, shareClose));
    }
}
