namespace Skyhauler.Engine.Rendering;

/// <summary>
/// Textures and meshes the game is about to show and would rather have on the GPU already (a render target made
/// ahead of the first stroke). The drawing backend takes them a little each frame; headless they are never asked for.
/// </summary>
public sealed class UploadRequests
{
    readonly Queue<object> _asked = new();

    public int Count => _asked.Count;
    public void Ask(Texture2D texture) => _asked.Enqueue(texture);
    public void Ask(Mesh mesh) => _asked.Enqueue(mesh);
    public void Ask(TextureArray layers) => _asked.Enqueue(layers);
    /// <summary>The oldest request: a <see cref="Texture2D"/>, a <see cref="Mesh"/> or a <see cref="TextureArray"/>.</summary>
    public bool TryTake(out object item) => _asked.TryDequeue(out item!);
    public void Clear() => _asked.Clear();
}
