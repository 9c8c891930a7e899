/*
 * Builds small scenes from in-memory YAML to pin down how prefab instances are expanded:
 * overrides, references, repeat counters, nesting, error places and the parse cache. Each test
 * opens a Runtime, calls Build with a scene and its prefabs, then looks objects up by root name or
 * child path. Truck and Pallet are shared prefab texts, so a change to either shifts the expected
 * values in several tests. The cache test alone uses real files, since it depends on their
 * contents changing.
 */
using System.Numerics;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Scenes;

public class PrefabTests
{
    /// <summary>
    /// References inside the prefab are relative to the object holding them: Mast/Forks goes down
    /// from the root, and ../.. goes from Forks up through Mast to the root. The root has two
    /// FixtureLights, which an override can tell apart only by index.
    /// </summary>
    const string Truck = """
        name: Truck
        tag: Vehicle
        components:
          - FixtureCrate: { count: 1, label: stock, pivot: Mast/Forks, level: { number: 3, title: base } }
          - FixtureLight: { intensity: 1 }
          - FixtureLight: { intensity: 2 }
        children:
          - name: Mast
            position: [0, 1, 0]
            children:
              - name: Forks
                components:
                  - FixtureCrate: { weight: 10, other: ../.. }
          - name: Cab
            components: [ FixtureLight ]
        """;

    /// <summary>
    /// The quotes matter: without them YAML would read {n} as a mapping instead of text.
    /// </summary>
    const string Pallet = """
        name: Pallet
        components:
          - FixtureCrate: { label: "{n}" }
        """;

    /// <summary>
    /// The scene is always named T, which is why expected errors speak of assets/scenes/T.yaml.
    /// Each prefab pair is its name, without folder or extension, and its text.
    /// </summary>
    static Scene Build(string sceneYaml, params (string, string)[] prefabs)
        => SceneFileTests.Source("T", sceneYaml, prefabs).Build("T");

    /// <summary>
    /// Single throws when no root or more than one has the name, so a lookup also proves that the
    /// name is unique among the roots.
    /// </summary>
    static GameObject Root(Scene s, string name) => s.GetRootGameObjects().Single(r => r.name == name);

    [Fact]
    public void An_instance_takes_the_prefab_and_its_overrides_of_root_children_and_pose()
    {
        using var rt = new Runtime();
        // Keys under set may be a component, a component with an index, or a path to a child, and
        // one child block may mix component overrides with the child's own position or active
        // state. The components and children lists beside set add to what the prefab has.
        var s = Build("""
            scene: T
            objects:
              - prefab: truck
                name: Forklift
                position: [0, 0, 5]
                rotation: [0, 90, 0]
                set:
                  FixtureCrate: { count: 900, level: { title: changed } }
                  "FixtureLight[1]": { intensity: 7 }
                  Mast/Forks:
                    FixtureCrate: { weight: 55 }
                    position: [0, 0.5, 0]
                  ./Cab: { active: false, FixtureLight: { intensity: 3 } }
                components:
                  - FixtureMenu
                children:
                  - name: Beacon
              - prefab: truck
            """, ("truck", Truck));

        var f = Root(s, "Forklift");
        Assert.Equal("Vehicle", f.tag);
        Assert.Equal(new Vector3(0, 0, 5), f.transform.localPosition);
        var crate = f.GetComponent<FixtureCrate>()!;
        // Only count is overridden; label keeps the prefab's "stock", so an override works field
        // by field and does not reset the component.
        Assert.Equal((900, "stock"), (crate.count, crate.label));
        Assert.Equal((3, "changed"), (crate.level.number, crate.level.title)); // a record override merges
        // The index counts from zero among components of the same type, so [1] changes the second
        // light from 2 to 7 and leaves the first at 1.
        Assert.Equal(new[] { 1f, 7f }, f.GetComponents<FixtureLight>().Select(l => l.intensity));
        var forks = f.transform.Find("Mast/Forks")!;
        Assert.Equal(55f, forks.GetComponent<FixtureCrate>()!.weight);
        Assert.Equal(new Vector3(0, 0.5f, 0), forks.localPosition);
        Assert.False(f.transform.Find("Cab")!.gameObject.activeSelf);
        Assert.Equal(3f, f.transform.Find("Cab")!.GetComponent<FixtureLight>()!.intensity);
        Assert.NotNull(f.GetComponent<FixtureMenu>());
        Assert.NotNull(f.transform.Find("Beacon"));

        // the second instance is untouched by the first one's overrides, and its references point into itself
        var plain = Root(s, "Truck");
        // CrateLevel is a class, so if both instances held one object the title "changed" would
        // show up here as well.
        var pc = plain.GetComponent<FixtureCrate>()!;
        Assert.Equal((1, "base"), (pc.count, pc.level.title));
        Assert.NotSame(crate.level, pc.level);
        Assert.Same(plain.transform.Find("Mast/Forks"), pc.pivot);
        Assert.Same(forks, crate.pivot);
        Assert.Same(f, forks.GetComponent<FixtureCrate>()!.other);
        Assert.True(plain.transform.Find("Cab")!.gameObject.activeSelf);
    }

    [Fact]
    public void An_instance_can_clear_or_repoint_a_reference_its_prefab_makes()
    {
        using var rt = new Runtime();
        // A tilde is YAML null and clears a reference, a leading slash starts from the scene's
        // roots, and a single dot is the object itself. The linked prefab sets all three kinds of
        // reference so that each instance can change some and keep the rest.
        var s = Build("""
            scene: T
            objects:
              - name: Depot
              - name: Yard
                components: [ FixtureMenu ]
              - prefab: linked
                name: Cleared
                set: { FixtureCrate: { other: ~, pivot: ~ } }
              - prefab: linked
                name: Repointed
                set: { FixtureCrate: { other: /Yard } }
              - prefab: linked
              - prefab: wired
                name: Rewired
                set:
                  FixtureCrate:
                    onOpen: [ { target: /Yard, call: FixtureMenu.Reset } ]
                    level: { title: kept }
            """,
            ("linked", "components:\n  - FixtureCrate: { other: /Depot, pivot: ., level: { spawn: /Depot } }\n"),
            // its handler points at the main menu, which this scene does not have
            ("wired", """
                components:
                  - FixtureCrate:
                      level: { spawn: /Depot }
                      onOpen: [ { target: /MainMenu, call: FixtureMenu.Reset } ]
                """));
        var cleared = Root(s, "Cleared").GetComponent<FixtureCrate>()!;
        Assert.Null(cleared.other);
        Assert.Null(cleared.pivot);
        Assert.Same(Root(s, "Yard"), Root(s, "Repointed").GetComponent<FixtureCrate>()!.other);
        // This instance gives no name and neither does its prefab, so the root is called "linked"
        // after the prefab.
        var plain = Root(s, "linked").GetComponent<FixtureCrate>()!;
        Assert.Same(Root(s, "Depot"), plain.other);
        Assert.Same(plain.transform, plain.pivot);
        // a replaced handler list drops the prefab's handlers; a merged record keeps its references
        var rewired = Root(s, "Rewired").GetComponent<FixtureCrate>()!;
        // Single would fail if the new handler had been added beside the prefab's one. The
        // prefab's target /MainMenu does not exist in this scene, so the build succeeding also
        // shows that a replaced handler is not resolved.
        Assert.Same(Root(s, "Yard"), Assert.Single(rewired.onOpen.calls).target);
        // The override gives only a title, yet spawn still points at Depot, because records merge
        // where lists are replaced.
        Assert.Equal(("kept", Root(s, "Depot").transform), (rewired.level.title, rewired.level.spawn));
    }

    [Fact]
    public void A_repeat_makes_numbered_copies_stepped_and_turned()
    {
        using var rt = new Runtime();
        // The counter n starts at 1 and the first copy stays at the written pose. Copy n is moved
        // by n - 1 steps and turned by n - 1 rotations, so Pallet4 stands at x = 1 + 3 * 2 = 7
        // with a yaw of 10 + 3 * 30 = 100. The step is not turned by the object's own rotation, so
        // z stays 3.
        var s = Build("""
            scene: T
            objects:
              - prefab: pallet
                repeat: { count: 4, step: [2, 0, 0], rotate: [0, 30, 0] }
                name: "Pallet{n}"
                position: [1, 0, 3]
                rotation: [0, 10, 0]
                set:
                  FixtureCrate: { count: "{n}", notes: ["row {n}"] }
              - prefab: truck
                repeat: { count: 2 }
                name: "T{n}"
                set:
                  "Mast/Forks": { name: "Forks{n}" }
              - name: Rack
                children:
                  - name: "Shelf{n}"
                    repeat: { count: 2, step: [0, 1.5, 0] }
                    components: [ FixtureCrate: { other: "/Pallet{n}" } ]
              - name: None
                children:
                  - { name: Ghost, repeat: { count: 0 } }
            """, ("pallet", Pallet), ("truck", Truck));

        // The counter also reaches names set on a child deep inside the prefab.
        Assert.NotNull(Root(s, "T2").transform.Find("Mast/Forks2"));
        var pallets = Enumerable.Range(1, 4).Select(i => Root(s, "Pallet" + i)).ToArray();
        for (int i = 0; i < 4; i++)
        {
            var p = pallets[i];
            var c = p.GetComponent<FixtureCrate>()!;
            // The loop index starts at 0 and the counter at 1. The text "{n}" is filled in before
            // it is read as a number, which lets an int field take it.
            Assert.Equal(i + 1, c.count);
            Assert.Equal(new[] { $"row {i + 1}" }, c.notes);
            Assert.Equal("{n}", c.label); // a prefab's own text is not the instance's counter
            // Positions and angles are compared with a tolerance because turning the pose into a
            // float rotation and back can leave small rounding errors.
            Assert.True(Vector3.Distance(new Vector3(1 + 2 * i, 0, 3), p.transform.localPosition) < 1e-4f);
            Assert.Equal(10 + 30 * i, p.transform.localEulerAngles.Y, 3);
        }
        var rack = Root(s, "Rack");
        Assert.Equal(new[] { "Shelf1", "Shelf2" }, rack.transform.Children.Select(c => c.gameObject.name));
        Assert.Equal(1.5f, rack.transform.Find("Shelf2")!.localPosition.Y);
        // The counter is filled in within reference paths too, so Shelf2 looks for /Pallet2, which
        // is index 1 in the array.
        Assert.Same(pallets[1], rack.transform.Find("Shelf2")!.GetComponent<FixtureCrate>()!.other);
        // A count of zero is accepted and makes no copy at all, not even the first.
        Assert.Equal(0, Root(s, "None").transform.childCount);
    }

    [Fact]
    public void Prefabs_nest_and_variants_build_on_a_base_prefab()
    {
        using var rt = new Runtime();
        // The heavy_truck file is itself an instance of truck, so values stack: truck sets count
        // 1, the variant changes it to 2, and the scene adds only a position. The yard prefab then
        // nests that variant beside a repeated pallet.
        var s = Build("""
            scene: T
            objects:
              - prefab: heavy_truck
                position: [5, 0, 0]
              - prefab: yard
            """,
            ("truck", Truck),
            ("heavy_truck", """
                prefab: truck
                name: HeavyTruck
                set:
                  FixtureCrate: { count: 2 }
                """),
            ("yard", """
                children:
                  - prefab: heavy_truck
                    name: Parked
                  - prefab: pallet
                    repeat: { count: 2 }
                    name: "P{n}"
                """),
            ("pallet", Pallet));

        var heavy = Root(s, "HeavyTruck");
        Assert.Equal(2, heavy.GetComponent<FixtureCrate>()!.count);
        Assert.Equal(new Vector3(5, 0, 0), heavy.transform.localPosition);
        Assert.NotNull(heavy.transform.Find("Mast/Forks"));
        var yard = Root(s, "yard"); // a prefab root without a name is called after its prefab
        // Repeated copies take the place of their entry in the child list, so order follows the
        // file: Parked, then P1 and P2.
        Assert.Equal(new[] { "Parked", "P1", "P2" }, yard.transform.Children.Select(c => c.gameObject.name));
        // The variant's own override must survive being placed inside another prefab.
        Assert.Equal(2, yard.transform.Find("Parked")!.GetComponent<FixtureCrate>()!.count);
    }

    public static TheoryData<string, (string, string)[], string> BadInstances => new()
    {
        { "scene: T\nobjects:\n  - prefab: forklfit\n", new[] { ("truck", Truck) }, "assets/scenes/T.yaml:3: unknown prefab 'forklfit'" },
        { "scene: T\nobjects:\n  - prefab: ../../secrets\n", Array.Empty<(string, string)>(), "assets/scenes/T.yaml:3: bad prefab name '../../secrets'" },
        { "scene: T\nobjects:\n  - prefab: a\n", new[] { ("a", "children:\n  - prefab: b\n"), ("b", "prefab: a\n") },
          "assets/prefabs/b.yaml:1: prefab cycle: a -> b -> a (in prefab 'b' placed at assets/prefabs/a.yaml:2) (in prefab 'a' placed at assets/scenes/T.yaml:3)" },
        { "scene: T\nobjects:\n  - prefab: a\n", new[] { ("a", "children:\n  - prefab: a\n") }, "assets/prefabs/a.yaml:2: prefab cycle: a -> a" },
        { "scene: T\nobjects:\n  - prefab: truck\n    set:\n      Wheel: { count: 1 }\n", new[] { ("truck", Truck) },
          "assets/scenes/T.yaml:5: prefab 'truck' has no component or child 'Wheel'" },
        { "scene: T\nobjects:\n  - prefab: truck\n    set:\n      Mast/Forks: { FixtureMenu: { } }\n", new[] { ("truck", Truck) },
          "assets/scenes/T.yaml:5: /Truck/Mast/Forks has no component 'FixtureMenu'" },
        { "scene: T\nobjects:\n  - prefab: truck\n    set:\n      FixtureCrate: { cuont: 1 }\n", new[] { ("truck", Truck) },
          "assets/scenes/T.yaml:5: unknown field 'cuont' on FixtureCrate of /Truck (did you mean 'count'?)" },
        { "scene: T\nobjects:\n  - prefab: broken\n", new[] { ("broken", "name: B\ncomponents:\n  - FixtureCrate: { weight: heavy }\n") },
          "assets/prefabs/broken.yaml:3: field 'weight' of FixtureCrate of /B expects a number, got 'heavy' (in prefab 'broken' placed at assets/scenes/T.yaml:3)" },
        { "scene: T\nobjects:\n  - prefab: broken\n", new[] { ("broken", "name: B\nrepeat: { count: 2 }\n") },
          "assets/prefabs/broken.yaml:2: a prefab file describes one object" },
        { "scene: T\nobjects:\n  - prefab: broken\n", new[] { ("broken", "name: [B\n") }, "assets/prefabs/broken.yaml:2: malformed YAML" },
    };

    [Theory, MemberData(nameof(BadInstances))]
    public void A_bad_instance_or_prefab_names_the_file_and_line_at_fault(string scene, (string, string)[] prefabs, string expected)
    {
        using var rt = new Runtime();
        var e = Assert.Throws<SceneLoadException>(() => Build(scene, prefabs));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_prefab_file_is_parsed_once_and_again_only_when_it_changes()
    {
        var dir = Directory.CreateTempSubdirectory("liftyard-assets-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "prefabs"));
            // Scene A places the pallet twice and B once, so three instances across two builds
            // must still cost a single parse.
            File.WriteAllText(Path.Combine(dir.FullName, "scenes", "A.yaml"), "scene: A\nobjects:\n  - prefab: pallet\n  - prefab: pallet\n");
            File.WriteAllText(Path.Combine(dir.FullName, "scenes", "B.yaml"), "objects:\n  - prefab: pallet\n");
            var prefab = Path.Combine(dir.FullName, "prefabs", "pallet.yaml");
            File.WriteAllText(prefab, "name: Pallet\n");
            using var rt = new Runtime();
            var src = new AssetSceneSource(dir.FullName);
            src.Build("A");
            src.Build("B");
            Assert.Equal(1, src.PrefabParseCount);

            File.WriteAllText(prefab, "name: Crate\ncomponents: [ FixtureLight ]\n");
            // The write time is pushed five seconds ahead so that it differs from the first write
            // even where file times are coarse; otherwise two quick writes could look alike.
            File.SetLastWriteTimeUtc(prefab, DateTime.UtcNow.AddSeconds(5));
            // The same source is used again, since a new one would start without the earlier parse
            // and prove nothing about noticing the change.
            var b = src.Build("B");
            Assert.Equal(2, src.PrefabParseCount);
            Assert.Equal("Crate", b.GetRootGameObjects()[0].name);
            // A scene read from disk carries the full path of its own file, not that of the prefab
            // it uses.
            Assert.Equal(Path.Combine(dir.FullName, "scenes", "B.yaml"), b.path);
        }
        finally { dir.Delete(recursive: true); }
    }
}
