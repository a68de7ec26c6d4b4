using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// The game's own list of the player's pictures, no desktop dialog needed: the pictures (PNG, JPEG, BMP, TGA) in the
/// pictures folder and in its folders one level down, newest first, as thumbnails "PictureFile_1" …, each made off
/// the main thread. A pick hands the file on (to My pictures, or to the livery import) and closes the list; "PickClose"
/// closes it.
/// </summary>
public sealed class PictureList : Component
{
    /// <summary>The most pictures the list shows; the thumbnails' longest side.</summary>
    public const int MaxEntries = 48, ThumbSide = 96;

    public SceneObject? Panel;
    /// <summary>The list area (with its scroll) whose child list holds the entries.</summary>
    public SceneObject? List;
    public Text? Status;
    /// <summary>The folder the list reads; the pictures folder unless set.</summary>
    public string? Folder;

    Action<string>? _picked;
    int _generation;
    readonly List<string> _files = new();

    public bool IsOpen => Panel is { ActiveSelf: true };
    /// <summary>The list was opened to pick a whole livery.</summary>
    public bool ForLivery { get; private set; }
    public IReadOnlyList<string> Files => _files;
    /// <summary>Thumbnails still being made.</summary>
    public bool Busy { get; private set; }

    /// <summary>
    /// The player's pictures folder: <c>$XDG_PICTURES_DIR</c> when set to an absolute path, else <c>~/Pictures</c> (the
    /// folder the game's screenshots and liveries go into a "Skyhauler" folder of).
    /// </summary>
    public static string PicturesRoot(Runtime rt) => Path.GetDirectoryName(rt.Device.PicturesFolder)!;

    /// <summary>Opens the list; a pick calls <paramref name="picked"/> with the file's path.</summary>
    public void Open(bool forLivery, Action<string> picked)
    {
        ForLivery = forLivery;
        _picked = picked;
        Panel?.SetActive(true);
        string root = Folder ?? PicturesRoot(Runtime);
        int generation = ++_generation;
        Clear();
        _files.Clear();
        Busy = true;
        SetStatus($"Looking in {root} …");
        var decoder = Runtime.Get<IPictureDecoder>();
        var rt = Runtime;
        Task.Run(() =>
        {
            var files = Find(root);
            rt.Post(() => Listed(generation, root, files));
            for (int i = 0; i < files.Count; i++)
            {
                if (generation != Volatile.Read(ref _generation)) return;
                var thumb = PictureIntake.Read(files[i], decoder, ThumbSide);
                int index = i;
                rt.Post(() => Thumbnail(generation, index, thumb));
            }
            rt.Post(() => { if (generation == _generation) Busy = false; });
        });
    }

    /// <summary>The pictures of the folder and of its folders one level down, newest first; links to folders are not followed.</summary>
    static List<string> Find(string root)
    {
        var found = new List<(string Path, DateTime When)>();
        void Scan(string folder)
        {
            try
            {
                foreach (var f in new DirectoryInfo(folder).EnumerateFiles())
                    if (PictureHeader.HasPictureName(f.Name)) found.Add((f.FullName, f.LastWriteTimeUtc));
            }
            catch (Exception) { /* a folder that cannot be listed shows nothing */ }
        }
        Scan(root);
        try
        {
            foreach (var d in new DirectoryInfo(root).EnumerateDirectories())
                if (d.LinkTarget == null && !d.Name.StartsWith('.')) Scan(d.FullName);
        }
        catch (Exception) { }
        return found.OrderByDescending(f => f.When).ThenBy(f => f.Path, StringComparer.Ordinal).Take(MaxEntries).Select(f => f.Path).ToList();
    }

    void Listed(int generation, string root, List<string> files)
    {
        if (generation != _generation || Object.IsRemoved) return;
        _files.Clear();
        _files.AddRange(files);
        SetStatus(files.Count == 0 ? $"No pictures in {root} or its folders" : $"{files.Count} pictures in {root} and its folders");
        var scroll = List?.GetComponent<ItemListScroll>();
        var list = scroll?.List?.Object;
        if (list == null) return;
        float tile = CatalogueUi.Tile, gap = CatalogueUi.Gap;
        int columns = Math.Max(1, (int)((List!.GetComponent<Widget>()!.Size.X + gap) / (tile + gap)));
        for (int i = 0; i < files.Count; i++)
        {
            string path = files[i];
            var pos = new Vector2(i % columns * (tile + gap), i / columns * (tile + gap));
            var item = PictureTiles.Tile(list, "PictureFile_" + (i + 1), pos, tile, null, () => Pick(path));
            item.GetChild(1).SetActive(false);
            UiKit.Label(item, "Name", Path.GetFileName(path), FontScale.Caption - 2, UiKit.BottomCenter, new(0, -2), new(tile - 6, 18),
                bold: true, pivot: new(0.5f, 1));
        }
        int rows = (files.Count + columns - 1) / columns;
        var lw = list.GetComponent<Widget>()!;
        lw.Size = new Vector2(lw.Size.X, Math.Max(0, rows * (tile + gap) - gap));
    }

    void Thumbnail(int generation, int index, Intake thumb)
    {
        if (generation != _generation || Object.IsRemoved || !thumb.Ok) return;
        var list = List?.GetComponent<ItemListScroll>()?.List?.Object;
        if (list == null || index >= list.ChildCount) return;
        var tex = new Texture2D(thumb.Width, thumb.Height, "picture thumbnail") { Repeat = false };
        tex.Replace(thumb.Width, thumb.Height, thumb.Pixels!);
        var raw = list.GetChild(index).GetChild(0).GetComponent<RawImage>();
        if (raw != null) raw.Texture = tex;
    }

    void Pick(string path)
    {
        var picked = _picked;
        Close();
        picked?.Invoke(path);
    }

    /// <summary>"PickClose": the list goes, and the thumbnails still being made are dropped.</summary>
    public void Close()
    {
        _generation++;
        _picked = null;
        Busy = false;
        Panel?.SetActive(false);
        Clear();
    }

    void Clear()
    {
        var list = List?.GetComponent<ItemListScroll>()?.List?.Object;
        if (list == null) return;
        while (list.ChildCount > 0) Runtime.Destroy(list.GetChild(list.ChildCount - 1));
    }

    void SetStatus(string s)
    {
        if (Status != null) Status.Value = s;
    }
}
