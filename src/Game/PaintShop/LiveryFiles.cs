using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using System.Runtime.CompilerServices;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// The painted body of each truck on disk: the data folder followed by "/tesxture", the truck index and ".png".
/// Files are replaced whole (written aside, flushed, renamed over), and checked before they are decoded. A
/// livery is read and decoded off the main thread and put on the body when it is ready, so no file, however
/// large or strange (a pipe, a link to a device), can hold up a frame.
/// </summary>
public static class LiveryFiles
{
    /// <summary>No livery file is read beyond this many bytes.</summary>
    public const long MaxFileBytes = PngGuard.MaxFileBytes;

    public static string PathFor(string dataFolder, int truck) => dataFolder + "/tesxture" + truck + ".png";

    /// <summary>
    /// The painted branch of dressing a truck, the same in the garage and the session: when its flag is 1 the body
    /// wears its saved file once that is read, if it decodes, and otherwise keeps what it wears.
    /// </summary>
    /// <returns>true when the flag is 1 (the factory textures are then left alone).</returns>
    public static bool DressFromFile(Runtime rt, Shell.SaveStore store, string dataFolder, int truck, MeshRenderer? body)
    {
        var loads = Loads(rt);
        // Whatever this body was waiting for is no longer what it should wear.
        if (body != null) loads.Forget(body);
        if (store.ReadInt(Shell.Keys.PainCar(truck)) != 1) return false;
        string path = PathFor(dataFolder, truck);
        // Dressed from this very file already (the garage reads its liveries while it is built), and not changed since.
        if (body != null && loads.StillWears(body, path)) return true;
        if (Directory.Exists(path))
        {
            rt.Log.Write($"livery: {path} is a folder, not an image; keeping the current paint");
            if (body != null) loads.Tried(body, path);
            return true;
        }
        if (!File.Exists(path)) return true;
        if (body != null) loads.Start(rt, path, body);
        return true;
    }

    /// <summary>
    /// Reads and decodes the saved liveries of the given trucks on a low-priority worker, for the dressing that
    /// follows (<see cref="DressFromFile"/> then puts each on its body at once, without reading it again).
    /// </summary>
    public static Task ReadAhead(Runtime rt, string dataFolder, IEnumerable<int> trucks)
    {
        var loads = Loads(rt);
        var codec = rt.Get<IPngCodec>();
        var paths = trucks.Select(t => PathFor(dataFolder, t)).ToArray();
        return BackgroundWork.Run("liveries ahead", () =>
        {
            foreach (string path in paths)
            {
                if (Directory.Exists(path) || !File.Exists(path)) continue;
                var stamp = LiveryLoads.Stamp(path);
                Loaded loaded;
                try { loaded = Read(path, codec); }
                catch (Exception e) { loaded = new Loaded(null, $"livery: cannot read {path}: {e.Message}; keeping the current paint"); }
                loads.Ahead(path, stamp, loaded);
            }
        });
    }

    /// <summary>The runtime's livery reads in flight (made on first use).</summary>
    public static LiveryLoads Loads(Runtime rt)
    {
        var loads = rt.Get<LiveryLoads>();
        if (loads == null) rt.Set(loads = new LiveryLoads());
        return loads;
    }

    /// <summary>Reads and decodes a livery now, on the calling thread; null (with one log line) when it is missing,
    /// not a regular file, too large or damaged.</summary>
    public static Texture2D? TryLoad(string path, Runtime rt)
    {
        var codec = rt.Get<IPngCodec>();
        var read = Read(path, codec);
        if (read.Problem != null) { rt.Log.Write(read.Problem); return null; }
        return MakeTexture(read.Image!);
    }

    /// <summary>Reads and decodes a file; safe on any thread. Either the image or the log line saying why not.</summary>
    internal static Loaded Read(string path, IPngCodec? codec)
    {
        static Loaded Refused(string line) => new(null, line + "; keeping the current paint");
        if (codec == null) return Refused($"livery: no image codec to read {path}");
        var data = RegularFile.Read(path, MaxFileBytes, out string? why);
        if (data == null) return Refused($"livery: cannot read {path}: {why}");
        var bad = PngGuard.Check(data);
        if (bad != null) return Refused($"livery: {path} is not a usable image ({bad})");
        Decoded? image;
        string failed = "it does not decode";
        try { image = codec.TryDecode(data, out int w, out int h, out var px) ? new Decoded(w, h, px) : null; }
        catch (Exception e) { image = null; failed = $"it does not decode: {e.GetType().Name}: {e.Message}"; }
        if (image == null || image.Width <= 0 || image.Height <= 0 || image.Width > PngGuard.MaxSide || image.Height > PngGuard.MaxSide
            || image.Pixels.Length != image.Width * image.Height)
            return Refused($"livery: {path} is not a usable image ({failed})");
        return new Loaded(image, null);
    }

    /// <summary>A 256 x 256 texture whose size and pixels the image then replaces. Main thread.</summary>
    internal static Texture2D MakeTexture(Decoded image)
    {
        var tex = new Texture2D(256, 256, "painted body");
        tex.Replace(image.Width, image.Height, image.Pixels);
        return tex;
    }

    /// <summary>
    /// Removes the half-written "tesxture&lt;i&gt;.png.tmp" files a run killed in the middle of a save left behind; the
    /// painting they belonged to is the one still under its own name. Only called while this copy holds the folder.
    /// </summary>
    public static void ClearStaleTemps(string dataFolder, Action<string> log)
    {
        try
        {
            foreach (string temp in Directory.EnumerateFiles(dataFolder, "tesxture*.png.tmp"))
            {
                string name = Path.GetFileName(temp);
                string index = name["tesxture".Length..^".png.tmp".Length];
                if (index.Length == 0 || !index.All(char.IsAsciiDigit)) continue;
                try
                {
                    File.Delete(temp);
                    log($"livery: removed {name}, a save that an earlier run did not finish");
                }
                catch (Exception e) { log($"livery: cannot remove the unfinished save {temp}: {e.Message}"); }
            }
        }
        catch (Exception) { /* a folder that cannot be listed holds nothing we could clear */ }
    }

    internal sealed record Decoded(int Width, int Height, Color32[] Pixels);
    internal sealed record Loaded(Decoded? Image, string? Problem);
}

/// <summary>
/// Livery reads running off the main thread. Each read hands its result to the main thread (<see cref="Runtime.Post"/>),
/// which puts it on its body: only when the body is still there and still wears what it wore when the read began, so
/// a truck repainted or redressed meanwhile keeps its new paint. A newer dressing of the same body drops the older read.
/// </summary>
public sealed class LiveryLoads
{
    sealed class Pending(MeshRenderer body, Texture2D? wearing, string path)
    {
        public MeshRenderer Body { get; } = body;
        public Texture2D? Wearing { get; } = wearing;
        public string Path { get; } = path;
        public Task Read { get; set; } = Task.CompletedTask;
        public (long, long)? Stamp { get; set; }
    }

    readonly List<Pending> _pending = new();

    /// <summary>Files read ahead and not yet put on a body, with the file's size and time when the read began.</summary>
    readonly Dictionary<string, ((long, long) Stamp, LiveryFiles.Loaded Loaded)> _ahead = new(StringComparer.Ordinal);

    /// <summary>What each body was last dressed from: the file (as it was then) and what the body wore after it.</summary>
    readonly ConditionalWeakTable<MeshRenderer, Worn> _worn = new();

    sealed record Worn(string Path, (long, long) Stamp, Texture2D? Texture);

    /// <summary>Reads in flight, or read and not yet put on.</summary>
    public int Count => _pending.Count;

    /// <summary>A file's size and time of writing, to tell whether it changed since it was read (zeros when it cannot be seen).</summary>
    internal static (long, long) Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : (0, Directory.GetLastWriteTimeUtc(path).Ticks);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (0, 0); }
    }

    internal void Ahead(string path, (long, long) stamp, LiveryFiles.Loaded loaded)
    {
        lock (_ahead) _ahead[path] = (stamp, loaded);
    }

    /// <summary>Whether the body still wears what it was dressed with from this file, and the file is as it was.</summary>
    internal bool StillWears(MeshRenderer body, string path) =>
        _worn.TryGetValue(body, out var w) && w.Path == path && w.Texture == body.Material.MainTexture && w.Stamp == Stamp(path);

    /// <summary>Notes that the body was dressed from the file (and wears what it wears now, the file's paint or what it kept).</summary>
    internal void Tried(MeshRenderer body, string path, (long, long)? stamp = null) =>
        _worn.AddOrUpdate(body, new Worn(path, stamp ?? Stamp(path), body.Material.MainTexture));

    internal void Start(Runtime rt, string path, MeshRenderer body)
    {
        var p = new Pending(body, body.Material.MainTexture, path);
        _pending.Add(p);
        LiveryFiles.Loaded? ready = null;
        lock (_ahead)
            if (_ahead.Remove(path, out var ahead) && ahead.Stamp == Stamp(path)) (p.Stamp, ready) = ahead;
        if (ready != null)
        {
            // Read while the scene was built: put on now, so the truck wears it from its first frame.
            Apply(rt, p, ready);
            return;
        }
        var codec = rt.Get<IPngCodec>();
        p.Read = Task.Run(() =>
        {
            p.Stamp = Stamp(path);
            LiveryFiles.Loaded loaded;
            try { loaded = LiveryFiles.Read(path, codec); }
            catch (Exception e) { loaded = new LiveryFiles.Loaded(null, $"livery: cannot read {path}: {e.Message}; keeping the current paint"); }
            rt.Post(() => Apply(rt, p, loaded));
        });
    }

    internal void Forget(MeshRenderer body) => _pending.RemoveAll(p => p.Body == body);

    void Apply(Runtime runtime, Pending p, LiveryFiles.Loaded loaded)
    {
        if (!_pending.Remove(p)) return; // the body was dressed again meanwhile
        if (loaded.Problem != null)
        {
            runtime.Log.Write(loaded.Problem);
            if (p.Body.Material.MainTexture == p.Wearing) Tried(p.Body, p.Path, p.Stamp);
            return;
        }
        if (p.Body.Object.IsRemoved || p.Body.Material.MainTexture != p.Wearing) return;
        p.Body.Material.MainTexture = LiveryFiles.MakeTexture(loaded.Image!);
        Tried(p.Body, p.Path, p.Stamp);
        runtime.Log.Write($"paint: {(p.Body.Object.Parent ?? p.Body.Object).Name} wears {System.IO.Path.GetFileName(p.Path)}");
    }

    /// <summary>Waits (up to <paramref name="timeoutMs"/>) for every read in flight and puts it on its body now.</summary>
    /// <exception cref="TimeoutException">a read was still going when the time was up</exception>
    public void Settle(Runtime runtime, int timeoutMs = 60_000)
    {
        if (!Task.WaitAll(_pending.Select(p => p.Read).ToArray(), timeoutMs))
            throw new TimeoutException($"a livery read took more than {timeoutMs} ms");
        runtime.RunPosted();
    }
}
