using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;

namespace Skyhauler.Engine.Tests.Physics;

/// <summary>A runtime with a single-threaded physics world, and the small things physics tests build.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Runtime = new Runtime();
        World = new PhysicsWorld(multiThreaded: false);
        Runtime.Set(World);
    }

    public Runtime Runtime { get; }
    public PhysicsWorld World { get; }

    /// <summary>Runs frames of one fixed step each (0.02 s).</summary>
    public void Steps(int n = 1) { for (int i = 0; i < n; i++) Runtime.Frame(Clock.FixedStep); }

    /// <summary>Steps until the condition holds or the cap is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxSteps)
    {
        for (int i = 0; i < maxSteps; i++) { if (condition()) return true; Steps(); }
        return condition();
    }

    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var o = Runtime.Create(name, null, position);
        o.Tag = tag;
        var c = o.Add<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public SceneObject Ground(float size = 400f) => StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), "Road");

    public SceneObject DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = Runtime.Create(name, null, position);
        var rb = o.Add<RigidBody>();
        rb.Mass = mass;
        o.Add<BoxCollider>().Size = size;
        return o;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes down every contact and trigger entry its object is told of.</summary>
public sealed class HookRecorder : Component
{
    public readonly List<Contact> Contacts = new();
    public readonly List<Collider> Entries = new();
    protected internal override void OnContact(Contact contact) => Contacts.Add(contact);
    protected internal override void OnTriggerEnter(Collider other) => Entries.Add(other);
}
