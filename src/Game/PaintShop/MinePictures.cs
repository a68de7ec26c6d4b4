using System.Globalization;
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// "My pictures", the sticker bar's fifth tab: the player's own pictures as stickers. A picture comes in by a drop on
/// the window anywhere in the paint shop or from the picture list; it is decoded off the main thread, brought within
/// <see cref="MaxSide"/> on its longer side and kept as a PNG copy of ours in the data folder's "stickers" folder
/// (at most <see cref="MaxPictures"/>, the oldest going first), so it stays when the original is moved. Its entries
/// "Mine_1" … are picked and painted like the other lists' items; "RemovePicture" removes the selected one. A file
/// that is no usable picture is one line on screen and in the log, and changes nothing.
/// </summary>
public sealed class MinePictures : GameBehaviour
{
    public const int MaxPictures = 48, MaxSide = 512;
    public const string Prefix = "sticker-";
    /// <summary>The tab's index among the sticker kinds.</summary>
    public const int TabIndex = 4;

    public IShowroom? Garage;
    /// <summary>The list area (with its scroll) whose child list holds the entries.</summary>
    public SceneObject? List;
    public SceneObject? PaintButton, RemoveButton;
    public PictureList? Picker;
    public LiveryTransfer? Transfer;

    sealed record Sticker(int Number, Texture2D Texture);
    readonly List<Sticker> _stickers = new();
    int _selected = -1, _lastNumber;
    Task _queue = Task.CompletedTask;
    readonly object _queueLock = new();
    bool _loaded;

    public int Count => _stickers.Count;
    public int Selected => _selected;
    /// <summary>The picture of entry <paramref name="i"/>.</summary>
    public Texture2D? PictureOf(int i) => i >= 0 && i < _stickers.Count ? _stickers[i].Texture : null;

    string Folder => Path.Combine(Runtime.Device.DataFolder, "stickers");
    static string FileName(int number) => Prefix + number.ToString("000000", CultureInfo.InvariantCulture) + ".png";

    protected override void Start()
    {
        // The kept copies come back off the main thread, in the order they were added.
        string folder = Folder;
        var decoder = Runtime.Get<IPictureDecoder>();
        var rt = Runtime;
        Task.Run(() =>
        {
            var found = new List<(int Number, Intake Picture)>();
            try
            {
                if (Directory.Exists(folder))
                    foreach (string path in Directory.EnumerateFiles(folder, Prefix + "*.png"))
                        if (NumberOf(path) is int n) found.Add((n, default!));
            }
            catch (Exception e) { rt.Log.Write($"pictures: cannot list {folder}: {e.Message}"); }
            found.Sort((a, b) => a.Number.CompareTo(b.Number));
            var kept = found.Skip(Math.Max(0, found.Count - MaxPictures)).Select(f => (f.Number, PictureIntake.Read(Path.Combine(folder, FileName(f.Number)), decoder, MaxSide))).ToList();
            int last = found.Count > 0 ? found[^1].Number : 0;
            rt.Post(() => Loaded(kept, last));
        });
    }

    static int? NumberOf(string path)
    {
        string name = Path.GetFileName(path);
        string digits = name[Prefix.Length..^".png".Length];
        return digits.Length > 0 && digits.All(char.IsAsciiDigit) && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    void Loaded(List<(int Number, Intake Picture)> kept, int last)
    {
        if (Object.IsRemoved) return;
        _lastNumber = Math.Max(_lastNumber, last);
        var added = _stickers.ToList(); // pictures added before the folder was read come after the kept ones
        _stickers.Clear();
        foreach (var (n, p) in kept)
        {
            if (!p.Ok) { Runtime.Log.Write($"pictures: {p.Problem}; left out of My pictures"); continue; }
            _stickers.Add(new Sticker(n, MakeTexture(p, FileName(n))));
        }
        _stickers.AddRange(added);
        _loaded = true;
        if (_selected >= _stickers.Count) _selected = _stickers.Count - 1;
        if (_selected < 0 && _stickers.Count > 0) _selected = 0;
        Refresh();
    }

    static Texture2D MakeTexture(Intake p, string name)
    {
        var tex = new Texture2D(p.Width, p.Height, name) { Repeat = false };
        tex.Replace(p.Width, p.Height, p.Pixels!);
        return tex;
    }

    protected override void Update()
    {
        var files = Runtime.Input.DroppedFiles;
        if (files.Count == 0) return;
        var g = Garage;
        foreach (string file in files.ToArray())
        {
            // While the picture list is open for a livery, a drop is the livery; elsewhere in the paint shop, a sticker.
            if (Picker is { IsOpen: true, ForLivery: true } && Transfer != null) { Picker.Close(); Transfer.ImportFile(file); }
            else if (g?.Screens.Custom_Canvas is { ActiveInHierarchy: true }) { Picker?.Close(); AddFile(file); }
            else Runtime.Log.Write($"pictures: {Path.GetFileName(file)} was dropped outside the paint shop; open the paint shop to add it");
        }
    }

    /// <summary>Reads a picture file off the main thread and adds it to My pictures.</summary>
    public void AddFile(string path)
    {
        var decoder = Runtime.Get<IPictureDecoder>();
        var rt = Runtime;
        Runtime.Log.Write($"pictures: reading {path}");
        Task.Run(() =>
        {
            Intake read;
            try { read = PictureIntake.Read(path, decoder, MaxSide); }
            catch (Exception e) { read = new Intake(0, 0, null, $"{Path.GetFileName(path)}: {e.Message}"); }
            rt.Post(() => Added(read, Path.GetFileName(path)));
        });
    }

    void Added(Intake read, string name)
    {
        if (Object.IsRemoved) return;
        if (!read.Ok) { Say($"Not added: {read.Problem}"); return; }
        int number = ++_lastNumber;
        var tex = MakeTexture(read, FileName(number));
        _stickers.Add(new Sticker(number, tex));
        string path = Path.Combine(Folder, FileName(number));
        var codec = Runtime.Get<IPngCodec>();
        var log = Runtime.Log;
        var pixels = read.Pixels!;
        int w = read.Width, h = read.Height;
        Enqueue(() =>
        {
            try { PrivateFile.WriteAtomically(path, codec!.Encode(w, h, pixels), log.Write); }
            catch (Exception e) { log.Write($"pictures: cannot keep a copy in {path}: {WriteFailure.Cause(e, path)}"); }
        });
        while (_stickers.Count > MaxPictures) RemoveAt(0, quiet: true);
        _selected = _stickers.Count - 1;
        Say($"Added {name} to My pictures");
        Refresh();
        if (Garage?.Screens.Stiker_Obj is { Length: > TabIndex } panels && panels[TabIndex] is { ActiveInHierarchy: true }) Choose(_selected);
    }

    /// <summary>"RemovePicture": the selected picture and its copy go.</summary>
    public void RemoveSelected()
    {
        if (_selected < 0 || _selected >= _stickers.Count) return;
        RemoveAt(_selected, quiet: false);
        if (_selected >= _stickers.Count) _selected = _stickers.Count - 1;
        Refresh();
        Choose(_selected);
    }

    void RemoveAt(int i, bool quiet)
    {
        var s = _stickers[i];
        _stickers.RemoveAt(i);
        if (_selected > i) _selected--;
        if (Garage?.Screens.Paint is { } p && p.Decal == s.Texture) p.Decal = null;
        string path = Path.Combine(Folder, FileName(s.Number));
        var log = Runtime.Log;
        Enqueue(() =>
        {
            try
            {
                if (RegularFile.Inspect(path, out bool exists) == null && exists) File.Delete(path);
                log.Write($"pictures: removed {FileName(s.Number)}{(quiet ? ", the oldest, to make room" : "")}");
            }
            catch (Exception e) { log.Write($"pictures: cannot remove {path}: {e.Message}"); }
        });
    }

    Task Enqueue(Action work)
    {
        lock (_queueLock) return _queue = _queue.ContinueWith(_ => work(), TaskScheduler.Default);
    }

    /// <summary>Waits for the copies being written or removed (tests, leaving).</summary>
    public void Settle()
    {
        Task last;
        lock (_queueLock) last = _queue;
        last.Wait(TimeSpan.FromSeconds(10));
    }

    protected override void OnRemove() => Settle();

    /// <summary>Whether the kept pictures have been read back.</summary>
    public bool IsLoaded => _loaded;

    // ---- the tab ---------------------------------------------------------------------------------

    /// <summary>The tab opened: its selected picture goes to the painter.</summary>
    public void Shown() => Choose(_selected);

    /// <summary>Entry <paramref name="i"/> picked: it is what the painter stamps, in paint colour 0 (white) so its own colours show.</summary>
    public void Choose(int i)
    {
        _selected = i >= 0 && i < _stickers.Count ? i : -1;
        var picture = PictureOf(_selected);
        if (Garage != null)
        {
            if (Garage.Screens.Paint != null) Garage.Screens.Paint.Decal = picture;
            if (Garage.Screens.Catalogue.Paint_Brush != null) Garage.Screens.Catalogue.Paint_Brush.Texture = picture;
        }
        Refresh();
    }

    /// <summary>"PaintButton" of the tab: paint mode stamps the selected picture, like a sticker of the other kinds.</summary>
    public void PaintSelected()
    {
        if (Garage == null || PictureOf(_selected) == null) return;
        Choose(_selected);
        Garage.Screens.Catalogue.PaintItem(Categories.Shape);
    }

    /// <summary>Lays the entries out again: one tile a picture, the selected one framed.</summary>
    void Refresh()
    {
        PaintButton?.SetActive(PictureOf(_selected) != null);
        RemoveButton?.SetActive(PictureOf(_selected) != null);
        var area = List;
        if (area == null) return;
        var scroll = area.GetComponent<ItemListScroll>();
        var list = scroll?.List?.Object;
        if (list == null) return;
        while (list.ChildCount > 0) Runtime.Destroy(list.GetChild(list.ChildCount - 1));
        float tile = CatalogueUi.Tile, gap = CatalogueUi.Gap;
        int columns = Math.Max(1, (int)((area.GetComponent<Widget>()!.Size.X + gap) / (tile + gap)));
        for (int i = 0; i < _stickers.Count; i++)
        {
            int index = i;
            var pos = new Vector2(i % columns * (tile + gap), i / columns * (tile + gap));
            var item = PictureTiles.Tile(list, "Mine_" + (i + 1), pos, tile, _stickers[i].Texture, () => Choose(index));
            item.GetChild(1).SetActive(i == _selected);
        }
        int rows = (_stickers.Count + columns - 1) / columns;
        var lw = list.GetComponent<Widget>()!;
        lw.Size = new Vector2(lw.Size.X, Math.Max(0, rows * (tile + gap) - gap));
    }

    void Say(string line)
    {
        Toast.Show(Runtime, line, 5f);
    }
}
