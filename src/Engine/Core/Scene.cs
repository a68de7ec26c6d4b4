using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Core;

/// <summary>A loaded scene: its name and its look (sky, fog, light). Its objects live in the runtime.</summary>
public sealed class Scene
{
    internal Scene(Runtime runtime, string name) { Runtime = runtime; Name = name; }
    public Runtime Runtime { get; }
    public string Name { get; }
    public SceneEnvironment Environment { get; } = new();
    /// <summary>
    /// Whether the scene's first drawn frame uploads what is switched off too, all at once. A scene built behind a
    /// holding screen can take the time there; any other has it uploaded over its first frames, a little each frame.
    /// </summary>
    public bool UploadAllFirst { get; set; }
    readonly List<Func<bool>> _showWhen = new();

    /// <summary>A scene built behind the open one, or the open one while the other's stages run: its objects count as
    /// switched off everywhere (see <c>Runtime.Staging</c>).</summary>
    internal bool Hidden;

    /// <summary>A scene built over frames waits, once built, until each condition given here holds (see <c>Runtime.Staging</c>).</summary>
    public void ShowWhen(Func<bool> condition) => _showWhen.Add(condition);

    internal bool ReadyToShow => _showWhen.TrueForAll(c => c());

    public IEnumerable<SceneObject> Roots => Runtime.Objects.Where(o => !o.IsRemoved && o.Scene == this && o.Parent == null);
}
