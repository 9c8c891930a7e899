/*
 * Checks generated terrain by comparing its parts with each other: stored heights, collider,
 * scattered trees and their instanced sets. Make builds a common ground with one flat yard, a
 * raised rim and two kinds of tree, and takes a setup action for changes. Tests then probe it with
 * rays or a falling box after running frames.
 */
using Liftyard.Engine;
using Liftyard.Engine.Tests.Simulation;

namespace Liftyard.Engine.Tests.Terrain;

public sealed class TerrainTests
{
    static Runtime Assets() => new(new EngineOptions { SceneSource = new Liftyard.Engine.Scenes.AssetSceneSource(Liftyard.Engine.Scenes.AssetPaths.FindAssetsDirectory()) });

    /// <summary>
    /// The object stays inactive until its fields and setup are done, because lifecycle calls on an
    /// active object would come before the values are in place.
    /// </summary>
    static Engine.Terrain Make(Action<Engine.Terrain>? setup = null)
    {
        var go = new GameObject("Ground");
        go.SetActive(false);
        var t = go.AddComponent<Engine.Terrain>();
        t.size = new Vector3(160, 10, 120);
        t.cellSize = 4;
        t.rimWidth = 20;
        // This flat covers x from -20 to 10 and z from -10 to 10.
        t.flats.Add(new TerrainFlat { area = new Rect(-20, -10, 30, 20), height = 3f, blend = 10f });
        t.treeTemplates.Add(new TreeTemplate { name = "oak" });
        t.treeTemplates.Add(new TreeTemplate { name = "fir", crown = TreeCrown.Conifer });
        t.trees.Add(new TreeScatter { template = "oak", count = 40 });
        t.trees.Add(new TreeScatter { template = "fir", count = 30 });
        setup?.Invoke(t);
        go.SetActive(true);
        return t;
    }

    [Fact]
    public void FlatsAreLevelAndTheColliderMatchesTheHeightsEverywhere()
    {
        using var rt = Assets();
        rt.NewScene("T");
        var t = Make();
        t.transform.position = new Vector3(10, -2, 5);
        var d = t.terrainData;
        Assert.Equal(0, rt.ExceptionCount);
        // Both points lie inside the flat, the second near its corner.
        Assert.Equal(3f, d.GetHeight(-5, 0), 4);
        Assert.Equal(3f, d.GetHeight(7.9f, 7.9f), 4);
        rt.RunFrames(1);
        var rng = new Random(3);
        // The fixed seed makes failures repeatable, and the ranges keep points within 75 and 55 of
        // the centre, inside the 160 by 120 ground. For the first six, x = 10.3 becomes 12.05,
        // just beside a cell edge.
        for (int k = 0; k < 60; k++)
        {
            // the mesh, the collider and GetHeight split every cell alike
            float x = (float)(rng.NextDouble() - 0.5) * 150, z = (float)(rng.NextDouble() - 0.5) * 110;
            // near cell corners and on a diagonal (a ray exactly through a shared vertex may slip between triangles)
            if (k < 6) { x = MathF.Round(x / 4) * 4 + 0.05f; z = MathF.Round(z / 4) * 4 + (k % 2) * 2 + 0.03f; }
            var world = t.transform.TransformPoint(new Vector3(x, 0, z));
            Assert.True(Physics.Raycast(new Vector3(world.X, 100, world.Z), -Vector3.UnitY, out var hit, 200), $"no ground at {x},{z}");
            Assert.True(MathF.Abs(t.SampleHeight(world) - hit.point.Y) < 0.01f, $"at {x},{z}: ground {t.SampleHeight(world)}, ray {hit.point.Y} on {hit.collider?.gameObject.name}");
            // GetHeight is local and the terrain stands at y = -2, hence the subtraction.
            Assert.Equal(d.GetHeight(x, z) - 2f, hit.point.Y, 2);
        }
        // the rim rises above the middle's hills
        Assert.True(d.GetHeight(79, 0) > d.GetHeight(30, 0) + 5, $"{d.GetHeight(79, 0)} vs {d.GetHeight(30, 0)}");
    }

    [Fact]
    public void ABoxDroppedOnTheHillsComesToRestOnTheGround()
    {
        using var rt = Assets();
        rt.NewScene("T");
        // Without trees, no trunk can catch the box.
        var t = Make(x => x.trees.Clear());
        var (box, rb) = Build.Box("Crate", new Vector3(40, 30, 30), new Vector3(1, 1, 1), 50);
        rt.RunFrames(240);
        float ground = t.SampleHeight(box.transform.position);
        // On level ground the centre of a 1 unit box rests 0.5 up; the range allows for slopes.
        Assert.InRange(box.transform.position.Y - ground, 0.3f, 0.9f);
        Assert.True(rb.velocity.Length() < 0.2f, $"still moving {rb.velocity}");
    }

    [Fact]
    public void TreesStandOnTheGroundAwayFromFlatsAndTheirTrunksStopThings()
    {
        using var rt = Assets();
        rt.NewScene("T");
        var t = Make(x => x.trees.Add(new TreeScatter { template = "birch", count = 5 }));
        var d = t.terrainData;
        // The five birches have no template and add nothing, leaving 40 + 30.
        Assert.Equal(70, d.treeInstances.Length);
        Assert.Equal(40, d.treeInstances.Count(i => i.prototypeIndex == 0));
        foreach (var tree in d.treeInstances)
        {
            Assert.Equal(d.GetHeight(tree.position.X, tree.position.Z) - 0.1f, tree.position.Y, 3);
            // The yard's bounds widened by 5 on each side.
            bool nearFlat = tree.position.X > -25 && tree.position.X < 15 && tree.position.Z > -15 && tree.position.Z < 15;
            Assert.False(nearFlat, $"tree at {tree.position} stands on the yard");
        }
        // each template part is one instanced set: oak trunks, crowns, leaves; fir trunks and three tiers
        Assert.Equal(7, t.treeSets.Count);
        // That is 640 instances, 16 for each oak.
        Assert.Equal(40 * 16, t.treeSets.Single(s => s.gameObject.name == "Trees oak leaves").Count);
        Assert.Equal(InstanceFacing.Camera, t.treeSets.Single(s => s.gameObject.name == "Trees oak leaves").facing);
        rt.RunFrames(1);
        var first = d.treeInstances[0];
        var trunkMid = first.position + new Vector3(0, 1.5f, 0);
        Assert.True(Physics.Raycast(trunkMid + new Vector3(-10, 0, 0), Vector3.UnitX, out var hit, 20));
        // The ray comes from -X and meets the trunk's near side, so the hit falls short of its
        // centre.
        Assert.InRange(hit.point.X, trunkMid.X - 0.6f, trunkMid.X);
        Assert.Contains(rt.Log.Lines, l => l.Contains("no tree template 'birch'"));
    }
}
