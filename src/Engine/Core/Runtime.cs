using System.Numerics;
using Skyhauler.Engine.Input;

namespace Skyhauler.Engine.Core;

/// <summary>An engine part that lives beside the components: physics, audio mixing, particles, UI events.</summary>
public interface IEngineSystem
{
    /// <summary>Runs every fixed step, after the components' fixed hooks.</summary>
    void FixedStep(Runtime runtime, float dt) { }
    /// <summary>Runs every frame, before the components' per-frame hooks.</summary>
    void BeforeUpdate(Runtime runtime) { }
    /// <summary>Runs every frame, after the late hooks.</summary>
    void AfterFrame(Runtime runtime) { }
    void OnComponentAdded(Component c) { }
    void OnComponentRemoved(Component c) { }
    void OnActiveChanged(SceneObject o, bool active) { }
    /// <summary>Runs once a scene has been built, before its first frame: first-time work belongs here, not in that frame.</summary>
    void SceneBuilt(Runtime runtime, Scene scene) { }
}

/// <summary>
/// The engine: scene objects, the clock, the frame loop, scenes by name, resources and services.
/// Game code reaches it through its components (<see cref="Component.Runtime"/>).
/// </summary>
public sealed partial class Runtime : IDisposable
{
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _components = new();
    // Components by the hooks their class overrides, so a frame visits only those that do something.
    readonly List<Component> _fixed = new(), _update = new(), _late = new();
    Component[] _buffer = new Component[256];
    readonly List<Component> _pendingAwake = new();
    // The same, to ask in constant time whether one is there (a tree of thousands switched on at once asks for each).
    readonly HashSet<Component> _pendingAwakeSet = new(ReferenceEqualityComparer.Instance);
    readonly List<Component> _startQueue = new();
    readonly List<(double at, SceneObject? obj, Component? comp)> _delayedRemovals = new();
    readonly Dictionary<Type, object> _services = new();
    readonly List<IEngineSystem> _systems = new();
    readonly Dictionary<string, Func<Scene, System.Collections.IEnumerable>> _builders = new(StringComparer.Ordinal);
    internal readonly List<Sequence> Sequences = new();
    int _buildDepth;
    double _fixedAccumulator;
    string? _pendingScene;
    int _tagVersion;

    public Runtime(Log? log = null, IDeviceServices? device = null)
    {
        Log = log ?? new Log();
        Device = device ?? new NullDevice();
        Resources = new Resources(this);
    }

    public Clock Clock { get; } = new();
    public Log Log { get; }
    public InputState Input { get; } = new();
    public Resources Resources { get; }
    public IDeviceServices Device { get; set; }
    public Scene? ActiveScene { get; private set; }
    public string? PendingScene => _pendingScene;
    public bool QuitRequested { get; private set; }
    public Random Random { get; set; } = new();
    public IReadOnlyList<SceneObject> Objects => _objects;
    public int ObjectCount => _objects.Count(o => !o.IsRemoved);
    public IReadOnlyList<IEngineSystem> Systems => _systems;

    /// <summary>Fires after a scene has been built (its components awoken), with the scene.</summary>
    public event Action<Scene>? SceneLoaded;

    // ---- services ----------------------------------------------------------------------------
    public void Set<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is IEngineSystem s && !_systems.Contains(s)) _systems.Add(s);
    }
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not set up");
    public void AddSystem(IEngineSystem s) { if (!_systems.Contains(s)) _systems.Add(s); }

    // ---- objects -----------------------------------------------------------------------------
    /// <summary>Creates an object in the active scene (or as a child of <paramref name="parent"/>).</summary>
    public SceneObject Create(string name, SceneObject? parent = null, Vector3? localPosition = null)
    {
        AssertMainThread("creating an object");
        var o = new SceneObject(this, name, parent?.Scene ?? ActiveScene);
        if (parent != null) o.Transform.SetParent(parent.Transform);
        if (localPosition.HasValue) o.Transform.LocalPosition = localPosition.Value;
        o.InitActive();
        _objects.Add(o);
        return o;
    }

    /// <summary>
    /// Runs a building step (a scene builder or a template): components added inside it wake up only after it
    /// has finished, so every field it sets is in place when they do.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        _buildDepth++;
        try { return build(); }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) FlushAwake();
        }
    }

    public void Build(Action build) => Build<object?>(() => { build(); return null; });

    /// <summary>Creates a copy of the template at a resource path; null (and no error) when there is none.</summary>
    public SceneObject? Instantiate(string path, Vector3 position, Quaternion rotation)
    {
        var template = Resources.Template(path);
        if (template == null) return null;
        return Build(() =>
        {
            var o = template(this);
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            return o;
        });
    }

    public SceneObject Instantiate(Func<Runtime, SceneObject> template, Vector3 position, Quaternion rotation) =>
        Build(() =>
        {
            var o = template(this);
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            return o;
        });

    /// <summary>The active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects) if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag) => _objects.Where(o => o.ActiveInHierarchy && o.Tag == tag).ToList();

    /// <summary>Any object with this name, active or not (for tests and tools).</summary>
    public SceneObject? FindAny(string name) => _objects.FirstOrDefault(o => !o.IsRemoved && o.Name == name);

    /// <summary>
    /// The components of a type (and its subclasses) in the order they were added, active ones only unless asked.
    /// Read as the caller walks it; what is added meanwhile shows in the next call. Allocates nothing per call but
    /// the walk: the list behind it is kept until a component of a matching class is added.
    /// </summary>
    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        Walk<T>(Indexed(typeof(T)), includeInactive);

    /// <summary>
    /// Every component of a type (and its subclasses) in the order added, removed and inactive ones too, for a walk
    /// each frame that filters on its own: no enumerator between it and the array, and the caller's own cheapest
    /// test can come first (the renderer's: most of the city's renderers are parts drawn in merged meshes, hidden).
    /// </summary>
    public ReadOnlySpan<Component> AllComponents<T>() where T : class => Indexed(typeof(T));

    static IEnumerable<T> Walk<T>(Component[] all, bool includeInactive) where T : class
    {
        foreach (var c in all)
            if (!c.Removed && (includeInactive || c.IsActiveAndEnabled)) yield return (T)(object)c;
    }

    // For each asked-for type, every component of it in the order added (removed ones are skipped on the walk).
    readonly Dictionary<Type, Component[]> _indexed = new();

    Component[] Indexed(Type asked)
    {
        if (_indexed.TryGetValue(asked, out var all)) return all;
        var found = new List<Component>();
        foreach (var type in TypesOf(asked))
            foreach (var c in _byType[type])
                if (!c.Removed) found.Add(c);
        found.Sort((a, b) => a.Order.CompareTo(b.Order));
        return _indexed[asked] = found.ToArray();
    }

    // Components by their class, and for each asked-for type the classes that are of it.
    readonly Dictionary<Type, List<Component>> _byType = new();
    readonly Dictionary<Type, List<Type>> _typesOf = new();
    long _order;

    List<Type> TypesOf(Type asked)
    {
        if (_typesOf.TryGetValue(asked, out var list)) return list;
        list = _byType.Keys.Where(asked.IsAssignableFrom).ToList();
        _typesOf[asked] = list;
        return list;
    }

    void IndexAdd(Component c)
    {
        c.Order = _order++;
        var t = c.GetType();
        if (!_byType.TryGetValue(t, out var list))
        {
            _byType[t] = list = new List<Component>();
            foreach (var (asked, types) in _typesOf) if (asked.IsAssignableFrom(t)) types.Add(t);
        }
        list.Add(c);
        // The lists handed out stay as they were for walks under way; the next call builds a new one.
        foreach (var asked in _typesOf.Keys) if (asked.IsAssignableFrom(t)) _indexed.Remove(asked);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        foreach (var d in root.SelfAndDescendants()) d.Scene = null;
    }

    /// <summary>Removes an object now (delay 0) or after a delay of game time; the first request that falls due decides.</summary>
    public void Destroy(SceneObject o, float delay = 0f)
    {
        AssertMainThread("removing an object");
        if (o.IsRemoved) return;
        if (delay <= 0f) RemoveNow(o);
        else _delayedRemovals.Add((Clock.GameTime + delay, o, null));
    }

    public void RemoveComponent(Component c, float delay = 0f)
    {
        AssertMainThread("removing a component");
        if (c.Removed) return;
        if (delay > 0f) { _delayedRemovals.Add((Clock.GameTime + delay, null, c)); return; }
        RemoveComponentNow(c);
    }

    void RemoveComponentNow(Component c)
    {
        if (c.Removed) return;
        bool wasActive = c.IsActiveAndEnabled && c.Awoken;
        c.Removed = true;
        _removedSinceCompact = true;
        c.StopAllSequences(false);
        if (wasActive && c.EnabledCalled) { c.EnabledCalled = false; Safe(c, () => c.OnDisable(), "disable"); }
        if (c.Awoken) Safe(c, () => c.OnRemove(), "remove");
        foreach (var s in _systems) s.OnComponentRemoved(c);
        c.Object.ComponentList.Remove(c);
    }

    void RemoveNow(SceneObject o)
    {
        if (o.IsRemoved) return;
        _removedSinceCompact = true;
        var all = o.SelfAndDescendants().ToList();
        // Switch the whole tree off first so disable hooks see a consistent world.
        foreach (var d in all)
            foreach (var c in d.ComponentList.ToArray())
            {
                c.StopAllSequences(false);
                if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, () => c.OnDisable(), "disable"); }
            }
        foreach (var d in all)
        {
            foreach (var c in d.ComponentList.ToArray())
            {
                if (c.Removed) continue;
                c.Removed = true;
                if (c.Awoken) Safe(c, () => c.OnRemove(), "remove");
                foreach (var s in _systems) s.OnComponentRemoved(c);
            }
            d.IsRemoved = true;
            foreach (var s in _systems) s.OnActiveChanged(d, false);
        }
        o.Transform.DetachFromParentList();
        _tagVersion++;
    }

    // ---- component lifecycle -----------------------------------------------------------------
    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        IndexAdd(c);
        var hooks = HookSet.Of(c.GetType());
        if (hooks.Fixed) _fixed.Add(c);
        if (hooks.Update) _update.Add(c);
        if (hooks.Late) _late.Add(c);
        foreach (var s in _systems) s.OnComponentAdded(c);
        if (_buildDepth > 0) { if (_pendingAwakeSet.Add(c)) _pendingAwake.Add(c); }
        else if (c.Object.ActiveInHierarchy) Wake(c);
    }

    void FlushAwake()
    {
        var pending = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        _pendingAwakeSet.Clear();
        foreach (var c in pending)
            if (!c.Removed && c.Object.ActiveInHierarchy && !c.Awoken) Wake(c);
    }

    void Wake(Component c)
    {
        c.Awoken = true;
        Safe(c, () => c.Awake(), "awake");
        if (!c.Removed && c.Enabled && c.Object.ActiveInHierarchy && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c, () => c.OnEnable(), "enable");
        }
        if (!c.Started) _startQueue.Add(c);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        foreach (var s in _systems) s.OnActiveChanged(o, active);
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.Removed) continue;
            if (active)
            {
                if (_buildDepth > 0 && !c.Awoken) { if (_pendingAwakeSet.Add(c)) _pendingAwake.Add(c); continue; }
                if (!c.Awoken) { Wake(c); continue; }
                if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; Safe(c, () => c.OnEnable(), "enable"); }
                if (!c.Started && !_startQueue.Contains(c)) _startQueue.Add(c);
            }
            else
            {
                c.StopAllSequences(true);
                if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, () => c.OnDisable(), "disable"); }
            }
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Removed || !c.Awoken || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; Safe(c, () => c.OnEnable(), "enable"); if (!c.Started && !_startQueue.Contains(c)) _startQueue.Add(c); }
        else if (!c.Enabled && c.EnabledCalled) { c.EnabledCalled = false; Safe(c, () => c.OnDisable(), "disable"); }
    }

    internal void TagsChanged() => _tagVersion++;

    // ---- the frame ---------------------------------------------------------------------------
    /// <summary>
    /// Says that the frame now ending spent its time loading (the shell's first upload of a scene's world): the
    /// next frame counts as long as the last ordinary one. A scene built at the end of a frame says so itself.
    /// </summary>
    public void LoadedThisFrame() => _loading = true;

    bool _loading, _saidBadFrameTime;
    float _lastOrdinaryDelta;

    /// <summary>Runs one frame of game logic with a real (unscaled) frame time in seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        // A frame time that is no time at all (NaN, infinite, negative: a clock gone wrong) adds nothing to the
        // game clock; the first is said in the log.
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0)
        {
            if (!_saidBadFrameTime)
            {
                _saidBadFrameTime = true;
                Log.Write($"frame: a frame time of {unscaledDelta.ToString(System.Globalization.CultureInfo.InvariantCulture)} s is not a duration; such frames advance nothing");
            }
            unscaledDelta = 0;
        }
        // A long stall (a window drag, a debugger) must not turn into a burst of physics steps.
        if (unscaledDelta > 0.1f) unscaledDelta = 0.1f;
        // Nor must a load: the time it took is not play time, and the game goes on as from the frame before it.
        // (Before any ordinary frame, as long as one physics step.)
        if (_loading) unscaledDelta = Math.Min(unscaledDelta, _lastOrdinaryDelta > 0 ? _lastOrdinaryDelta : Clock.FixedStep);
        else _lastOrdinaryDelta = unscaledDelta;
        _loading = false;
        Clock.UnscaledDeltaTime = unscaledDelta;
        Clock.DeltaTime = unscaledDelta * Clock.TimeScale;
        Clock.GameTime += Clock.DeltaTime;
        Clock.RealTime += unscaledDelta;
        Clock.FrameCount++;

        using var entered = Enter();
        RunStarts();

        _fixedAccumulator += Clock.DeltaTime;
        Clock.FixedStepsThisFrame = 0;
        while (_fixedAccumulator >= Clock.FixedStep - 1e-7)
        {
            _fixedAccumulator -= Clock.FixedStep;
            Clock.FixedStepsThisFrame++;
            Clock.InFixedStep = true;
            try
            {
                RunHook(_fixed, 0);
                foreach (var s in _systems.ToArray()) SafeSystem(() => s.FixedStep(this, Clock.FixedStep));
            }
            finally { Clock.InFixedStep = false; }
            RunStarts();
        }

        foreach (var s in _systems.ToArray()) SafeSystem(() => s.BeforeUpdate(this));
        // Work other threads handed over runs here, once a frame: after the engine systems have read the frame's
        // input and answered their loads, before the components' per-frame hooks see the world.
        RunPosted();
        RunHook(_update, 1);

        RunSequences();

        RunHook(_late, 2);

        foreach (var s in _systems.ToArray()) SafeSystem(() => s.AfterFrame(this));

        RunDelayedRemovals();
        Compact();
        ApplyPendingScene();
        StageSome();
    }

    /// <summary>Calls one hook on a copy of its list, so components added or removed meanwhile wait for the next frame.</summary>
    void RunHook(List<Component> list, int hook)
    {
        int n = list.Count;
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        list.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null!;
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                if (hook == 0) c.FixedUpdate();
                else if (hook == 1) c.Update();
                else c.LateUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on {c.Object.Name} failed in its {(hook == 0 ? "fixed step" : hook == 1 ? "frame" : "late")} hook: {e}");
            }
        }
    }

    /// <summary>Which per-frame hooks a component class overrides, worked out once per class.</summary>
    readonly record struct HookSet(bool Fixed, bool Update, bool Late)
    {
        static readonly Dictionary<Type, HookSet> Cache = new();

        public static HookSet Of(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var h)) return h;
                h = new HookSet(Overrides(t, nameof(Component.FixedUpdate)), Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate)));
                Cache[t] = h;
                return h;
            }
        }

        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            // A class that does not override the hook finds the base method, declared on Component itself.
            return m != null && m.DeclaringType != typeof(Component);
        }
    }

    void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.Removed) continue;
                if (!c.IsActiveAndEnabled) continue; // starts when it is next switched on
                c.Started = true;
                Safe(c, () => c.Start(), "start");
            }
        }
    }

    void RunSequences()
    {
        var list = Sequences.ToArray();
        foreach (var s in list)
        {
            if (s.Finished) continue;
            var o = s.Owner.Object;
            if (s.Owner.Removed || o.IsRemoved) { s.Stop(); continue; }
            if (!o.ActiveInHierarchy && !s.OutlivesDeactivation) continue;
            s.Advance(Clock);
        }
        Sequences.RemoveAll(s => s.Finished);
    }

    void RunDelayedRemovals()
    {
        if (_delayedRemovals.Count == 0) return;
        var due = _delayedRemovals.Where(r => r.at <= Clock.GameTime + 1e-6).ToList();
        if (due.Count == 0) return;
        _delayedRemovals.RemoveAll(r => r.at <= Clock.GameTime + 1e-6);
        foreach (var (_, obj, comp) in due)
        {
            if (obj != null) RemoveNow(obj);
            if (comp != null) RemoveComponentNow(comp);
        }
    }

    // Whether anything was removed since the lists were last swept: most frames remove nothing, and sweeping
    // thousands of objects and components for nothing cost the frame a few percent.
    bool _removedSinceCompact;

    void Compact()
    {
        if (!_removedSinceCompact) return;
        _removedSinceCompact = false;
        _objects.RemoveAll(o => o.IsRemoved);
        if (_components.RemoveAll(c => c.Removed) > 0)
        {
            _fixed.RemoveAll(c => c.Removed);
            _update.RemoveAll(c => c.Removed);
            _late.RemoveAll(c => c.Removed);
            foreach (var list in _byType.Values) list.RemoveAll(c => c.Removed);
            _indexed.Clear();
        }
        _delayedRemovals.RemoveAll(r => (r.obj != null && r.obj.IsRemoved) || (r.comp != null && r.comp.Removed));
    }

    void Safe(Component c, Action a, string hook)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on {c.Object.Name} failed in its {hook} hook: {e}"); }
    }

    void SafeSystem(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"engine system failed: {e}"); }
    }

    /// <summary>Runs once everything, the log included, has closed: what must outlast them all lets go here.</summary>
    public event Action? Disposed;

    public void Dispose()
    {
        // A copy: a service's closing may still make a state object of the game (a first use), which would change
        // the table under the loop and leave everything after it (the folder's lock among them) never let go.
        foreach (var s in _services.Values.ToArray())
            if (s is IDisposable d && !ReferenceEquals(d, this))
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Error($"{d.GetType().Name} failed to close: {e.GetType().Name}: {e.Message}"); }
            }
        Log.Dispose();
        LeaveThread();
        var last = Disposed;
        Disposed = null;
        // The log file is closed by now; the line still reaches the console and the log's tail.
        try { last?.Invoke(); }
        catch (Exception e) { Log.Error($"a handler of the game's closing failed: {e.GetType().Name}: {e.Message}"); }
    }
}
