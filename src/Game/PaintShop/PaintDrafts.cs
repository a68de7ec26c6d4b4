using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// Keeps unsaved paint safe from a crash: while a truck carries paint that is not saved, its body goes to
/// "tesxture&lt;i&gt;.draft.png" beside its livery at most <see cref="Delay"/> seconds after a change (so every 10 s while
/// painting goes on), and at once when the game closes in any way it sees. Each draft is encoded and written off the
/// main thread, whole or not at all (written aside and renamed over), in the order asked, so a deletion after a save
/// is never overtaken by an older write. When the paint shop of a truck with a draft opens, a prompt offers it back:
/// restored as one step that Undo takes back, or deleted. Saving, discarding and resetting delete the truck's draft.
/// </summary>
public sealed class PaintDrafts : GameBehaviour
{
    /// <summary>The longest a change waits before it is in a draft, in seconds.</summary>
    public const float Delay = 10f;
    const int Trucks = 5;

    public IShowroom? Garage;
    public SceneObject? Draft_Alert;

    public static string PathFor(string dataFolder, int truck) => dataFolder + "/tesxture" + truck + ".draft.png";

    /// <summary>
    /// Removes what a run killed in the middle of a write left aside: "tesxture&lt;i&gt;.draft.png.tmp" and the kept
    /// pictures' "stickers/sticker-&lt;n&gt;.png.tmp". The files they were for are still whole under their own names. Only
    /// called while this copy holds the folder.
    /// </summary>
    public static void ClearStaleTemps(string dataFolder, Action<string> log)
    {
        var leftovers = new List<string>();
        try
        {
            leftovers.AddRange(Directory.EnumerateFiles(dataFolder, "tesxture*.draft.png.tmp"));
            string stickers = Path.Combine(dataFolder, "stickers");
            if (Directory.Exists(stickers)) leftovers.AddRange(Directory.EnumerateFiles(stickers, MinePictures.Prefix + "*.png.tmp"));
        }
        catch (Exception) { /* a folder that cannot be listed holds nothing we could clear */ }
        foreach (string temp in leftovers)
            try
            {
                if (RegularFile.Inspect(temp, out _) != null) continue; // only a file of ours goes
                File.Delete(temp);
                log($"paint: removed {Path.GetFileName(temp)}, a write that an earlier run did not finish");
            }
            catch (Exception e) { log($"paint: cannot remove the unfinished write {temp}: {e.Message}"); }
    }

    readonly double?[] _due = new double?[Trucks];
    /// <summary>Trucks whose draft on disk is this visit's own paint (written or restored now): not offered back.</summary>
    readonly bool[] _ours = new bool[Trucks];
    /// <summary>Trucks whose restored or imported paint is unsaved even where the painter has not seen a stroke.</summary>
    readonly bool[] _unsaved = new bool[Trucks];
    Texture2D? _seen;
    int _seenVersion, _seenTruck = -1;
    bool _shopWasOpen;
    int _offered = -1;
    Task _queue = Task.CompletedTask;
    readonly object _queueLock = new();
    Closing? _closing;

    /// <summary>Drafts written so far (for the log and the tests).</summary>
    public int Written { get; private set; }

    /// <summary>A draft of truck <paramref name="truck"/> is waiting to be written.</summary>
    public bool Pending(int truck) => truck is >= 0 and < Trucks && _due[truck] != null;

    protected override void Start()
    {
        // The last drafts go to disk when the runtime closes (the window closed, the game quit), before the log does.
        _closing = new Closing(this);
        Runtime.Set(_closing);
    }

    protected override void OnRemove()
    {
        // Leaving the garage: what is due is written now, not lost with the scene.
        FlushNow();
        if (_closing != null) _closing.Drafts = null;
    }

    string Folder => Runtime.Device.DataFolder;

    protected override void Update()
    {
        var g = Garage;
        if (g == null) return;
        int c = g.TruckOnShow;
        var body = Body(c);
        // A stroke, an erase, an undo: the body's texture changed while the painter worked on unsaved paint.
        if (c == _seenTruck && body != null && (body != _seen || body.Version != _seenVersion)
            && g.Screens.Paint is { Enabled: true, checkPainted: true })
            Changed(c);
        _seenTruck = c; _seen = body; _seenVersion = body?.Version ?? 0;
        // Restored or imported paint stays unsaved though the painter's first opening clears its flag.
        if (c >= 0 && c < Trucks && _unsaved[c] && g.Screens.Paint is { checkPainted: false }) g.Screens.Paint.checkPainted = true;

        double now = Runtime.Clock.RealTime;
        for (int i = 0; i < Trucks; i++)
            if (_due[i] is double t && now >= t) Write(i);

        bool open = g.Screens.Custom_Canvas is { ActiveInHierarchy: true };
        if (open && !_shopWasOpen) Offer(c);
        _shopWasOpen = open;
    }

    /// <summary>The body of truck <paramref name="truck"/> changed: a draft is due within <see cref="Delay"/> seconds.</summary>
    public void Changed(int truck)
    {
        if (truck < 0 || truck >= Trucks) return;
        _due[truck] ??= Runtime.Clock.RealTime + Delay;
    }

    /// <summary>Paint put on truck <paramref name="truck"/> whole (restored, imported): unsaved until saved, and drafted.</summary>
    public void MarkUnsaved(int truck)
    {
        if (truck < 0 || truck >= Trucks) return;
        _unsaved[truck] = true;
        Changed(truck);
    }

    /// <summary>Truck <paramref name="truck"/> was saved, discarded or reset: nothing unsaved is left, and its draft goes.</summary>
    public void Settled(int truck)
    {
        if (truck < 0 || truck >= Trucks) return;
        _due[truck] = null;
        _unsaved[truck] = false;
        _ours[truck] = false;
        string path = PathFor(Folder, truck);
        var log = Runtime.Log;
        Enqueue(() => Delete(path, log));
    }

    Texture2D? Body(int truck)
    {
        var bodies = Garage?.Bodies;
        return bodies != null && truck >= 0 && truck < bodies.Length ? bodies[truck]?.Material.MainTexture : null;
    }

    /// <summary>Takes the body's pixels now and writes them off the main thread.</summary>
    void Write(int truck, bool wait = false)
    {
        _due[truck] = null;
        var body = Body(truck);
        var codec = Runtime.Get<IPngCodec>();
        if (body == null || codec == null) return;
        int w = body.Width, h = body.Height;
        var pixels = (Color32[])body.Pixels.Clone();
        string path = PathFor(Folder, truck);
        var log = Runtime.Log;
        _ours[truck] = true;
        Written++;
        var task = Enqueue(() =>
        {
            try
            {
                PrivateFile.WriteAtomically(path, codec.Encode(w, h, pixels), log.Write);
                log.Write($"paint: unsaved paint of truck {truck} kept in {Path.GetFileName(path)}");
            }
            catch (Exception e) { log.Write($"paint: cannot keep a draft in {path}: {WriteFailure.Cause(e, path)}"); }
        });
        if (wait) task.Wait();
    }

    Task Enqueue(Action work)
    {
        lock (_queueLock) return _queue = _queue.ContinueWith(_ => work(), TaskScheduler.Default);
    }

    static void Delete(string path, Log log)
    {
        try
        {
            // Only a file of ours goes: a name that is something else (a link, a folder) is left as it is.
            if (RegularFile.Inspect(path, out bool exists) is string other) { if (exists) log.Write($"paint: not removing {path}: {other}"); return; }
            if (!exists) return;
            File.Delete(path);
            log.Write($"paint: removed the draft {Path.GetFileName(path)}");
        }
        catch (Exception e) { log.Write($"paint: cannot remove the draft {path}: {e.Message}"); }
    }

    /// <summary>Writes every due draft now and waits for the writes in flight (the game closing).</summary>
    public void FlushNow()
    {
        for (int i = 0; i < Trucks; i++)
            if (_due[i] != null) Write(i);
        Task last;
        lock (_queueLock) last = _queue;
        last.Wait(TimeSpan.FromSeconds(10));
    }

    // ---- the prompt ------------------------------------------------------------------------------

    /// <summary>The paint shop opened on truck <paramref name="truck"/>: a draft from an earlier run is offered back.</summary>
    void Offer(int truck)
    {
        if (truck < 0 || truck >= Trucks || _ours[truck] || Draft_Alert == null) return;
        string path = PathFor(Folder, truck);
        if (RegularFile.Inspect(path, out bool exists) != null || !exists) return;
        _offered = truck;
        Draft_Alert.SetActive(true);
    }

    /// <summary>"DraftRestore": the draft goes on the truck as one step of its undo history; it stays unsaved.</summary>
    public void Restore()
    {
        Draft_Alert?.SetActive(false);
        int truck = _offered;
        _offered = -1;
        if (truck < 0) return;
        _ours[truck] = true;
        string path = PathFor(Folder, truck);
        var decoder = Runtime.Get<IPictureDecoder>();
        var size = Body(truck) is { } b ? (b.Width, b.Height) : (1024, 1024);
        var rt = Runtime;
        Task.Run(() =>
        {
            var read = PictureIntake.Read(path, decoder, exact: size);
            rt.Post(() => Restored(truck, read));
        });
    }

    void Restored(int truck, Intake read)
    {
        if (Object.IsRemoved) return;
        if (!read.Ok)
        {
            Say($"Could not bring the paint job back: {read.Problem}");
            return;
        }
        if (Garage?.Bodies is not { } bodies || truck >= bodies.Length || bodies[truck] is not { } renderer) return;
        PutOn(renderer.Material, read, "unsaved paint (restored)");
        MarkUnsaved(truck);
        if (Garage.Screens.Paint != null) Garage.Screens.Paint.checkPainted = true;
        Runtime.Log.Write($"paint: brought back the unsaved paint of truck {truck}");
    }

    /// <summary>
    /// Puts a whole picture on a body's material as one step of the undo history (the history of the truck on show).
    /// </summary>
    internal void PutOn(Material material, Intake picture, string name)
    {
        var tex = new Texture2D(picture.Width, picture.Height, name);
        tex.Replace(picture.Width, picture.Height, picture.Pixels!);
        var before = material.MainTexture;
        material.MainTexture = tex;
        Garage?.Screens.Paint?.History?.RecordTexture(material, before);
    }

    /// <summary>"DraftDiscard": the draft is deleted and the truck keeps what it wears.</summary>
    public void Discard()
    {
        Draft_Alert?.SetActive(false);
        int truck = _offered;
        _offered = -1;
        if (truck < 0) return;
        string path = PathFor(Folder, truck);
        var log = Runtime.Log;
        Enqueue(() => Delete(path, log));
    }

    void Say(string line)
    {
        Toast.Show(Runtime, line, 5f);
    }

    /// <summary>Writes the drafts when the runtime closes.</summary>
    sealed class Closing(PaintDrafts drafts) : IDisposable
    {
        public PaintDrafts? Drafts = drafts;

        public void Dispose()
        {
            var d = Drafts;
            Drafts = null;
            d?.FlushNow();
        }
    }
}
