/*
 * Finds what began touching or overlapping in a physics sub-step and tells the components on both
 * sides. While the library steps, the two filter classes pass its candidate pairs to BroadPhase,
 * which drops hinged bodies, and NarrowPhase, which diverts trigger overlaps into _triggerHits.
 * ReportContacts and ReportTriggers must run after that step: each builds the current set of
 * pairs, compares it with the previous sub-step's set and swaps the two. Whatever is new is sorted
 * by id, so hooks run in an order independent of discovery, and goes out through Tell.
 */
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

/// <summary>The world's contact reports and triggers: one report per new touch of two objects, one entry per trigger overlap.</summary>
public sealed partial class PhysicsWorld
{
    // ---- contacts ---------------------------------------------------------------------------

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void ReportContacts()
    {
        _pairsNext.Clear();
        _newPairs.Clear();
        foreach (var r in _records)
        {
            // Static records can be skipped because a contact with a moving body is also listed on
            // that body.
            if (r.IsStatic || r.Removed) continue;
            foreach (var arbiter in r.Body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (arbiter.Body1.Tag is not BodyRecord a || arbiter.Body2.Tag is not BodyRecord b) continue;
                // The key ignores argument order: ids 7 and 3 give (3 << 32) | 7 = 12884901895
                // either way.
                long key = PairKey(a.Id, b.Id);
                // Add succeeds once per key, so a second shape pair, or the same contact met from
                // the other body, adds nothing. A touch that persists is still in _pairs and is
                // not reported again.
                if (_pairsNext.Add(key) && !_pairs.Contains(key))
                    _newPairs.Add(a.Id < b.Id ? (key, a, b) : (key, b, a));
            }
        }
        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        if (_newPairs.Count == 0) return;
        _newPairs.Sort((x, y) => x.key.CompareTo(y.key));
        foreach (var (_, a, b) in _newPairs.ToArray())
        {
            // An earlier hook may have cast a ray, which can run Sync and remove a body still
            // waiting in this list.
            if (a.Removed || b.Removed) continue;
            var forA = GatherPoints(a, b);
            if (forA.Count == 0) continue;
            var forB = new List<ContactPoint>(forA.Count);
            foreach (var p in forA) forB.Add(new ContactPoint(p.Point, -p.Normal, p.OtherCollider, p.ThisCollider));
            var p0 = forA[0].Point;
            // The solver has already changed the velocities, so those saved before the step are
            // used. If b falls at -5 on Y onto a static a, a is told -5 and b is told +5.
            var relative = b.PointVelocityBefore(p0) - a.PointVelocityBefore(p0);
            Deliver(a.Object, new Contact(b.Object, forA, relative));
            Deliver(b.Object, new Contact(a.Object, forB, -relative));
        }
    }

    /// <summary>The touching points between two bodies as <paramref name="self"/> sees them, in a fixed order.</summary>
    List<ContactPoint> GatherPoints(BodyRecord self, BodyRecord other)
    {
        var found = new List<(ulong k1, ulong k2, ContactPoint p)>();
        // A pair has at least one non-static body, and the contacts are read from that one.
        var source = self.IsStatic ? other : self;
        foreach (var arbiter in source.Body.Contacts)
        {
            bool selfIsFirst = arbiter.Body1 == self.Body;
            if (!(selfIsFirst ? arbiter.Body2 == other.Body : arbiter.Body1 == other.Body && arbiter.Body2 == self.Body)) continue;
            ref var cd = ref arbiter.Handle.Data;
            if (!_shapeById.TryGetValue(cd.Key.Key1, out var s1) || !_shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            // Key order says nothing about which shape belongs to self, so the owner decides.
            var mine = s1.Owner == self ? s1 : s2;
            var theirs = mine == s1 ? s2 : s1;
            // Contact positions are offsets from the first body's centre, even when self is the
            // second.
            var origin = arbiter.Body1.Position.ToN();
            for (int i = 0; i < 4; i++)
            {
                uint mask = i switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
                if ((cd.UsageMask & mask) == 0) continue;
                ref var c = ref (i == 0 ? ref cd.Contact0 : ref (i == 1 ? ref cd.Contact1 : ref (i == 2 ? ref cd.Contact2 : ref cd.Contact3)));
                var point = origin + c.RelativePosition1.ToN();
                // The library's normal pushes the second body away from the first.
                var normal = c.Normal.ToN();
                // After this the normal points from other towards self, so a box resting on a
                // floor sees it pointing up.
                if (selfIsFirst) normal = -normal;
                found.Add((Math.Min(cd.Key.Key1, cd.Key.Key2), Math.Max(cd.Key.Key1, cd.Key.Key2), new ContactPoint(point, normal, mine.Collider, theirs.Collider)));
            }
        }
        // Ordering by shape ids also settles which point comes first, and ReportContacts measures
        // the relative velocity there.
        found.Sort((x, y) => x.k1 != y.k1 ? x.k1.CompareTo(y.k1) : x.k2.CompareTo(y.k2));
        return found.Select(f => f.p).ToList();
    }

    void Deliver(SceneObject target, Contact contact) => Tell(target, c => c.OnContact(contact), "contact");

    /// <summary>Calls a hook on every active component of an object; a failing one is logged and the rest go on.</summary>
    static void Tell(SceneObject target, Action<Component> hook, string name)
    {
        if (!target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
        {
            // Tested inside the loop, so a component that an earlier hook switched off is skipped.
            if (!c.IsActiveAndEnabled || !c.Awoken) continue;
            try { hook(c); }
            catch (Exception e) { target.Runtime.Log.Error($"{c.GetType().Name} on {target.Name} failed in its {name} hook: {e}"); }
        }
    }

    // ---- triggers ---------------------------------------------------------------------------

    /// <summary>Records a trigger overlap found by the narrow phase; returns true when the pair must collide.</summary>
    internal bool NarrowPhase(RigidBodyShape a, RigidBodyShape b)
    {
        // Shapes without a record collide normally.
        if (!_shapeById.TryGetValue(a.ShapeId, out var ra) || !_shapeById.TryGetValue(b.ShapeId, out var rb)) return true;
        bool ta = ra.Collider.IsTrigger, tb = rb.Collider.IsTrigger;
        if (!ta && !tb) return true;
        if (ta && tb) return false;
        // With MultiThreaded set, several workers can arrive here at once. The trigger is stored
        // first, whichever side it came in on.
        lock (_triggerHits) _triggerHits.Add(ta ? (ra, rb) : (rb, ra));
        return false;
    }

    internal bool BroadPhase(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (_joined.Count == 0) return true;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        if (sa.RigidBody?.Tag is not BodyRecord ra || sb.RigidBody?.Tag is not BodyRecord rb) return true;
        // Keys name bodies, not shapes, so one hinge stops all shapes of its two bodies from
        // colliding with each other.
        return !_joined.Contains(PairKey(ra.Id, rb.Id));
    }

    static bool Awake(BodyRecord r) => !r.IsStatic && r.Body.MotionType != MotionType.Static && r.Body.IsActive;

    void ReportTriggers()
    {
        _overlapsNext.Clear();
        _newOverlaps.Clear();
        foreach (var (t, o) in _triggerHits)
        {
            if (!t.Alive || !o.Alive) continue;
            // Roles matter here, so PairKey is not used: trigger 9 over body 4 gives (9 << 32) |
            // 4. A body with several colliders in one trigger counts as one overlap, and the first
            // hit supplies the collider reported.
            long key = ((long)t.Id << 32) | (uint)o.Owner.Id;
            if (_overlapsNext.TryAdd(key, (t, o)) && !_overlaps.ContainsKey(key)) _newOverlaps.Add((t, o));
        }
        // Two sleeping sides are not tested again, yet they still overlap.
        foreach (var (key, pair) in _overlaps)
            if (!_overlapsNext.ContainsKey(key) && pair.trigger.Alive && pair.other.Alive && !Awake(pair.trigger.Owner) && !Awake(pair.other.Owner))
                _overlapsNext[key] = pair;
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
        // Returning only after the swap keeps the remembered overlaps current when nothing is new.
        if (_newOverlaps.Count == 0) return;
        _newOverlaps.Sort((x, y) => x.trigger.Id != y.trigger.Id ? x.trigger.Id.CompareTo(y.trigger.Id) : x.other.Owner.Id.CompareTo(y.other.Owner.Id));
        foreach (var (t, o) in _newOverlaps.ToArray())
        {
            DeliverTrigger(t.Collider.Object, o.Collider);
            // The other side is told on the object carrying its body, which may be a parent of the
            // collider's object.
            DeliverTrigger(o.Owner.Object, t.Collider);
        }
    }

    static void DeliverTrigger(SceneObject target, Collider other) => Tell(target, c => c.OnTriggerEnter(other), "trigger");

    sealed class TriggerFilter : INarrowPhaseFilter
    {
        readonly PhysicsWorld _w;
        public TriggerFilter(PhysicsWorld w) { _w = w; }
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            _w.NarrowPhase(shapeA, shapeB);
    }

    sealed class JointFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld _w;
        public JointFilter(PhysicsWorld w) { _w = w; }
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => _w.BroadPhase(proxyA, proxyB);
    }
}
