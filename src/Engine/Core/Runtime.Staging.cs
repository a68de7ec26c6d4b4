using System.Collections;
using System.Diagnostics;

namespace Skyhauler.Engine.Core;

/// <summary>
/// Scenes built over frames. With <see cref="BuildScenesOverFrames"/> set (the window sets it), a scene asked for
/// is built a few of its builder's stages a frame, at the end of each frame, while the open scene goes on showing
/// and running: what it makes is hidden (to the drawing, the interface, every search and the frame's hooks) and
/// nothing of it wakes yet; while its stages run it is the scene the builder sees, and the open one is hidden.
/// Once the builder has finished, the scene waits for whatever its <see cref="Scene.ShowWhen"/> conditions wait for
/// (the window's uploads of what it holds), and then takes the open scene's place in one frame: the open scene's
/// objects go, the built ones show and wake, and the systems take the scene in, just as a scene built all at once. A stage may yield a task (work on a worker): the next stage waits for it to end.
/// Without the setting (headless hosts, tests) a scene is built at once, as always.
/// </summary>
public sealed partial class Runtime
{
    /// <summary>Whether scenes are built over frames behind the open one (see the class notes).</summary>
    public bool BuildScenesOverFrames { get; set; }

    /// <summary>Milliseconds of a frame that building a scene behind the open one may start stages in.</summary>
    public double StagingMsPerFrame { get; set; } = 8;

    /// <summary>The scene being built behind the open one, or null.</summary>
    public Scene? Staging { get; private set; }

    /// <summary>Whether the scene being built has finished building (it may still wait to be shown).</summary>
    public bool StagingBuilt => Staging != null && _stages == null;

    /// <summary>Fires once a scene built over frames has finished building, before it waits to be shown.</summary>
    public event Action<Scene>? SceneStaged;

    /// <summary>Stages run in the last frame, and the longest of them in milliseconds (for the frame statistics).</summary>
    public int StagesLastFrame { get; private set; }
    public double LongestStageMs { get; private set; }

    IEnumerator? _stages;

    /// <summary>The top objects of the scene being built, for uploading what they hold ahead.</summary>
    public IEnumerable<SceneObject> StagedRoots =>
        Staging is { } scene ? _objects.Where(o => !o.IsRemoved && o.Scene == scene && o.Parent == null).ToArray() : [];

    /// <summary>
    /// Runs a staged builder's stages one after another now: work a stage hands back for a worker (an action) is
    /// done here and then, and a task it hands back is waited for.
    /// </summary>
    public static void RunAtOnce(IEnumerable stages)
    {
        foreach (var stage in stages)
        {
            if (stage is Action work) work();
            else if (stage is Task task) task.Wait();
        }
    }

    Task? _worker;

    void BeginStaging(string name)
    {
        var scene = new Scene(this, name) { Hidden = true };
        Staging = scene;
        _stages = _builders[name](scene).GetEnumerator();
    }

    /// <summary>Runs stages of the scene being built until this frame's time for it is spent; opens it when ready.</summary>
    void StageSome()
    {
        StagesLastFrame = 0;
        LongestStageMs = 0;
        var scene = Staging;
        if (scene == null) return;
        using var entered = Enter();
        // A stage that handed back work for a worker waits for it, frame by frame.
        if (_worker is { IsCompleted: false }) return;
        _worker = null;
        if (_stages != null)
        {
            long start = Stopwatch.GetTimestamp();
            bool more = true;
            try
            {
                // The builder sees its own scene and what is kept across scenes, as a scene built at once does; both
                // are put back before the building step ends, so nothing it made wakes yet.
                Build(() => InPlaceOfOpen(scene, () =>
                {
                    double last;
                    do
                    {
                        long stageStart = Stopwatch.GetTimestamp();
                        more = _stages.MoveNext();
                        StagesLastFrame++;
                        if (more && _stages.Current is Action work) _worker = Task.Run(work);
                        else if (more && _stages.Current is Task task) _worker = task;
                        last = Stopwatch.GetElapsedTime(stageStart).TotalMilliseconds;
                        LongestStageMs = Math.Max(LongestStageMs, last);
                    }
                    // Another stage only if one as long as the last still fits in the frame's time: a frame
                    // that started one at the end of its time ran over it by a whole stage.
                    while (more && _worker is not { IsCompleted: false }
                           && Stopwatch.GetElapsedTime(start).TotalMilliseconds + last < StagingMsPerFrame);
                }));
            }
            catch (Exception e)
            {
                Log.Error($"scene \"{scene.Name}\": building it failed: {e}");
                more = false;
            }
            if (more) return;
            (_stages as IDisposable)?.Dispose();
            _stages = null;
            SceneStaged?.Invoke(scene);
        }
        if (!scene.ReadyToShow) return;
        Staging = null;
        CloseOpenScene(scene);
        ActiveScene = scene;
        _fixedAccumulator = 0;
        // What was built behind the open scene shows and wakes, all at once, as a tree switched on does.
        scene.Hidden = false;
        Build(() =>
        {
            foreach (var o in _objects.ToArray())
                if (o.Scene == scene && o.ActiveInHierarchy) OnActiveChanged(o, true);
        });
        Opened(scene);
    }

    /// <summary>
    /// Runs <paramref name="look"/> with the scene built behind the open one shown in its place, as it will show once
    /// it opens, nothing of it woken (for drawing it once unseen, so its first frame finds everything ready); the open
    /// scene is back before this returns. False, and nothing run, while no scene has finished building.
    /// </summary>
    public bool WithStagedShown(Action look)
    {
        AssertMainThread("showing the scene being built");
        if (Staging is not { } scene || !StagingBuilt) return false;
        InPlaceOfOpen(scene, look);
        return true;
    }

    /// <summary>Runs <paramref name="work"/> with the scene being built as the active one and the open one hidden.</summary>
    void InPlaceOfOpen(Scene scene, Action work)
    {
        var open = ActiveScene;
        if (open != null) open.Hidden = true;
        scene.Hidden = false;
        ActiveScene = scene;
        try { work(); }
        finally
        {
            scene.Hidden = true;
            if (open != null) open.Hidden = false;
            ActiveScene = open;
        }
    }

    /// <summary>Drops a scene half built behind the open one (another was asked for).</summary>
    void AbandonStaging()
    {
        (_stages as IDisposable)?.Dispose();
        _stages = null;
        var scene = Staging;
        foreach (var o in _objects.ToArray())
            if (!o.IsRemoved && o.Scene == scene && o.Parent == null) RemoveNow(o);
        Staging = null;
        Compact();
    }
}
