using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Skyhauler.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Skyhauler.Engine.Physics;

/// <summary>
/// The physics world of the engine, set into the runtime with <c>runtime.Set(new PhysicsWorld())</c>.
/// Every fixed step it takes the scripts' moves into the bodies, runs the wheels, steps the simulation, moves the
/// objects after their bodies, then reports new contacts and trigger entries, inside the step.
/// <para>
/// A contact is reported once per new touch between two objects, however many shapes of each touch: to every
/// active component of the object carrying each body (for a static collider, the collider's object). A trigger
/// entry is reported once to both sides. Objects that are switched off or removed leave the world and come back
/// when switched on. Stepping is single-threaded unless <see cref="MultiThreaded"/> is set, and deterministic for
/// the same inputs.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    readonly World _world = new();
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _colliders = new();
    readonly List<HingeJoint> _joints = new();
    readonly List<WheelCollider> _wheels = new();
    readonly HashSet<Component> _known = new();
    readonly List<BodyRecord> _records = new();
    readonly Dictionary<SceneObject, BodyRecord> _statics = new();
    readonly Dictionary<ulong, ShapeRecord> _shapeById = new();
    readonly HashSet<long> _joined = new();
    readonly HashSet<string> _warned = new();
    readonly List<BodyRecord> _leaving = new();
    readonly List<ShapeRecord> _detaching = new();
    HashSet<long> _pairs = new(), _pairsNext = new();
    readonly List<(long key, BodyRecord a, BodyRecord b)> _newPairs = new();
    Dictionary<long, (ShapeRecord trigger, ShapeRecord other)> _overlaps = new(), _overlapsNext = new();
    readonly List<(ShapeRecord trigger, ShapeRecord other)> _triggerHits = new();
    readonly List<(ShapeRecord trigger, ShapeRecord other)> _newOverlaps = new();
    readonly DynamicTree.RayCastFilterPre _rayFilter;
    JBody? _rayIgnore;
    Runtime? _runtime;
    bool _dirty = true, _scanned;
    int _nextId = 1;
    float _stepLength = Clock.FixedStep / 2f;

    public PhysicsWorld(bool multiThreaded = false, int substeps = 1)
    {
        MultiThreaded = multiThreaded;
        Substeps = substeps;
        _world.NarrowPhaseFilter = new TriggerFilter(this);
        _world.BroadPhaseFilter = new JointFilter(this);
        _rayFilter = RayAccepts;
    }

    /// <summary>Steps on the library's thread pool; tests and benchmarks keep it off.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Extra solver substeps inside each step the library is given (1: none).</summary>
    public int Substeps { get => _world.SubstepCount; set => _world.SubstepCount = Math.Max(1, value); }

    public Vector3 Gravity { get => _world.Gravity.ToN(); set => _world.Gravity = value.ToJ(); }

    /// <summary>Bodies of rigid-body components now in the world.</summary>
    public int BodyCount => _records.Count(r => r.Component != null);

    /// <summary>Colliders now in the world.</summary>
    public int ColliderCount { get { int n = 0; foreach (var r in _records) n += r.Shapes.Count; return n; } }

    public void MarkDirty() => _dirty = true;

    /// <summary>The length of the steps the library is given, in seconds.</summary>
    internal float StepLength => _stepLength;

    /// <summary>True while new contacts and trigger entries are being reported (inside the physics step).</summary>
    public bool Reporting { get; private set; }

    // ---- registration -----------------------------------------------------------------------

    public void OnComponentAdded(Component c)
    {
        _runtime ??= c.Runtime;
        Register(c);
    }

    public void OnComponentRemoved(Component c)
    {
        if (!_known.Remove(c)) return;
        switch (c)
        {
            case RigidBody { Record: { } r }: _leaving.Add(r); break;
            case Collider { Record: { } s }: _detaching.Add(s); break;
            case HingeJoint { Record: { } jr } hj:
                if (!jr.Self.Removed && !(jr.Other?.Removed ?? false)) RemoveJoint(hj, jr);
                hj.Record = null;
                break;
        }
        ListOf(c)?.Remove(c);
        _dirty = true;
    }

    System.Collections.IList? ListOf(Component c) => c switch
    {
        RigidBody => _bodies, Collider => _colliders, HingeJoint => _joints, WheelCollider => _wheels, _ => null,
    };

    void Register(Component c)
    {
        var list = ListOf(c);
        if (list == null || !_known.Add(c)) return;
        list.Add(c);
        _dirty = true;
    }

    /// <summary>Picks up components that existed before the world was set into the runtime.</summary>
    void Attach(Runtime rt)
    {
        _runtime ??= rt;
        if (_scanned) return;
        _scanned = true;
        foreach (var c in rt.FindComponents<Component>(includeInactive: true)) Register(c);
    }

    // ---- before a scene's first frame --------------------------------------------------------

    void IEngineSystem.SceneBuilt(Runtime runtime, Scene scene) => Prepare(runtime);

    /// <summary>
    /// Brings a newly built scene into the world before its first frame, while the screen before it still shows:
    /// its bodies and shapes are made, the static ones are put to rest and the broad phase takes them in, so the
    /// first step is no dearer than any other. A scene with wheels also gets, once per process, a few seconds of a
    /// small car driving, landing, touching and falling asleep on a scratch world, so the code of those paths is
    /// compiled before a run meets them rather than in the middle of its first seconds.
    /// </summary>
    /// <summary>
    /// Runs the once-a-process warm-up drive (see <see cref="Prepare"/>) now on a worker, on a scratch world of its
    /// own, so a scene with wheels built later finds its code compiled and does not pay for it in its first frame.
    /// </summary>
    public static void WarmUpAhead() => Task.Run(PhysicsWarmUp.RunOnce);

    public void Prepare(Runtime runtime)
    {
        Attach(runtime);
        if (_dirty) Sync();
        foreach (var r in _records)
            if (r.IsStatic && r.Body.IsActive) r.Body.SetActivationState(false);
        _world.DynamicTree.Update(false, _stepLength);
        if (_wheels.Count > 0) PhysicsWarmUp.RunOnce();
    }

    // ---- the step ---------------------------------------------------------------------------

    public void FixedStep(Runtime runtime, float dt) => Step(runtime, dt);

    /// <summary>The longest single step the library is given (it advises at most 1/60 s).</summary>
    public const float MaxStep = 1f / 60f;

    /// <summary>
    /// One physics step of <paramref name="dt"/> seconds (the frame loop calls it every fixed step), run as equal
    /// sub-steps of at most <see cref="MaxStep"/>: the game's 0.02 s is two of 0.01 s.
    /// </summary>
    public void Step(Runtime runtime, float dt)
    {
        if (!(dt > 0f)) return;
        Attach(runtime);
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxStep - 1e-4f));
        float h = dt / n;
        _stepLength = h;
        for (int i = 0; i < n; i++)
        {
            if (_dirty) Sync();
            TakeScriptMoves();
            ApplyPending(h, first: i == 0, last: i == n - 1);
            foreach (var w in _wheels)
                if (w.IsActiveAndEnabled) w.Simulate(this, h);
            foreach (var w in _wheels) w.ApplyPushes();
            foreach (var r in _records)
            {
                r.PreVelocity = r.Body.Velocity.ToN();
                r.PreAngularVelocity = r.Body.AngularVelocity.ToN();
            }
            _triggerHits.Clear();
            _world.Step(h, MultiThreaded);
            MoveObjects();
            Reporting = true;
            try { ReportContacts(); ReportTriggers(); }
            finally { Reporting = false; }
        }
    }

    /// <summary>Forces act over every sub-step; impulses go in at the first; both are used up by the last.</summary>
    void ApplyPending(float h, bool first, bool last)
    {
        foreach (var r in _records)
        {
            var rb = r.Component;
            if (rb == null) continue;
            var b = r.Body;
            if (b.MotionType != MotionType.Dynamic) { rb.ClearPending(); continue; }
            var linear = rb.PendingForce * h + (first ? rb.PendingImpulse : Vector3.Zero);
            if (linear != Vector3.Zero) { var j = linear.ToJ(); b.ApplyImpulse(j); }
            foreach (var (v, p, impulse) in rb.PendingAtPoint)
            {
                if (impulse && !first) continue;
                var j = (impulse ? v : v * h).ToJ();
                var at = p.ToJ();
                b.ApplyImpulse(j, at);
            }
            var angular = rb.PendingTorque * h + (first ? rb.PendingAngularImpulse : Vector3.Zero);
            if (angular != Vector3.Zero)
                b.AngularVelocity += JVector.Transform(angular.ToJ(), b.Data.InverseInertiaWorld);
            if (last) rb.ClearPending();
        }
    }

    /// <summary>Scripts that moved an object teleport its body; static colliders follow their moving objects.</summary>
    void TakeScriptMoves()
    {
        foreach (var r in _records)
        {
            var t = r.Object.Transform;
            if (r.IsStatic)
            {
                if (t.Version == r.SeenVersion) continue;
                r.SeenVersion = t.Version;
                if (!Finite(t.Position)) { WarnOnce($"{r.Object.Name} was placed at {t.Position}, which is not a place; its colliders stay where they were"); continue; }
                var p = t.Position.ToJ();
                var q = t.Rotation.ToJ();
                if (r.Body.Position != p) r.Body.Position = p;
                if (r.Body.Orientation != q) r.Body.Orientation = q;
                continue;
            }
            if (t.LocalPosition != r.WrittenLocalPosition || t.LocalRotation != r.WrittenLocalRotation)
            {
                PlaceBody(r);
                r.Body.SetActivationState(true);
            }
            // Colliders on parts that move against the body (wings folding out) follow them.
            foreach (var s in r.Shapes)
            {
                if (s.Placers.Count == 0 || s.Collider.Object == r.Object) continue;
                var ct = s.Collider.Object.Transform;
                if (ct.Version == s.SeenVersion) continue;
                s.SeenVersion = ct.Version;
                var (pos, rot) = RelativePose(s.Collider.Object, r);
                if (pos == s.RelativePosition && rot == s.RelativeRotation) continue;
                s.RelativePosition = pos; s.RelativeRotation = rot;
                var m = JMatrix.CreateFromQuaternion(rot.ToJ());
                foreach (var placer in s.Placers) { placer.Translation = pos.ToJ(); placer.Transformation = m; }
            }
        }
    }

    void PlaceBody(BodyRecord r)
    {
        var t = r.Object.Transform;
        var p = t.TransformPoint(r.Component?.CenterOfMass ?? Vector3.Zero);
        var q = t.Rotation;
        r.WrittenLocalPosition = t.LocalPosition;
        r.WrittenLocalRotation = t.LocalRotation;
        if (!Finite(p) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
        {
            WarnOnce($"{r.Object.Name} was placed at {p}, which is not a place; its body stays where it was");
            return;
        }
        r.Body.Position = p.ToJ();
        r.Body.Orientation = q.ToJ();
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void MoveObjects()
    {
        foreach (var r in _records)
        {
            if (r.IsStatic || r.Removed) continue;
            var b = r.Body;
            if (b.MotionType == MotionType.Static || !b.IsActive) continue;
            var t = r.Object.Transform;
            var rot = Quaternion.Normalize(b.Orientation.ToN());
            t.Rotation = rot;
            t.Position = b.Position.ToN() - Vector3.Transform(r.ScaledCenterOfMass, rot);
            r.WrittenLocalPosition = t.LocalPosition;
            r.WrittenLocalRotation = t.LocalRotation;
        }
    }

    // ---- ray casts --------------------------------------------------------------------------

    /// <summary>
    /// The nearest non-trigger collider along a ray from <paramref name="origin"/> within <paramref name="maxDistance"/>
    /// metres (a hit exactly at the distance does not count).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        if (_runtime != null) Attach(_runtime);
        if (_dirty) Sync();
        TakeScriptMoves();
        return Cast(origin, direction, maxDistance, null, out hit);
    }

    internal bool Cast(Vector3 origin, Vector3 direction, float maxDistance, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(len) || !Finite(origin)) return false;
        var dir = direction / len;
        _rayIgnore = ignore;
        bool ok = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayFilter, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!ok || proxy is not RigidBodyShape shape || !_shapeById.TryGetValue(shape.ShapeId, out var rec)) return false;
        var n = normal.ToN();
        if (n == Vector3.Zero) n = -dir;
        hit = new RaycastHit(rec.Collider, rec.Collider.Object, origin + dir * lambda, Vector3.Normalize(n), lambda);
        return true;
    }

    bool RayAccepts(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && s.RigidBody != _rayIgnore && _shapeById.TryGetValue(s.ShapeId, out var r) && r.Alive && !r.Collider.IsTrigger;

    // ---- keeping the world in step with the objects -----------------------------------------

    internal BodyRecord? BodyOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is RigidBody rb && !rb.Removed && rb.Record != null && !rb.Record.Removed) return rb.Record;
        return null;
    }

    /// <summary>Brings bodies, shapes and joints in line with the active components.</summary>
    void Sync()
    {
        _dirty = false;
        foreach (var r in _leaving) if (!r.Removed) RemoveRecord(r);
        _leaving.Clear();
        foreach (var s in _detaching) if (s.Alive) Detach(s);
        _detaching.Clear();
        foreach (var rb in _bodies.ToArray())
        {
            bool want = rb.IsActiveAndEnabled;
            if (!want) rb.ClearPending(); // pushes given while out of the world are dropped
            if (!want && rb.Record != null) RemoveRecord(rb.Record);
            else if (want && rb.Record == null) CreateBody(rb);
            else if (want && rb.Record!.Stale)
            {
                rb.Record.Stale = false;
                foreach (var s in rb.Record.Shapes) s.Stale = true;
                PlaceBody(rb.Record);
            }
        }
        foreach (var c in _colliders.ToArray())
        {
            BodyRecord? owner = null;
            if (c.IsActiveAndEnabled)
            {
                owner = BodyOf(c.Object);
                if (owner != null && c.StaticOnly)
                {
                    WarnOnce($"{c.GetType().Name} on {c.Object.Name} can only be static; it is left out of the body of {owner.Object.Name}");
                    owner = null;
                }
                else owner ??= StaticFor(c.Object);
            }
            var cur = c.Record;
            if (cur != null && (cur.Owner != owner || cur.Stale || cur.Owner.Removed)) { Detach(cur); cur = null; }
            if (cur == null && owner != null) AttachShapes(c, owner);
        }
        foreach (var r in _records.ToArray())
        {
            if (r.IsStatic && r.Shapes.Count == 0) RemoveRecord(r);
            else if (r.MassDirty) r.ApplyMass();
        }
        foreach (var r in _records) r.WheelCount = 0;
        foreach (var w in _wheels)
            if (w.IsActiveAndEnabled && BodyOf(w.Object) is { } wr) wr.WheelCount++;
        SyncJoints();
    }

    void CreateBody(RigidBody rb)
    {
        var b = _world.CreateRigidBody();
        var r = new BodyRecord(this, _nextId++, rb.Object, rb, b);
        b.Tag = r;
        rb.Record = r;
        b.Friction = rb.Friction;
        b.Restitution = rb.Restitution;
        PlaceBody(r);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        r.ApplyGravity(rb.UseGravity);
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.Velocity.ToJ();
            b.AngularVelocity = rb.AngularVelocity.ToJ();
        }
        r.ApplyDamping();
        r.MassDirty = true;
        _records.Add(r);
    }

    BodyRecord StaticFor(SceneObject o)
    {
        if (_statics.TryGetValue(o, out var r) && !r.Removed) return r;
        var b = _world.CreateRigidBody();
        r = new BodyRecord(this, _nextId++, o, null, b);
        b.Tag = r;
        b.Friction = 0.8f;
        b.Position = o.Transform.Position.ToJ();
        b.Orientation = o.Transform.Rotation.ToJ();
        b.MotionType = MotionType.Static;
        r.SeenVersion = o.Transform.Version;
        _statics[o] = r;
        _records.Add(r);
        return r;
    }

    void RemoveRecord(BodyRecord r)
    {
        foreach (var s in r.Shapes.ToArray()) Forget(s);
        r.Shapes.Clear();
        r.Removed = true;
        if (r.Component != null)
        {
            r.Component.Remember(r.Body.Velocity.ToN(), r.Body.AngularVelocity.ToN());
            r.Component.Record = null;
        }
        else _statics.Remove(r.Object);
        _records.Remove(r);
        _world.Remove(r.Body);
        _dirty = true; // joints on this body are gone with it
    }

    /// <summary>The pose of a part relative to a body's frame (its centre of mass and rotation).</summary>
    static (Vector3 pos, Quaternion rot) RelativePose(SceneObject part, BodyRecord owner)
    {
        // Walks the local transforms up to the body's object, so an unchanged part gives bit for bit the same pose.
        var ownerT = owner.Object.Transform;
        var pos = Vector3.Zero;
        var rot = Quaternion.Identity;
        var t = part.Transform;
        for (; t != null && t != ownerT; t = t.Parent)
        {
            pos = t.LocalPosition + Vector3.Transform(t.LocalScale * pos, t.LocalRotation);
            rot = t.LocalRotation * rot;
        }
        if (t == null)
        {
            var inv = Quaternion.Inverse(ownerT.Rotation);
            return (Vector3.Transform(part.Transform.Position - ownerT.Position, inv) - owner.ScaledCenterOfMass,
                Quaternion.Normalize(inv * part.Transform.Rotation));
        }
        return (pos * ownerT.LossyScale - owner.ScaledCenterOfMass, Quaternion.Normalize(rot));
    }

    void AttachShapes(Collider c, BodyRecord owner)
    {
        var rec = new ShapeRecord(_nextId++, c, owner) { SeenVersion = c.Object.Transform.Version };
        List<RigidBodyShape> raw;
        try { raw = c.CreateShapes(c.Object.Transform.LossyScale); }
        catch (Exception e) { WarnOnce($"{c.GetType().Name} on {c.Object.Name} could not be built: {e.Message}"); raw = new(); }
        if (owner.IsStatic) rec.Shapes.AddRange(raw);
        else
        {
            var (pos, rot) = RelativePose(c.Object, owner);
            rec.RelativePosition = pos; rec.RelativeRotation = rot;
            var m = JMatrix.CreateFromQuaternion(rot.ToJ());
            foreach (var s in raw)
            {
                var placer = new TransformedShape(s, pos.ToJ(), m);
                rec.Placers.Add(placer);
                rec.Shapes.Add(placer);
            }
        }
        if (rec.Shapes.Count > 0)
        {
            try { owner.Body.AddShapes(rec.Shapes, MassInertiaUpdateMode.Preserve); }
            catch (Exception e)
            {
                WarnOnce($"{c.GetType().Name} on {c.Object.Name} could not join its body: {e.Message}");
                foreach (var s in rec.Shapes) if (s.RigidBody == owner.Body) owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                rec.Shapes.Clear(); rec.Placers.Clear();
            }
        }
        foreach (var s in rec.Shapes) _shapeById[s.ShapeId] = rec;
        owner.Shapes.Add(rec);
        owner.MassDirty = true;
        c.Record = rec;
    }

    void Detach(ShapeRecord s)
    {
        var owner = s.Owner;
        if (!owner.Removed)
        {
            foreach (var shape in s.Shapes)
                if (shape.RigidBody == owner.Body) owner.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Shapes.Remove(s);
            owner.MassDirty = true;
        }
        Forget(s);
    }

    void Forget(ShapeRecord s)
    {
        s.Alive = false;
        foreach (var shape in s.Shapes) _shapeById.Remove(shape.ShapeId);
        if (s.Collider.Record == s) s.Collider.Record = null;
    }

    void SyncJoints()
    {
        _joined.Clear();
        foreach (var j in _joints)
        {
            BodyRecord? self = null, other = null;
            bool want = false;
            if (j.IsActiveAndEnabled)
            {
                self = j.Object.GetComponent<RigidBody>()?.Record;
                other = j.ConnectedBody?.Record;
                want = self != null && (j.ConnectedBody == null || other != null) && self != other;
            }
            var cur = j.Record;
            if (cur != null && (!want || cur.Stale || cur.Self != self || cur.Other != other || cur.Self.Removed || (cur.Other?.Removed ?? false)))
            {
                if (!cur.Self.Removed && !(cur.Other?.Removed ?? false)) RemoveJoint(j, cur);
                j.Record = null;
                cur = null;
            }
            if (want && cur == null)
            {
                var t = j.Object.Transform;
                var anchor = t.TransformPoint(j.Anchor);
                var axis = t.TransformDirection(j.Axis);
                if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
                try
                {
                    var joint = new JHinge(_world, other?.Body ?? _world.NullBody, self!.Body, anchor.ToJ(), Vector3.Normalize(axis).ToJ(), AngularLimit.Full, JointDrive.None);
                    j.Record = new JointRecord(joint, self, other);
                    j.ApplyLimit();
                }
                catch (Exception e) { WarnOnce($"HingeJoint on {j.Object.Name} could not be made: {e.Message}"); }
            }
            if (j.Record?.Other != null) _joined.Add(PairKey(j.Record.Self.Id, j.Record.Other.Id));
        }
    }

    /// <summary>Takes a hinge out of the simulation; one that will not go is said, and the hinge is let go of all the same.</summary>
    void RemoveJoint(HingeJoint hinge, JointRecord record)
    {
        try { record.Joint.Remove(); }
        catch (Exception e) { WarnOnce($"the hinge joint on {hinge.Object.Name} could not be removed: {e.GetType().Name}: {e.Message}"); }
    }

    void WarnOnce(string line)
    {
        if (!_warned.Add(line)) return;
        (_runtime?.Log ?? null)?.Write("warning: " + line);
    }

    public void Dispose() => _world.Dispose();
}
