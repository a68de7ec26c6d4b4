using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Core;

/// <summary>A loaded scene: its name and its look (sky, fog, light). Its objects live in the runtime.</summary>
public sealed class Scene
{
    internal Scene(Runtime runtime, string name) { Runtime = runtime; Name = name; }
    public Runtime Runtime { get; }
    public string Name { get; }
    public SceneEnvironment Environment { get; } = new();
    public IEnumerable<SceneObject> Roots => Runtime.Objects.Where(o => !o.IsRemoved && o.Scene == this && o.Parent == null);
}
