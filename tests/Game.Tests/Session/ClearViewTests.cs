/*
 * Drives one running session through 100 random truck poses beside city buildings and checks that
 * no drawn triangle stands between the chase camera and the truck. Each accepted pose is parked,
 * the camera is set behind it and the game steps twice, so the near plane and the Hidden list
 * answer to the new view. Drawn then rebuilds the world triangles of each nearby renderer, and
 * Meets tests them against rays from the eye to the truck's hull corners. A hit is allowed only
 * where the near plane cuts it away. A last pose in an open street checks that the cutting is
 * undone.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Scenes;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Tests.Session;

public class ClearViewTests
{
    /// <summary>
    /// The walk starts at the object itself, so root counts as under itself; a null object gives
    /// false.
    /// </summary>
    static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>Where along the segment (0 to 1) it meets the triangle, if it does.</summary>
    static bool Meets(Vector3 a, Vector3 b, Vector3 c, Vector3 from, Vector3 seg, out float t)
    {
        // Ray and triangle test by barycentric coordinates. seg is not normalised, so t comes out
        // as a fraction of the segment: 0.5 is halfway from the eye to the target.
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(seg, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the segment runs parallel to the triangle's plane or the
        // triangle has no area. Taking the absolute value lets triangles facing either way count.
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = from - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(seg, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        // Both ends are left out, so a triangle touching the eye or the target point is no
        // obstacle.
        return t > 0 && t < 1;
    }

    /// <summary>The triangles an opaque renderer draws, in the world, from where the camera stands.</summary>
    static List<Vector3[]> Drawn(MeshRenderer r, Vector3 eye)
    {
        var filter = r.Object.GetComponent<MeshFilter>()!;
        var m = r.Transform.WorldMatrix;
        var mesh = filter.SharedMesh!;
        // The far mesh takes over at FarFrom, measured from the eye to the middle of the near
        // mesh's world bounds, so the triangles tested depend on where the camera is.
        if (filter.FarMesh != null && Vector3.Distance(eye, mesh.Bounds.Transformed(m).Center) >= filter.FarFrom) mesh = filter.FarMesh;
        var list = new List<Vector3[]>();
        var tri = mesh.Triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            // A triple naming one vertex three times covers no area and draws nothing.
            if (tri[i] == tri[i + 1] && tri[i + 1] == tri[i + 2]) continue;
            list.Add(new[] { Vector3.Transform(mesh.Vertices[tri[i]], m), Vector3.Transform(mesh.Vertices[tri[i + 1]], m), Vector3.Transform(mesh.Vertices[tri[i + 2]], m) });
        }
        return list;
    }

    [Fact]
    public void At_100_spots_among_buildings_nothing_is_drawn_between_the_chase_camera_and_the_truck()
    {
        using var g = new SessionGame(sound: false);
        var cam = g.Camera;
        var clear = cam.Object.GetComponent<ClearView>()!;
        var truck = g.TruckObject;
        var buildings = g.Runtime.FindComponents<BoxCollider>()
            .Where(b => b.Object.Tag == "CITY" && b.Object.Name.StartsWith("Building") && b.Object.ActiveInHierarchy)
            .Where(b => MathF.Abs(b.Transform.Position.X) < 90 && MathF.Abs(b.Transform.Position.Z) < 90).ToList();
        // Wider than the list above: a non-trigger city box of whatever name can block a pose,
        // while only named buildings near the origin are picked to stand beside.
        var solids = g.Runtime.FindComponents<BoxCollider>().Where(b => b.Object.Tag == "CITY" && !b.IsTrigger).ToList();
        bool Inside(Vector3 p) => solids.Any(b =>
        {
            // Works in the box's own space, so turned boxes are handled. The sides are widened by
            // 0.3, and height has only an upper limit, so a point below the box counts as inside
            // too.
            var l = b.Transform.InverseTransformPoint(p) - b.Center;
            return MathF.Abs(l.X) < b.Size.X / 2 + 0.3f && MathF.Abs(l.Z) < b.Size.Z / 2 + 0.3f && l.Y < b.Size.Y / 2;
        });
        // The fixed seed repeats the same draws, so a failing spot number can be found again.
        var rng = new Random(5);
        int spots = 0, cut = 0;
        while (spots < 100)
        {
            // Just in front of a building's wall, facing away from it: the chase camera backs into the building.
            var b = buildings[rng.Next(buildings.Count)];
            var centre = b.Transform.Position + b.Center;
            var half = b.Size / 2;
            int face = rng.Next(4);
            var outward = face switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            var along = new Vector3(outward.Z, 0, outward.X);
            // For a box 20 by 10 seen along x, reach is 10 and side is 5: the truck lands 13 to 20
            // from the centre and at most 5 to either side.
            float reach = MathF.Abs(Vector3.Dot(half, outward)), side = MathF.Abs(Vector3.Dot(half, along));
            var at = centre + outward * (reach + 3f + (float)rng.NextDouble() * 7f) + along * ((float)(rng.NextDouble() * 2 - 1) * side);
            at.Y = 0.6f;
            // Heading 0 faces +z, so an outward +x gives 90 degrees, and the random part spreads
            // it from 55 to 125.
            float heading = MathF.Atan2(outward.X, outward.Z) * 180f / MathF.PI + (float)(rng.NextDouble() * 70 - 35);
            // The truck stands clear of every building (the physics never lets it into one).
            var placed = Matrix4x4.CreateFromQuaternion(MathX.Euler(0, heading, 0)) * Matrix4x4.CreateTranslation(at);
            var size = g.Hull.Size / 2;
            // Tests the left, middle and right of both hull ends at mid height. A rejected pose is
            // drawn again without counting towards the 100.
            if (new[] { -1f, 0f, 1f }.Any(i => new[] { -1f, 1f }.Any(k => Inside(Vector3.Transform(g.Hull.Center + size * new Vector3(i, 0, k), placed))))) continue;
            g.Park(at, heading);
            // The chase camera where it settles behind the truck.
            var back = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, heading, 0));
            cam.Transform.Position = at - back * MainScene.ChaseDistance + new Vector3(0, MainScene.ChaseHeight, 0);
            cam.Transform.LookAt(at);
            g.Host.Step(2);
            spots++;

            var eye = cam.Transform.Position;
            var fwd = cam.Transform.Forward;
            float near = cam.Near;
            if (near > clear.near + 0.01f || clear.Hidden.Count > 0) cut++;
            // Gathered after the steps, so renderers made invisible drop out. The pattern also
            // demands a filter and a mesh with triangles, which the null-forgiving reads below
            // rely on.
            var drawn = g.Runtime.FindComponents<MeshRenderer>()
                .Where(r => r.Visible && r.SharedMaterial.Shader == ShaderKind.Lit && r.Object.GetComponent<MeshFilter>()?.SharedMesh is { Triangles.Length: > 0 }
                            && !Under(r.Object, truck)).ToList();
            var hull = g.Hull;
            var m = truck.Transform.WorldMatrix;
            foreach (var r in drawn)
            {
                var box = r.Object.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Transformed(r.Transform.WorldMatrix);
                // A cheap rejection before the triangle work. The margin of 4 takes in hull
                // corners that reach beyond the line from eye to truck.
                var lo = Vector3.Min(eye, at) - new Vector3(4); var hi = Vector3.Max(eye, at) + new Vector3(4);
                if (box.Max.X < lo.X || box.Min.X > hi.X || box.Max.Y < lo.Y || box.Min.Y > hi.Y || box.Max.Z < lo.Z || box.Min.Z > hi.Z) continue;
                foreach (var t in Drawn(r, eye))
                    for (int i = -1; i <= 1; i += 2)
                        for (int j = -1; j <= 1; j += 2)
                            for (int k = -1; k <= 1; k += 2)
                            {
                                // The truck's hull, corners a little in.
                                var p = Vector3.Transform(hull.Center + hull.Size / 2 * new Vector3(i, j, k) * 0.7f, m);
                                if (!Meets(t[0], t[1], t[2], eye, p - eye, out float u)) continue;
                                // Depth is measured along the view direction, as the near plane
                                // is, not along the slanted ray. A hit halfway along a straight 8
                                // m ray has depth 4 and passes only if near is at least 4.
                                float depth = Vector3.Dot(eye + (p - eye) * u - eye, fwd);
                                Assert.True(depth <= near, $"spot {spots}: {r.Object.Name} is drawn {depth:0.00} m in front of the camera (drawn from {near:0.00} m) between it at {eye} and the truck at {at}");
                            }
            }
            // The truck itself is never cut.
            foreach (var p in new[] { hull.Center - hull.Size * 0.35f, hull.Center + hull.Size * 0.35f })
                Assert.True(Vector3.Dot(Vector3.Transform(p, m) - eye, fwd) > near);
        }
        // Most of these spots had the camera in a building.
        Assert.True(cut >= 50, $"only {cut} of 100 spots cut anything away");

        // Back in the open, down the middle of a street: nothing is cut or hidden any more.
        var open = new Vector3(Skyhauler.Game.City.StreetGrid.ColumnX(0), 0.6f, 40f);
        g.Park(open, 0f);
        cam.Transform.Position = open - Vector3.UnitZ * MainScene.ChaseDistance + new Vector3(0, MainScene.ChaseHeight, 0);
        cam.Transform.LookAt(open);
        g.Host.Step(2);
        // Exact equality: the near plane has to return to ClearView's own value, without the 0.01
        // tolerance used when counting cuts.
        Assert.Equal(clear.near, cam.Near);
        Assert.Empty(clear.Hidden);
    }
}
