namespace Skyhauler.Engine.Core;

/// <summary>The device services the game uses: its data folder, reachability, the browser, the clipboard and quitting.</summary>
public interface IDeviceServices
{
    string DataFolder { get; }
    bool InternetReachable { get; }
    /// <summary>Opens a web address in the browser; false when no browser could be started.</summary>
    bool OpenUrl(string url);
    /// <summary>Puts text on the system clipboard, for the player to paste elsewhere.</summary>
    void SetClipboardText(string text);
    /// <summary>Where the game puts pictures for the player (screenshots, exported liveries): a "Skyhauler" folder in
    /// the pictures folder; the folder above it is the player's pictures folder.</summary>
    string PicturesFolder => Device.PicturesFolder.Resolve();
}

/// <summary>A device with no folder and no network, for bare runtimes.</summary>
public sealed class NullDevice : IDeviceServices
{
    public string DataFolder { get; init; } = Path.Combine(Path.GetTempPath(), "skyhauler-null");
    public bool InternetReachable { get; set; }
    /// <summary>Whether a browser can be started; the address is recorded either way.</summary>
    public bool BrowserAvailable { get; set; } = true;
    public List<string> OpenedUrls { get; } = new();
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return BrowserAvailable; }
    /// <summary>Every text put on the clipboard, in order.</summary>
    public List<string> ClipboardTexts { get; } = new();
    public void SetClipboardText(string text) => ClipboardTexts.Add(text);
    /// <summary>Never the player's own pictures folder: one inside the data folder unless set.</summary>
    public string PicturesFolder { get => _pictures ?? Path.Combine(DataFolder, "Pictures", "Skyhauler"); init => _pictures = value; }
    readonly string? _pictures;
}
