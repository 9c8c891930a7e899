/*
 * Checks how scene YAML becomes objects, components, references and event handlers, and how
 * mistakes in it are reported. Most tests pass text to Build, which wraps it in an in-memory
 * source under the scene name T, and then look objects up with Obj. Built scenes stay inactive
 * until a test calls ActivateScene, so building and lifecycle calls can be checked apart. The
 * table in BadScenes pairs faulty YAML with the message it must give. The last test goes through
 * the runtime's own loading calls to see that a failure leaves the running scene alone.
 */
using System.Numerics;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Scenes;

public class SceneFileTests
{
    /// <summary>
    /// Keys come from SceneFile and PrefabFile, so the texts are stored under the same names the
    /// source looks up. If a prefab name is given twice, the later text replaces the earlier one.
    /// </summary>
    internal static AssetSceneSource Source(string sceneName, string sceneYaml, params (string name, string yaml)[] prefabs)
    {
        var files = new Dictionary<string, string> { [AssetSceneSource.SceneFile(sceneName)] = sceneYaml };
        foreach (var (name, yaml) in prefabs) files[AssetSceneSource.PrefabFile(name)] = yaml;
        return AssetSceneSource.FromTexts(files);
    }

    /// <summary>
    /// The YAML must declare "scene: T", because a file whose declared name differs from the name
    /// it is loaded by is refused.
    /// </summary>
    static Scene Build(string sceneYaml, params (string name, string yaml)[] prefabs)
        => Source("T", sceneYaml, prefabs).Build("T");

    /// <summary>
    /// Searches the given scene's own roots, so it also works on a scene that was built but not
    /// activated. The split makes at most two parts: "/Truck/Mast/Forks" becomes "Truck", matched
    /// among the roots, and "Mast/Forks", passed on to Transform.Find. An unknown root throws from
    /// First.
    /// </summary>
    static GameObject Obj(Scene s, string path)
    {
        var t = path.TrimStart('/').Split('/', 2);
        var root = s.GetRootGameObjects().First(r => r.name == t[0]);
        return t.Length == 1 ? root : root.transform.Find(t[1])!.gameObject;
    }

    /// <summary>
    /// Compares by distance because angles that pass through a quaternion come back with small
    /// rounding errors, which exact equality would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Objects_take_their_pose_tag_layer_active_flag_and_children()
    {
        using var rt = new Runtime();
        var s = Build("""
            scene: T
            objects:
              - name: Shelf
                tag: Rack
                layer: UI
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                scale: [2, 2, 2]
                children:
                  - name: Board
                    layer: 7
                    active: false
                    position: [0, 1, 0]
              - name: Plain
            """);
        // Roots must appear in the order the file lists them.
        Assert.Equal(new[] { "Shelf", "Plain" }, s.GetRootGameObjects().Select(g => g.name));
        var shelf = Obj(s, "/Shelf");
        Assert.Equal("Rack", shelf.tag);
        // Shelf gives its layer by name, and UI resolves to 5; Board below gives a plain number,
        // which is used as it stands.
        Assert.Equal(5, shelf.layer);
        Near(new Vector3(0, 90, 0), shelf.transform.localEulerAngles);
        var board = Obj(s, "/Shelf/Board");
        Assert.False(board.activeSelf);
        Assert.Equal(7, board.layer);
        // Worked through: local (0, 1, 0) doubled by the parent's scale is (0, 2, 0), the 90
        // degree turn about Y leaves it unchanged, and adding the parent's (1, 2, 3) gives (1, 4,
        // 3).
        Near(new Vector3(1, 4, 3), board.transform.position); // parent's scale applies to the local offset
        Assert.Equal(s, board.scene);
    }

    [Fact]
    public void Fields_of_every_kind_bind_by_name()
    {
        using var rt = new Runtime();
        // Several values sit at an edge on purpose of the check: 9000000000 does not fit in 32
        // bits, 255 is the largest byte, and the label needs its quotes because a colon followed
        // by a space would otherwise start a mapping. FixtureLight appears twice, once with fields
        // and once as a bare name, so both spellings and repeated components are covered.
        var s = Build("""
            scene: T
            objects:
              - name: Box
                components:
                  - FixtureCrate:
                      count: -12
                      serial: 9000000000
                      shade: 255
                      weight: 2.5
                      precise: 1e-3
                      open: true
                      label: "Fragile: glass"
                      size: Large
                      marks: [Fragile, Wet]
                      markList: ["Heavy, Wet", None]
                      tile: [1, 2]
                      offset: [0.5, -1, 3]
                      corners: [1, 2, 3, 4]
                      turn: [0, 90, 0]
                      tint: "#FF800080"
                      area: { x: 1, y: 2, width: 30, height: 40 }
                      codes: [3, 1, 4]
                      notes: [top, "side {x}"]
                      level: { number: 7, title: Seven, start: [1, 0, 2], times: [60, 90.5] }
                      levels:
                        - { number: 1 }
                        - { number: 2, title: Two }
                      maybe: 5
                      lift: { name: Up1 }
                      Stock: 40
                      enabled: false
                  - FixtureLight: { intensity: 0.25, bulb: cold }
                  - FixtureLight
            """);
        var c = Obj(s, "/Box").GetComponent<FixtureCrate>()!;
        Assert.Equal(-12, c.count);
        Assert.Equal(9000000000L, c.serial);
        Assert.Equal(255, c.shade);
        Assert.Equal(2.5f, c.weight);
        Assert.Equal(1e-3, c.precise);
        Assert.True(c.open);
        Assert.Equal("Fragile: glass", c.label);
        Assert.Equal(CrateSize.Large, c.size);
        // A list given to a single flags field is combined into one value. In markList each entry
        // is a value of its own, so joining flags there takes comma-separated text such as "Heavy,
        // Wet".
        Assert.Equal(CrateMarks.Fragile | CrateMarks.Wet, c.marks);
        Assert.Equal(new[] { CrateMarks.Heavy | CrateMarks.Wet, CrateMarks.None }, c.markList);
        Assert.Equal(new Vector2(1, 2), c.tile);
        Assert.Equal(new Vector3(0.5f, -1, 3), c.offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), c.corners);
        // The file gives degrees about x, y and z while the field holds a rotation, so the value
        // is converted back before comparing.
        Near(new Vector3(0, 90, 0), Quat.ToEuler(c.turn));
        // The hex pairs run red, green, blue, alpha: FF is 255, 80 is 128, 00 is 0, and the last
        // 80 is an alpha of 128.
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), c.tint);
        Assert.Equal(new Rect(1, 2, 30, 40), c.area);
        Assert.Equal(new[] { 3, 1, 4 }, c.codes);
        Assert.Equal(new[] { "top", "side {x}" }, c.notes);
        Assert.Equal((7, "Seven"), (c.level.number, c.level.title));
        Assert.Equal(new Vector3(1, 0, 2), c.level.start);
        Assert.Equal(new[] { 60f, 90.5f }, c.level.times);
        // The first entry sets only its number, so its title keeps the default empty text. Fields
        // left out are not an error.
        Assert.Equal(new[] { (1, ""), (2, "Two") }, c.levels.Select(l => (l.number, l.title)));
        Assert.Equal(5, c.maybe);
        Assert.Equal("Up1", c.lift.name);
        Assert.Equal(40, c.Stock);
        Assert.False(c.enabled);
        // The second light has no fields in the file and keeps its default of 1. The order also
        // shows that components are added as listed.
        Assert.Equal(new[] { 0.25f, 1f }, Obj(s, "/Box").GetComponents<FixtureLight>().Select(l => l.intensity));
        // Same, not Equal: the text "cold" must resolve to the shared FixtureBulb.Cold object and
        // not to a copy with equal contents.
        Assert.Same(FixtureBulb.Cold, Obj(s, "/Box").GetComponent<FixtureLight>()!.bulb);
    }

    [Fact]
    public void Colours_take_lists_or_hex_text()
    {
        using var rt = new Runtime();
        var s = Build("""
            scene: T
            objects:
              - { name: A, components: [ FixtureCrate: { tint: [1, 0.5, 0] } ] }
              - { name: B, components: [ FixtureCrate: { tint: [0, 0, 1, 0.5] } ] }
              - { name: C, components: [ FixtureCrate: { tint: "#00ff00" } ] }
            """);
        // With only three numbers, or six hex digits as in C, alpha becomes 1; a fourth number
        // sets it, as in B.
        Assert.Equal(new Color(1, 0.5f, 0, 1), Obj(s, "/A").GetComponent<FixtureCrate>()!.tint);
        Assert.Equal(new Color(0, 0, 1, 0.5f), Obj(s, "/B").GetComponent<FixtureCrate>()!.tint);
        Assert.Equal(new Color(0, 1, 0, 1), Obj(s, "/C").GetComponent<FixtureCrate>()!.tint);
    }

    [Fact]
    public void References_resolve_by_absolute_and_relative_paths_once_every_object_exists()
    {
        using var rt = new Runtime();
        // Truck comes first and points at Depot, which is declared after it, so references can
        // only be bound in a pass that follows the creation of all objects. A leading slash starts
        // from the scene's roots; other paths start from the object that holds the component, even
        // when the field is nested inside level or levels.
        var s = Build("""
            scene: T
            objects:
              - name: Truck
                components:
                  - FixtureCrate:
                      other: /Depot                # written before /Depot exists
                      pivot: Mast/Forks            # relative to the object holding the component
                      buddy: /Depot/Bay            # a component found by the field's type
                      anyPart: "/Depot/Bay:FixtureLight"
                      wheels: [Wheel1, Wheel2, ./Mast]
                      level: { spawn: /Depot }
                      levels: [ { spawn: Mast }, { spawn: ~ } ]
                children:
                  - name: Mast
                    children:
                      - name: Forks
                        components:
                          - FixtureCrate: { pivot: ../.., other: . }
                  - name: Wheel1
                  - name: Wheel2
              - name: Depot
                children:
                  - name: Bay
                    components: [ FixtureLight, FixtureCrate ]
            """);
        var truck = Obj(s, "/Truck");
        var c = truck.GetComponent<FixtureCrate>()!;
        Assert.Same(Obj(s, "/Depot"), c.other);
        Assert.Same(Obj(s, "/Truck/Mast/Forks").transform, c.pivot);
        // The path names only an object, so the field's type decides which component is taken. Bay
        // holds a FixtureLight before its FixtureCrate, so taking the first component would fail
        // here.
        Assert.Same(Obj(s, "/Depot/Bay").GetComponent<FixtureCrate>(), c.buddy);
        // Here the text after the colon names the component type to take from Bay.
        Assert.Same(Obj(s, "/Depot/Bay").GetComponent<FixtureLight>(), c.anyPart);
        // "./Mast" and "Mast" reach the same child, and the list keeps the order written.
        Assert.Equal(new[] { "Wheel1", "Wheel2", "Mast" }, c.wheels.Select(w => w.gameObject.name));
        Assert.Same(Obj(s, "/Depot").transform, c.level.spawn);
        Assert.Same(Obj(s, "/Truck/Mast").transform, c.levels[0].spawn);
        // A tilde is YAML's null, so the reference is left empty and no path is looked up.
        Assert.Null(c.levels[1].spawn);
        var forks = Obj(s, "/Truck/Mast/Forks").GetComponent<FixtureCrate>()!;
        // From Forks, the first ".." reaches Mast and the second reaches Truck; a lone "." is
        // Forks itself.
        Assert.Same(truck.transform, forks.pivot);
        Assert.Same(forks.gameObject, forks.other);
    }

    [Fact]
    public void Handlers_call_the_bound_method_with_the_fixed_argument_or_the_event_value()
    {
        using var rt = new Runtime();
        // The argument's form follows the method's parameter: quoted text for Options, nothing for
        // Reset, a whole number for Level, and a path resolved to an object for Show. The two
        // Volume handlers differ only in where their number comes from.
        var s = Build("""
            scene: T
            objects:
              - name: Menu
                components: [ FixtureMenu ]
              - name: Panel
              - name: Button
                components:
                  - FixtureCrate:
                      onOpen:
                        - { target: /Menu, call: FixtureMenu.Options, arg: "Graphics" }
                        - { target: /Menu, call: FixtureMenu.Reset }
                        - { target: /Menu, call: FixtureMenu.Level, arg: 12 }
                        - { target: /Menu, call: FixtureMenu.Show, arg: /Panel }
                      onValue:
                        - { target: /Menu, call: FixtureMenu.Volume, dynamic: true }
                        - { target: /Menu, call: FixtureMenu.Volume, arg: 0.5 }
            """);
        rt.ActivateScene(s);
        var crate = Obj(s, "/Button").GetComponent<FixtureCrate>()!;
        crate.onOpen.Invoke();
        // The dynamic handler receives the event's 0.75, while the other ignores it and passes its
        // fixed 0.5.
        crate.onValue.Invoke(0.75f);
        // FixtureMenu records calls from both events in one list, so this equality also checks
        // that handlers run in the order the file gives them.
        Assert.Equal(new[] { "Options:Graphics", "Reset", "Level:12", "Show:Panel", "Volume:0.75", "Volume:0.5" },
            Obj(s, "/Menu").GetComponent<FixtureMenu>()!.calls);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_full_class_name_settles_a_clash_of_short_names()
    {
        using var rt = new Runtime();
        var s = Build("""
            scene: T
            objects:
              - name: A
                components: [ Liftyard.Engine.Tests.Scenes.TwinA.Twin, "Liftyard.Engine.Tests.Scenes.TwinB+Twin" ]
            """);
        // Skip(1) passes over the Transform that stands first in the component list. A nested type
        // may be written with a dot or with a plus sign, and both spellings are used above.
        Assert.Equal(new[] { typeof(TwinA.Twin), typeof(TwinB.Twin) }, Obj(s, "/A").Components.Skip(1).Select(c => c.GetType()));
    }

    [Fact]
    public void Building_makes_no_lifecycle_call_and_activation_makes_them_in_order()
    {
        using var rt = new Runtime();
        // B is inactive from the start, to show that activating the scene does not wake objects
        // that are switched off.
        var s = Build("""
            scene: T
            objects:
              - { name: A, components: [ FixtureCrate ] }
              - { name: B, active: false, components: [ FixtureCrate ] }
            """);
        var a = Obj(s, "/A").GetComponent<FixtureCrate>()!;
        var b = Obj(s, "/B").GetComponent<FixtureCrate>()!;
        // The counters are read before ActivateScene, so any lifecycle call made during building
        // would show here.
        Assert.Equal((0, 0), (a.awakeCalls, a.startCalls));
        rt.ActivateScene(s);
        // Activation runs Awake at once; Start follows only with the first frame.
        Assert.Equal((1, 0), (a.awakeCalls, a.startCalls));
        rt.RunFrames(1);
        Assert.Equal((1, 1), (a.awakeCalls, a.startCalls));
        Assert.Equal((0, 0), (b.awakeCalls, b.startCalls));
    }

    public static TheoryData<string, string> BadScenes => new()
    {
        // malformed YAML
        { "scene: T\nobjects:\n  - name: [A\n", "assets/scenes/T.yaml:4: malformed YAML" },
        { "scene: T\nobjects: {\n", "assets/scenes/T.yaml:3: malformed YAML" },
        // unknown component type, with a suggestion
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrat: { count: 1 }\n",
          "assets/scenes/T.yaml:5: unknown component type 'FixtureCrat' (did you mean 'FixtureCrate'?)" },
        // unknown field, and a property that is not bound
        { "scene: T\nobjects:\n  - name: Forklift_01\n    components:\n      - FixtureCrate:\n          weigth: 2\n",
          "assets/scenes/T.yaml:6: unknown field 'weigth' on FixtureCrate of /Forklift_01 (did you mean 'weight'?)" },
        { "scene: T\nobjects:\n  - name: A\n    components: [ FixtureCrate: { hidden: 1 } ]\n",
          "assets/scenes/T.yaml:4: unknown field 'hidden' on FixtureCrate of /A" },
        { "scene: T\nobjects:\n  - name: A\n    components: [ FixtureCrate: { runtimeOnly: 1 } ]\n",
          "assets/scenes/T.yaml:4: unknown field 'runtimeOnly'" },
        // paths that resolve to nothing
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate:\n          other: /Nowhere\n",
          "assets/scenes/T.yaml:6: path '/Nowhere' resolves to nothing" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate:\n          pivot: Mast\n",
          "assets/scenes/T.yaml:6: path 'Mast' resolves to nothing (relative to /A)" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate:\n          buddy: /B\n  - name: B\n",
          "assets/scenes/T.yaml:6: /B has no FixtureCrate" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate:\n          anyPart: /A:FixtureLight\n",
          "assets/scenes/T.yaml:6: /A has no FixtureLight" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate:\n          buddy: /A:FixtureLight\n      - FixtureLight\n",
          "assets/scenes/T.yaml:6: '/A:FixtureLight' is a FixtureLight, but a FixtureCrate is wanted" },
        // values of the wrong type
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { count: lots }\n",
          "assets/scenes/T.yaml:5: field 'count' of FixtureCrate of /A expects a whole number, got 'lots'" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { count: 2.5 }\n", "expects a whole number, got '2.5'" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { shade: 300 }\n", "out of range for Byte" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { weight: [1] }\n", "expects a number, got a list" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { open: maybe }\n", "expects true or false, got 'maybe'" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { size: Huge }\n", "expects one of Small, Medium, Large, got 'Huge'" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { size: 2 }\n", "expects one of Small, Medium, Large, got '2'" },
        { "scene: T\nobjects:\n  - name: A\n    position: [1, 2]\n", "assets/scenes/T.yaml:4: position expects [x, y, z], got a list of 2" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { tint: \"#GG0000\" }\n", "expects [r, g, b, a] in 0..1 or \"#RRGGBB\"" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { level: 3 }\n", "must be a mapping" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { level: { numbr: 3 } }\n", "unknown field 'numbr' on field 'level' of FixtureCrate of /A (CrateLevel)" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate: { maybe: ~, weight: ~ }\n", "expects a number, got nothing" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureLight: { bulb: hot }\n",
          "assets/scenes/T.yaml:5: field 'bulb' of FixtureLight of /A: no bulb named 'hot'" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureLight: { bulb: none }\n",
          "assets/scenes/T.yaml:5: field 'bulb' of FixtureLight of /A: no FixtureBulb named 'none'" },
        // a setter of an engine component refuses the value
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - MeshRenderer: { mesh: blob }\n",
          "assets/scenes/T.yaml:5: field 'mesh' of MeshRenderer of /A refused the value: unknown mesh 'blob'" },
        // unknown prefab and prefab cycles are in the prefab tests
        // handlers
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureMenu\n      - FixtureCrate:\n          onOpen: [ { target: /A, call: FixtureMenu.Quit } ]\n",
          "assets/scenes/T.yaml:7: FixtureMenu has no public method Quit taking 0 arguments" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate:\n          onOpen: [ { target: /A, call: FixtureMenu.Reset } ]\n",
          "assets/scenes/T.yaml:6: handler target /A has no FixtureMenu" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureMenu\n      - FixtureCrate:\n          onOpen: [ { target: /A, call: FixtureMenu.Level, arg: ten } ]\n",
          "the argument of FixtureMenu.Level expects a whole number, got 'ten'" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureMenu\n      - FixtureCrate:\n          onOpen: [ { target: /A, call: FixtureMenu.Volume, dynamic: true } ]\n",
          "a dynamic handler needs an event that carries a value" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate:\n          onOpen: [ { target: /A, call: Reset } ]\n", "must be written Component.Method" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - FixtureCrate:\n          onOpen: [ { call: FixtureMenu.Reset } ]\n", "needs 'target'" },
        // the file's own shape
        { "scene: Other\nobjects: []\n", "assets/scenes/T.yaml:1: the file declares scene 'Other' but is loaded as 'T'" },
        { "scene: T\nobject: []\n", "assets/scenes/T.yaml:2: unknown key 'object' at the top of a scene file" },
        { "scene: T\nobjects:\n  - name: A\n    postion: [0, 0, 0]\n", "assets/scenes/T.yaml:4: unknown key 'postion' on an object (did you mean 'position'?)" },
        { "scene: T\nobjects:\n  - name: A\n    name: B\n", "assets/scenes/T.yaml:4: malformed YAML: Duplicate key" },
        { "scene: T\nobjects:\n  - name: A\n    layer: Lava\n", "assets/scenes/T.yaml:4: unknown layer 'Lava'" },
        { "scene: T\nobjects:\n  - name: Rack/1\n", "assets/scenes/T.yaml:3: an object name cannot hold '/' (paths use it): 'Rack/1'" },
        { "scene: T\nobjects:\n  - name: A\n    layer: 40\n", "layer 40 is outside 0..31" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - Transform\n", "every object has its Transform" },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - Collider\n", "assets/scenes/T.yaml:5: component type 'Collider' is abstract; use one of its kinds: BoxCollider," },
        { "scene: T\nobjects:\n  - name: A\n    components:\n      - Twin\n", "component type 'Twin' is defined more than once: Liftyard.Engine.Tests.Scenes.TwinA+Twin" },
        { "scene: T\nobjects:\n  - name: A\n    set: { FixtureCrate: { count: 1 } }\n", "this object has no 'prefab'" },
        { "scene: T\nobjects:\n  - name: A\n    repeat: { count: many }\n", "repeat count expects a whole number" },
        { "scene: T\nobjects:\n  - name: A\n    repeat: { count: 10000000 }\n", "assets/scenes/T.yaml:4: repeat count 10000000 is more than 10000" },
        { "scene: T\n---\nscene: T\n", "one document" },
    };

    /// <summary>
    /// Rows whose fragment holds no path are still tied to the file by the StartsWith check, though
    /// their line number is then left open.
    /// </summary>
    [Theory, MemberData(nameof(BadScenes))]
    public void A_bad_scene_fails_with_one_message_naming_file_line_and_problem(string yaml, string expected)
    {
        using var rt = new Runtime();
        // Assert.Throws accepts exactly this type, so a raw parser or conversion exception
        // escaping from Build fails the row. The scene is never activated, so the problem has to
        // be found while building.
        var e = Assert.Throws<SceneLoadException>(() => Build(yaml));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("assets/scenes/T.yaml", e.Message);
    }

    [Fact]
    public void A_missing_scene_or_a_name_with_folders_is_refused()
    {
        var src = Source("T", "scene: T\n");
        Assert.True(src.Exists("T"));
        Assert.False(src.Exists("Nope"));
        // Exists answers false for a name with folders, where Build throws.
        Assert.False(src.Exists("../T"));
        Assert.Contains("no scene file for scene 'Nope'", Assert.Throws<SceneLoadException>(() => src.Build("Nope")).Message);
        // The message is about the name itself and not about a missing scene file, which shows
        // that such a name is refused as a name.
        Assert.Contains("no folders", Assert.Throws<SceneLoadException>(() => src.Build("../../etc/passwd")).Message);
    }

    [Fact]
    public void A_bad_scene_load_keeps_the_running_scene()
    {
        using var rt = new Runtime();
        rt.SceneSource = AssetSceneSource.FromTexts(new Dictionary<string, string>
        {
            ["scenes/Good.yaml"] = "scene: Good\nobjects:\n  - { name: Box, components: [ FixtureCrate ] }\n",
            ["scenes/Bad.yaml"] = "scene: Bad\nobjects:\n  - { name: Box, components: [ FixtureCrate: { count: x } ] }\n",
        });
        Assert.Null(rt.LoadSceneNow("Good"));
        // Frames run before the failed loads so that Box has already had its Start call; the count
        // at the end then shows whether it was started again.
        rt.RunFrames(2);
        var crate = GameObject.Find("Box")!.GetComponent<FixtureCrate>()!;

        // LoadSceneNow hands back the error instead of throwing it, and also writes it to the log.
        var error = rt.LoadSceneNow("Bad");
        Assert.NotNull(error);
        Assert.StartsWith("assets/scenes/Bad.yaml:3:", error!.Message);
        Assert.Contains("Scene load failed: " + error.Message, rt.Log.Lines);

        SceneLoader.LoadLevel("Bad"); // between frames, as game code asks for it
        // LoadLevel gives the caller no result, so frames must run for the request to be handled
        // before its effect can be checked.
        rt.RunFrames(2);
        Assert.Equal("Good", rt.ActiveSceneName);
        // Finding the same instance, undestroyed and started only once, shows that neither failed
        // load tore down or rebuilt the running scene.
        Assert.Same(crate, GameObject.Find("Box")!.GetComponent<FixtureCrate>());
        Assert.False(crate.isDestroyed);
        Assert.Equal(1, crate.startCalls);
    }
}
