using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.PaintShop;

/// <summary>On a truck's body: captures what the body shows into that truck's livery file.</summary>
public sealed class SaveTexture : GameBehaviour
{
    public string filePath = "";

    /// <summary>Why the last save failed, in the player's words; null after a save that worked.</summary>
    public string? Problem { get; private set; }

    protected override void Awake() => filePath = Runtime.Device.DataFolder;

    /// <summary>
    /// Stores the body's current texture (the painted render target, or the factory texture before any painting)
    /// as the livery file of truck <paramref name="m"/>, then sets its flag. A write that fails is logged and leaves
    /// the flag as it was: the truck must not claim a livery that is not on disk (or wear an older one).
    /// </summary>
    /// <returns>true when the file was written; else <see cref="Problem"/> says why, for the player.</returns>
    public bool SaveToDevice(int m)
    {
        Problem = null;
        string path = LiveryFiles.PathFor(filePath, m);
        var source = Object.GetComponent<MeshRenderer>()?.Material.MainTexture;
        if (source == null)
        {
            Runtime.Log.Write($"livery: the body of {Object.Name} shows no texture; nothing saved to {path}");
            Problem = "the truck shows no paint to save";
            return false;
        }
        // Read back a snapshot of what the body shows, at its own size.
        var capture = new Texture2D(source.Width, source.Height, "capture") { Repeat = false };
        Array.Copy(source.Pixels, capture.Pixels, capture.Pixels.Length);
        try
        {
            var codec = Runtime.Get<IPngCodec>() ?? throw new IOException("no image codec to write PNG files");
            PrivateFile.WriteAtomically(path, codec.Encode(capture.Width, capture.Height, capture.Pixels), Runtime.Log.Write);
        }
        catch (Exception e)
        {
            Runtime.Log.Write($"livery: cannot save {path}: {e.GetType().Name}: {e.Message}");
            Problem = WriteFailure.Cause(e, path);
            return false;
        }
        Store.WriteInt(Keys.PainCar(m), 1);
        return true;
    }
}
