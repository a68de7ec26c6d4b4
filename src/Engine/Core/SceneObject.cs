/*
 * Holds a scene object's components, its own on/off switch and a cached flag for whether it and
 * all its ancestors are on. Runtime.Create builds the object, attaches its parent and then calls
 * InitActive, which sets that flag without running hooks. Later switches and parent changes go
 * through RefreshActive, which passes a change to Runtime.OnActiveChanged for the component hooks
 * and then goes down the tree. Added components are listed here, but the runtime decides when they
 * wake.
 */
using System.Numerics;

namespace Skyhauler.Engine.Core;

/// <summary>A named, tagged object of a scene with a transform, children and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    string _tag = "Untagged";

    internal SceneObject(Runtime runtime, string name, Scene? scene)
    {
        Runtime = runtime; Name = name; Scene = scene;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get => _tag; set { _tag = value; Runtime.TagsChanged(); } }
    public Transform Transform { get; }
    /// <summary>The scene that owns the object; null once it has been marked to survive scene loads.</summary>
    public Scene? Scene { get; internal set; }
    public bool Persistent => Scene == null;
    public bool IsRemoved { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// The stored flag leaves out scene hiding, which is read on each call. With no scene the
    /// comparison is null != true, so a persistent object is never hidden.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsRemoved && Scene?.Hidden != true;

    public SceneObject? Parent => Transform.Parent?.Object;
    public SceneObject GetChild(int i) => Transform.GetChild(i).Object;
    public int ChildCount => Transform.ChildCount;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        bool should = _activeSelf && !IsRemoved && (Parent == null ? true : Parent._activeInHierarchy);
        // An unchanged flag ends the walk, since children depend on this object only through it. A
        // child with its own switch on under a switched-off parent stays false here, and turns
        // true when the parent's walk reaches it.
        if (should == _activeInHierarchy) return;
        _activeInHierarchy = should;
        Runtime.OnActiveChanged(this, should);
        // The copy lets hooks add or detach children during the walk.
        foreach (var c in Transform.Children.ToArray()) c.Object.RefreshActive();
    }

    // The active flag of a fresh object is true only once it is in the world.
    internal void InitActive() { _activeInHierarchy = _activeSelf && (Parent == null || Parent._activeInHierarchy); }

    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>
    /// On an active object outside Runtime.Build, Awake and OnEnable have already run when this
    /// returns, so fields set afterwards come too late for them.
    /// </summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("component already belongs to an object");
        Runtime.AssertMainThread("adding a component");
        // Both links must be in place before the runtime is told, because it reads the component's
        // Object and may run Awake at once.
        component.Object = this;
        _components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Removing a whole object marks its components Removed but leaves them in this list, hence
        // the test.
        foreach (var c in _components) if (!c.Removed && c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // This walks the live list lazily, so adding or removing a component on this object
        // mid-loop makes the next step throw.
        foreach (var c in _components) if (!c.Removed && c is T t) yield return t;
    }

    /// <summary>This object first, then its descendants in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            // The starting object is searched even when inactive, whereas GetComponentsInChildren
            // skips it too.
            if (!includeInactive && !o.ActiveInHierarchy && o != this) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            list.AddRange(o.GetComponents<T>());
        }
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var t in Transform.Descendants()) yield return t.Object;
    }

    public SceneObject? FindChild(string name) => Transform.Find(name)?.Object;

    /// <summary>Finds a descendant by a slash-separated path of names ("Wings/Left").</summary>
    public SceneObject? FindPath(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    public void RemoveComponent(Component c) => Runtime.RemoveComponent(c);

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    internal List<Component> ComponentList => _components;

    public override string ToString() => $"{Name} [{Tag}]";
}
