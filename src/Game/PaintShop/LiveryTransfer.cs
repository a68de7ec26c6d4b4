using Skyhauler.Game.Content;
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// A livery taken out to an image editor and brought back. "ExportLivery" writes the body of the truck on show
/// (1024 x 1024) and a template of its texture layout (the outline of every paintable face on a transparent sheet)
/// to the pictures folder's "Skyhauler" folder, and says where. "ImportLivery" opens the picture list (a drop while
/// it is open counts too); after "Replace this paint job?" the picture, brought to the body's size, becomes the body
/// as one step Undo takes back, and it is unsaved paint like any other.
/// </summary>
public sealed class LiveryTransfer : GameBehaviour
{
    public const int Side = 1024;

    public IShowroom? Garage;
    public PictureList? Picker;
    public PaintDrafts? Drafts;
    public SceneObject? Import_Alert;
    /// <summary>The folder the exports go to; the device's (the pictures folder's "Skyhauler") unless set.</summary>
    public string? ExportFolder;

    Intake? _waiting;
    int _waitingTruck = -1;
    int _busy;

    /// <summary>The files the last export wrote (the livery, then its template).</summary>
    public IReadOnlyList<string> LastExport { get; private set; } = Array.Empty<string>();
    /// <summary>An export or an import read is still running.</summary>
    public bool Busy => Volatile.Read(ref _busy) > 0;

    MeshRenderer? BodyOf(int truck) => Garage?.Bodies is { } b && truck >= 0 && truck < b.Length ? b[truck] : null;

    static string Slug(string name) => new string(name.ToLowerInvariant().Select(ch => char.IsAsciiLetterOrDigit(ch) ? ch : '-').ToArray());

    /// <summary>"ExportLivery".</summary>
    public void Export()
    {
        var g = Garage;
        if (g == null) return;
        int c = g.TruckOnShow;
        var renderer = BodyOf(c);
        var body = renderer?.Material.MainTexture;
        var codec = Runtime.Get<IPngCodec>();
        if (renderer == null || body == null || codec == null) { Say("There is no paint job to export"); return; }
        var pixels = (Color32[])body.Pixels.Clone();
        int w = body.Width, h = body.Height;
        var faces = Faces(renderer);
        string folder = ExportFolder ?? Runtime.Device.PicturesFolder;
        string name = Slug(c < TruckFactory.Names.Length ? TruckFactory.Names[c] : "truck" + c);
        string livery = PicturesFolder.NewPath(folder, name + "-livery-"), template = livery[..^".png".Length] + "-template.png";
        var rt = Runtime;
        Interlocked.Increment(ref _busy);
        Task.Run(() =>
        {
            string? problem = null;
            try
            {
                var sheet = PictureScale.Resize(pixels, w, h, Side, Side);
                PrivateFile.WriteAtomically(livery, codec.Encode(Side, Side, sheet));
                PrivateFile.WriteAtomically(template, codec.Encode(Side, Side, Template(faces, Side)));
            }
            catch (Exception e) { problem = WriteFailure.Cause(e, livery); }
            rt.Post(() =>
            {
                Interlocked.Decrement(ref _busy);
                if (problem != null) { Say($"Could not export the livery: {problem}"); return; }
                LastExport = new[] { livery, template };
                Say($"Livery exported to {Friendly(livery)}, its layout to {Path.GetFileName(template)}");
            });
        });
    }

    /// <summary>The texture-space triangles of the body's meshes ("Body" and "Body2" share the painted surface).</summary>
    static List<Vector2[]> Faces(MeshRenderer body)
    {
        var faces = new List<Vector2[]>();
        var parts = new List<SceneObject> { body.Object };
        if (body.Object.Parent?.Transform.Find("Body2")?.Object is { } second && second != body.Object) parts.Add(second);
        foreach (var part in parts)
        {
            var mesh = part.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null || mesh.UV.Length != mesh.Vertices.Length) continue;
            var uv = mesh.UV; var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3) faces.Add(new[] { uv[t[i]], uv[t[i + 1]], uv[t[i + 2]] });
        }
        return faces;
    }

    /// <summary>
    /// The layout sheet: each face's outline (the edges of its triangles that no other triangle of the face shares) in a
    /// dark line with a light rim, on a transparent sheet.
    /// </summary>
    internal static Color32[] Template(List<Vector2[]> faces, int side)
    {
        var sheet = new Color32[side * side];
        var edges = new Dictionary<(long, long), int>();
        long Key(Vector2 p) => (long)MathF.Round(p.X * side * 4) * 1_000_003L + (long)MathF.Round(p.Y * side * 4);
        foreach (var f in faces)
            for (int k = 0; k < 3; k++)
            {
                long a = Key(f[k]), b = Key(f[(k + 1) % 3]);
                var e = a < b ? (a, b) : (b, a);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        var rim = new Color32(255, 255, 255, 200);
        var line = new Color32(20, 26, 42, 255);
        foreach (var f in faces)
            for (int k = 0; k < 3; k++)
            {
                Vector2 p = f[k], q = f[(k + 1) % 3];
                long a = Key(p), b = Key(q);
                if (edges[a < b ? (a, b) : (b, a)] != 1) continue; // inside a face: the diagonal of a quad
                Line(sheet, side, p * side, q * side, rim, 1);
                Line(sheet, side, p * side, q * side, line, 0);
            }
        return sheet;
    }

    static void Line(Color32[] sheet, int side, Vector2 a, Vector2 b, Color32 c, int thick)
    {
        int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y))) + 1;
        for (int s = 0; s <= steps; s++)
        {
            var p = Vector2.Lerp(a, b, s / (float)steps);
            int x0 = (int)p.X, y0 = (int)p.Y;
            for (int y = y0 - thick; y <= y0 + thick; y++)
                for (int x = x0 - thick; x <= x0 + thick; x++)
                    if (x >= 0 && y >= 0 && x < side && y < side) sheet[y * side + x] = c;
        }
    }

    // ---- import ----------------------------------------------------------------------------------

    /// <summary>"ImportLivery": the picture list, for a whole livery.</summary>
    public void Import()
    {
        if (Picker == null) return;
        Picker.Open(forLivery: true, ImportFile);
    }

    /// <summary>Reads a livery picture off the main thread, brings it to the body's size and asks before it replaces the paint.</summary>
    public void ImportFile(string path)
    {
        int c = Garage?.TruckOnShow ?? -1;
        var body = BodyOf(c)?.Material.MainTexture;
        var size = body != null ? (body.Width, body.Height) : (Side, Side);
        var decoder = Runtime.Get<IPictureDecoder>();
        var rt = Runtime;
        Interlocked.Increment(ref _busy);
        Task.Run(() =>
        {
            Intake read;
            try { read = PictureIntake.Read(path, decoder, exact: size); }
            catch (Exception e) { read = new Intake(0, 0, null, $"{Path.GetFileName(path)}: {e.Message}"); }
            rt.Post(() =>
            {
                Interlocked.Decrement(ref _busy);
                if (Object.IsRemoved) return;
                if (!read.Ok) { Say($"Not imported: {read.Problem}"); return; }
                _waiting = read;
                _waitingTruck = c;
                Runtime.Log.Write($"paint: {Path.GetFileName(path)} read for truck {c}; asking before it replaces the paint");
                Import_Alert?.SetActive(true);
            });
        });
    }

    /// <summary>"ImportYes": the picture becomes the body, as one step of the truck's undo history.</summary>
    public void ImportYes()
    {
        Import_Alert?.SetActive(false);
        var picture = _waiting;
        int c = _waitingTruck;
        _waiting = null;
        if (picture == null || Garage == null || c != Garage.TruckOnShow || BodyOf(c) is not { } renderer) return;
        if (Drafts != null) Drafts.PutOn(renderer.Material, picture, "imported livery");
        if (Garage.Screens.Paint != null) Garage.Screens.Paint.checkPainted = true;
        Drafts?.MarkUnsaved(c);
        Runtime.Log.Write($"paint: an imported livery is on truck {c}, not saved yet");
    }

    /// <summary>"ImportNo": the paint stays as it was.</summary>
    public void ImportNo()
    {
        Import_Alert?.SetActive(false);
        _waiting = null;
    }

    void Say(string line)
    {
        Toast.Show(Runtime, line, 6f);
    }

    static string Friendly(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return !string.IsNullOrEmpty(home) && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
