/*
 * Compares frame times by running a list of measurements in turn, each returning one millisecond
 * value per counted frame. The plain runs build the same seeded city and differ in how its
 * geometry is grouped and submitted; the game runs hand the work to MainDrive. Each run opens its
 * own window and closes it before the next starts, since raylib holds a single window per process.
 * Run reduces every array to percentiles and a mean, keeps these per run and round, and prints
 * medians over the rounds at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Skyhauler.Bench;

/// <summary>
/// A plain raylib program of the city's load, for comparison: 176 textured buildings of about 300 triangles each
/// (52,800 in all) on a ground plane, lit by a sun with ambient light and fogged from 70 to 300 m, seen from a
/// street at 1280 x 720, uncapped. It draws them three ways: one draw a building, merged into 7 meshes, and
/// instanced (one mesh, 176 copies). <c>dotnet run -c Release --project bench/Skyhauler.Bench -- city-compare</c>
/// runs the three and then the game's own "Main" drive (<see cref="MainDrive"/>) in the same process and prints
/// the frame-time median, 99th percentile and mean of each, round after round (three unless told:
/// <c>city-compare FRAMES ROUNDS</c>).
/// </summary>
public static unsafe class PlainCity
{
    /// <summary>
    /// Lots along each axis, and quads along each edge of a building face. With 5 quads a face has
    /// 6 x 6 = 36 vertices and 50 triangles, so a building has 216 vertices and 300 triangles.
    /// </summary>
    const int Side = 14, Subdivide = 5;
    public const int Warmup = 120, Frames = 600;

    /// <summary>
    /// args[0] is the command's own name, so the options start at args[1]. A frame or round count
    /// that is missing, unreadable or not positive falls back to its default. The exit code is 1
    /// when there is no display and 0 after a full comparison.
    /// </summary>
    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("city-compare needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : Frames;
        int rounds = args.Length > 2 && int.TryParse(args[2], out int r) && r > 0 ? r : 3;
        // city-compare FRAMES ROUNDS WIDTHxHEIGHT SCALE...: another window size, and the game at each render scale.
        int width = 1280, height = 720;
        // The size is taken only if splitting at 'x' gives exactly two whole numbers, as in
        // 1920x1080; anything else leaves 1280 x 720.
        if (args.Length > 3 && args[3].Split('x') is [var ws, var hs] && int.TryParse(ws, out int w0) && int.TryParse(hs, out int h0))
            (width, height) = (w0, h0);
        // Parsed with the invariant culture, so 0.75 reads the same under every locale. An
        // unreadable scale still counts as a run, at 1.
        var scales = args.Skip(4).Select(a => float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 1f).ToList();
        if (scales.Count == 0) scales.Add(1f);
        // Round after round, so a machine whose load drifts treats all four alike; each figure is the median of its rounds.
        (string what, Func<double[]> run)[] runs = new (string what, Func<double[]> run)[]
        {
            ("plain, one draw a building", () => Plain(Mode.Separate, frames, width, height)),
            ("plain, merged into 7 draws", () => Plain(Mode.Merged, frames, width, height)),
            ("plain, instanced", () => Plain(Mode.Instanced, frames, width, height)),
        }.Concat(scales.Select(scale => ((scales.Count > 1 || scale != 1f ? $"game \"Main\" along the fixed drive, world at {scale:0.00}" : "game \"Main\" along the fixed drive"),
            (Func<double[]>)(() => { using var drive = new MainDrive(width: width, height: height, renderScale: scale); return drive.Measure(Warmup * 3, frames); }))))
        .ToArray();
        // One list per entry of runs, at the same index; each round appends one set of figures to
        // each.
        var figures = runs.Select(_ => new List<(double p50, double p99, double mean)>()).ToList();
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < runs.Length; i++)
            {
                var ms = runs[i].run();
                figures[i].Add(Figures(ms));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}: {runs[i].what}: p50 {figures[i][^1].p50:0.00} ms, p99 {figures[i][^1].p99:0.00} ms"));
            }
        for (int i = 0; i < runs.Length; i++)
        {
            // Each figure takes its median over the rounds by itself, so the printed p50 and p99
            // of a run may come from different rounds.
            double M(Func<(double p50, double p99, double mean), double> pick) => Median(figures[i].Select(pick));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{runs[i].what}: p50 {M(x => x.p50):0.00} ms, p99 {M(x => x.p99):0.00} ms, mean {M(x => x.mean):0.00} ms (medians of {rounds} rounds of {frames} frames)"));
        }
        return 0;
    }

    /// <summary>
    /// An even count averages the two middle values: 4, 6, 10, 20 gives 8. The input must hold at
    /// least one value, or the indexing throws.
    /// </summary>
    internal static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static (double p50, double p99, double mean) Figures(double[] ms)
    {
        // Sorting a copy leaves the caller's array in frame order.
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        // Nearest-rank percentile, so the result is a frame that was really measured. With 600
        // frames, 0.5 gives index 299 and 0.99 gives index 593. The array must not be empty.
        double P(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return (P(0.5), P(0.99), ms.Average());
    }

    enum Mode { Separate, Merged, Instanced }

    /// <summary>
    /// Opens a window, builds the scene for the mode, and returns the times of the counted frames;
    /// the finally closes the window even when a step throws, so a later run can open its own.
    /// </summary>
    static double[] Plain(Mode mode, int frames, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "plain city");
        Raylib.SetTargetFPS(0);
        try
        {
            var shader = Raylib.LoadShaderFromMemory(mode == Mode.Instanced ? InstancedVertex : Vertex, Fragment);
            // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in this
            // slot, so it has to point at instanceTransform instead of a model uniform.
            if (mode == Mode.Instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            void Set(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
            // The direction in which the light travels, hence the negative Y. It is normalised
            // here because the fragment shader uses it as it comes.
            Set("sunDirection", Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f)));
            Set("sunColor", new Vector3(0.85f, 0.8f, 0.72f));
            Set("ambientColor", new Vector3(0.42f, 0.45f, 0.52f));
            Set("fogColor", new Vector3(0.74f, 0.8f, 0.86f));
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), new Vector2(70, 300), ShaderUniformDataType.Vec2);
            // Looked up once, since the camera position is the one uniform set by hand in every
            // frame.
            int viewLoc = Raylib.GetShaderLocation(shader, "viewPosition");

            var texture = FacadeTexture();
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;

            var unit = UnitBuilding();
            var buildings = Buildings();
            var meshes = new List<Mesh>();
            // System.Numerics keeps the translation in the fourth row, while raylib expects it in
            // the fourth column, so matrices handed to raylib are transposed. Merge takes the
            // untransposed ones, because Vector3.Transform follows the System.Numerics layout.
            Matrix4x4[] transforms = buildings.Select(b => Matrix4x4.Transpose(b)).ToArray();
            // Dealt out by index modulo 7: of 176 buildings, group 0 gets 26 and the others 25.
            if (mode == Mode.Merged)
                for (int g = 0; g < 7; g++) meshes.Add(Merge(unit, buildings.Where((_, i) => i % 7 == g).ToList()));
            else meshes.Add(unit);
            var ground = Raylib.GenMeshPlane(2000, 2000, 1, 1);

            var camera = new Camera3D(new Vector3(0, 2.2f, -60), new Vector3(0, 4f, 60), Vector3.UnitY, 60, CameraProjection.Perspective);
            var ms = new double[frames];
            // Negative indices are the warm-up: those frames are drawn in full but not recorded.
            // Position depends on the frame index and not on elapsed time, so a slow mode sees the
            // same views as a fast one.
            for (int i = -Warmup; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // A slow drive down the street.
                camera.Position.Z = -60 + (i + Warmup) * 0.05f;
                // Moves along with the camera, so the viewing direction stays constant.
                camera.Target.Z = camera.Position.Z + 120;
                Raylib.SetShaderValue(shader, viewLoc, camera.Position, ShaderUniformDataType.Vec3);
                Raylib.BeginDrawing();
                // The fog colour in bytes (0.74, 0.8 and 0.86 of 255), so fully fogged geometry
                // blends into the background.
                Raylib.ClearBackground(new Color(189, 204, 219, 255));
                Raylib.BeginMode3D(camera);
                Raylib.DrawMesh(ground, material, Matrix4x4.Identity);
                switch (mode)
                {
                    case Mode.Separate: foreach (var t in transforms) Raylib.DrawMesh(unit, material, t); break;
                    // Identity, because Merge has already baked the world positions into the
                    // vertices.
                    case Mode.Merged: foreach (var m in meshes) Raylib.DrawMesh(m, material, Matrix4x4.Identity); break;
                    case Mode.Instanced: Raylib.DrawMeshInstanced(unit, material, transforms, transforms.Length); break;
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                // Read after EndDrawing, so the buffer swap is part of the frame's time.
                if (i >= 0) ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            // GPU objects have to be released while the window's graphics context still exists,
            // thus before the finally.
            foreach (var m in meshes) Raylib.UnloadMesh(m);
            Raylib.UnloadMesh(ground);
            Raylib.UnloadTexture(texture);
            Raylib.UnloadShader(shader);
            return ms;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Where the buildings stand: 14 x 14 lots along streets, less the street the camera drives down.</summary>
    static List<Matrix4x4> Buildings()
    {
        // A fixed seed gives every mode and round the same building heights.
        var rnd = new Random(5);
        var list = new List<Matrix4x4>();
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
            {
                // Column 7 stays empty and column 6 loses its 5 lots where z is a multiple of 3.
                // That leaves 196 - 14 - 5 = 177 lots, and the cap drops the last one.
                if (x == Side / 2 || (x == Side / 2 - 1 && z % 3 == 0) || list.Count >= 176) continue;
                float h = 10 + (float)rnd.NextDouble() * 50;
                // The unit box is centred on its origin, so lifting it by half its height puts its
                // foot at Y = 0.
                var at = new Vector3((x - Side / 2 + 0.5f) * 28, h / 2, z * 28 - 40);
                list.Add(Matrix4x4.CreateScale(20, h, 20) * Matrix4x4.CreateTranslation(at));
            }
        return list;
    }

    /// <summary>A unit box whose faces are cut into 5 x 5 quads: 300 triangles, texture coordinates in metres of a 20 m wide building.</summary>
    static Mesh UnitBuilding()
    {
        // Faces share no vertices, as each needs its own normal. In every entry u cross v equals
        // the normal, which makes the triangles wind counter-clockwise seen from outside; swapping
        // the two would get the face culled.
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<ushort>();
        (Vector3 normal, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        };
        foreach (var (normal, u, v) in faces)
        {
            int start = p.Count;
            for (int j = 0; j <= Subdivide; j++)
                for (int i = 0; i <= Subdivide; i++)
                {
                    float a = i / (float)Subdivide - 0.5f, b = j / (float)Subdivide - 0.5f;
                    p.Add(normal * 0.5f + u * a + v * b);
                    n.Add(normal);
                    // Runs from -1 to 1 both ways, so the texture repeats twice across a face and
                    // relies on repeat wrapping. The minus sign keeps the image upright, as its
                    // rows run downwards.
                    uv.Add(new Vector2(a * 2, -b * 2));
                }
            for (int j = 0; j < Subdivide; j++)
                for (int i = 0; i < Subdivide; i++)
                {
                    int k = start + j * (Subdivide + 1) + i;
                    // A row holds 6 vertices, so k + 6 lies directly above k and k + 7 above its
                    // right neighbour.
                    idx.AddRange(new[] { (ushort)k, (ushort)(k + 1), (ushort)(k + Subdivide + 2), (ushort)k, (ushort)(k + Subdivide + 2), (ushort)(k + Subdivide + 1) });
                }
        }
        return Upload(p, n, uv, idx);
    }

    /// <summary>
    /// Reads the unit mesh back from its CPU-side arrays, so it must run before that mesh is
    /// unloaded. Normals are copied unchanged, which holds because the placements only scale along
    /// the axes and move; a rotation would need them turned too.
    /// </summary>
    static Mesh Merge(Mesh unit, List<Matrix4x4> placed)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<ushort>();
        var up = new Span<Vector3>(unit.Vertices, unit.VertexCount).ToArray();
        var un = new Span<Vector3>(unit.Normals, unit.VertexCount).ToArray();
        var ut = new Span<Vector2>(unit.TexCoords, unit.VertexCount).ToArray();
        var ui = new Span<ushort>(unit.Indices, unit.TriangleCount * 3).ToArray();
        foreach (var m in placed)
        {
            int start = p.Count;
            for (int k = 0; k < up.Length; k++) { p.Add(Vector3.Transform(up[k], m)); n.Add(un[k]); uv.Add(ut[k]); }
            // Indices are 16 bits wide, so one merged mesh must stay within 65,536 vertices. The
            // largest group, 26 buildings, has 5,616.
            foreach (var i in ui) idx.Add((ushort)(start + i));
        }
        return Upload(p, n, uv, idx);
    }

    /// <summary>
    /// The three vertex lists must be equally long, and the indices a multiple of three. Copies of
    /// the returned struct share the same native buffers, so a mesh is unloaded once, through any
    /// one of them.
    /// </summary>
    static Mesh Upload(List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<ushort> idx)
    {
        var m = new Mesh(p.Count, idx.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        p.ToArray().CopyTo(new Span<Vector3>(m.Vertices, p.Count));
        n.ToArray().CopyTo(new Span<Vector3>(m.Normals, n.Count));
        uv.ToArray().CopyTo(new Span<Vector2>(m.TexCoords, uv.Count));
        idx.ToArray().CopyTo(new Span<ushort>(m.Indices, idx.Count));
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    static Texture2D FacadeTexture()
    {
        var image = Raylib.GenImageColor(256, 256, new Color(200, 190, 175, 255));
        // Windows of 18 x 19 pixels in cells of 32. The remainder test lights a fixed pattern: row
        // 0 lights columns 0 and 7, row 1 only column 3.
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                Raylib.ImageDrawRectangle(ref image, c * 32 + 7, r * 32 + 7, 18, 19, (r * 5 + c * 3) % 7 == 0 ? new Color(246, 217, 138, 255) : new Color(52, 70, 98, 255));
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Comes before the filter is set, because raylib picks a mipmapped minifying filter only
        // when the texture already has mipmaps.
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    /// <summary>
    /// The attribute and matrix names are those raylib binds by default; a renamed one would stay
    /// unset. matNormal keeps normals right under the buildings' uneven scaling.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp carries no building placement, so the instance matrix is applied first. Using its
    /// upper 3 x 3 on normals works for axis-aligned faces; slanted ones would tilt under uneven
    /// scaling.
    /// </summary>
    const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Faces turned away from the sun get ambient light alone, while a flat roof gets about 0.8 of
    /// the sun. Fog grows linearly with distance from the camera: at 185 m it is (185 - 70) / 230 =
    /// 0.5.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            float diffuse = max(dot(normalize(fragNormal), -sunDirection), 0.0);
            vec3 color = base.rgb * (ambientColor + sunColor * diffuse);
            float f = clamp((length(fragPosition - viewPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, f), 1.0);
        }
        """;
}
