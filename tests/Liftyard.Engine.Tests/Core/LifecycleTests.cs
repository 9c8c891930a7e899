/*
 * Pins down the order and timing of component lifecycle calls: creation, enabling, start, update
 * passes, disabling and destruction. Probe components write "label.Call" entries into one list per
 * test, and the tests run frames, clear the list at a chosen moment and compare what follows.
 * ListSource lets a test supply a scene, or a failure, as a delegate for LoadSceneNow; the other
 * tests begin with an empty scene from NewScene. Thrower and Switcher cover what happens when a
 * component throws or switches others during an update pass.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Core;

/// <summary>Writes every lifecycle call it gets into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Stays null until a test assigns it, and calls made before then are dropped without a trace.
    /// On an active object in a running scene that includes the Awake and OnEnable made inside
    /// AddComponent.
    /// </summary>
    public List<string>? journal;
    public string label = "";
    void Note(string what) => journal?.Add($"{label}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Builds a scene the way a scene file does: objects exist before any lifecycle call.</summary>
sealed class ListSource : ISceneSource
{
    /// <summary>
    /// Must be set before a load, since Build calls it without a null check. The requested name is
    /// ignored, and Exists accepts any name, so a load gets as far as this delegate.
    /// </summary>
    public Func<Scene>? build;
    public bool Exists(string n) => true;
    public Scene Build(string n) => build!();
}

public class LifecycleTests
{
    /// <summary>
    /// Journal and label are set after AddComponent returns, so creation calls are recorded only if
    /// they come later, as for objects in a scene still being built or on an inactive object.
    /// </summary>
    static Probe AddProbe(GameObject go, List<string> j, string label)
    {
        var p = go.AddComponent<Probe>();
        p.journal = j; p.label = label;
        return p;
    }

    [Fact]
    public void SceneLoadMakesEveryCreationCallBeforeAnyStart()
    {
        var j = new List<string>();
        using var rt = new Runtime();
        var src = new ListSource();
        src.build = () =>
        {
            var s = new Scene("Level1_8");
            // Passing s puts the object in the scene under construction. Its lifecycle calls wait
            // until the load brings that scene in, which is why a.Awake and the others do reach
            // the journal here.
            var a = new GameObject("A", s);
            var b = new GameObject("B", s);
            var c = new GameObject("C", s);
            c.transform.SetParent(b.transform);
            var sleeper = new GameObject("Sleeper", s);
            sleeper.SetActive(false);
            foreach (var (go, l) in new[] { (a, "a"), (b, "b"), (c, "c"), (sleeper, "z") }) AddProbe(go, j, l);
            var disabled = AddProbe(new GameObject("D", s), j, "d");
            disabled.enabled = false;
            return s;
        };
        rt.SceneSource = src;
        Assert.Null(rt.LoadSceneNow("Level1_8"));
        Assert.DoesNotContain(j, e => e.EndsWith(".Start"));
        rt.RunFrames(1);

        // The latest creation call of the whole scene is compared with the earliest Start of any
        // component, so a single object started too early would fail the test.
        int lastCreation = j.FindLastIndex(e => e.EndsWith("Awake") || e.EndsWith("OnEnable"));
        int firstStart = j.FindIndex(e => e.EndsWith("Start"));
        Assert.True(lastCreation < firstStart, string.Join(", ", j));
        // The first character of an entry is its one-letter label. Sorting leaves the start order
        // open, while a component started twice would still show up as an extra letter.
        Assert.Equal(new[] { "a", "b", "c" }, j.Where(e => e.EndsWith(".Start")).Select(e => e[..1]).OrderBy(x => x));
        // the disabled component is created but never started or updated
        Assert.Contains("d.Awake", j);
        Assert.DoesNotContain("d.OnEnable", j);
        Assert.DoesNotContain("d.Start", j);
        Assert.DoesNotContain("d.Update", j);
        // the inactive object sleeps entirely
        Assert.DoesNotContain(j, e => e.StartsWith("z."));
        // start comes before the first update of each component
        foreach (var l in new[] { "a", "b", "c" })
            Assert.True(j.IndexOf($"{l}.Start") < j.IndexOf($"{l}.Update"));

        // activation wakes the sleeper: creation, enable, then start before its first update
        j.Clear();
        // FindByPath is used because it reaches inactive objects, which GameObject.Find does not.
        // Awake and OnEnable run inside SetActive, before any frame; Start waits for the next
        // frame.
        rt.FindByPath("/Sleeper")!.SetActive(true);
        Assert.Equal(new[] { "z.Awake", "z.OnEnable" }, j);
        rt.RunFrames(1);
        Assert.True(j.IndexOf("z.Start") < j.IndexOf("z.Update"));
        Assert.Equal(1, j.Count(e => e == "z.Start"));
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingDoesNotRecreate()
    {
        var j = new List<string>();
        using var rt = new Runtime();
        rt.NewScene("T");
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        AddProbe(child, j, "c");
        rt.RunFrames(1);
        j.Clear();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The child's own flag stays true while its parent is off. That is what lets the child
        // come back when the parent is switched on again.
        Assert.True(child.activeSelf);
        Assert.Equal(new[] { "c.OnDisable" }, j);
        rt.RunFrames(1);
        Assert.DoesNotContain("c.Update", j);
        j.Clear();
        parent.SetActive(true);
        // An exact match: Awake is not repeated, and the component had already started in the
        // first frame.
        Assert.Equal(new[] { "c.OnEnable" }, j);
    }

    [Fact]
    public void DisabledComponentStartsWhenFirstEnabled()
    {
        var j = new List<string>();
        using var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("G");
        var p = go.AddComponent<Probe>();
        // The journal is attached after this line so that the creation calls and this switch-off
        // stay out of it. The list then shows what happens from the first enabling onwards.
        p.enabled = false; // the creation call already happened
        p.journal = j; p.label = "p";
        rt.RunFrames(2);
        Assert.Empty(j);
        p.enabled = true;
        rt.RunFrames(1);
        // FixedUpdate entries are left out because the number of fixed steps in a frame follows
        // the clock's own rhythm and is not the subject here.
        Assert.Equal(new[] { "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, j.Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void DestroyHappensAtFrameEndWithDisableThenDestroy()
    {
        var j = new List<string>();
        using var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("G");
        var child = new GameObject("Kid");
        child.transform.SetParent(go.transform);
        AddProbe(go, j, "g");
        AddProbe(child, j, "k");
        rt.RunFrames(1);
        j.Clear();
        EngineObject.Destroy(go);
        // Destroy only schedules the removal. The object stays alive and its components hear
        // nothing until the coming frame has finished its passes.
        Assert.False(go.isDestroyed);
        Assert.Empty(j);
        rt.RunFrames(1);
        Assert.True(go.isDestroyed && child.isDestroyed);
        // Both components get a full last frame first. Teardown then goes child before parent, and
        // each component is disabled before it is destroyed.
        Assert.Equal(new[] { "g.Update", "k.Update", "g.LateUpdate", "k.LateUpdate", "k.OnDisable", "k.OnDestroy", "g.OnDisable", "g.OnDestroy" },
            j.Where(e => !e.EndsWith("FixedUpdate")));
        Assert.Null(GameObject.Find("G"));
        Assert.Empty(rt.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void TimedDestroyWaitsForGameTime()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("G");
        EngineObject.Destroy(go, 0.5f);
        // 0.4 s is short of the 0.5 s delay; the further 0.15 s brings the total to 0.55 s and
        // past it.
        rt.RunSeconds(0.4f);
        Assert.False(go.isDestroyed);
        rt.RunSeconds(0.15f);
        Assert.True(go.isDestroyed);
    }

    [Fact]
    public void SceneChangeDestroysTheOldSceneButKeepsObjectsMarkedToSurvive()
    {
        var j = new List<string>();
        using var rt = new Runtime();
        rt.NewScene("One");
        var radio = new GameObject("Radio");
        AddProbe(radio, j, "r");
        EngineObject.DontDestroyOnLoad(radio);
        var crate = new GameObject("Crate");
        AddProbe(crate, j, "c");
        rt.RunFrames(1);
        j.Clear();
        rt.NewScene("Two");
        Assert.True(crate.isDestroyed);
        Assert.False(radio.isDestroyed);
        Assert.Same(radio, GameObject.Find("Radio"));
        Assert.Contains("c.OnDestroy", j);
        // The prefix "r.O" matches OnEnable, OnDisable and OnDestroy alike, so the surviving
        // object must pass through the scene change without being switched off and on.
        Assert.DoesNotContain(j, e => e.StartsWith("r.O"));
        rt.RunFrames(1);
        Assert.Contains("r.Update", j);
        Assert.Equal("Two", rt.ActiveSceneName);
    }

    [Fact]
    public void AFailingSceneBuildKeepsTheRunningScene()
    {
        using var rt = new Runtime();
        rt.SceneSource = new ListSource { build = () => throw new SceneLoadException("assets/scenes/Bad.yaml", 3, "unknown field 'x'") };
        rt.NewScene("Good");
        var keep = new GameObject("Keep");
        // The builder's exception comes back as the return value instead of being thrown. The
        // running scene must not be torn down before the new one is built, or Keep would be lost
        // here.
        var err = rt.LoadSceneNow("Bad");
        Assert.NotNull(err);
        Assert.Equal("assets/scenes/Bad.yaml:3: unknown field 'x'", err!.Message);
        Assert.Equal("Good", rt.ActiveSceneName);
        Assert.False(keep.isDestroyed);
        Assert.Contains(rt.Log.Lines, l => l.Contains("Bad.yaml:3"));
    }

    sealed class Thrower : Component
    {
        public int updates;
        /// <summary>
        /// The count goes up before the throw, so it records calls made, not calls completed.
        /// </summary>
        protected internal override void Update() { updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void AThrowingComponentIsLoggedAndTheFrameGoesOn()
    {
        var j = new List<string>();
        using var rt = new Runtime();
        rt.NewScene("T");
        var t = new GameObject("Bad").AddComponent<Thrower>();
        AddProbe(new GameObject("Good"), j, "g");
        rt.RunFrames(3);
        // Three calls in three frames show that a component that throws is neither disabled nor
        // skipped afterwards; each throw adds one to ExceptionCount.
        Assert.Equal(3, t.updates);
        Assert.Equal(3, j.Count(e => e == "g.Update"));
        Assert.Equal(3, rt.ExceptionCount);
        Assert.Contains(rt.Log.Lines, l => l.Contains("Thrower.Update on /Bad") && l.Contains("boom"));
    }
    /// <summary>In its update, switches other components on and off.</summary>
    sealed class Switcher : Component
    {
        public Component? enable, disable, toggle;
        public bool done;
        protected internal override void Update()
        {
            if (done) return;
            done = true;
            if (enable != null) enable.enabled = true;
            if (disable != null) disable.enabled = false;
            // Runs after the enable above, so the toggled component is re-enabled last and lands
            // behind the newly enabled one in the update order.
            if (toggle != null) { toggle.enabled = false; toggle.enabled = true; }
        }
    }

    [Fact]
    public void ComponentsSwitchedDuringAPassWaitForTheNextOneAndKeepTheOrderTheyWereEnabledIn()
    {
        var j = new List<string>();
        using var rt = new Runtime();
        rt.NewScene("T");
        var sw = new GameObject("S").AddComponent<Switcher>();
        var a = AddProbe(new GameObject("A"), j, "a");
        var late = AddProbe(new GameObject("B"), j, "b");
        late.enabled = false;
        var gone = AddProbe(new GameObject("C"), j, "c");
        var d = AddProbe(new GameObject("D"), j, "d");
        sw.enable = late; sw.disable = gone; sw.toggle = a;
        // Holds the switcher back for one frame, so that a, c and d get their Start and first
        // Update before anything is switched.
        sw.done = true;
        rt.RunFrames(1);
        j.Clear();
        sw.done = false;
        rt.RunFrames(1);
        // this frame: a was switched off and on again (still called), c was switched off before its turn,
        // b was switched on during the pass and waits
        Assert.Equal(new[] { "a.Update", "d.Update" }, j.Where(e => e.EndsWith(".Update")));
        j.Clear();
        rt.RunFrames(1);
        // from now on the order is the order they were (last) enabled in
        Assert.Equal(new[] { "d.Update", "b.Update", "a.Update" }, j.Where(e => e.EndsWith(".Update")));
        Assert.Equal(new[] { "d.LateUpdate", "b.LateUpdate", "a.LateUpdate" }, j.Where(e => e.EndsWith(".LateUpdate")));
        Assert.Contains("b.Start", j);
        Assert.DoesNotContain(j, e => e.StartsWith("c."));
        Assert.Equal(0, rt.ExceptionCount);
    }
}
