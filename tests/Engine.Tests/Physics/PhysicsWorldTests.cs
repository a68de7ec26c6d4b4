/*
 * Runs a physics world through whole frames of 0.02 s and checks what scripts can observe: contact
 * and trigger hooks, body motion, hinges, ray casts, and objects joining or leaving the world.
 * Each test works on fixtures of its own and disposes them, so no state passes between tests. The
 * usual path is to create objects, step once so the world takes them in, set velocities or
 * impulses, and step again. Results are then read from transforms, bodies and recorded hooks,
 * mostly within tolerances worked out from free fall or constant speed.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;

namespace Skyhauler.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>A body of a main box and a fan part sticking out to the right, flying at a wall with gravity off.</summary>
    static (SceneObject truck, SceneObject fan) Flyer(PhysicsFixture f, Vector3 at)
    {
        var truck = f.Runtime.Create("Truck", null, at);
        var rb = truck.Add<RigidBody>();
        rb.Mass = 100;
        rb.UseGravity = false;
        truck.Add<BoxCollider>().Size = new Vector3(1, 1, 1);
        // The fan has no body of its own, so its collider belongs to the truck's. Centred 1.5 to
        // the right and 2 wide, it covers x from 0.5 to 2.5 and starts flush with the main box.
        var fan = f.Runtime.Create("Fan", truck, new Vector3(1.5f, 0, 0));
        fan.Tag = "FAN";
        fan.Add<BoxCollider>().Size = new Vector3(2, 0.2f, 0.5f);
        return (truck, fan);
    }

    [Fact]
    public void FanChildCollider_IsReportedAsThisSideOfTheContact()
    {
        using var f = new PhysicsFixture();
        // The wall covers x from 1 to 3, so the main box (x up to 0.5) passes it and only the fan
        // can hit. The fan's front at z 0.25 has 4.25 m to go to the wall face at 4.5: about 43
        // steps at 5 m/s, within the cap of 100.
        var wall = f.StaticBox("Wall", new Vector3(2, 0, 5), new Vector3(2, 4, 1), "CITY");
        var wallHooks = wall.Add<HookRecorder>();
        var (truck, fan) = Flyer(f, Vector3.Zero);
        var hooks = truck.Add<HookRecorder>();
        f.Steps();
        truck.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 5);

        Assert.True(f.StepUntil(() => hooks.Contacts.Count > 0, 100));
        var c = Assert.Single(hooks.Contacts);
        Assert.Same(wall, c.Other);
        // The hook arrives on the object with the body, while ThisCollider names the child part
        // that struck.
        Assert.Equal("FAN", c.First.ThisCollider.Object.Tag);
        Assert.Same(wall, c.First.OtherCollider.Object);
        // The normal points from the other object towards this one, so a truck flying along +Z
        // sees it along -Z. Relative velocity is other minus this, 0 - 5 = -5, taken before the
        // solver slows the truck.
        Assert.True(c.First.Normal.Z < -0.5f, $"normal {c.First.Normal} should push the truck back off the wall");
        Assert.True(c.RelativeVelocity.Z < -4f, $"relative velocity {c.RelativeVelocity} is the wall's against the truck before the hit");

        // The wall has no body, yet it is told too, with the sides swapped: Other is the truck
        // that owns the body, and OtherCollider is still the fan's.
        var w = Assert.Single(wallHooks.Contacts);
        Assert.Same(truck, w.Other);
        Assert.Same(wall, w.First.ThisCollider.Object);
        Assert.Same(fan, w.First.OtherCollider.Object);
    }

    [Fact]
    public void OneHookPerObjectPair_AndANewOneAfterSeparating()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var building = f.StaticBox("Building", new Vector3(0, 1.5f, 6), new Vector3(10, 3, 1), "CITY");
        var buildingHooks = building.Add<HookRecorder>();
        // A truck of three boxes side by side: all three reach the wall in the same step.
        var truck = f.Runtime.Create("Truck", null, new Vector3(0, 0.6f, 0));
        truck.Add<RigidBody>().Mass = 500;
        truck.Add<BoxCollider>().Size = new Vector3(1, 1, 2);
        foreach (var x in new[] { -1.1f, 1.1f })
            f.Runtime.Create("Side", truck, new Vector3(x, 0, 0)).Add<BoxCollider>().Size = new Vector3(1, 1, 2);
        var hooks = truck.Add<HookRecorder>();
        var rb = truck.GetComponent<RigidBody>()!;
        // The boxes start 0.1 m above the ground, so 30 steps (0.6 s) cover the landing and some
        // rest. Three boxes touching for many steps must still count as one contact with the
        // ground.
        f.Steps(30);
        int groundHooks = hooks.Contacts.Count(c => c.Other.Name == "Ground");
        Assert.Equal(1, groundHooks);

        // Off the ground and at the wall, gravity off.
        rb.UseGravity = false;
        // At height 1.5 the boxes clear the ground by 1 m. Their front at z 1 then has 4.5 m to
        // the wall face at 5.5, about 56 steps at 4 m/s.
        truck.Transform.Position = new Vector3(0, 1.5f, 0);
        rb.Velocity = new Vector3(0, 0, 4);
        Assert.True(f.StepUntil(() => hooks.Contacts.Any(c => c.Other == building), 100));
        // Ten further steps would expose a hook repeated for each step or for each box.
        f.Steps(10);
        Assert.Equal(1, hooks.Contacts.Count(c => c.Other == building));
        Assert.Single(buildingHooks.Contacts);
        // The single contact has to carry several points, since a broad front meets the wall and
        // not one corner.
        Assert.True(hooks.Contacts.Last(c => c.Other == building).Points.Count >= 2);

        // Pull away, then come back: a second contact.
        truck.Transform.Position = new Vector3(0, 1.5f, 0);
        // The hit may have left some turn or spin, so pose and motion are both reset to make the
        // second approach like the first.
        truck.Transform.Rotation = Quaternion.Identity;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        // These steps are spent apart from the wall, so the pair is seen as separated and the next
        // touch counts as new.
        f.Steps(5);
        rb.Velocity = new Vector3(0, 0, 4);
        Assert.True(f.StepUntil(() => hooks.Contacts.Count(c => c.Other == building) == 2, 100));
        // The truck has stayed in the air since it was lifted, so the ground count must not have
        // grown.
        Assert.Equal(1, hooks.Contacts.Count(c => c.Other.Name == "Ground"));
    }

    /// <summary>
    /// The gate spans y from -2 to 2. A ball of radius 0.5 dropped from 10 is inside it from about
    /// 1.24 s to 1.60 s, roughly 18 steps, and each side must still record one entry only.
    /// </summary>
    [Fact]
    public void Trigger_ReportsOneEntryToBothSides_AndDoesNotDeflect()
    {
        using var f = new PhysicsFixture();
        var gate = f.StaticBox("Gate", new Vector3(0, 0, 0), new Vector3(4, 4, 4), "checkPoint", trigger: true);
        var gateHooks = gate.Add<HookRecorder>();
        var ball = f.Runtime.Create("Ball", null, new Vector3(0, 10, 0));
        ball.Add<RigidBody>();
        var sphere = ball.Add<SphereCollider>();
        sphere.Radius = 0.5f;
        var hooks = ball.Add<HookRecorder>();
        var rb = ball.GetComponent<RigidBody>()!;

        f.Steps(150); // 3 s: it falls through the gate and on
        Assert.Same(sphere, Assert.Single(gateHooks.Entries));
        Assert.Same(gate.GetComponent<Collider>(), Assert.Single(hooks.Entries));
        // Trigger overlaps go to the entry hook alone and never show up as contacts.
        Assert.Empty(hooks.Contacts);
        // Free fall all the way: v = g·t, nothing slowed it.
        Assert.InRange(rb.Velocity.Y, -9.81f * 3f * 1.02f, -9.81f * 3f * 0.98f);
        Assert.Equal(0f, rb.Velocity.X, 3);
        // The ray runs from y 5 down to 0.5, well past the gate's top at 2. By now the ball is
        // some 34 m below the origin, so it cannot be what is hit.
        Assert.False(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4.5f, out _), "ray casts pass through triggers");
    }
}

public class BodyTests
{
    /// <summary>
    /// The wall's face is at z 4.5, so a ball with half size 0.5 should stop near z 4. Unhindered,
    /// 60 steps at 10 m/s would take it to 12. The wall's position is compared exactly because
    /// contacts may not move a kinematic body at all.
    /// </summary>
    [Fact]
    public void KinematicBody_IsNotPushed()
    {
        using var f = new PhysicsFixture();
        var wall = f.Runtime.Create("Wall", null, new Vector3(0, 0, 5));
        var wb = wall.Add<RigidBody>();
        wb.IsKinematic = true;
        wall.Add<BoxCollider>().Size = new Vector3(4, 4, 1);
        var ball = f.DynamicBox("Ball", Vector3.Zero, Vector3.One, mass: 50);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        f.Steps();
        rb.Velocity = new Vector3(0, 0, 10);
        f.Steps(60);
        Assert.Equal(new Vector3(0, 0, 5), wall.Transform.Position);
        Assert.True(ball.Transform.Position.Z < 4.6f, $"the ball went through to {ball.Transform.Position}");
    }

    [Fact]
    public void GravityOff_StopsTheFall_InTheSameStep()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Box", new Vector3(0, 20, 0), Vector3.One);
        var rb = box.GetComponent<RigidBody>()!;
        // Ten steps are 0.2 s of fall, about -1.96 m/s.
        f.Steps(10);
        float falling = rb.Velocity.Y;
        Assert.True(falling < -1.5f);
        rb.UseGravity = false;
        f.Steps();
        // One more step under gravity would add about 0.196 m/s, so equality to three decimals
        // shows the switch acting in the very step that follows it.
        Assert.Equal(falling, rb.Velocity.Y, 3);
        rb.Velocity = Vector3.Zero;
        float y = box.Transform.Position.Y;
        f.Steps(50);
        Assert.Equal(y, box.Transform.Position.Y, 3);
        rb.UseGravity = true;
        // A single step has to show about -0.196 m/s, even though the body has just rested for a
        // second.
        f.Steps();
        Assert.True(rb.Velocity.Y < -0.1f);
    }

    [Fact]
    public void ImpulseUp_LiftsABodyOffTheGround()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = box.GetComponent<RigidBody>()!;
        f.Steps(20);
        // With mass 1 the impulse gives 5 m/s upward, and one step of gravity leaves about 4.8.
        // The top comes after about 0.51 s, well inside the 60 steps watched below.
        rb.AddImpulse(new Vector3(0, 5, 0));
        f.Steps();
        Assert.InRange(rb.Velocity.Y, 4.5f, 5.0f);
        float top = 0;
        for (int i = 0; i < 60; i++) { f.Steps(); top = MathF.Max(top, box.Transform.Position.Y); }
        Assert.InRange(top, 1.5f, 1.9f); // 0.5 + 5²/(2g) ≈ 1.77
    }

    [Fact]
    public void ScriptMove_TeleportsTheBody_AndKeepsItsVelocity()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Box", Vector3.Zero, Vector3.One);
        var rb = box.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        f.Steps();
        rb.Velocity = new Vector3(1, 0, 0);
        f.Steps(5);
        // Five steps at 1 m/s had brought x to about 0.1. Writing the position puts it back to 0,
        // so after one more step x must be about 0.02: moved by the script, then carried on by the
        // kept velocity.
        box.Transform.Position = new Vector3(0, 0, 50);
        f.Steps();
        Assert.Equal(50f, box.Transform.Position.Z, 3);
        Assert.InRange(box.Transform.Position.X, 0.015f, 0.025f);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Non-finite vectors and a zero mass must be dropped without spoiling the simulation. After
    /// ten steps with these inputs, a valid position is written and the box must rest on the ground
    /// again.
    /// </summary>
    [Fact]
    public void BadNumbers_AreLoggedAndIgnored()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = box.GetComponent<RigidBody>()!;
        f.Steps(10);
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(0, float.PositiveInfinity, 0));
        rb.AddImpulse(new Vector3(1, 0, 0), new Vector3(float.NaN, 0, 0));
        rb.Mass = 0;
        box.Transform.Position = new Vector3(float.NaN, 1, 0);
        f.Steps(10);
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        f.Steps(10);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        // The zero was refused, so the mass given by DynamicBox still stands.
        Assert.Equal(1f, rb.Mass);
        Assert.True(float.IsFinite(rb.Velocity.X));
        Assert.False(f.World.Raycast(new Vector3(float.NaN, 5, 0), -Vector3.UnitY, 10, out _));
        // Six bad inputs were given, counting the ray above. The test asks for at least four
        // warnings, not for one each.
        Assert.True(f.Runtime.Log.Lines.Count(l => l.StartsWith("warning:")) >= 4);
    }

    [Fact]
    public void DeactivatedObjects_LeaveTheWorld_AndComeBack()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.DynamicBox("Box", new Vector3(0, 3, 0), Vector3.One);
        f.Steps();
        // The ground has a collider but no RigidBody, so it does not count as a body.
        Assert.Equal(1, f.World.BodyCount);
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(box, hit.Object);

        box.SetActive(false);
        // In 30 steps (0.6 s) an active box would fall about 1.8 m. Its height must stay near 3,
        // and the same ray must now pass its place and reach the ground.
        f.Steps(30);
        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(3f, box.Transform.Position.Y, 1);
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal("Ground", hit.Object.Name);

        box.SetActive(true);
        // Two seconds are ample: the 2.5 m fall to a resting centre of 0.5 takes about 0.7 s.
        f.Steps(100);
        Assert.Equal(1, f.World.BodyCount);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);

        f.Runtime.Destroy(box);
        f.Steps();
        Assert.Equal(0, f.World.BodyCount);
    }

    [Fact]
    public void StaticColliderThatMoves_MovesInTheWorld()
    {
        using var f = new PhysicsFixture();
        var tile = f.StaticBox("Tile", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Road");
        // Nothing lies below this box until the tile is moved under it. If the collider stayed at
        // its first place, 100 steps would drop the box by about 20 m.
        var box = f.DynamicBox("Box", new Vector3(100, 0.5f, 0), Vector3.One);
        f.Steps();
        tile.Transform.Position = new Vector3(100, -0.5f, 0);
        f.Steps(100);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        // x 103 is on the moved tile (95 to 105) but clear of the box (99.5 to 100.5), so the ray
        // meets the tile's top at y 0.
        Assert.True(f.World.Raycast(new Vector3(103, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Same(tile, hit.Object);
        Assert.Equal(0f, hit.Point.Y, 2);
    }

    /// <summary>
    /// Plays the same tumbling pile twice in separate fixtures and compares the outcomes as text.
    /// The fixture's world is single-threaded, so thread timing cannot change the order of work.
    /// </summary>
    [Fact]
    public void SameInputs_GiveTheSamePoses()
    {
        static string Run()
        {
            using var f = new PhysicsFixture();
            f.Ground();
            var boxes = new List<SceneObject>();
            // Boxes 0.6 wide are staggered 0.7 apart in x and 0.3 in z, each 1.1 higher than the
            // one before, so they strike and topple each other. Small differences would grow in
            // such a pile.
            for (int i = 0; i < 12; i++)
                boxes.Add(f.DynamicBox("Box" + i, new Vector3(i % 3 * 0.7f, 1 + i * 1.1f, i % 2 * 0.3f), new Vector3(0.6f)));
            boxes[0].GetComponent<RigidBody>()!.AddImpulse(new Vector3(3, 2, 0));
            f.Steps(200);
            // The R format writes floats so that they read back unchanged, so differences in the
            // last bit show up too.
            return string.Join(";", boxes.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.Position.Z:R},{b.Transform.Rotation.W:R}"));
        }
        Assert.Equal(Run(), Run());
    }
}

public class HingeAndRayTests
{
    static (SceneObject door, HingeJoint hinge) Door(PhysicsFixture f)
    {
        var door = f.Runtime.Create("Door", null, new Vector3(0.5f, 1, 0));
        var rb = door.Add<RigidBody>();
        rb.Mass = 10;
        rb.UseGravity = false;
        door.Add<BoxCollider>().Size = new Vector3(1, 2, 0.1f);
        var hinge = door.Add<HingeJoint>();
        // The door is 1 wide and centred at x 0.5, so this local anchor is its left edge, at (0,
        // 1, 0) in the world. With no ConnectedBody the hinge holds that edge to a fixed place.
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        return (door, hinge);
    }

    [Fact]
    public void LockedHinge_Holds_FreedHinge_Swings()
    {
        using var f = new PhysicsFixture();
        var (door, hinge) = Door(f);
        var rb = door.GetComponent<RigidBody>()!;
        hinge.LockRotation();
        f.Steps();
        // The push is at the free edge, 1 m from the hinge, where its leverage is greatest. A free
        // door would turn at about 6 rad/s; the locked one must stay within 2 degrees.
        rb.AddImpulse(new Vector3(0, 0, 20), door.Transform.TransformPoint(new Vector3(0.5f, 0, 0)));
        f.Steps(50);
        Assert.InRange(MathF.Abs(hinge.Angle), 0f, 2f);
        Assert.InRange(door.Transform.Position.X, 0.48f, 0.52f);

        hinge.FreeRotation();
        // The point is worked out again from the door's present pose, so the same push still lands
        // on the free edge.
        rb.AddImpulse(new Vector3(0, 0, 20), door.Transform.TransformPoint(new Vector3(0.5f, 0, 0)));
        f.Steps(25);
        Assert.True(MathF.Abs(hinge.Angle) > 20f, $"the door only turned {hinge.Angle} degrees");
        // It turns about its hinge: the hinge end stays put.
        var hingeEnd = door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(hingeEnd, new Vector3(0, 1, 0)) < 0.05f, $"hinge end moved to {hingeEnd}");
    }

    [Fact]
    public void JoinedBodies_DoNotCollide()
    {
        using var f = new PhysicsFixture();
        var frame = f.DynamicBox("Frame", new Vector3(0, 1, 0), new Vector3(1, 2, 1), 20);
        frame.GetComponent<RigidBody>()!.UseGravity = false;
        var (door, hinge) = Door(f);
        door.Transform.Position = new Vector3(0.4f, 1, 0); // overlapping the frame
        // The door (x from -0.1 to 0.9) starts inside the frame (x from -0.5 to 0.5). Linking the
        // two bodies must switch off contacts between them, or the overlap would be reported and
        // pushed apart.
        hinge.ConnectedBody = frame.GetComponent<RigidBody>();
        var hooks = door.Add<HookRecorder>();
        f.Steps(20);
        Assert.Empty(hooks.Contacts);
        // The frame starts 1 m from the origin, so this bound shows that the overlap did not throw
        // it away.
        Assert.True(frame.Transform.Position.Length() < 1.05f);
    }

    /// <summary>
    /// The near box's face is at z 9.5, so a 9.4 m ray stops short of it. The trigger at z 3 is in
    /// the way but is ignored.
    /// </summary>
    [Fact]
    public void Raycast_ReturnsTheNearestHit_AndStopsAtItsDistance()
    {
        using var f = new PhysicsFixture();
        var near = f.StaticBox("Near", new Vector3(0, 0, 10), Vector3.One);
        f.StaticBox("Far", new Vector3(0, 0, 20), Vector3.One);
        f.StaticBox("Ghost", new Vector3(0, 0, 3), Vector3.One, trigger: true);

        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 9.4f, out _));
        // The direction has length 3, yet the distance below is 9.5 m: it is normalised first, so
        // its length does not scale the result.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, 100f, out var hit));
        Assert.Same(near, hit.Object);
        Assert.Same(near.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Equal(9.5f, hit.Point.Z, 2);
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out _));
        // A zero vector has no direction to follow, and the answer is a plain miss.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.Zero, 100f, out _));
    }
}

public class LifecycleTests
{
    [Fact]
    public void PartGivenABodyOfItsOwn_ComesLooseAndFalls()
    {
        using var f = new PhysicsFixture();
        var truck = f.Runtime.Create("Truck", null, new Vector3(0, 10, 0));
        var rb = truck.Add<RigidBody>();
        rb.Mass = 1000;
        rb.UseGravity = false;
        truck.Add<BoxCollider>().Size = new Vector3(2, 1, 4);
        var fan = f.Runtime.Create("Fan", truck, new Vector3(2, 0, 0));
        fan.Add<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        f.Steps();
        // Two colliders are in the world on one body, as the fan is still part of the truck.
        Assert.Equal(2, f.World.ColliderCount);
        rb.Velocity = new Vector3(0, 0, 5);
        f.Steps(10);
        Assert.Same(rb, fan.GetComponent<Collider>()!.AttachedRigidBody);

        // A body on the child splits it from its parent, and its collider changes owner. In the
        // next second the fan falls about 4.9 m from 10, while the truck, with gravity off, keeps
        // its height and has flown about 6 m.
        fan.Add<RigidBody>().Mass = 5;
        f.Steps(50);
        Assert.Equal(2, f.World.BodyCount);
        Assert.NotSame(rb, fan.GetComponent<Collider>()!.AttachedRigidBody);
        Assert.True(fan.Transform.Position.Y < 6f, $"the fan should fall, it is at {fan.Transform.Position}");
        Assert.InRange(truck.Transform.Position.Y, 9.99f, 10.01f);
        Assert.True(truck.Transform.Position.Z > 5f);
    }

    [Fact]
    public void PartMovingAgainstItsBody_TakesItsColliderAlong()
    {
        using var f = new PhysicsFixture();
        var truck = f.Runtime.Create("Truck", null, new Vector3(0, 5, 0));
        truck.Add<RigidBody>().UseGravity = false;
        truck.Add<BoxCollider>();
        var wing = f.Runtime.Create("Wing", truck, new Vector3(1.5f, 0, 0));
        wing.Add<BoxCollider>().Size = new Vector3(1, 0.1f, 1);
        f.Steps();
        Assert.True(f.World.Raycast(new Vector3(1.5f, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(wing, hit.Object);

        // The wing covered x from 1 to 2 and now covers 2.5 to 3.5. The old ray must miss and the
        // new one hit, which shows the collider's offset within the body being updated. The truck
        // itself must not be shifted by it.
        wing.Transform.LocalPosition = new Vector3(3, 0, 0); // folding out
        f.Steps();
        Assert.False(f.World.Raycast(new Vector3(1.5f, 10, 0), -Vector3.UnitY, 20, out _));
        Assert.True(f.World.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Same(wing, hit.Object);
        Assert.InRange(truck.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void KinematicForAMoment_HoldsStill_ThenFliesOnWithoutGravity()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Truck", new Vector3(0, 20, 0), Vector3.One, 1500);
        var rb = box.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        f.Steps();
        rb.Velocity = new Vector3(0, 3, 12);
        f.Steps(10);
        // While kinematic, the body ignores its velocity of (0, 3, 12) and keeps its position
        // exactly, but a position written by a script is still taken over.
        rb.IsKinematic = true;
        var at = box.Transform.Position;
        f.Steps(5);
        Assert.Equal(at, box.Transform.Position);
        box.Transform.Position += new Vector3(0, 0, 1); // the game moves it
        f.Steps();
        Assert.Equal(at + new Vector3(0, 0, 1), box.Transform.Position);
        rb.IsKinematic = false;
        rb.UseGravity = false;
        f.Steps(25);
        // The earlier velocity does not come back on release: at 12 m/s the box would be 6 m
        // further on after these 25 steps, but it must hover in place.
        Assert.True(Vector3.Distance(box.Transform.Position, at + new Vector3(0, 0, 1)) < 0.01f);
        rb.UseGravity = true;
        f.Steps(25);
        Assert.True(box.Transform.Position.Y < at.Y - 0.5f);
    }

    /// <summary>
    /// The hook deactivates the gate while the entry is being reported, so the world has to cope
    /// with a collider leaving at that moment. The box stays inside throughout; switching the gate
    /// back on must count as a fresh entry although nothing moved.
    /// </summary>
    [Fact]
    public void TriggerSwitchedOffInItsOwnHook_ReportsAgainWhenBackOn()
    {
        using var f = new PhysicsFixture();
        var gate = f.StaticBox("Gate", new Vector3(0, 0, 0), new Vector3(6, 6, 6), "checkPoint", trigger: true);
        var box = f.DynamicBox("Truck", Vector3.Zero, Vector3.One);
        box.GetComponent<RigidBody>()!.UseGravity = false;
        var hooks = box.Add<Collect>();
        f.Steps(5);
        Assert.Single(hooks.Entries);
        Assert.False(gate.ActiveSelf);
        f.Steps(5);
        gate.SetActive(true);
        f.Steps(2);
        Assert.Equal(2, hooks.Entries.Count);
    }

    /// <summary>Takes a checkpoint the way the truck does: switches the gate off on entry.</summary>
    sealed class Collect : Component
    {
        public readonly List<Collider> Entries = new();
        protected internal override void OnTriggerEnter(Collider other) { Entries.Add(other); other.Object.SetActive(false); }
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("convex")]
    [InlineData("sphere")]
    public void EveryColliderKind_Holds_AndIsHitByRays(string kind)
    {
        using var f = new PhysicsFixture();
        var quad = new Rendering.Mesh
        {
            Vertices = new[] { new Vector3(-20, 0, -20), new Vector3(-20, 0, 20), new Vector3(20, 0, 20), new Vector3(20, 0, -20) },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
        // The bits of i pick the corner: 5 is binary 101, which gives (0.5, -0.5, 0.5). No
        // triangles are set, so the convex collider works from the points alone.
        var cube = new Rendering.Mesh
        {
            Vertices = Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f)).ToArray(),
        };
        var ground = f.Runtime.Create("Ground");
        // Each case varies one side only: "mesh" drops a sphere on the quad, "convex" drops the
        // cube on a box, and "sphere" drops a sphere on a box.
        if (kind == "mesh") ground.Add<MeshCollider>().Mesh = quad;
        else ground.Add<BoxCollider>().Size = new Vector3(40, 0.01f, 40);
        var piece = f.Runtime.Create("Piece", null, new Vector3(-3, 3, 4));
        piece.Add<RigidBody>();
        if (kind == "convex") piece.Add<ConvexMeshCollider>().Mesh = cube;
        else piece.Add<SphereCollider>().Radius = 0.5f;
        f.Steps(150);
        Assert.InRange(piece.Transform.Position.Y, 0.4f, 0.6f);
        // This ray comes down well away from the piece and tests the ground's shape. The next one
        // meets the top of the piece near y 1, hence a distance of about 4 from y 5.
        Assert.True(f.World.Raycast(new Vector3(5, 5, -3), -Vector3.UnitY, 10, out var hit));
        Assert.Same(ground, hit.Object);
        Assert.True(f.World.Raycast(new Vector3(-3, 5, 4), -Vector3.UnitY, 10, out hit));
        Assert.Same(piece, hit.Object);
        Assert.InRange(hit.Distance, 3.9f, 4.1f);
    }

    static (PhysicsFixture f, SceneObject box) CrateOnAStreet(bool asScene)
    {
        var f = new PhysicsFixture();
        SceneObject? box = null;
        // Build assigns the captured box, so box is null until it has run. Both branches below run
        // it before the return.
        void Build()
        {
            f.Ground();
            // Eight columns and five rows, 12 m apart. The nearest block begins at x 15, so the
            // crate falls without touching them.
            for (int i = 0; i < 40; i++) f.StaticBox("Block " + i, new Vector3(20 + (i % 8) * 12, 5, (i / 8) * 12), new Vector3(10, 10, 10));
            box = f.DynamicBox("Crate", new Vector3(0, 2, 0), Vector3.One, mass: 5);
        }
        if (asScene)
        {
            f.Runtime.RegisterScene("Street", _ => Build());
            f.Runtime.LoadScene("Street");
            f.Runtime.ApplyPendingScene();
        }
        else f.Runtime.Build(Build);
        return (f, box!);
    }

    [Fact]
    public void ANewScene_IsInTheWorldBeforeItsFirstFrame_AndFallsAsWithoutThat()
    {
        var (f, crate) = CrateOnAStreet(asScene: true);
        // The fixture comes out of a tuple, so it is bound to a using variable to be disposed.
        // That makes _ a real name here, and the second fixture needs another.
        using var _ = f;
        // Built behind the previous screen: no first step has to make these.
        Assert.Equal(1, f.World.BodyCount);
        // 40 blocks, the ground and the crate.
        Assert.Equal(42, f.World.ColliderCount);
        var (g, same) = CrateOnAStreet(asScene: false);
        using var __ = g;
        // Objects built outside a scene load are not in the world until the first step.
        Assert.Equal(0, g.World.ColliderCount);
        f.Steps(100);
        g.Steps(100);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        // Exact equality: entering the world early may change when the work is done, but not how
        // the crate falls.
        Assert.Equal(same.Transform.Position, crate.Transform.Position);
    }
}
