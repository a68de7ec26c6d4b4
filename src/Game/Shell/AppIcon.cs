using System.Numerics;
using Skyhauler.Backends;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Shell;

/// <summary>
/// The game's icon: the first truck, wings out, seen from the front and a little above on a clear background,
/// drawn by the game's own renderer and shrunk to the sizes a desktop asks for. `--make-icon DIR` writes them as
/// DIR/NxN/apps/skyhauler.png (the layout of an icon theme); the packaged copies in packaging/icons were made so,
/// and a few of them are built into the game for its window.
/// </summary>
public static class AppIcon
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    /// <summary>The sizes the window carries; the desktop picks among them.</summary>
    public static readonly int[] WindowSizes = { 16, 32, 48, 64, 128 };
    public const string FileName = "skyhauler.png";
    /// <summary>Drawn this large and shrunk: every size comes out smooth-edged from the one drawing.</summary>
    const int DrawSide = 2048;
    const string SceneName = "Icon";

    public static string PathOf(string dir, int size) => Path.Combine(dir, $"{size}x{size}", "apps", FileName);

    /// <summary>Draws the icon and writes every size under <paramref name="dir"/>; returns the files written.</summary>
    /// <exception cref="InvalidOperationException">when no window can be opened, or nothing was drawn</exception>
    public static IReadOnlyList<string> Make(string dir)
    {
        using var rt = new Runtime();
        rt.RegisterScene(SceneName, BuildScene);
        rt.LoadScene(SceneName);
        var pixels = SceneSnapshot.Draw(rt, DrawSide);
        var square = PictureFit.SquareAround(pixels, DrawSide, DrawSide)
            ?? throw new InvalidOperationException("the truck was not drawn: the picture is empty");
        var written = new List<string>();
        foreach (int size in Sizes)
        {
            var icon = PictureFit.Shrink(pixels, DrawSide, DrawSide, square.X, square.Y, square.Side, size);
            string path = PathOf(dir, size);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, PngWriter.Encode(size, size, icon));
            written.Add(path);
        }
        return written;
    }

    /// <summary>The truck in a studio light, nothing behind it.</summary>
    public static void BuildScene(Scene scene)
    {
        var rt = scene.Runtime;
        var env = scene.Environment;
        env.Sky = null;
        env.ClearColor = Color32.Clear;
        env.FogEnabled = false;
        env.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.6f));
        env.SunColor = Color32.Hex(0xfff0dc);
        env.Ambient = Color32.Hex(0x8a92a8);

        var truck = TruckFactory.Build(rt, 0, null);
        truck.Root.Tag = "Untagged";
        truck.BodyRenderer.CastsShadow = false;
        var clip = truck.Animator.Clips.GetValueOrDefault(TruckFactory.WingsClip);
        if (clip != null) truck.Animator.Sample(TruckFactory.WingsClip, clip.Length);
        truck.Root.Transform.LocalRotation = MathX.Euler(0f, -135f, 0f);

        var cam = rt.Create(SceneNames.MainCamera);
        var camera = cam.Add<Camera>();
        camera.FieldOfView = 28f;
        cam.Transform.Position = new Vector3(0f, 9.5f, -11f);
        cam.Transform.LookAt(new Vector3(0f, 1.0f, 0f));
    }

    /// <summary>The window's icons built into the game, as PNG files' bytes (none when they were left out of a build).</summary>
    public static IReadOnlyList<byte[]> ForWindow()
    {
        var assembly = typeof(AppIcon).Assembly;
        var icons = new List<byte[]>();
        foreach (int size in WindowSizes)
        {
            using var stream = assembly.GetManifestResourceStream($"icon-{size}.png");
            if (stream == null) continue;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            icons.Add(copy.ToArray());
        }
        return icons;
    }
}
