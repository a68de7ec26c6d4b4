/*
 * Checks the content made in code: numbered pictures, skies, particle effects and the checkpoint
 * ring. Tests that load or spawn by path call ContentRegistry.RegisterAll on a new Runtime first,
 * since the paths are looked up in that runtime. The others call ItemPictures, SkyFactory or
 * CheckpointFactory directly. Results are judged from pixels, colours, particle counts and mesh
 * bounds, so no drawing is needed.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Tests.Content;

public class ContentResourcesTests
{
    [Fact]
    public void Every_picture_folder_loads_from_number_1_up_as_a_128_pixel_texture_and_nothing_past_its_end()
    {
        using var rt = new Runtime();
        ContentRegistry.RegisterAll(rt);
        foreach (var folder in new[] { "Brush/", "Texts/", "Flag/", "Sticker/Shapes/", "Sticker/Graffiti/", "Sticker/Food/", "Sticker/Toon/" })
        {
            int count = ItemPictures.Count(folder);
            Assert.True(count >= 12, $"{folder} holds only {count} pictures");
            // Numbers start at 1, so both neighbours of the valid range, 0 and count + 1, must
            // give null. Code that walks a folder until a load fails depends on such an end.
            Assert.Null(rt.Resources.Load<Texture2D>(folder + 0));
            Assert.Null(rt.Resources.Load<Texture2D>(folder + (count + 1)));
            var seen = new HashSet<string>();
            for (int i = 1; i <= count; i++)
            {
                var t = rt.Resources.Load<Texture2D>(folder + i);
                Assert.NotNull(t);
                Assert.Equal((128, 128), (t!.Width, t.Height));
                // Half-transparent pixels with alpha 1 to 128 count towards neither total, so soft
                // edges cannot satisfy either limit. 600 is under 4% of the 16384 pixels.
                int opaque = t.Pixels.Count(p => p.A > 128), clear = t.Pixels.Count(p => p.A == 0);
                Assert.True(opaque > 600, $"{folder}{i} is nearly empty");
                Assert.True(clear > 600, $"{folder}{i} has no transparent surround");
                // Add returns false for a string already in the set, which makes the full RGBA
                // content the key. The set is new for each folder, so two folders may share a
                // picture.
                Assert.True(seen.Add(Convert.ToBase64String(t.Pixels.SelectMany(p => new[] { p.R, p.G, p.B, p.A }).ToArray())),
                    $"{folder}{i} repeats an earlier picture");
            }
        }
    }

    [Fact]
    public void Brush_pictures_are_white_so_the_paint_colour_tints_them()
    {
        for (int i = 1; i <= ItemPictures.Count(ItemPictures.Brush); i++)
        {
            var t = ItemPictures.Draw(ItemPictures.Brush, i)!;
            // Pixels with zero alpha are skipped, as their hidden colour has no effect on the
            // look.
            Assert.All(t.Pixels.Where(p => p.A > 0), p => Assert.True(p.R > 240 && p.G > 240 && p.B > 240, $"brush {i} has a coloured pixel {p}"));
        }
    }

    [Fact]
    public void Pictures_are_drawn_the_same_every_time()
    {
        foreach (var folder in ItemPictures.Folders)
            Assert.Equal(ItemPictures.Draw(folder, 3)!.Pixels, ItemPictures.Draw(folder, 3)!.Pixels);
    }

    [Fact]
    public void The_six_skies_meet_the_horizon_in_their_fog_colour_each_with_its_own_sun()
    {
        var skies = SkyFactory.BuildAll();
        Assert.Equal(6, skies.Length);
        var expected = new (byte r, byte g, byte b)[] { (53, 41, 37), (61, 112, 146), (158, 184, 204), (66, 76, 88), (126, 118, 116), (7, 2, 2) };
        for (int i = 0; i < 6; i++)
        {
            var h = skies[i].Horizon;
            // Byte subtraction is done as int in C#, so a channel below its expected value gives a
            // negative number instead of wrapping. The tolerance of 1 leaves room for rounding.
            Assert.True(Math.Abs(h.R - expected[i].r) <= 1 && Math.Abs(h.G - expected[i].g) <= 1 && Math.Abs(h.B - expected[i].b) <= 1,
                $"sky {i} meets the horizon in {h}");
        }
        // The dusk and night skies are dark overhead, the pale one is light.
        static float Luma(Color32 c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        Assert.True(Luma(skies[5].Top) < 15 && Luma(skies[0].Top) < 40 && Luma(skies[2].Top) > 100);
        Assert.Equal(6, skies.Select(s => s.SunColor).Distinct().Count());

        var env = new SceneEnvironment();
        SkyFactory.Apply(env, skies[3], 3);
        Assert.True(env.FogEnabled);
        Assert.Same(skies[3], env.Sky);
        // This is the horizon colour of sky 3 divided by 255: 66/255 = 0.2588, 76/255 = 0.2980 and
        // 88/255 = 0.3451.
        Assert.Equal(new Vector4(0.25882354f, 0.29803923f, 0.34509805f, 1f), env.FogColor);
    }

    public static TheoryData<string> EffectPaths => new() { "TirePop", "Collide 1", "Bomb_Blast", "Monster1Blast", "Monster2Blast", "Monster3Blast", "Monster4Blast" };

    [Theory]
    [MemberData(nameof(EffectPaths))]
    public void An_effect_template_spawns_playing_particles_at_its_place(string path)
    {
        using var rt = new Runtime();
        ContentRegistry.RegisterAll(rt);
        var fx = rt.Instantiate(path, new Vector3(3, 1, -2), Quaternion.Identity);
        Assert.NotNull(fx);
        Assert.Equal(new Vector3(3, 1, -2), fx!.Transform.Position);
        var emitters = fx.GetComponentsInChildren<ParticleEffect>();
        Assert.NotEmpty(emitters);
        // Asked before any frame has run, so the emitters must be playing as soon as the template
        // is spawned. Particles are only expected after the frame below, and from at least one
        // emitter, not all.
        Assert.All(emitters, e => Assert.True(e.IsPlaying));
        rt.Frame(0.02f);
        Assert.Contains(emitters, e => e.Particles.Count > 0);
    }

    [Fact]
    public void Sparks_of_a_hit_are_gone_within_half_a_second_and_the_blasts_differ()
    {
        using var rt = new Runtime();
        ContentRegistry.RegisterAll(rt);
        var sparks = rt.Instantiate("Collide 1", Vector3.Zero, Quaternion.Identity)!;
        // 25 frames of 0.02 s make the half second.
        for (int i = 0; i < 25; i++) rt.Frame(0.02f);
        Assert.All(sparks.GetComponentsInChildren<ParticleEffect>(), e => Assert.Empty(e.Particles));

        // Joins the settings that shape a blast into one string, so two blasts count as different
        // when any emitter differs in name, colour, burst, speed or end size.
        string Look(string path)
        {
            var o = rt.Instantiate(path, Vector3.Zero, Quaternion.Identity)!;
            return string.Join("|", o.GetComponentsInChildren<ParticleEffect>().Select(e => $"{e.Object.Name}{e.StartColor}{e.Burst}{e.Speed}{e.EndSize}"));
        }
        var looks = new[] { "Bomb_Blast", "Monster1Blast", "Monster2Blast", "Monster3Blast", "Monster4Blast" }.Select(Look).ToList();
        Assert.Equal(5, looks.Distinct().Count());
    }

    [Fact]
    public void A_checkpoint_is_a_glowing_ring_about_8_m_across_tagged_checkPoint()
    {
        using var rt = new Runtime();
        var parent = rt.Create("Tile");
        parent.Transform.Position = new Vector3(100, 0, 50);
        var ring = CheckpointFactory.Build(rt, parent, new Vector3(6, 4.2f, -55), 90f);
        Assert.Equal("checkPoint", ring.Tag);
        Assert.Same(parent, ring.Parent);
        // Position is given relative to the parent: (100, 0, 50) + (6, 4.2, -55) = (106, 4.2, -5).
        Assert.Equal(new Vector3(106, 4.2f, -5), ring.Transform.Position);
        var mesh = ring.GetComponent<MeshFilter>()!.SharedMesh!;
        // Mesh bounds ignore the object's 90 degree turn, so the ring is measured lying in its own
        // XY plane, thin along Z.
        Assert.InRange(mesh.Bounds.Size.X, 7.5f, 9f);
        Assert.InRange(mesh.Bounds.Size.Y, 7.5f, 9f);
        Assert.True(mesh.Bounds.Size.Z < 1f);
        var mat = ring.GetComponent<MeshRenderer>()!.Material;
        Assert.True(mat.Emission > 0.5f);
        Assert.Equal(ShaderKind.Additive, mat.Shader);
        // Turned a quarter round, the opening faces along x.
        Assert.True(MathF.Abs(ring.Transform.Forward.X) > 0.99f);
    }
}
