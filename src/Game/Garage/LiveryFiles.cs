using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Garage;

/// <summary>
/// The painted body of each truck on disk: the data folder followed by "/tesxture", the truck index and ".png".
/// Files are replaced whole (written aside, flushed, renamed over), and checked before they are decoded.
/// </summary>
public static class LiveryFiles
{
    /// <summary>No decode may hold up the game longer than this.</summary>
    public static readonly TimeSpan DecodeLimit = TimeSpan.FromSeconds(1);

    public static string PathFor(string dataFolder, int truck) => dataFolder + "/tesxture" + truck + ".png";

    /// <summary>
    /// The painted branch of dressing a truck, the same in the garage and the session: when its flag is 1 the body
    /// wears its saved file if that exists and decodes, and otherwise keeps what it wears.
    /// </summary>
    /// <returns>true when the flag is 1 (the factory textures are then left alone).</returns>
    public static bool DressFromFile(Runtime rt, Shell.SaveStore store, string dataFolder, int truck, MeshRenderer? body)
    {
        if (store.ReadInt(Shell.Keys.PainCar(truck)) != 1) return false;
        string path = PathFor(dataFolder, truck);
        if (!File.Exists(path)) return true;
        var tex = TryLoad(path, rt);
        if (tex != null && body != null) body.Material.MainTexture = tex;
        return true;
    }

    /// <summary>Reads and decodes a livery; null (with one log line) when it is missing, damaged or too slow to decode.</summary>
    public static Texture2D? TryLoad(string path, Runtime rt)
    {
        var codec = rt.Get<IPngCodec>();
        if (codec == null) { rt.Log.Write($"livery: no image codec to read {path}; keeping the current paint"); return null; }
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > PngGuard.MaxFileBytes)
            {
                rt.Log.Write($"livery: {path} is not a usable image (file of {info.Length} bytes is too large); keeping the current paint");
                return null;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) { rt.Log.Write($"livery: cannot read {path}: {e.Message}; keeping the current paint"); return null; }
        var why = PngGuard.Check(data);
        if (why != null) { rt.Log.Write($"livery: {path} is not a usable image ({why}); keeping the current paint"); return null; }

        var decode = Task.Run(() =>
        {
            try { return codec.TryDecode(data, out int w, out int h, out var px) ? new Decoded(w, h, px) : null; }
            catch { return null; }
        });
        if (!decode.Wait(DecodeLimit))
        {
            rt.Log.Write($"livery: {path} took too long to decode; keeping the current paint");
            return null;
        }
        var image = decode.Result;
        if (image == null || image.Width <= 0 || image.Height <= 0 || image.Width > PngGuard.MaxSide || image.Height > PngGuard.MaxSide
            || image.Pixels.Length != image.Width * image.Height)
        {
            rt.Log.Write($"livery: {path} is not a usable image (it does not decode); keeping the current paint");
            return null;
        }
        // A 256 x 256 texture whose size and pixels the image then replaces.
        var tex = new Texture2D(256, 256, "painted body");
        tex.Replace(image.Width, image.Height, image.Pixels);
        return tex;
    }

    /// <summary>Writes the bytes to the livery path so that a crash leaves either the old file or the new one.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        KeyValueStore.SyncFolder(dir);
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

    sealed record Decoded(int Width, int Height, Color32[] Pixels);
}
