using System.Numerics;
using Skyhauler.Backends;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Tests.Painting;

public class DecalPainterTests
{
    const int N = PaintFixture.TexSize;
    static readonly Vector4 HalfWhite = new(1, 1, 1, 0.5f);

    [Fact]
    public void Rasteriser_VisitsEveryTexelOfATriangulatedSquareOnce_WhateverTheEdgesHit()
    {
        // A square cut into a jittered 6 x 6 grid of quads, each split along an alternating diagonal; some
        // corners sit exactly on texel centres or texel corners, so many centres fall on shared edges.
        const int size = 64, cells = 6;
        float x0 = 3.25f, x1 = 60.25f;
        var rnd = new Random(7);
        var uv = new List<Vector2>();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                var p = new Vector2(x0 + (x1 - x0) * i / cells, x0 + (x1 - x0) * j / cells);
                bool inner = i > 0 && i < cells && j > 0 && j < cells;
                if (inner)
                    p = (i + j) % 3 == 0 ? new Vector2(MathF.Floor(p.X) + 0.5f, MathF.Floor(p.Y) + 0.5f) // on a centre
                        : (i + j) % 3 == 1 ? new Vector2(MathF.Round(p.X), MathF.Round(p.Y))            // on a corner
                        : p + new Vector2((float)rnd.NextDouble() * 3 - 1.5f, (float)rnd.NextDouble() * 3 - 1.5f);
                uv.Add(p / size);
            }
        var tris = new List<int>();
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
                // Both windings, so the tie rule must hold whichever way a triangle turns.
                if ((i + j) % 2 == 0) tris.AddRange(new[] { a, b, d, a, d, c });
                else tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var mesh = new Mesh { Vertices = new Vector3[uv.Count], UV = uv.ToArray(), Triangles = tris.ToArray() };
        var visits = new int[size * size];
        TexelRaster.ForEachTexel(mesh, size, size, (x, y, _, _) => visits[y * size + x]++);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool inside = x + 0.5f > x0 && x + 0.5f < x1 && y + 0.5f > x0 && y + 0.5f < x1;
                Assert.True(visits[y * size + x] == (inside ? 1 : 0), $"texel ({x}, {y}) visited {visits[y * size + x]} times");
            }
    }

    [Fact]
    public void StampAcrossAUvSeam_PaintsBothSides_EachTexelBlendedOnce_NoHoles()
    {
        // One flat panel of two faces that meet at x = 0 in the world but lie far apart in the texture.
        var f = new PaintFixture();
        f.Face(new(-1, 0, 0), new(1, 0, 0), new(0, 1, 0), -Vector3.UnitZ, 4, 4);
        f.Face(new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), -Vector3.UnitZ, 100, 4);
        f.Build("panel", PaintFixture.Base);
        var at = new Vector3(0, 0.5f, 0);
        f.Stamp(at, Vector3.UnitZ, 1.6f, HalfWhite);

        var shown = f.Shown.Pixels;
        int[] painted = new int[2];
        for (int i = 0; i < shown.Length; i++)
        {
            bool expect = f.FaceOf[i] >= 0 && PaintFixture.InBox(f.PointOf[i], at, Vector3.UnitZ, 1.6f, 1.6f);
            // Half white over black once is 128; twice would be 191, a hole 0.
            Assert.True(shown[i].R == (expect ? 128 : 0), $"texel ({i % N}, {i / N}) of face {f.FaceOf[i]} is {shown[i].R}");
            if (expect) painted[f.FaceOf[i]]++;
        }
        Assert.Equal(24 * 19, painted[0]);
        Assert.Equal(24 * 19, painted[1]);

        // The next stamp across the seam marks the two islands apart, not the stretch of texture between them.
        f.Shown.TakeChanges();
        f.Stamp(at, Vector3.UnitZ, 1.6f, HalfWhite);
        var rects = new List<TextureRect>();
        Assert.False(f.Shown.TakeChanges(rects));
        Assert.Equal(2, rects.Count);
        Assert.Equal(2 * 19 * 24, rects.Sum(r => r.Area));
    }

    public static TheoryData<string, Vector3, Vector3, float, float, int[]> FacingCases => new()
    {
        // Straight at the left face, reaching through the whole box: only the left face faces the stamp.
        { "left face, deep", new(-1, 0, 0), Vector3.UnitX, 1.5f, 10f, new[] { 0 } },
        // Down onto the left face's top edge: the left face and the near part of the top, not the top's far side.
        { "top-left edge, from above", new(-1, 1, 0), Vector3.Normalize(new Vector3(1, -1, 0)), 1.0f, 0f, new[] { 0, 3 } },
        // From behind the right face looking back: the right face only, nothing on the left.
        { "right face, from outside", new(1, 0, 0), -Vector3.UnitX, 1.5f, 10f, new[] { 1 } },
    };

    [Theory, MemberData(nameof(FacingCases))]
    public void Paint_LandsOnlyOnSurfacesFacingTheStamp_AndWithinItsDepth(string _, Vector3 at, Vector3 forward, float size, float depth, int[] faces)
    {
        var f = new PaintFixture().Box();
        var before = f.Factory.Pixels;
        f.Stamp(at, forward, size, new Vector4(1, 0, 1, 1), depth: depth);
        var shown = f.Shown.Pixels;
        var count = new int[6];
        for (int i = 0; i < shown.Length; i++)
        {
            bool expect = f.FaceOf[i] >= 0 && faces.Contains(f.FaceOf[i])
                && PaintFixture.InBox(f.PointOf[i], at, forward, size, depth > 0 ? depth : size);
            var want = expect ? new Color32(255, 0, 255) : before[i];
            Assert.True(shown[i] == want, $"texel ({i % N}, {i / N}) of face {f.FaceOf[i]}: {shown[i]}, want {want}");
            if (expect) count[f.FaceOf[i]]++;
        }
        foreach (int face in faces) Assert.True(count[face] > 50, $"face {face} got only {count[face]} texels");
        if (faces.Contains(3))
            for (int i = 0; i < shown.Length; i++)
                if (f.FaceOf[i] == 3 && f.PointOf[i].X > -0.2f) Assert.Equal(before[i], shown[i]);
    }

    [Theory]
    // The stamp looks at the right face's top edge, tilted down by this many degrees: the top face is turned 90 minus
    // that from the stamp. Past 75 degrees it takes nothing, from 60 to 75 a fading part, under 60 the full paint.
    [InlineData(10f, "none")]
    [InlineData(14f, "none")]
    [InlineData(22f, "faded")]
    [InlineData(35f, "full")]
    public void AStampAtAFacesEdge_FadesOutOnTheFaceRoundTheCorner_AndLeavesNothingPast75Degrees(float tilt, string top)
    {
        var f = new PaintFixture().Box();
        float a = tilt * MathF.PI / 180f;
        var forward = new Vector3(-MathF.Cos(a), -MathF.Sin(a), 0);
        f.Stamp(new Vector3(1, 0.9f, 0), forward, 0.8f, new Vector4(1, 0, 1, 1));
        var shown = f.Shown.Pixels;
        int side = 0, topAny = 0, topFull = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            if (shown[i] == f.Factory.Pixels[i]) continue;
            if (f.FaceOf[i] == 1) side++;
            else if (f.FaceOf[i] == 3) { topAny++; if (shown[i] == new Color32(255, 0, 255)) topFull++; }
            else Assert.Fail($"texel ({i % N}, {i / N}) of face {f.FaceOf[i]} was painted");
        }
        Assert.True(side > 100, $"the side took only {side} texels");
        switch (top)
        {
            case "none": Assert.Equal(0, topAny); break;
            case "faded": Assert.True(topAny > 20 && topFull == 0, $"top: {topAny} painted, {topFull} fully"); break;
            default: Assert.True(topFull > 20 && topFull == topAny, $"top: {topAny} painted, {topFull} fully"); break;
        }
    }

    /// <summary>A square image of 2 x 2 blocks, opaque or clear at random, so no turn or flip of it looks the same.</summary>
    static Texture2D Blocks(int n, int seed, Func<int, int, (int x, int y)>? move = null)
    {
        var rnd = new Random(seed);
        var bits = new bool[n / 2, n / 2];
        for (int y = 0; y < n / 2; y++) for (int x = 0; x < n / 2; x++) bits[x, y] = rnd.Next(2) == 0;
        var tex = new Texture2D(n, n, "blocks");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var (sx, sy) = move?.Invoke(x, y) ?? (x, y);
                tex.Pixels[y * n + x] = bits[sx / 2, sy / 2] ? Color32.White : Color32.Clear;
            }
        return tex;
    }

    public static TheoryData<string, float, bool> Turns => new()
    {
        { "quarter turn clockwise", 90f, false },
        { "half turn", 180f, false },
        { "three quarters", 270f, false },
        { "flipped", 0f, true },
        { "flipped, then a quarter turn", 90f, true },
    };

    [Theory, MemberData(nameof(Turns))]
    public void ATurnedOrFlippedStamp_PaintsTheTurnedImage_TexelForTexelAsTheImageTurnedBeforehand(string _, float turn, bool flip)
    {
        const int n = 16;
        var image = Blocks(n, 3);
        // The reference: the image's own pixels moved, stamped straight. A clockwise quarter turn puts the image's top
        // row in its right column: the pixel at (x, y) of the turned image comes from (y, n-1-x) of the original.
        var moved = Blocks(n, 3, (x, y) =>
        {
            for (int k = 0; k < (int)(turn / 90); k++) (x, y) = (y, n - 1 - x);
            return flip ? (n - 1 - x, y) : (x, y);
        });
        var turned = new PaintFixture().Box();
        var reference = new PaintFixture().Box();
        var at = new Vector3(0.1f, -0.05f, -1);
        turned.Painter.Tint = reference.Painter.Tint = new Vector4(1, 0, 0, 1);
        var opt = turned.Painter.SizeOption(1.2f);
        opt.Turn = turn; opt.FlipX = flip;
        turned.Painter.Draw(turned.Target, at, PaintFixture.LookAlong(Vector3.UnitZ), image, new[] { opt });
        reference.Painter.Draw(reference.Target, at, PaintFixture.LookAlong(Vector3.UnitZ), moved, new[] { reference.Painter.SizeOption(1.2f) });
        int painted = 0;
        for (int i = 0; i < turned.Shown.Pixels.Length; i++)
        {
            var a = turned.Shown.Pixels[i]; var b = reference.Shown.Pixels[i];
            Assert.True(Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2, $"texel ({i % N}, {i / N}): {a}, want {b}");
            if (a != turned.Factory.Pixels[i]) painted++;
        }
        Assert.True(painted > 300, $"only {painted} texels painted");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-45f)]
    [InlineData(200f)]
    public void ATurnedStamp_CarriesAnOffCentreMarkRoundTheSpotByItsTurn_AndTheBoxGrowsToHoldIt(float turn)
    {
        // One opaque block in the image's upper right, a quarter of the side right of and above the middle.
        var image = new Texture2D(32, 32, "mark");
        for (int y = 6; y < 10; y++) for (int x = 22; x < 26; x++) image.Pixels[y * 32 + x] = Color32.White;
        var f = new PaintFixture().Box();
        f.Painter.Tint = new Vector4(0, 0, 1, 1);
        var opt = f.Painter.SizeOption(1.6f);
        opt.Turn = turn;
        f.Painter.Draw(f.Target, new Vector3(0, 0, -1), PaintFixture.LookAlong(Vector3.UnitZ), image, new[] { opt });
        var sum = Vector2.Zero; int count = 0;
        for (int i = 0; i < f.Shown.Pixels.Length; i++)
            if (f.FaceOf[i] == 4 && f.Shown.Pixels[i] != f.Factory.Pixels[i]) { sum += new Vector2(f.PointOf[i].X, f.PointOf[i].Y); count++; }
        Assert.True(count > 4, $"{count} texels painted");
        // Clockwise as the stamp looks along +Z (+X to its right, +Y up): the right axis turns to (cos, -sin), up to (sin, cos).
        float t = turn * MathF.PI / 180f, off = 0.25f * 1.6f;
        var want = new Vector2(MathF.Cos(t) + MathF.Sin(t), MathF.Cos(t) - MathF.Sin(t)) * off;
        var got = sum / count;
        Assert.True(Vector2.Distance(want, got) < 0.06f, $"the mark landed at {got}, want {want}");
    }

    [Fact]
    public void OnAConvexBody_NothingFacingTheStampIsTakenForHidden()
    {
        // From any side, what faces the stamp on a box is all in view: the hidden-surface test must cost no texel.
        var normals = new[] { -Vector3.UnitX, Vector3.UnitX, -Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ };
        var rnd = new Random(5);
        for (int k = 0; k < 24; k++)
        {
            var f = new PaintFixture().Box();
            int face = rnd.Next(6);
            var n = normals[face];
            var at = n + new Vector3((float)rnd.NextDouble() * 1.6f - 0.8f, (float)rnd.NextDouble() * 1.6f - 0.8f, (float)rnd.NextDouble() * 1.6f - 0.8f) * (Vector3.One - Vector3.Abs(n));
            var forward = Vector3.Normalize(-n + new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f) * 1.6f);
            float size = 0.6f + (float)rnd.NextDouble();
            f.Stamp(at, forward, size, new Vector4(0, 1, 0, 1));
            for (int i = 0; i < f.Shown.Pixels.Length; i++)
            {
                int fc = f.FaceOf[i];
                bool inBox = fc >= 0 && PaintFixture.InBox(f.PointOf[i], at, forward, size, size);
                float facing = fc >= 0 ? -Vector3.Dot(normals[fc], forward) : -1;
                var shown = f.Shown.Pixels[i];
                string where = $"stamp {k}: texel ({i % N}, {i / N}) of face {fc}, facing {facing:0.000}";
                // Full paint up to 60 degrees off, nothing past 75, and between the two a blend of both.
                if (inBox && facing > f.Painter.FullFacing + 1e-3f) Assert.True(shown == new Color32(0, 255, 0), where + " should be painted");
                else if (!inBox || facing < f.Painter.FacingThreshold - 1e-3f) Assert.True(shown == f.Factory.Pixels[i], where + " should not be painted");
            }
        }
    }

    [Fact]
    public void Paint_SkipsSurfacesHiddenBehindANearerPartOfTheTarget()
    {
        // A low wall standing on a floor; the stamp looks down across the wall's top edge. The floor in front of the
        // wall takes paint, the floor the wall hides does not, although it faces the stamp and lies within its depth.
        var f = new PaintFixture();
        f.Face(new(0, 0, 1), new(2, 0, 0), new(0, 0, -2), Vector3.UnitY, 4, 4);           // floor, face 0
        f.Face(new(0.5f, 0, 1), new(0, 0, -2), new(0, 0.6f, 0), -Vector3.UnitX, 4, 60); // wall, face 1
        f.Build("wall on a floor");
        var at = new Vector3(0.5f, 0.6f, 0);
        var forward = Vector3.Normalize(new Vector3(1, -1, 0));
        f.Stamp(at, forward, 1.2f, new Vector4(1, 0, 1, 1));
        var shown = f.Shown.Pixels;
        int front = 0, wall = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            if (f.FaceOf[i] < 0) { Assert.Equal(f.Factory.Pixels[i], shown[i]); continue; }
            bool inBox = PaintFixture.InBox(f.PointOf[i], at, forward, 1.2f, 1.2f);
            float x = f.PointOf[i].X;
            bool painted = shown[i] == new Color32(255, 0, 255);
            if (f.FaceOf[i] == 1) { Assert.Equal(inBox, painted); if (painted) wall++; }
            else if (x < 0.5f) { Assert.Equal(inBox, painted); if (painted) front++; }
            else if (x > 0.6f) Assert.True(!painted, $"hidden floor at x {x:F2} took paint");
        }
        Assert.True(front > 100 && wall > 300, $"{front} floor and {wall} wall texels painted");
    }

    [Fact]
    public void Restore_PutsBackTheFactoryTexels_InsideTheFootprintOnly()
    {
        var f = new PaintFixture().Box();
        var rnd = new Random(3);
        for (int k = 0; k < 12; k++)
            f.Stamp(new Vector3(-1, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f), Vector3.UnitX, 0.8f,
                new Vector4((float)rnd.NextDouble(), (float)rnd.NextDouble(), 1, 0.3f + 0.7f * (float)rnd.NextDouble()));
        var painted = f.Snapshot();

        // An eraser image whose left half is clear: only its right half restores.
        var eraser = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) eraser[x, y] = x < 4 ? Color32.Clear : Color32.White;
        var at = new Vector3(-1, 0, 0);
        f.Erase(at, Vector3.UnitX, 1.2f, eraser);

        var shown = f.Shown.Pixels;
        int restored = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            if (f.FaceOf[i] != 0) { Assert.Equal(painted[i], shown[i]); continue; }
            var d = f.PointOf[i] - at; // on the left face the decal's right (+X of a look along +X) is world -Z
            bool inside = MathF.Abs(d.Y) <= 0.6f && MathF.Abs(d.Z) <= 0.6f && MathF.Abs(d.Z) > 0.1f;
            if (inside && d.Z < 0) { Assert.Equal(f.Factory.Pixels[i], shown[i]); restored++; }
            else if (MathF.Abs(d.Y) > 0.62f || MathF.Abs(d.Z) > 0.62f || d.Z > 0.1f) Assert.Equal(painted[i], shown[i]);
        }
        Assert.True(restored > 100, $"only {restored} texels restored");
        Assert.NotEqual(painted, f.Factory.Pixels); // the stamps did paint something the eraser left
    }

    [Fact]
    public void UndoAndRedo_ReturnExactTexels_TwoDrawsInOneStepGoTogether_AndUploadOnlyWhatTheyChange()
    {
        var f = new PaintFixture().Box();
        var factory = f.Snapshot();
        f.Stamp(new(-1, 0, 0), Vector3.UnitX, 1f, new Vector4(1, 0, 0, 0.7f));
        var one = f.Snapshot();
        // A mirrored pair: two draws in one step.
        f.Painter.History.BeginStep();
        f.Stamp(new(-1, 0.4f, 0.3f), Vector3.UnitX, 0.6f, new Vector4(0, 1, 0, 0.5f));
        f.Stamp(new(1, 0.4f, 0.3f), -Vector3.UnitX, 0.6f, new Vector4(0, 1, 0, 0.5f));
        f.Painter.History.EndStep();
        var two = f.Snapshot();
        Assert.NotEqual(one, two);

        f.Shown.TakeChanges();
        Assert.True(f.Painter.History.Undo());
        Assert.Equal(one, f.Shown.Pixels);
        var rect = f.Shown.ChangedRect!.Value;
        Assert.True(rect.Area < N * N / 4, $"undo marked {rect} changed");
        Assert.True(f.Painter.History.Undo());
        Assert.Equal(factory, f.Shown.Pixels);
        Assert.False(f.Painter.History.Undo());
        Assert.True(f.Painter.History.Redo());
        Assert.Equal(one, f.Shown.Pixels);
        Assert.True(f.Painter.History.Redo());
        Assert.Equal(two, f.Shown.Pixels);
        Assert.False(f.Painter.History.Redo());

        // A new stroke after an undo drops what could have been redone.
        f.Painter.History.Undo();
        f.Stamp(new(0, 1, 0), -Vector3.UnitY, 0.5f, Vector4.One);
        Assert.False(f.Painter.History.CanRedo);
        f.Painter.History.Undo();
        Assert.Equal(one, f.Shown.Pixels);
    }

    [Fact]
    public void HistoryKeepsAtMostItsStepLimit_AndAStrokeThatChangesNothingIsNoStep()
    {
        var f = new PaintFixture().Box();
        f.Painter.History.MaxSteps = 5;
        for (int k = 0; k < 8; k++) f.Stamp(new(-1, k * 0.1f - 0.4f, 0), Vector3.UnitX, 0.3f, new Vector4(k / 8f, 1, 0, 1));
        Assert.Equal(5, f.Painter.History.UndoCount);
        // Painting the back of the box from the front changes nothing.
        f.Stamp(new(0, 0, 1), Vector3.UnitZ, 0.5f, Vector4.One);
        Assert.Equal(5, f.Painter.History.UndoCount);
    }

    [Fact]
    public void TextureSwaps_UndoWithTheStep_AndANewTextureStartsAFreshRenderTarget()
    {
        var f = new PaintFixture().Box();
        f.Stamp(new(-1, 0, 0), Vector3.UnitX, 1f, Vector4.One);
        var painted = f.Shown;
        Assert.IsType<RenderTarget>(painted);
        var paintedPixels = f.Snapshot();

        // A discard puts the factory texture back, as a step of its own.
        f.Material.MainTexture = f.Factory;
        f.Painter.History.RecordTexture(f.Material, painted);
        f.Stamp(new(1, 0, 0), -Vector3.UnitX, 1f, Vector4.One);
        var fresh = f.Shown;
        Assert.NotSame(painted, fresh);
        Assert.IsType<RenderTarget>(fresh);
        Assert.Equal(f.Factory.Pixels[4 + 20 * N], fresh.Pixels[4 + 20 * N]); // the left face is factory again
        var freshPixels = f.Snapshot();

        f.Painter.History.Undo(); // the stamp on the right
        Assert.Same(f.Factory, f.Material.MainTexture);
        f.Painter.History.Undo(); // the discard
        Assert.Same(painted, f.Material.MainTexture);
        Assert.Equal(paintedPixels, painted.Pixels);
        f.Painter.History.Redo();
        Assert.Same(f.Factory, f.Material.MainTexture);
        // Redoing the stamp after the discard shows it again, on the render target it was painted on.
        f.Painter.History.Redo();
        Assert.Same(fresh, f.Material.MainTexture);
        Assert.Equal(freshPixels, fresh.Pixels);
    }

    [Fact]
    public void UndoingAllPaint_ThenPaintingAgain_KeepsOneRenderTarget_AndAStampThatPaintsNothingIsNoStep()
    {
        var f = new PaintFixture().Box();
        f.Stamp(new(0, 0, 1), Vector3.UnitZ, 0.5f, Vector4.One); // the back, from the front: nothing
        Assert.False(f.Painter.History.CanUndo);
        f.Stamp(new(-1, 0, 0), Vector3.UnitX, 1f, Vector4.One);
        var first = f.Shown;
        for (int k = 0; k < 5; k++)
        {
            Assert.True(f.Painter.History.Undo());
            Assert.Equal(f.Factory.Pixels, f.Shown.Pixels);
            f.Stamp(new(-1, 0, 0), Vector3.UnitX, 1f, Vector4.One);
            Assert.Same(first, f.Shown);
        }
    }

    [Fact]
    public void APaintedTextureGivenPixelsOfAnotherSize_PaintsAndRestoresAtItsNewSize()
    {
        var f = new PaintFixture().Box();
        f.Stamp(new(-1, 0, 0), Vector3.UnitX, 1f, Vector4.One);
        var shown = f.Shown;
        var loaded = Enumerable.Repeat(new Color32(9, 9, 9), 128 * 128).ToArray();
        shown.Replace(128, 128, loaded.ToArray());
        f.Stamp(new(-1, 0, 0), Vector3.UnitX, 1f, new Vector4(1, 0, 0, 1));
        Assert.Same(shown, f.Shown);
        Assert.Contains(new Color32(255, 0, 0), shown.Pixels);
        f.Erase(new(-1, 0, 0), Vector3.UnitX, 2f);
        Assert.Equal(loaded, shown.Pixels);
        Assert.True(f.Painter.History.Undo()); // the erase
        Assert.Contains(new Color32(255, 0, 0), shown.Pixels);
        Assert.True(f.Painter.History.Undo()); // the red stamp
        Assert.Equal(loaded, shown.Pixels);
        Assert.True(f.Painter.History.Undo()); // the first stamp was on other pixels: it cannot go back onto these
        Assert.Equal(loaded, shown.Pixels);
    }

    [Fact]
    public void RenderersSharingAMaterial_ShareOneRenderTarget()
    {
        var f = new PaintFixture().Box();
        var twin = f.Runtime.Create("twin", f.Target);
        twin.Transform.LocalPosition = new Vector3(5, 0, 0);
        twin.Add<MeshFilter>().SharedMesh = f.Target.GetComponent<MeshFilter>()!.SharedMesh;
        twin.Add<MeshRenderer>().SharedMaterial = f.Material;
        f.Stamp(new(4, 0, 0), Vector3.UnitX, 1f, Vector4.One); // on the twin's left face
        Assert.IsType<RenderTarget>(f.Material.MainTexture);
        Assert.Same(f.Material.MainTexture, twin.GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.True(f.Painter.LastTexels > 100);
    }

    [Fact]
    public void DirtyRectangle_CoversWhatAStampChanged_AndApplyStillMeansEverything()
    {
        var f = new PaintFixture().Box();
        f.Stamp(new(-1, 0, 0), Vector3.UnitX, 0.5f, Vector4.One);
        Assert.Equal(new TextureRect(0, 0, N, N), f.Shown.ChangedRect); // a new render target goes up whole
        var before = f.Snapshot();
        Assert.True(f.Shown.TakeChanges());
        Assert.Null(f.Shown.ChangedRect);

        f.Stamp(new(-1, 0.2f, 0.2f), Vector3.UnitX, 0.5f, new Vector4(0, 0, 1, 1));
        var rect = f.Shown.ChangedRect!.Value;
        for (int i = 0; i < before.Length; i++)
            if (before[i] != f.Shown.Pixels[i])
                Assert.True(i % N >= rect.X && i % N < rect.Right && i / N >= rect.Y && i / N < rect.Bottom, $"texel {i % N},{i / N} outside {rect}");
        Assert.True(rect.Area <= 14 * 14, $"{rect} is larger than the stamp");

        f.Shown.Apply();
        Assert.Equal(new TextureRect(0, 0, N, N), f.Shown.ChangedRect);
    }

    [Fact]
    public void ThePaintedTexture_IsWhatACaptureReads_ThroughThePngCodec()
    {
        var f = new PaintFixture().Box();
        f.Stamp(new(-1, 0, 0), Vector3.UnitX, 1.2f, new Vector4(0.2f, 0.9f, 0.4f, 0.6f));
        var codec = new RaylibPngCodec();
        var png = codec.Encode(f.Shown.Width, f.Shown.Height, f.Shown.Pixels);
        Assert.True(codec.TryDecode(png, out int w, out int h, out var pixels));
        Assert.Equal((N, N), (w, h));
        Assert.Equal(f.Shown.Pixels, pixels);
        Assert.NotEqual(f.Factory.Pixels, pixels);
    }
}
