using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Content;

/// <summary>A wheel model of a truck: its object (the tyre turns about its local x), where it sits and its size.</summary>
public sealed record WheelModel(SceneObject Object, Vector3 LocalPosition, float Radius, float Width, bool Front, bool Left);

/// <summary>
/// Everything the session and the garage need of a built truck. The physics parts are not added here. In the
/// session: a rigid body of <see cref="Mass"/> on the root with a box collider of <see cref="BoxSize"/> around
/// <see cref="BoxCenter"/> (root frame), wheel colliders at the wheel models' positions with their radius, and a
/// box of <see cref="FanColliderSize"/> on each fan (the fan objects carry the "FAN" tag). In the garage, where
/// the truck stands without a body: a mesh collider of its own mesh on "Body" and on "Body2", which the painter's
/// ray looks for by name.
/// </summary>
public sealed record TruckParts(
    int Index, string Kind, SceneObject Root,
    SceneObject Body, SceneObject? Body2, MeshRenderer BodyRenderer, Texture2D FactoryBodyTexture, Texture2D WingTexture,
    SceneObject WingsLeft, SceneObject WingsRight, SceneObject? ExtraWingsLeft, SceneObject? ExtraWingsRight,
    IReadOnlyList<SceneObject> Fans, SceneObject MainFan, Vector3 FanColliderSize,
    IReadOnlyList<WheelModel> WheelModels, float WheelRadius,
    ParticleEffect Booster1, ParticleEffect Booster2, ParticleEffect PS, ParticleEffect PS1,
    AnimationPlayer Animator, Vector3 BoxCenter, Vector3 BoxSize, float Mass);

/// <summary>The five trucks of the garage, built from bevelled boxes, extruded profiles and cylinders.</summary>
public static class TruckFactory
{
    /// <summary>The trucks' names as the garage shows them, by index.</summary>
    public static readonly string[] Names = { "PICKUP", "MONSTER", "BOX VAN", "HEAVY HAULER", "TANKER" };

    public const int Count = 5;
    public const string WingsClip = "Take 001";
    /// <summary>Seconds the wings take to fold out.</summary>
    public const float DeployTime = 1.2f;

    enum Rear { Bed, Box, Tank, Flatbed }

    /// <summary>
    /// One truck's design: its name and kind, mass, the body's dimensions in metres (length, width, wheel sizes and
    /// places, the heights of sills, bonnet, cab and roof), its rear, its factory livery and rim colour, and its wings.
    /// </summary>
    sealed record TruckDesign(
        string Name, string Kind, float Mass, float L, float W,
        float R, float WheelW, float RearWheelW, float FrontZ, float RearZ, float TrackX,
        float Y0, float Y1, float BonnetY, float CabBack, float CabFrontBase, float CabFrontTop, float RoofY,
        Rear Rear, float RearTop, float RearFrontZ, TruckLivery Livery, Color32 Rim, float Span, float Chord);

    static readonly TruckDesign[] Designs =
    {
        new("Truck0", "pickup", 1600, 5.3f, 2.0f, 0.46f, 0.32f, 0.32f, 1.62f, -1.62f, 0.88f,
            0.5f, 1.05f, 1.22f, -0.35f, 0.75f, 0.25f, 1.92f, Rear.Bed, 1.47f, -0.4f,
            new TruckLivery(Color32.Hex(0xf26b1d), Color32.White, Color32.Hex(0x1b1b1b), 1, 0.66f, 0.96f,
                new[] { -0.35f, 0.75f }, new Vector2(0.2f, 0.78f), 0.2f),
            Color32.Hex(0xc8ccd2), 2.4f, 1.0f),
        new("Monster1", "monster truck", 2600, 4.7f, 2.0f, 0.85f, 0.62f, 0.62f, 1.5f, -1.45f, 1.16f,
            1.25f, 1.75f, 1.92f, -0.45f, 0.55f, 0.1f, 2.58f, Rear.Bed, 2.1f, -0.5f,
            new TruckLivery(Color32.Hex(0x5fd11f), Color32.Hex(0xffe03a), Color32.Hex(0x141414), 2, 1.35f, 1.62f,
                new[] { -0.45f, 0.55f }, new Vector2(0.05f, 1.5f), 0.19f, Flames: true),
            Color32.Hex(0xffd23a), 2.3f, 1.0f),
        new("Monster2", "box van", 2400, 5.8f, 2.1f, 0.5f, 0.34f, 0.34f, 1.95f, -1.75f, 0.9f,
            0.55f, 1.05f, 1.28f, 0.85f, 2.15f, 1.62f, 2.3f, Rear.Box, 3.05f, 0.8f,
            new TruckLivery(Color32.Hex(0x1e6fe0), Color32.White, Color32.Hex(0xffc21a), 3, 1.75f, 2.45f,
                new[] { 0.85f, 2.15f }, new Vector2(1.5f, 0.8f), 0.19f),
            Color32.Hex(0xdfe3e8), 2.6f, 1.1f),
        new("Monster3", "heavy hauler", 3600, 6.6f, 2.2f, 0.56f, 0.4f, 0.62f, 2.35f, -2.05f, 0.92f,
            0.6f, 1.15f, 1.58f, 0.2f, 1.45f, 1.05f, 2.8f, Rear.Flatbed, 2.35f, 0.05f,
            new TruckLivery(Color32.Hex(0xd61f1f), Color32.White, Color32.Hex(0xf2b705), 4, 0.78f, 1.05f,
                new[] { 0.2f, 1.45f }, new Vector2(0.85f, 1.95f), 0.22f, TopStripes: true),
            Color32.Hex(0xf2b705), 2.7f, 1.15f),
        new("Monster4", "tanker", 3200, 6.2f, 2.15f, 0.52f, 0.36f, 0.36f, 2.15f, -1.9f, 0.9f,
            0.55f, 1.05f, 1.36f, 1.0f, 2.35f, 1.9f, 2.42f, Rear.Tank, 2.95f, 0.85f,
            new TruckLivery(Color32.Hex(0x7b3fd6), Color32.White, Color32.Hex(0x22d3ee), 5, 1.72f, 2.18f,
                new[] { 1.0f, 2.35f }, new Vector2(1.65f, 0.8f), 0.19f),
            Color32.Hex(0xd0d4da), 2.6f, 1.1f),
    };

    /// <summary>The object name of each truck's root ("Truck0", "Monster1" … "Monster4").</summary>
    public static string RootName(int index) => Designs[Math.Clamp(index, 0, Count - 1)].Name;

    /// <summary>
    /// Builds truck <paramref name="index"/> (0 to 4; others are clamped) under <paramref name="parent"/>, folded and at rest;
    /// its components wake once the whole tree is built.
    /// </summary>
    public static TruckParts Build(Runtime rt, int index, SceneObject? parent) => rt.Build(() => BuildNow(rt, index, parent));

    static TruckParts BuildNow(Runtime rt, int index, SceneObject? parent)
    {
        index = Math.Clamp(index, 0, Count - 1);
        var s = Designs[index];
        var root = rt.Create(s.Name, parent);
        root.Tag = "Player";

        // ---- the painted body: one atlas shared by "Body" and "Body2" -------------------------------
        var baked = BakeNow(index);
        var bodyMesh = baked.Body.Clone();
        var body2Mesh = baked.Body2?.Clone();
        var bodyTex = baked.BodyTexture.Copy();

        var bodyObj = MeshObject(rt, "Body", root, bodyMesh, new Material { Name = "body", MainTexture = bodyTex });
        var bodyRenderer = bodyObj.GetComponent<MeshRenderer>()!;
        // The drawing backend lays one soft blob shadow under each caster: the body stands for the whole truck.
        bodyRenderer.CastsShadow = true;
        SceneObject? body2Obj = null;
        if (body2Mesh != null)
        {
            body2Obj = rt.Create("Body2", root);
            body2Obj.Add<MeshFilter>().Mesh = body2Mesh;
            var r2 = body2Obj.Add<MeshRenderer>();
            // The same material instance: painting the body's texture shows on both parts.
            r2.SharedMaterial = bodyRenderer.Material;
        }

        BuildTrim(rt, root, s);

        // ---- wheels ----------------------------------------------------------------------------------
        var tread = baked.Tread.Copy();
        var tyreMat = new Material { Name = "tyre", MainTexture = tread };
        var frontWheel = WheelMesh(s.R, s.WheelW);
        var rearWheel = s.RearWheelW == s.WheelW ? frontWheel : WheelMesh(s.R, s.RearWheelW);
        var wheels = new List<WheelModel>();
        foreach (var (name, front, left) in new[] { ("WheelFL", true, true), ("WheelFR", true, false), ("WheelRL", false, true), ("WheelRR", false, false) })
        {
            float width = front ? s.WheelW : s.RearWheelW;
            var pos = new Vector3((left ? -1 : 1) * (s.TrackX + (width - s.WheelW) / 2), s.R, front ? s.FrontZ : s.RearZ);
            var w = rt.Create(name, root, pos);
            w.Add<MeshFilter>().SharedMesh = front ? frontWheel : rearWheel;
            var wr = w.Add<MeshRenderer>();
            wr.SharedMaterial = tyreMat;
            wheels.Add(new WheelModel(w, pos, s.R, width, front, left));
        }

        // ---- wings, fans and the deploy clip -------------------------------------------------------
        var wingTex = baked.Wings.Copy();
        var fanMat = new Material { Name = "fan", Color = Color32.Hex(0x3a3d42) };
        var bladeMat = new Material { Name = "blades", Color = Color32.Hex(0xd8dade), DoubleSided = true };
        float pivotY = s.Rear switch { Rear.Box => s.Y1 + 0.9f, Rear.Tank => s.Y1 + 0.45f, _ => s.RearTop - 0.02f };
        float pivotZ = s.Rear switch { Rear.Box or Rear.Tank => s.RearFrontZ - 0.35f, _ => s.CabBack + 0.15f };
        pivotZ = MathF.Min(pivotZ, s.L / 2 - 0.3f);
        // The folded span runs back along the side: keep the tip inside the truck's length.
        pivotZ = MathF.Max(pivotZ, -s.L / 2 + s.Span + 0.1f);
        // Folded, a wing lies just outside the body or the tyres, whichever stands further out.
        float sideX = MathF.Max(s.W / 2 + (s.Rear == Rear.Box ? 0.1f : 0.04f), s.TrackX + MathF.Max(s.WheelW, s.RearWheelW) / 2 + 0.02f) + 0.04f;
        var fans = new List<SceneObject>();
        var (wingsL, keysL) = Wing(rt, root, "Left", -1, s, new Vector3(-sideX, pivotY, pivotZ), wingTex, fanMat, bladeMat, fans);
        var (wingsR, keysR) = Wing(rt, root, "Right", 1, s, new Vector3(sideX, pivotY, pivotZ), wingTex, fanMat, bladeMat, fans);

        // Main fan: a pusher on a mast at the back of the roof, lying flat until the wings open.
        float mastY = s.Rear switch { Rear.Box => s.RearTop, Rear.Tank => s.RearTop, _ => s.RoofY };
        float mastZ = s.Rear switch { Rear.Box or Rear.Tank => -s.L / 2 + 0.7f, _ => s.CabBack + 0.15f };
        var mount = rt.Create("MainFanMount", root, new Vector3(0, mastY, mastZ));
        var mastMesh = new MeshBuilder();
        mastMesh.Box(new Vector3(0, 0.35f, 0), new Vector3(0.12f, 0.7f, 0.12f), 0.02f);
        mastMesh.Box(new Vector3(0, 0.02f, 0), new Vector3(0.3f, 0.06f, 0.3f), 0.015f);
        MeshObject(rt, "Mast", mount, mastMesh.ToMesh("mast"), fanMat);
        var mainFan = Fan(rt, mount, "MainFan", new Vector3(0, 0.78f, 0), 0.62f, fanMat, bladeMat);
        fans.Add(mainFan);
        var mountFold = MathX.Euler(-90, 0, 0);
        mount.Transform.LocalRotation = mountFold;

        SceneObject? extraL = null, extraR = null;
        var tracks = new List<TransformTrack>
        {
            new("WingsLeft", keysL),
            new("WingsRight", keysR),
            new("MainFanMount", new[]
            {
                new TransformKey(0, mount.Transform.LocalPosition, mountFold),
                new TransformKey(DeployTime * 0.35f, mount.Transform.LocalPosition, mountFold),
                new TransformKey(DeployTime, mount.Transform.LocalPosition, Quaternion.Identity),
            }),
        };
        if (index == 1)
        {
            // The monster truck carries tail fins too: each fin's first child holds its mesh.
            (extraL, var fl) = TailFins(rt, root, "Left", -1, s, wingTex);
            (extraR, var fr) = TailFins(rt, root, "Right", 1, s, wingTex);
            tracks.Add(fl); tracks.Add(fr);
        }
        var animator = root.Add<AnimationPlayer>();
        animator.AddClip(new AnimationClip(WingsClip, tracks));

        foreach (var f in fans) f.Add(new PropellerSpin { Animator = animator });

        // ---- effects -------------------------------------------------------------------------------
        float rearZ = -s.L / 2 - 0.12f, exhaustY = s.Y0 + 0.18f;
        var b1 = Booster(rt, root, "Booster1", new Vector3(-0.45f, exhaustY, rearZ));
        var b2 = Booster(rt, root, "Booster2", new Vector3(0.45f, exhaustY, rearZ));
        var engineSpot = new Vector3(0, s.BonnetY + 0.15f, (s.CabFrontBase + s.L / 2) / 2);
        var ps = Damage(rt, root, "PS", engineSpot, fire: false);
        var ps1 = Damage(rt, root, "PS1", engineSpot + new Vector3(0, 0.1f, 0), fire: true);

        float top = s.Rear is Rear.Box or Rear.Tank ? MathF.Max(s.RoofY, s.RearTop) : s.RoofY;
        var boxCenter = new Vector3(0, (s.Y0 + top) / 2, 0);
        var boxSize = new Vector3(s.W, top - s.Y0, s.L);
        return new TruckParts(index, s.Kind, root, bodyObj, body2Obj, bodyRenderer, bodyTex, wingTex, wingsL, wingsR, extraL, extraR,
            fans, mainFan, new Vector3(0.9f, 0.9f, 0.5f), wheels, s.R, b1, b2, ps, ps1, animator, boxCenter, boxSize, s.Mass);
    }

    /// <summary>The generated meshes and textures of a truck; the same every time, so made once and copied for each build.</summary>
    sealed record Baked(Mesh Body, Mesh? Body2, Texture2D BodyTexture, Texture2D Tread, Texture2D Wings);

    static readonly Baked?[] BakedTrucks = new Baked?[Count];
    static readonly object BakeLock = new();

    /// <summary>Drops the made meshes and textures, so the next build makes them again (tests of determinism).</summary>
    internal static void ForgetBaked()
    {
        lock (BakeLock) Array.Clear(BakedTrucks);
    }

    /// <summary>Makes every truck's meshes and textures now (any thread), so the first scene that shows them only copies them.</summary>
    public static void BakeAll()
    {
        for (int i = 0; i < Count; i++) BakeNow(i);
    }

    /// <summary>Makes one truck's meshes and textures now (any thread), as <see cref="BakeAll"/> does for every truck.</summary>
    public static void Bake(int index) => BakeNow(Math.Clamp(index, 0, Count - 1));

    static Baked BakeNow(int index)
    {
        lock (BakeLock)
        {
            if (BakedTrucks[index] is { } done) return done;
            var s = Designs[index];
            var body = new MeshBuilder { Uv = UvMapping.Atlas };
            var body2 = s.Rear is Rear.Box or Rear.Tank ? new MeshBuilder { Uv = UvMapping.Atlas } : null;
            BuildBody(s, body, body2);
            UvAtlas.Pack(body2 == null ? new[] { body } : new[] { body, body2 });
            var bodyMesh = body.ToMesh($"{s.Name} body");
            var body2Mesh = body2?.ToMesh($"{s.Name} body 2");
            var bodyTex = TextureFactory.TruckBody(body2Mesh == null ? new[] { bodyMesh } : new[] { bodyMesh, body2Mesh }, s.Livery);
            bodyTex.Name = $"{s.Name} factory body";
            bodyTex.Repeat = false;
            var wings = TextureFactory.WingFabric(s.Livery.Base, index * 13 + 1);
            wings.Name = $"{s.Name} wings";
            return BakedTrucks[index] = new Baked(bodyMesh, body2Mesh, bodyTex, TextureFactory.Tread(index * 7 + 3, s.Rim), wings);
        }
    }

    static SceneObject MeshObject(Runtime rt, string name, SceneObject parent, Mesh mesh, Material mat, Vector3? at = null)
    {
        var o = rt.Create(name, parent, at);
        o.Add<MeshFilter>().Mesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = mat;
        return o;
    }

    static Mesh WheelMesh(float r, float w)
    {
        var b = new MeshBuilder();
        b.Wheel(Vector3.Zero, r, w, 20);
        return b.ToMesh("wheel");
    }

    // ---- body shapes -------------------------------------------------------------------------------

    static void BuildBody(TruckDesign s, MeshBuilder body, MeshBuilder? body2)
    {
        float zF = s.L / 2, zR = -s.L / 2;
        // Lower body: the full length, bumper to bumper.
        body.Box(new Vector3(0, (s.Y0 + s.Y1) / 2, 0), new Vector3(s.W, s.Y1 - s.Y0, s.L), 0.07f);
        // Bonnet, sloping a little to the front.
        float bonnetLen = zF - 0.04f - s.CabFrontBase;
        body.Wedge(new Vector3(0, (s.Y1 + s.BonnetY) / 2, s.CabFrontBase + bonnetLen / 2), new Vector3(s.W - 0.1f, s.BonnetY - s.Y1, bonnetLen),
            (s.BonnetY - s.Y1) * 0.82f, 0.07f);
        // Cab with a raked windscreen.
        var cab = new[]
        {
            new Vector2(s.CabBack, s.Y1), new Vector2(s.CabFrontBase, s.Y1), new Vector2(s.CabFrontBase, s.BonnetY + 0.04f),
            new Vector2(s.CabFrontTop, s.RoofY), new Vector2(s.CabBack, s.RoofY),
        };
        body.Extrude(cab, -s.W / 2 + 0.04f, s.W / 2 - 0.04f, 0.09f);
        switch (s.Rear)
        {
            case Rear.Bed:
            {
                float h = s.RearTop - s.Y1, len = s.CabBack - 0.04f - (zR + 0.02f);
                float zc = (s.CabBack - 0.04f + zR + 0.02f) / 2;
                body.Box(new Vector3(-s.W / 2 + 0.06f, s.Y1 + h / 2, zc), new Vector3(0.12f, h, len), 0.04f);
                body.Box(new Vector3(s.W / 2 - 0.06f, s.Y1 + h / 2, zc), new Vector3(0.12f, h, len), 0.04f);
                body.Box(new Vector3(0, s.Y1 + h / 2, zR + 0.08f), new Vector3(s.W - 0.24f, h, 0.12f), 0.04f);
                break;
            }
            case Rear.Box:
            {
                float len = s.RearFrontZ - (zR + 0.02f);
                body2!.Box(new Vector3(0, (s.Y1 + s.RearTop) / 2, (s.RearFrontZ + zR + 0.02f) / 2), new Vector3(s.W + 0.1f, s.RearTop - s.Y1, len), 0.1f);
                break;
            }
            case Rear.Tank:
            {
                float len = s.RearFrontZ - (zR + 0.1f), r = (s.RearTop - s.Y1 - 0.08f) / 2;
                body2!.Transform = Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, s.Y1 + 0.08f + r, (s.RearFrontZ + zR + 0.1f) / 2);
                body2.Cylinder(Vector3.Zero, r, len, 24, true, 0.14f);
                body2.Transform = Matrix4x4.Identity;
                break;
            }
            case Rear.Flatbed:
            {
                // Headboard behind the cab and two toolboxes under the deck's front.
                body.Box(new Vector3(0, (s.Y1 + s.RearTop) / 2, s.RearFrontZ - 0.1f), new Vector3(s.W - 0.1f, s.RearTop - s.Y1, 0.16f), 0.04f);
                body.Box(new Vector3(-s.W / 2 + 0.32f, s.Y1 + 0.22f, zR + 0.45f), new Vector3(0.6f, 0.44f, 0.7f), 0.05f);
                body.Box(new Vector3(s.W / 2 - 0.32f, s.Y1 + 0.22f, zR + 0.45f), new Vector3(0.6f, 0.44f, 0.7f), 0.05f);
                break;
            }
        }
    }

    /// <summary>Chassis, bumpers, grille, lights, windows and exhausts: the unpainted parts, each a child with its own material.</summary>
    static void BuildTrim(Runtime rt, SceneObject root, TruckDesign s)
    {
        float zF = s.L / 2, zR = -s.L / 2;
        var dark = new Material { Name = "chassis", Color = Color32.Hex(0x2a2c30) };
        var chrome = new Material { Name = "chrome", Color = Color32.Hex(0xc9ced6) };
        var glass = new Material { Name = "glass", Color = Color32.Hex(0x1d2a3a), Emission = 0.05f };
        var head = new Material { Name = "headlights", Color = Color32.Hex(0xfff3c4), Emission = 0.9f };
        var tail = new Material { Name = "taillights", Color = Color32.Hex(0xe01b1b), Emission = 0.7f };

        var ch = new MeshBuilder();
        float frameTop = s.Y0 + 0.02f, frameBottom = MathF.Min(s.Y0 - 0.2f, s.R * 0.9f);
        ch.Box(new Vector3(-0.45f, (frameTop + frameBottom) / 2, 0), new Vector3(0.16f, frameTop - frameBottom, s.L - 0.5f), 0.02f);
        ch.Box(new Vector3(0.45f, (frameTop + frameBottom) / 2, 0), new Vector3(0.16f, frameTop - frameBottom, s.L - 0.5f), 0.02f);
        foreach (float z in new[] { s.FrontZ, s.RearZ })
        {
            ch.Transform = Matrix4x4.CreateTranslation(0, s.R, z);
            ch.Cylinder(Vector3.Zero, 0.07f, s.TrackX * 2 - 0.1f, 8);
            // Struts up to the frame on lifted trucks.
            if (s.Y0 - s.R > 0.3f)
            {
                ch.Transform = Matrix4x4.Identity;
                foreach (float x in new[] { -0.55f, 0.55f })
                    ch.Box(new Vector3(x, (s.R + s.Y0) / 2, z), new Vector3(0.12f, s.Y0 - s.R, 0.12f), 0.02f);
            }
        }
        ch.Transform = Matrix4x4.Identity;
        MeshObject(rt, "Chassis", root, ch.ToMesh("chassis"), dark);

        var bumpers = new MeshBuilder();
        float bumperY = s.Y0 + 0.12f;
        bumpers.Box(new Vector3(0, bumperY, zF + 0.08f), new Vector3(s.W + 0.06f, 0.26f, 0.2f), 0.05f);
        bumpers.Box(new Vector3(0, bumperY, zR - 0.06f), new Vector3(s.W + 0.02f, 0.22f, 0.16f), 0.05f);
        // Grille on the nose.
        bumpers.Box(new Vector3(0, (s.Y1 + s.BonnetY) / 2 - 0.08f, zF + 0.005f), new Vector3(s.W * 0.5f, (s.BonnetY - s.Y1) * 0.55f + 0.25f, 0.04f), 0.02f);
        if (s.Rear == Rear.Flatbed)
        {
            // Exhaust stacks behind the cab.
            foreach (float x in new[] { -s.W / 2 + 0.12f, s.W / 2 - 0.12f })
            {
                bumpers.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, (s.Y1 + s.RoofY + 0.35f) / 2, s.CabBack - 0.12f);
                bumpers.Cylinder(Vector3.Zero, 0.08f, s.RoofY + 0.35f - s.Y1, 10);
            }
            bumpers.Transform = Matrix4x4.Identity;
            // Deck rails.
            foreach (float x in new[] { -s.W / 2 + 0.05f, s.W / 2 - 0.05f })
                bumpers.Box(new Vector3(x, s.Y1 + 0.32f, (s.RearFrontZ + zR) / 2), new Vector3(0.06f, 0.06f, s.RearFrontZ - zR - 0.2f), 0.01f);
        }
        // Door mirrors on short arms ahead of the side windows.
        foreach (float side in new[] { -1f, 1f })
        {
            float mz = s.CabFrontBase - 0.12f, my = s.BonnetY + 0.12f;
            bumpers.Box(new Vector3(side * (s.W / 2 + 0.05f), my - 0.1f, mz), new Vector3(0.12f, 0.04f, 0.04f));
            bumpers.Box(new Vector3(side * (s.W / 2 + 0.13f), my, mz), new Vector3(0.05f, 0.26f, 0.14f), 0.015f);
        }
        // Booster nozzles.
        foreach (float x in new[] { -0.45f, 0.45f })
        {
            bumpers.Transform = Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(x, s.Y0 + 0.18f, zR - 0.02f);
            bumpers.Cylinder(Vector3.Zero, 0.12f, 0.24f, 10);
        }
        bumpers.Transform = Matrix4x4.Identity;
        MeshObject(rt, "Bumpers", root, bumpers.ToMesh("bumpers"), chrome);

        var hl = new MeshBuilder();
        foreach (float x in new[] { -s.W / 2 + 0.28f, s.W / 2 - 0.28f })
            hl.Box(new Vector3(x, (s.Y1 + s.BonnetY) / 2 + 0.02f, zF + 0.01f), new Vector3(0.3f, 0.16f, 0.06f), 0.02f);
        MeshObject(rt, "Headlights", root, hl.ToMesh("headlights"), head);
        var tl = new MeshBuilder();
        foreach (float x in new[] { -s.W / 2 + 0.16f, s.W / 2 - 0.16f })
            tl.Box(new Vector3(x, s.Y1 - 0.14f, zR - 0.005f), new Vector3(0.22f, 0.18f, 0.04f), 0.02f);
        MeshObject(rt, "Taillights", root, tl.ToMesh("taillights"), tail);

        // Windows: just proud of the cab's faces.
        var gl = new MeshBuilder();
        float belt = s.BonnetY + 0.1f, inset = 0.1f, xs = s.W / 2 - 0.04f + 0.012f;
        var dir = Vector2.Normalize(new Vector2(s.CabFrontTop - s.CabFrontBase, s.RoofY - (s.BonnetY + 0.04f)));
        var ws0 = new Vector2(s.CabFrontBase, s.BonnetY + 0.04f) + dir * 0.1f;
        var ws1 = new Vector2(s.CabFrontTop, s.RoofY) - dir * 0.1f;
        var nrm = new Vector2(dir.Y, -dir.X) * 0.012f; // out of the windscreen, in (z, y)
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * xs;
            // Side window: from behind the door pillar to the windscreen's rake.
            float t0 = (belt - ws0.Y) / (ws1.Y - ws0.Y);
            float zFrontBelt = ws0.X + (ws1.X - ws0.X) * Math.Clamp(t0, 0, 1) - 0.08f;
            float zFrontTop = ws1.X - 0.08f;
            gl.Polygon(new[]
            {
                new Vector3(x, belt, s.CabBack + inset), new Vector3(x, belt, zFrontBelt),
                new Vector3(x, s.RoofY - inset, zFrontTop), new Vector3(x, s.RoofY - inset, s.CabBack + inset),
            }, new Vector3(side, 0, 0));
        }
        float wx = s.W / 2 - 0.2f;
        gl.Polygon(new[]
        {
            new Vector3(-wx, ws0.Y + nrm.Y, ws0.X + nrm.X), new Vector3(wx, ws0.Y + nrm.Y, ws0.X + nrm.X),
            new Vector3(wx, ws1.Y + nrm.Y, ws1.X + nrm.X), new Vector3(-wx, ws1.Y + nrm.Y, ws1.X + nrm.X),
        }, new Vector3(0, nrm.Y, nrm.X));
        if (s.Rear is Rear.Bed or Rear.Flatbed)
        {
            float zb = s.CabBack - 0.012f;
            gl.Polygon(new[]
            {
                new Vector3(-wx, belt + 0.05f, zb), new Vector3(wx, belt + 0.05f, zb),
                new Vector3(wx, s.RoofY - inset, zb), new Vector3(-wx, s.RoofY - inset, zb),
            }, -Vector3.UnitZ);
        }
        MeshObject(rt, "Windows", root, gl.ToMesh("windows"), glass);
    }

    // ---- wings and fans ----------------------------------------------------------------------------

    /// <summary>
    /// One wing group: its pivot at the top of the side, the panel spread outwards when open, and folded so that it
    /// lies flat against the side with its span running back along the truck.
    /// </summary>
    static (SceneObject group, TransformKey[] keys) Wing(
        Runtime rt, SceneObject root, string side, int sign, TruckDesign s, Vector3 pivot, Texture2D tex, Material fanMat, Material bladeMat,
        List<SceneObject> fans)
    {
        var group = rt.Create("Wings" + side, root, pivot);
        var mat = new Material { Name = "wing", MainTexture = tex, DoubleSided = true };
        string p = side[..1];
        var panel = new MeshBuilder { Uv = UvMapping.Whole };
        float c = s.Chord;
        var profile = new[]
        {
            new Vector2(0, -0.02f), new Vector2(c * 0.85f, -0.035f), new Vector2(c, 0.0f),
            new Vector2(c * 0.8f, 0.06f), new Vector2(0, 0.03f),
        };
        if (sign > 0) panel.Extrude(profile, 0.02f, s.Span, 0.02f); else panel.Extrude(profile, -s.Span, -0.02f, 0.02f);
        var panelObj = MeshObject(rt, "Wing" + p, group, panel.ToMesh("wing"), mat);
        var hinge = new MeshBuilder { Uv = UvMapping.Whole };
        hinge.Box(new Vector3(sign * 0.09f, 0, c * 0.5f), new Vector3(0.18f, 0.12f, c * 0.8f), 0.03f);
        hinge.Box(new Vector3(sign * s.Span * 0.98f, 0.02f, c * 0.4f), new Vector3(0.06f, 0.22f, c * 0.7f), 0.02f);
        MeshObject(rt, "Wing" + p + "_Hinge", group, hinge.ToMesh("hinge"), mat);
        fans.Add(Fan(rt, panelObj, "Fan" + p, new Vector3(sign * s.Span * 0.58f, 0.18f, c * 0.55f), 0.42f, fanMat, bladeMat));

        // The chord runs forward from the hinge (z 0 to c). Folded: span (±x) turned to run backwards (−z), chord
        // hanging down from the hinge, the top of the wing facing out.
        // Deploying, the wing first swings out about the vertical, still upright, then rolls level about its span,
        // so no part of it dips towards the road on the way.
        var folded = Quaternion.Concatenate(MathX.Euler(0, 0, -90 * sign), MathX.Euler(90, 0, 0));
        var upright = MathX.Euler(90, 0, 0);
        group.Transform.LocalRotation = folded;
        var keys = new[]
        {
            new TransformKey(0, pivot, folded),
            new TransformKey(DeployTime * 0.5f, pivot + new Vector3(0, 0.04f, 0), upright),
            new TransformKey(DeployTime, pivot + new Vector3(0, 0.08f, 0), Quaternion.Identity),
        };
        return (group, keys);
    }

    /// <summary>A propeller pod: tagged "FAN" for its collider, with spinning blades as its child.</summary>
    static SceneObject Fan(Runtime rt, SceneObject parent, string name, Vector3 at, float radius, Material podMat, Material bladeMat)
    {
        var fan = rt.Create(name, parent, at);
        fan.Tag = "FAN";
        var pod = new MeshBuilder();
        pod.Transform = Matrix4x4.CreateRotationY(-MathF.PI / 2);
        pod.Cylinder(Vector3.Zero, radius * 0.26f, radius * 1.1f, 12, true, radius * 0.08f);
        pod.Transform = Matrix4x4.Identity;
        pod.Box(new Vector3(0, -radius * 0.3f, -radius * 0.1f), new Vector3(radius * 0.12f, radius * 0.4f, radius * 0.5f), 0.01f);
        fan.Add<MeshFilter>().Mesh = pod.ToMesh("fan pod");
        fan.Add<MeshRenderer>().SharedMaterial = podMat;

        var blades = rt.Create("Blades", fan, new Vector3(0, 0, radius * 0.6f));
        var bm = new MeshBuilder();
        for (int k = 0; k < 3; k++)
        {
            bm.Transform = Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateRotationZ(MathF.Tau * k / 3);
            bm.Box(new Vector3(0, radius * 0.52f, 0), new Vector3(radius * 0.2f, radius * 0.9f, 0.025f), 0.008f);
        }
        bm.Transform = Matrix4x4.CreateRotationY(-MathF.PI / 2);
        bm.Cylinder(new Vector3(0.02f, 0, 0), radius * 0.14f, radius * 0.2f, 10);
        bm.Transform = Matrix4x4.Identity;
        blades.Add<MeshFilter>().Mesh = bm.ToMesh("blades");
        blades.Add<MeshRenderer>().SharedMaterial = bladeMat;
        return fan;
    }

    static (SceneObject group, TransformTrack track) TailFins(Runtime rt, SceneObject root, string side, int sign, TruckDesign s, Texture2D tex)
    {
        var group = rt.Create("TailFins" + side, root, new Vector3(sign * (s.W / 2 - 0.1f), s.RearTop, -s.L / 2 + 0.35f));
        var fin = rt.Create("Fin" + side[..1], group);
        var mb = new MeshBuilder { Uv = UvMapping.Whole };
        mb.Extrude(new[] { new Vector2(-0.3f, 0), new Vector2(0.25f, 0), new Vector2(-0.05f, 0.6f), new Vector2(-0.35f, 0.6f) }, -0.03f, 0.03f, 0.01f);
        MeshObject(rt, "Fin" + side[..1] + "_Mesh", fin, mb.ToMesh("tail fin"), new Material { Name = "wing", MainTexture = tex, DoubleSided = true });
        var folded = MathX.Euler(0, 0, 80 * sign);
        var open = MathX.Euler(0, 0, -20 * sign);
        fin.Transform.LocalRotation = folded;
        return (group, new TransformTrack($"TailFins{side}/Fin{side[..1]}",
            new[] { new TransformKey(0, Vector3.Zero, folded), new TransformKey(DeployTime * 0.5f, Vector3.Zero, folded), new TransformKey(DeployTime, Vector3.Zero, open) }));
    }

    // ---- effects -----------------------------------------------------------------------------------

    static ParticleEffect Booster(Runtime rt, SceneObject root, string name, Vector3 at)
    {
        var o = rt.Create(name, root, at);
        var p = o.Add<ParticleEffect>();
        p.PlayOnAwake = false;
        p.Rate = 70; p.Lifetime = 0.32f; p.StartSize = 0.42f; p.EndSize = 0.08f; p.Speed = 7f; p.Spread = 0.06f;
        p.Direction = -Vector3.UnitZ; p.Additive = true;
        p.StartColor = Color32.Hex(0xffd56a); p.EndColor = Color32.Hex(0xff3a10, 0);
        return p;
    }

    static ParticleEffect Damage(Runtime rt, SceneObject root, string name, Vector3 at, bool fire)
    {
        var o = rt.Create(name, root, at);
        var p = o.Add<ParticleEffect>();
        p.PlayOnAwake = true;
        p.EmissionEnabled = false;
        if (fire)
        {
            p.Rate = 30; p.Lifetime = 0.7f; p.StartSize = 0.6f; p.EndSize = 0.15f; p.Speed = 2.2f; p.Spread = 0.25f;
            p.Additive = true; p.StartColor = Color32.Hex(0xffb23a); p.EndColor = Color32.Hex(0xd0280a, 0);
        }
        else
        {
            p.Rate = 16; p.Lifetime = 2.2f; p.StartSize = 0.5f; p.EndSize = 2.4f; p.Speed = 1.8f; p.Spread = 0.3f;
            p.StartColor = Color32.Hex(0x3a3a3a, 200); p.EndColor = Color32.Hex(0x8a8a8a, 0);
        }
        p.Direction = Vector3.UnitY;
        return p;
    }
}
