namespace Skyhauler.Engine.Core;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls its hooks in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is created on an active object; for objects
/// built by a scene builder or a template, after the whole builder has run, so every field it sets is in place.</item>
/// <item><see cref="OnEnable"/> when it becomes enabled on an active object (also right after Awake).</item>
/// <item><see cref="Start"/> once, before its first frame, after everything added with it is attached.</item>
/// <item>Each frame: the fixed steps of 0.02 s of game time that fell due (<see cref="FixedUpdate"/>, then the
/// physics step, which delivers <see cref="OnContact"/> and <see cref="OnTriggerEnter"/>), then
/// <see cref="Update"/>, then the timed sequences, then <see cref="LateUpdate"/>, then removals and a requested scene load.</item>
/// <item><see cref="OnDisable"/> when it or its object is switched off; <see cref="OnRemove"/> when it is removed or its scene is left.</item>
/// </list>
/// Deactivating an object stops the hooks of it and its children and ends their timed sequences.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Awoken, Started, Removed, EnabledCalled;
    /// <summary>Creation order, for finding components in a stable order.</summary>
    internal long Order;
    Dictionary<string, Sequence>? _sequences;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Runtime;
    public Clock Time => Object.Runtime.Clock;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object.Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>True when enabled, not removed and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Removed && Object.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnContact(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnRemove() { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>
    /// Starts a timed sequence under a name (a running one of the same name is replaced). It runs at once up to
    /// its first wait. It ends when this object is deactivated or removed, unless <paramref name="outlivesDeactivation"/>
    /// is set; every sequence ends when its scene is left.
    /// </summary>
    public void StartSequence(string name, IEnumerator<Wait?> steps, bool outlivesDeactivation = false)
    {
        _sequences ??= new();
        if (_sequences.TryGetValue(name, out var old)) old.Stop();
        var seq = new Sequence(this, name, steps, outlivesDeactivation);
        _sequences[name] = seq;
        Object.Runtime.Sequences.Add(seq);
        seq.Advance(Object.Runtime.Clock);
    }

    public void StopSequence(string name)
    {
        if (_sequences != null && _sequences.Remove(name, out var seq)) seq.Stop();
    }

    public bool IsSequenceRunning(string name) => _sequences != null && _sequences.TryGetValue(name, out var s) && !s.Finished;

    internal void StopAllSequences(bool deactivationOnly)
    {
        if (_sequences == null) return;
        foreach (var (name, seq) in _sequences.ToList())
        {
            if (deactivationOnly && seq.OutlivesDeactivation) continue;
            seq.Stop();
            _sequences.Remove(name);
        }
    }

    internal void ForgetSequence(Sequence seq)
    {
        if (_sequences != null && _sequences.TryGetValue(seq.Name, out var s) && s == seq) _sequences.Remove(seq.Name);
    }
}
