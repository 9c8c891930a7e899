/*
 * Exercises a forklift's cab through a ForkliftRig: who may enter, what entering and leaving
 * switch, how the views cycle, and that a parked truck stays still. The entry zone's trigger sets
 * canEnter, EnterExit checks it and flips enter, and the following frames bring cameras and canvas
 * entries into line. Some effects are immediate and others need a frame, so the RunFrames calls
 * between steps matter. Tests without a zone set canEnter by hand.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

public class CabTests
{
    /// <summary>
    /// Gravity is off because these scenes have no floor; otherwise the walker would drop out of
    /// the zone while frames run.
    /// </summary>
    static GameObject Walker(Vector3 at)
    {
        var w = new GameObject("Walker") { tag = "Player" };
        w.transform.position = at;
        w.AddComponent<CapsuleCollider>();
        var rb = w.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.freezeRotation = true;
        return w;
    }

    /// <summary>
    /// The zone is a child of the truck, so it travels with it. In the truck's axes it spans x
    /// -2.25 to -0.75, y 0 to 2 and z -1 to 1; a walker at x -6 is well outside and one at x -1.5
    /// is at its centre.
    /// </summary>
    static void EntryZone(ForkliftRig rig)
    {
        var zone = new GameObject("EntryZone");
        zone.transform.SetParent(rig.go.transform, false);
        zone.transform.localPosition = new Vector3(-1.5f, 1f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.5f, 2f, 2f);
    }

    [Fact]
    public void The_player_collider_in_the_entry_zone_shows_the_enter_button()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        EntryZone(rig);
        // Hidden first, so that finding it active later proves the zone showed it.
        rig.enterButton.SetActive(false);
        var w = Walker(new Vector3(-6f, 1f, 0f));
        rt.RunFrames(5);
        Assert.False(rig.f.canEnter);

        w.transform.position = new Vector3(-1.5f, 1f, 0f);
        // The walker is moved by writing its position, so physics has to step before the trigger
        // can notice; five frames leave room for that.
        rt.RunFrames(5);
        Assert.True(rig.f.canEnter);
        Assert.True(rig.enterButton.activeSelf);

        w.transform.position = new Vector3(-6f, 1f, 0f);
        rt.RunFrames(5);
        Assert.False(rig.f.canEnter);
        Assert.False(rig.enterButton.activeSelf);
    }

    /// <summary>
    /// Same place as the successful entry above, with only the tag changed, so the tag must be what
    /// decides.
    /// </summary>
    [Fact]
    public void An_untagged_collider_does_not_open_the_cab()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        EntryZone(rig);
        var w = Walker(new Vector3(-1.5f, 1f, 0f));
        w.tag = "Untagged";
        rt.RunFrames(5);
        Assert.False(rig.f.canEnter);
    }

    [Fact]
    public void Entering_and_leaving_move_the_worker_and_switch_the_ui()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        var f = rig.f;
        rt.RunFrames(2);
        // on foot: only entries 3 to 6 show
        Assert.Equal(new[] { false, false, false, true, true, true, true, false, false, false }, rig.canvas.Select(c => c.activeSelf).ToArray());

        f.EnterExit("Enter");   // outside the zone: nothing
        Assert.False(f.enter);

        f.canEnter = true;
        f.EnterExit("Enter");
        Assert.True(f.enter);
        // The body is freed for driving on entry and made kinematic again on exit, which is what
        // holds an empty truck in place.
        Assert.False(rig.rb.isKinematic);
        Assert.False(rig.worker.activeSelf);
        // The hidden worker hangs under the exit position and so rides along with the truck.
        Assert.Same(f.exitPosition, rig.worker.transform.parent);
        // Read before any frame runs: these are the switches EnterExit makes itself. The next
        // frame turns on the rest of the ten entries.
        Assert.False(rig.canvas[5].activeSelf);
        Assert.True(rig.canvas[9].activeSelf);
        Assert.True(f.c1!.activeSelf);
        Assert.False(rig.footControls.activeSelf);

        rt.RunFrames(1);
        Assert.True(rig.canvas.All(c => c.activeSelf));
        Assert.True(rig.cams[0].activeSelf);
        Assert.False(rig.cams[1].activeSelf);

        // Moved while occupied, so the worker must step out beside the truck's new place, not
        // where he got in.
        rig.go.transform.position = new Vector3(10f, 0f, 4f);
        f.EnterExit("Exit");
        Assert.False(f.enter);
        Assert.True(rig.rb.isKinematic);
        Assert.True(rig.worker.activeSelf);
        Assert.Null(rig.worker.transform.parent);
        Assert.True(Vector3.Distance(f.exitPosition!.position, rig.worker.transform.position) < 1e-4f);
        Assert.All(rig.cams, c => Assert.False(c.activeSelf));
        // No frame has run since the exit, so only entries 5 and 6 show; entries 3 and 4 are on
        // only in the on-foot state checked after frames at the start.
        Assert.Equal(new[] { false, false, false, false, false, true, true, false, false, false }, rig.canvas.Select(c => c.activeSelf).ToArray());
        Assert.True(rig.footControls.activeSelf);
        Assert.Equal(0f, f.revers!.volume);
    }

    /// <summary>
    /// canEnter is true, so the argument alone causes the refusal. Matching is case-sensitive:
    /// "enter" is not "Enter".
    /// </summary>
    [Fact]
    public void Unknown_handler_arguments_do_nothing()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        rig.f.canEnter = true;
        rig.f.EnterExit("enter");
        rig.f.EnterExit("");
        Assert.False(rig.f.enter);
        Assert.True(rig.worker.activeSelf);
    }

    [Fact]
    public void View_button_cycles_one_two_three_holds_three_a_frame_and_returns_to_one()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        rt.RunFrames(1);
        rig.SitIn(rt);
        rt.RunFrames(1);

        // Gives the view number from 1, or 0 when no camera is active, since FindIndex then
        // returns -1.
        int Shown() => Array.FindIndex(rig.cams, c => c.activeSelf) + 1;
        // Holds the button for one frame, then null lifts the override. Callers run a frame
        // between presses so that each one counts separately.
        void Press() { rt.Registry.Force("Cam", true); rt.RunFrames(1); rt.Registry.Force("Cam", null); }

        Assert.Equal(1, Shown());
        Press(); Assert.Equal(2, Shown());
        rt.RunFrames(1);
        Press(); Assert.Equal(3, Shown());
        rt.RunFrames(1);
        Press(); Assert.Equal(3, Shown());   // cam is 4 for a moment: the old view stays
        Assert.Equal(1, rig.f.cam);
        rt.RunFrames(1);
        Assert.Equal(1, Shown());

        Press(); Assert.Equal(2, Shown());
        rig.f.EnterExit("Exit");
        rig.f.canEnter = true;
        rig.f.EnterExit("Enter");
        rt.RunFrames(1);
        Assert.Equal(1, Shown());            // a new entry starts in view 1
    }

    /// <summary>
    /// Counts switches because a camera turned off and on within one frame looks unchanged to
    /// activeSelf afterwards.
    /// </summary>
    sealed class EnableCounter : Component
    {
        public int enables, disables;
        protected override void OnEnable() => enables++;
        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void The_current_view_and_the_cab_ui_are_not_switched_off_and_on_every_frame()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        var view = rig.cams[0].AddComponent<EnableCounter>();
        var engineGroup = rig.canvas[8].AddComponent<EnableCounter>();
        rt.RunFrames(1);
        rig.SitIn(rt);
        rt.RunFrames(1);
        // Adding the counters and sitting in can already fire these callbacks, so the counts are
        // taken as a baseline here.
        int e0 = view.enables, d0 = view.disables, g0 = engineGroup.enables, h0 = engineGroup.disables;
        rig.rb.velocity = new Vector3(0, 0, 2f);   // moving: the engine button stays hidden
        rt.RunFrames(20);
        Assert.True(rig.cams[0].activeSelf);
        Assert.Equal((e0, d0), (view.enables, view.disables));
        Assert.False(rig.canvas[8].activeSelf);
        // Over twenty moving frames the engine entry is switched off exactly once and never back
        // on.
        Assert.Equal((g0, h0 + 1), (engineGroup.enables, engineGroup.disables));
    }

    /// <summary>
    /// Nobody enters, so the truck stays parked with gravity requested. Its added box starts with
    /// its underside at 0.75, above the 12 degree ramp, so dropping would fail the check as surely
    /// as sliding.
    /// </summary>
    [Fact]
    public void A_parked_forklift_stays_put_on_a_slope()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var ramp = new GameObject("Ramp");
        ramp.transform.rotation = Quat.Euler(12f, 0f, 0f);
        ramp.AddComponent<BoxCollider>().size = new Vector3(20f, 0.2f, 20f);
        var rig = new ForkliftRig(gravity: true);
        rig.go.transform.position = new Vector3(0f, 1f, 0f);
        rig.go.AddComponent<BoxCollider>().size = new Vector3(1f, 0.5f, 2f);
        rt.RunSeconds(2f);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), rig.go.transform.position) < 1e-4f);
    }
}
