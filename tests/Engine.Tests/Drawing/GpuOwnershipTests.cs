using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;

namespace Skyhauler.Engine.Tests.Drawing;

public class GpuOwnershipTests
{
    /// <summary>The graphics side as ownership sees it: what is up, and every upload and release.</summary>
    sealed class FakeCopies : IGpuCopies
    {
        public readonly HashSet<object> Up = new(ReferenceEqualityComparer.Instance);
        public readonly List<object> Uploads = new(), Releases = new();
        public bool Has(object content) => Up.Contains(content);
        public void Release(object content) { Assert.True(Up.Remove(content), "released what was not up"); Releases.Add(content); }
    }

    static Mesh Quad(string name) => new()
    {
        Name = name,
        Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
        Triangles = new[] { 0, 1, 2 },
    };

    static SceneObject Shown(Runtime rt, string name, Mesh mesh, Texture2D? texture = null)
    {
        var o = rt.Create(name);
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial.MainTexture = texture;
        return o;
    }

    /// <summary>A frame's drawing: whatever is shown and not up yet is uploaded, as the renderer does.</summary>
    static void Draw(Runtime rt, FakeCopies copies, GpuOwnership owners)
    {
        SceneContent.Visit(rt, (content, shown) =>
        {
            if (!shown || !copies.Up.Add(content)) return;
            copies.Uploads.Add(content);
            owners.Uploaded(content);
        });
    }

    [Fact]
    public void A_scene_closing_frees_what_it_alone_owned_and_keeps_what_the_next_scene_holds()
    {
        var truck = Quad("truck"); var street = Quad("street");
        Texture2D floor = new(2, 2, "garage floor"), icon = new(2, 2, "coin icon"), banner = new(2, 2, "banner"), stamp = new(2, 2, "stamp");
        Texture2D dot = new(2, 2, "particle");
        var rt = new Runtime(new Log { Echo = false });
        var copies = new FakeCopies();
        var owners = new GpuOwnership(rt, copies);
        rt.RegisterScene("Garage", s =>
        {
            Shown(s.Runtime, "Truck", truck, floor);
            s.Runtime.Create("Coins").Add<Image>().Texture = icon;
        });
        rt.RegisterScene("Main", s =>
        {
            Shown(s.Runtime, "Truck", truck);
            Shown(s.Runtime, "Street", street);
            // Held switched off: the coin icon of a panel not open yet.
            var panel = s.Runtime.Create("Panel");
            panel.Add<RawImage>().Texture = icon;
            panel.SetActive(false);
        });
        rt.LoadScene("Garage"); rt.ApplyPendingScene();
        owners.Hold(this, dot);
        copies.Up.Add(dot);
        var ad = rt.Create("Ad");
        ad.Add<RawImage>().Texture = banner;
        rt.KeepAcrossScenes(ad);
        Draw(rt, copies, owners);
        // Made and shown in the middle of the visit, then dropped by the game: it is still the scene's.
        var stamped = rt.Create("Stamp");
        stamped.Add<RawImage>().Texture = stamp;
        Draw(rt, copies, owners);
        rt.Destroy(stamped);

        rt.LoadScene("Main"); rt.Frame(1f / 60f);

        Assert.Equal(new object[] { floor, stamp }, copies.Releases.OrderBy(c => ((Texture2D)c).Name).ToArray());
        Draw(rt, copies, owners);
        Assert.Equal(new object[] { street }, copies.Uploads.Skip(5).ToArray());

        rt.LoadScene("Garage"); rt.Frame(1f / 60f);
        Draw(rt, copies, owners);

        // The street went with "Main"; the floor came back up with the garage; the truck, the icon, the banner kept
        // across scenes and the renderer's own dot were never freed.
        Assert.Equal(3, copies.Releases.Count);
        Assert.Same(street, copies.Releases[2]);
        Assert.Equal(2, copies.Uploads.Count(c => c == floor));
        foreach (var kept in new object[] { truck, icon, banner, dot }) Assert.True(copies.Has(kept) && owners.IsOwned(kept));
        Assert.Equal(1, copies.Uploads.Count(c => c == truck));
    }

    [Fact]
    public void An_owner_letting_go_frees_only_what_no_one_else_claims()
    {
        var rt = new Runtime(new Log { Echo = false });
        var copies = new FakeCopies();
        var owners = new GpuOwnership(rt, copies);
        Texture2D shared = new(2, 2, "shared"), alone = new(2, 2, "alone");
        object renderer = new(), panel = new();
        copies.Up.UnionWith(new[] { shared, alone });
        owners.Hold(renderer, shared);
        owners.Hold(panel, shared);
        owners.Hold(panel, alone);
        owners.Hold(panel, alone);

        owners.LetGo(panel);
        Assert.Equal(new object[] { alone }, copies.Releases.ToArray());
        owners.LetGo(panel);
        owners.LetGo(renderer);
        Assert.Equal(new object[] { alone, shared }, copies.Releases.ToArray());
    }
}
