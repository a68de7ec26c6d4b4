using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.PaintShop;

/// <summary>A picture read from a file, or the one line that says why it could not be.</summary>
public sealed record Intake(int Width, int Height, Color32[]? Pixels, string? Problem)
{
    public bool Ok => Pixels != null;
}

/// <summary>
/// Reads a picture the player hands the game (a dropped file, one of the picture list's, a draft): a regular file of
/// at most 64 MiB only (a pipe or device is refused without waiting on it), its header checked before any decoding
/// (at most 8192 a side), then decoded and brought within the size asked for. Safe on any thread; slow for a large
/// picture, so callers run it off the main thread.
/// </summary>
public static class PictureIntake
{
    /// <param name="longest">the longest side the result may have (0: as large as it is)</param>
    /// <param name="exact">the result's size whatever the picture's (a livery brought to the body's size), or null</param>
    public static Intake Read(string path, IPictureDecoder? decoder, int longest = 0, (int W, int H)? exact = null)
    {
        string name = Path.GetFileName(path);
        Intake No(string why) => new(0, 0, null, $"{name}: {why}");
        if (decoder == null) return No("there is no picture decoder");
        var data = RegularFile.Read(path, PictureHeader.MaxFileBytes, out string? why);
        if (data == null)
            return No(why != null && why.StartsWith("it is ", StringComparison.Ordinal) && why.Contains("bytes, more than")
                ? $"it is larger than {PictureHeader.MaxFileBytes / (1024 * 1024)} MiB" : why ?? "it cannot be read");
        string? bad = PictureHeader.Check(data, name, out var format, out int hw, out int hh);
        if (bad != null) return No(bad);
        int w, h;
        Color32[] px;
        try
        {
            if (!decoder.TryDecode(data, format, out w, out h, out px) || w <= 0 || h <= 0 || px.Length != w * h)
                return No($"it is damaged (the {format.ToString().ToUpperInvariant()} data does not decode)");
        }
        catch (Exception e) { return No($"it is damaged ({e.Message})"); }
        // A decoder that read a size other than the header's was handed something else than it said.
        if (w != hw || h != hh) return No($"it is damaged (its header says {hw} x {hh}, its data {w} x {h})");
        var (dw, dh) = exact ?? (longest > 0 ? PictureScale.Fit(w, h, longest) : (w, h));
        return new Intake(dw, dh, dw == w && dh == h ? px : PictureScale.Resize(px, w, h, dw, dh), null);
    }
}
