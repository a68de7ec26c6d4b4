using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.City;
using Skyhauler.Game.Content;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Tests.Session;

public class CityLayersTests
{
    /// <summary>Where a mesh's triangles sit (their middles in the tile's frame, to the millimetre), with the layer each is drawn from.</summary>
    static IEnumerable<(Vector3 at, float layer)> Triangles(Mesh mesh, Matrix4x4 toTile)
    {
        for (int i = 0; i + 2 < mesh.Triangles.Length; i += 3)
        {
            int a = mesh.Triangles[i], b = mesh.Triangles[i + 1], c = mesh.Triangles[i + 2];
            if (a == b && b == c) continue;
            var mid = Vector3.Transform((mesh.Vertices[a] + mesh.Vertices[b] + mesh.Vertices[c]) / 3, toTile);
            Assert.True(mesh.UV2![a] == mesh.UV2[b] && mesh.UV2[b] == mesh.UV2[c], $"a triangle of {mesh.Name} straddles layers");
            yield return (new Vector3(MathF.Round(mid.X, 3), MathF.Round(mid.Y, 3), MathF.Round(mid.Z, 3)), mesh.UV2[a].X);
        }
    }

    /// <summary>The layer a hidden source part of the city must be drawn from, by the texture its object stands for.</summary>
    static string TextureOf(string objectName) => objectName switch
    {
        "Roads" => "asphalt",
        "Crossings" => "crossing",
        "Sidewalk" => "sidewalk",
        "Park" or "Gardens" => "grass",
        "Plaza" => "sidewalk",
        "Roofs" => "roof",
        _ when objectName.StartsWith("Facades ") => "facade " + objectName["Facades ".Length..],
        _ => throw new InvalidOperationException(objectName),
    };

    static bool Under(SceneObject o, SceneObject holder)
    {
        for (var p = o; p != null; p = p.Parent) if (p == holder) return true;
        return false;
    }

    [Fact]
    public void Each_tile_draws_its_buildings_and_streets_in_two_layered_meshes_where_every_part_keeps_its_own_look()
    {
        using var g = new SessionGame(sound: false);
        var tiles = g.Runtime.FindComponents<MapSet>().Select(m => m.Object).ToList();
        Assert.Equal(9, tiles.Count);
        foreach (var tile in tiles)
        {
            Matrix4x4.Invert(tile.Transform.WorldMatrix, out var toTile);
            var variants = tile.GetComponent<DistrictTile>()!.variants;
            var layered = tile.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.SharedMaterial.Layers != null).ToList();
            District? VariantOf(SceneObject o) => variants.Where(v => Under(o, v.Value)).Select(v => (District?)v.Key).FirstOrDefault();
            foreach (var (district, holder) in variants)
            {
                // Whichever district the tile shows: one merged mesh for the facades, asphalt and crossings, one for the
                // sidewalks and lawns; each block's roofs on their own.
                var merged = layered.Where(r => r.Visible && r.Object.Name != "Roofs" && Under(r.Object, holder)).ToList();
                Assert.Equal(2, merged.Count);
                Assert.Equal(2, merged.Select(r => r.SharedMaterial).Distinct().Count());
                Assert.All(merged, r => Assert.Null(r.SharedMaterial.MainTexture));
                Assert.DoesNotContain(layered, r => r.Visible && r.Object.Name != "Roofs" && VariantOf(r.Object) == null);

                var drawn = merged.ToDictionary(r => r.SharedMaterial, r =>
                    Triangles(r.Object.GetComponent<MeshFilter>()!.SharedMesh!, r.Transform.WorldMatrix * toTile).ToLookup(t => t.at, t => t.layer));
                var facadeLayers = new HashSet<float>();
                // The streets the districts share and the district's own parts, each drawn in its own layer.
                foreach (var part in layered.Where(r => (!r.Visible || r.Object.Name == "Roofs") && (VariantOf(r.Object) ?? district) == district))
                {
                    var material = part.SharedMaterial;
                    int layer = material.Layers!.Layers.Select(t => t.Name).ToList().IndexOf(TextureOf(part.Object.Name));
                    Assert.True(layer >= 0, $"{part.Object.Name} is drawn with '{material.Name}', which lacks its texture");
                    var filter = part.Object.GetComponent<MeshFilter>()!;
                    if (part.Object.Name == "Roofs")
                    {
                        // The roofs stay block by block, near and far in the roof's layer.
                        Assert.All(filter.SharedMesh!.UV2!.Concat(filter.FarMesh!.UV2!), uv => Assert.Equal(layer, uv.X));
                        continue;
                    }
                    if (part.Object.Name.StartsWith("Facades ")) facadeLayers.Add(layer);
                    foreach (var (at, own) in Triangles(filter.SharedMesh!, part.Transform.WorldMatrix * toTile))
                    {
                        Assert.Equal(layer, own);
                        Assert.Contains((float)layer, drawn[material][at]);
                    }
                }
                if (district != District.Park) Assert.True(facadeLayers.Count >= 2, $"a tile's {district} buildings should not all wear one facade");
            }
        }
    }

    [Fact]
    public void A_yards_containers_are_all_drawn_once_in_merged_meshes_a_lot_each_so_a_lot_out_of_sight_costs_nothing()
    {
        using var g = new SessionGame(sound: false);
        int yards = 0;
        foreach (var tile in g.Runtime.FindComponents<MapSet>().Select(m => m.Object))
        {
            var holder = tile.GetComponent<DistrictTile>()!.variants[District.Industrial];
            var stacks = holder.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Object.Name == "Containers").ToList();
            Assert.NotEmpty(stacks);
            var batches = holder.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                .Where(r => r.Visible && r.SharedMaterial == stacks[0].SharedMaterial).ToList();
            // Every stack's triangles in exactly one merged mesh, that mesh hung under the stack's own lot.
            var byLot = stacks.GroupBy(r => r.Object.Parent!).ToList();
            Assert.Equal(byLot.Count(l => l.Count() > 1), batches.Count);
            foreach (var lot in byLot.Where(l => l.Count() > 1))
            {
                Assert.All(lot, r => Assert.False(r.Visible));
                var batch = Assert.Single(batches, b => b.Object.Parent == lot.Key);
                var mesh = batch.Object.GetComponent<MeshFilter>()!.SharedMesh!;
                Assert.Equal(lot.Sum(r => r.Object.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length), mesh.Triangles.Length);
                // Within a block, not across the tile: the renderer leaves it out whole when the block is out of sight.
                var size = mesh.Bounds.Size;
                Assert.True(size.X < CityFactory.TileSizeX / 2 && size.Z < CityFactory.TileSizeZ / 2, $"a yard's merged mesh spans {size}");
                yards++;
            }
        }
        Assert.True(yards >= 9, $"only {yards} yards");
    }
}
