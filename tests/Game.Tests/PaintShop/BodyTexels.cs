using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>
/// Which surface of a truck's painted body each texel of its texture stands for: the world normal and point of the
/// face laid out there (by the texel's centre), or nothing where no face of "Body" or "Body2" is laid out.
/// </summary>
public sealed class BodyTexels
{
    public readonly int Width, Height;
    public readonly Vector3?[] Normal, Point;
    /// <summary>The object each texel's face belongs to.</summary>
    public readonly SceneObject?[] Part;

    public BodyTexels(SceneObject truck, int width, int height)
    {
        Width = width; Height = height;
        Normal = new Vector3?[width * height];
        Point = new Vector3?[width * height];
        Part = new SceneObject?[width * height];
        foreach (var name in new[] { "Body", "Body2" })
        {
            var part = truck.Transform.Find(name)?.Object;
            var mesh = part?.GetComponent<MeshFilter>()?.SharedMesh;
            if (part == null || mesh == null) continue;
            var world = part.Transform.WorldMatrix;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = Vector3.Transform(mesh.Vertices[t[i]], world), b = Vector3.Transform(mesh.Vertices[t[i + 1]], world),
                    c = Vector3.Transform(mesh.Vertices[t[i + 2]], world);
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-14f) continue;
                n = Vector3.Normalize(n);
                var size = new Vector2(width, height);
                Vector2 ua = mesh.UV[t[i]] * size, ub = mesh.UV[t[i + 1]] * size, uc = mesh.UV[t[i + 2]] * size;
                float area = Cross(ub - ua, uc - ua);
                if (MathF.Abs(area) < 1e-6f) continue;
                var min = Vector2.Min(ua, Vector2.Min(ub, uc)); var max = Vector2.Max(ua, Vector2.Max(ub, uc));
                for (int y = Math.Max(0, (int)min.Y); y <= Math.Min(height - 1, (int)max.Y); y++)
                    for (int x = Math.Max(0, (int)min.X); x <= Math.Min(width - 1, (int)max.X); x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        float w0 = Cross(ub - p, uc - p) / area, w1 = Cross(uc - p, ua - p) / area, w2 = 1 - w0 - w1;
                        if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
                        int k = y * width + x;
                        Normal[k] = n; Point[k] = a * w0 + b * w1 + c * w2; Part[k] = part;
                    }
            }
        }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The texels whose colour differs between two snapshots of the texture.</summary>
    public static IEnumerable<int> Changed(Color32[] before, Color32[] after)
    {
        for (int i = 0; i < before.Length; i++) if (before[i] != after[i]) yield return i;
    }
}
