using System.Numerics;
using Raylib_cs;
using Skyhauler.Engine.Rendering;
using EngineMesh = Skyhauler.Engine.Rendering.Mesh;

namespace Skyhauler.Backends;

/// <summary>
/// The sky: a dome coloured by height, made again only when the scene's colours change, or six textured faces.
/// Drawn by the scene's renderer before the solid things, with its unlit, unfogged variant.
/// </summary>
sealed class SkyPass(GpuCache cache)
{
    readonly EngineMesh _dome = cache.Hold(new EngineMesh { Name = "sky dome" });
    readonly EngineMesh[] _faces = Faces().Select(cache.Hold).ToArray();
    Color32 _domeTop, _domeHorizon, _domeBottom;

    /// <summary>
    /// The sky around the camera, first of the scene: a dome coloured by height (top, horizon, bottom), or six
    /// textured faces, at the given distance. Drawn unlit, without fog, writing its depth, so that what lies past
    /// it stays hidden as it would behind a sky drawn last.
    /// </summary>
    public void Draw(SceneRenderer renderer, SkyMaterial sky, Vector3 camPos, float distance)
    {
        Rlgl.DisableBackfaceCulling();
        // The six faces are a cube: its corners must stay inside the far plane too.
        bool six = sky.Faces is { Length: 6 } fs && fs.All(f => f != null);
        var v = renderer.SkyVariant(textured: six);
        float size = six ? distance / MathF.Sqrt(3f) : distance;
        var model = Mirror.Matrix(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camPos));
        if (six)
        {
            for (int i = 0; i < 6; i++)
            {
                renderer.Bind(cache.Texture(sky.Faces![i]).Id, false);
                renderer.DrawParts(v, cache.Mesh(_faces[i]), model, Color32.White);
            }
        }
        else
        {
            if (_dome.Vertices.Length == 0 || sky.Top != _domeTop || sky.Horizon != _domeHorizon || sky.Bottom != _domeBottom)
            {
                _domeTop = sky.Top; _domeHorizon = sky.Horizon; _domeBottom = sky.Bottom;
                FillDome(_dome, sky);
            }
            renderer.Bind(cache.White.Id, false);
            renderer.DrawParts(v, cache.Mesh(_dome), model, Color32.White);
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A unit sphere whose vertex colours run from the bottom colour through the horizon to the top.</summary>
    static void FillDome(EngineMesh dome, SkyMaterial sky)
    {
        const int Rings = 24, Segments = 24;
        var verts = new List<Vector3>(); var cols = new List<Color32>(); var tris = new List<int>();
        for (int r = 0; r <= Rings; r++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * r / Rings;
            float y = MathF.Sin(lat), rad = MathF.Cos(lat);
            var c = y >= 0 ? Color32.Lerp(sky.Horizon, sky.Top, MathF.Pow(y, 0.55f)) : Color32.Lerp(sky.Horizon, sky.Bottom, MathF.Pow(-y, 0.45f));
            for (int s = 0; s <= Segments; s++)
            {
                float lon = MathF.Tau * s / Segments;
                verts.Add(new Vector3(MathF.Cos(lon) * rad, y, MathF.Sin(lon) * rad));
                cols.Add(c with { A = 255 });
            }
        }
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = r * (Segments + 1) + s, b = a + Segments + 1;
                tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        dome.Vertices = verts.ToArray();
        dome.Colors = cols.ToArray();
        dome.Normals = verts.ToArray();
        dome.UV = new Vector2[verts.Count];
        dome.Triangles = tris.ToArray();
        dome.RecalculateBounds();
    }

    /// <summary>The six faces of a unit cube seen from inside: front, back, left, right, up, down; row 0 of each texture at its top.</summary>
    static EngineMesh[] Faces()
    {
        // Each face: its centre direction, the direction of the picture's right, and of its top.
        (Vector3 n, Vector3 right, Vector3 up)[] faces =
        {
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        };
        return faces.Select(f =>
        {
            var m = new EngineMesh
            {
                Name = "sky face",
                Vertices = new[] { f.n - f.right + f.up, f.n + f.right + f.up, f.n + f.right - f.up, f.n - f.right - f.up },
                UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
                Normals = Enumerable.Repeat(-f.n, 4).ToArray(),
                Triangles = new[] { 0, 1, 2, 0, 2, 3 },
            };
            m.RecalculateBounds();
            return m;
        }).ToArray();
    }
}
