/*
 * Covers what game code does with objects: copying them, finding them by name, path or tag,
 * running timed sequences, reading the clock and walking the scene tree. Holder carries the kinds
 * of field a copy must treat differently, such as references inside and outside the copied tree,
 * records, lists and private state. Sequencer logs the steps of a coroutine with their game time.
 * Each test makes a Runtime and an empty scene first, because new objects and the static Time and
 * GameObject calls work on the current runtime.
 */
using System.Collections;
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Core;

/// <summary>
/// A plain class instead of a component, so copying has to create a new instance and still redirect
/// the object reference held in it.
/// </summary>
[Serializable]
public sealed class LevelRecord
{
    public int pallets;
    public float time;
    public GameObject? vehicle;
}

public sealed class Holder : Component
{
    public GameObject? inside;
    public Transform? insideTransform;
    public Holder? insideComponent;
    public GameObject? outside;
    public LevelRecord[] levels = Array.Empty<LevelRecord>();
    public List<int> numbers = new();
    public int privateCounter => counter;
    /// <summary>
    /// Counts Awake calls on this instance. Being private it is not copied: a copy made from a
    /// holder at 1 also shows 1 after its own Awake, where a copied value would show 2.
    /// </summary>
    int counter;
    protected internal override void Awake() => counter++;
}

public class ObjectsTests
{
    [Fact]
    public void CopiesPointInsideThemselvesAndKeepOutsideReferences()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var world = new GameObject("World");
        var button = new GameObject("LevelButton");
        button.tag = "Level";
        button.layer = 5;
        button.transform.position = new Vector3(1, 2, 3);
        var label = new GameObject("Label");
        label.transform.SetParent(button.transform, false);
        var h = button.AddComponent<Holder>();
        var inner = label.AddComponent<Holder>();
        // Three references point into the tree to be copied, as object, transform and component,
        // and one points outside it. The first three must lead to the copy's own parts, the last
        // to the same world object.
        h.inside = label; h.insideTransform = label.transform; h.insideComponent = inner; h.outside = world;
        h.levels = new[] { new LevelRecord { pallets = 3, time = 60, vehicle = label } };
        h.numbers.Add(7);

        var list = new GameObject("List");
        var copy = EngineObject.Instantiate(button, list.transform);
        var ch = copy.GetComponent<Holder>()!;

        Assert.Equal("LevelButton(Clone)", copy.name);
        Assert.Equal("Level", copy.tag);
        Assert.Equal(5, copy.layer);
        Assert.Same(list.transform, copy.transform.parent);
        var copiedLabel = copy.transform.Find("Label")!.gameObject;
        Assert.NotSame(label, copiedLabel);
        Assert.Same(copiedLabel, ch.inside);
        Assert.Same(copiedLabel.transform, ch.insideTransform);
        Assert.Same(copiedLabel.GetComponent<Holder>(), ch.insideComponent);
        Assert.Same(world, ch.outside);
        // records and lists are copied by value, and their references are remapped too
        Assert.NotSame(h.levels, ch.levels);
        Assert.NotSame(h.levels[0], ch.levels[0]);
        Assert.Equal(3, ch.levels[0].pallets);
        Assert.Same(copiedLabel, ch.levels[0].vehicle);
        ch.numbers.Add(8);
        // The 8 was added to the copy's list, so a shared list would hold two entries here.
        Assert.Single(h.numbers);
        // copies get their own creation call at once; run-time state is not copied
        Assert.Equal(1, ch.privateCounter);
        Assert.Equal(1, h.privateCounter);
        // The original and its copy both carry the tag, so the copy is already known to tag
        // searches without a frame having run.
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Level").Length);
    }

    [Fact]
    public void CopyAtAPoseAndCopyOfAnInactiveTemplate()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var template = new GameObject("SetCar_0");
        template.AddComponent<Holder>();
        // Switched off after AddComponent, so the template's holder has already had its Awake. The
        // copy still reads 0, as it takes over neither the counter nor the call, and gets its own
        // Awake on activation.
        template.SetActive(false);
        var car = EngineObject.Instantiate(template, new Vector3(5, 0, 5), Quat.Euler(0, 90, 0));
        Assert.False(car.activeSelf);
        Assert.Equal(0, car.GetComponent<Holder>()!.privateCounter);
        car.SetActive(true);
        Assert.Equal(1, car.GetComponent<Holder>()!.privateCounter);
        Assert.Equal(new Vector3(5, 0, 5), car.transform.position);
        Assert.Equal("SetCar_0(Clone)", car.name);
        Assert.Same(car, GameObject.Find("SetCar_0(Clone)"));
    }

    [Fact]
    public void FindByNamePathAndTagSeesOnlyActiveObjects()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel"); panel.transform.SetParent(canvas.transform);
        var button = new GameObject("Button"); button.transform.SetParent(panel.transform);
        var fps = new GameObject("FPS");
        var body = new GameObject("Body") { tag = "Player" };
        body.transform.SetParent(fps.transform);

        Assert.Same(button, GameObject.Find("/Canvas/Panel/Button"));
        Assert.Same(button, GameObject.Find("Canvas/Panel/Button"));
        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button.transform, canvas.transform.Find("Panel/Button"));
        Assert.Same(body, GameObject.FindWithTag("Player"));
        Assert.Equal("/FPS/Body", body.transform.GetPath());
        // A leading slash ties the path to a root object, and Panel is a child of Canvas.
        Assert.Null(GameObject.Find("/Panel/Button"));

        // The button's own flag is untouched; being under an inactive parent is enough to hide it
        // from Find.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("/Canvas/Panel/Button"));
        Assert.Null(GameObject.Find("Button"));
        // a transform path and the runtime's path look-up still reach inactive objects
        Assert.Same(button.transform, canvas.transform.Find("Panel/Button"));
        Assert.Same(button, rt.FindByPath("/Canvas/Panel/Button"));
        body.SetActive(false);
        Assert.Null(GameObject.FindWithTag("Player"));
    }

    sealed class Sequencer : Component
    {
        public readonly List<string> steps = new();
        protected internal override void Start() => StartCoroutine(Run());
        IEnumerator Run()
        {
            // Runs during Start, as a coroutine proceeds at once to its first yield. The wait of 2
            // s is counted from this moment.
            steps.Add($"begin@{Time.time:0.00}");
            yield return new WaitForSeconds(2f);
            steps.Add($"after2s@{Time.time:0.00}");
            // Yielding another enumerator runs it to its end before this one resumes, so "nested"
            // comes before "end".
            yield return Nested();
            steps.Add("end");
        }
        IEnumerator Nested()
        {
            yield return null;
            steps.Add("nested");
        }
    }

    [Fact]
    public void TimedSequencesWaitGameTimeAndPauseWithTheTimeScale()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var s = new GameObject("Box").AddComponent<Sequencer>();
        rt.RunSeconds(1f);
        Assert.Single(s.steps);
        Time.timeScale = 0f;
        // With a time scale of 0 these five seconds of frames add nothing to game time, which
        // stays at about 1 s.
        rt.RunSeconds(5f);
        Assert.Single(s.steps);
        Time.timeScale = 1f;
        rt.RunSeconds(0.99f);
        Assert.Single(s.steps); // 2 s of game time have not passed yet: the pause did not count
        rt.RunFrames(2);
        Assert.True(s.steps.Count >= 2, string.Join(" | ", s.steps));
        // The prefix allows for the frames by which the start and the end of the wait may run
        // late; a pause wrongly counted would have ended the wait far earlier in game time.
        Assert.StartsWith("after2s@2.0", s.steps[1]);
        rt.RunFrames(2);
        Assert.Equal(new[] { "nested", "end" }, s.steps.Skip(2));
    }

    [Fact]
    public void DeactivationStopsTimedSequences()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var s = new GameObject("Box").AddComponent<Sequencer>();
        rt.RunFrames(1);
        s.gameObject.SetActive(false);
        rt.RunSeconds(3f);
        s.gameObject.SetActive(true);
        rt.RunSeconds(3f);
        // Six seconds pass in all, yet only the begin step exists. Switching the object off
        // dropped the waiting sequence, and switching it on neither resumes it nor calls Start
        // again.
        Assert.Single(s.steps);
    }

    [Fact]
    public void ClockCountsFramesFixedStepsAndUnscaledTime()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Time.timeScale = 0.5f;
        rt.RunFrames(60);
        Assert.Equal(60, Time.frameCount);
        // Sixty frames of 1/60 s make 1 s unscaled and, at half speed, 0.5 s of game time, or
        // 1/120 s per frame. Fixed time moves in whole steps, so it is compared less tightly
        // below.
        Assert.Equal(0.5f, Time.time, 3);
        Assert.Equal(1f, Time.unscaledTime, 3);
        Assert.Equal(0.5f, Time.fixedTime, 2);
        Assert.Equal(1f / 120f, Time.deltaTime, 5);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 5);
    }
}

public class SceneWalkTests
{
    [Fact]
    public void Scene_and_subtree_walks_go_depth_first_parents_before_children_and_survive_a_change_on_the_way()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        // Objects are made in the order the walk should meet siblings and roots, so creation order
        // is part of the expected lists below.
        GameObject Make(string name, GameObject? parent = null)
        {
            var go = new GameObject(name);
            if (parent != null) go.transform.SetParent(parent.transform, false);
            return go;
        }
        var a = Make("A");
        var a1 = Make("A1", a);
        Make("A1a", a1);
        Make("A1b", a1);
        Make("A2", a);
        var b = Make("B");
        Make("B1", b);
        Make("C");

        Assert.Equal(new[] { "A", "A1", "A1a", "A1b", "A2", "B", "B1", "C" }, rt.ActiveScene.AllObjects().Select(g => g.name));
        Assert.Equal(new[] { "A1", "A1a", "A1b", "A2" }, a.transform.EnumerateDescendants().Select(t => t.name));
        Assert.Empty(rt.ActiveScene.AllObjects().First(g => g.name == "C").transform.EnumerateDescendants());

        // a child added under an object already passed, and one under an object still to come
        var seen = new List<string>();
        foreach (var g in rt.ActiveScene.AllObjects())
        {
            seen.Add(g.name);
            // Both objects are added in the middle of the walk. A0 goes to the end of A's
            // children, which are still being visited, so it follows A2; B2 follows B1 because B
            // has not been reached yet.
            if (g.name == "A1a") { Make("A0", a); Make("B2", b); }
        }
        Assert.Equal(new[] { "A", "A1", "A1a", "A1b", "A2", "A0", "B", "B1", "B2", "C" }, seen);
        Assert.Same(b, GameObject.Find("B"));
        Assert.NotNull(GameObject.Find("B2"));
    }
}
