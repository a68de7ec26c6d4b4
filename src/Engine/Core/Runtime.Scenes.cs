using System.Numerics;
using Skyhauler.Engine.Input;

namespace Skyhauler.Engine.Core;

/// <summary>The runtime's scenes: the builders registered by name, loading one after the frame, opening and closing.</summary>
public sealed partial class Runtime
{
    // ---- scenes ------------------------------------------------------------------------------
    public void RegisterScene(string name, Action<Scene> builder) => _builders[name] = OneStage(builder);

    /// <summary>
    /// A scene built in stages: the builder yields between pieces of work, and a runtime that builds scenes over
    /// frames (<see cref="BuildScenesOverFrames"/>) runs a few pieces a frame while the scene before still shows.
    /// </summary>
    public void RegisterScene(string name, Func<Scene, System.Collections.IEnumerable> stages) => _builders[name] = stages;

    /// <summary>A builder that does its work in one go, as one stage.</summary>
    public static Func<Scene, System.Collections.IEnumerable> OneStage(Action<Scene> builder) => scene => Once(builder, scene);

    static IEnumerable<object?> Once(Action<Scene> builder, Scene scene)
    {
        builder(scene);
        yield break;
    }
    public bool HasScene(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it is loaded after the current frame, so the caller's handler runs on.</summary>
    public void LoadScene(string name)
    {
        AssertMainThread("loading a scene");
        if (!_builders.ContainsKey(name)) { Log.Error($"scene \"{name}\" does not exist"); return; }
        // A scene asked for while another is being built behind the open one replaces it (the same one goes on).
        if (Staging?.Name == name) return;
        if (Staging != null) AbandonStaging();
        _pendingScene = name;
    }

    /// <summary>Loads a requested scene now; the frame loop calls it at the end of each frame.</summary>
    public void ApplyPendingScene()
    {
        if (_pendingScene == null) return;
        using var entered = Enter();
        string name = _pendingScene;
        _pendingScene = null;
        if (BuildScenesOverFrames) { BeginStaging(name); return; }
        CloseOpenScene();
        var scene = new Scene(this, name);
        ActiveScene = scene;
        _fixedAccumulator = 0;
        Build(() => RunAtOnce(_builders[name](scene)));
        Opened(scene);
    }

    /// <summary>The open scene's objects go, and the sequences of every object not kept across scenes stop.</summary>
    void CloseOpenScene(Scene? next = null)
    {
        if (ActiveScene == null) return;
        foreach (var o in _objects.ToArray())
            if (!o.IsRemoved && o.Scene == ActiveScene && o.Parent == null) RemoveNow(o);
        foreach (var s in Sequences)
            if (s.Owner.Object.Scene != null && s.Owner.Object.Scene != next) s.Stop();
        Compact();
    }

    long _openedAtFrame = -1;

    /// <summary>
    /// Whether a scene opened at the end of the frame just run: its components start at the next frame, so what it
    /// shows now is the scene as built, before they have set it up (a window keeps its last picture meanwhile).
    /// </summary>
    public bool JustOpened => _openedAtFrame == Clock.FrameCount;

    /// <summary>A scene has been built and is the open one: the systems take it in, and it is said.</summary>
    void Opened(Scene scene)
    {
        _openedAtFrame = Clock.FrameCount;
        foreach (var s in _systems.ToArray()) SafeSystem(() => s.SceneBuilt(this, scene));
        Log.Write($"scene: {scene.Name}");
        _loading = true;
        SceneLoaded?.Invoke(scene);
    }

    public void Quit() => QuitRequested = true;
}
