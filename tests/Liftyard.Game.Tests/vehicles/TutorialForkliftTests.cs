/*
 * Runs the Tutorial scene headless and checks the forklift's mast, side shift, cab cameras and
 * exit by stepping frames and then reading transforms and active flags. The tests all start from
 * Seated, which returns a session with the engine running, and each disposes that session itself.
 * Buttons are worked through the registry: forcing true holds one, forcing null releases it.
 * Expected distances count 60 steps as one second.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>The training forklift of the tutorials, in its real scene: the tall mast's two stages on their own
/// axis, the quick side shift, the five cab views and the second camera set.</summary>
public class TutorialForkliftTests
{
    static (HeadlessSession s, Forkliftv2_Tutorial f) Seated()
    {
        var s = new HeadlessSession(new HeadlessOptions { Seed = 1 });
        s.LoadScene("Tutorial");
        var f = s.Runtime.FindByPath("/Forklift")!.GetComponent<Forkliftv2_Tutorial>()!;
        s.Step(5);
        // Set by hand, so the worker does not have to be walked to the truck first.
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        s.RunUntil(() => f.motor!.isPlaying, 600, "the engine running");
        return (s, f);
    }

    [Fact]
    public void The_first_stage_rises_to_its_top_and_hands_on_to_the_second_at_its_quicker_rate()
    {
        var (s, f) = Seated();
        using var _ = s;
        var rt = s.Runtime;
        Assert.Equal(0.4f, f.loader1!.localPosition.Y, 3);
        rt.Registry.Force("Up", true);
        s.Step(60);                                    // one second: the first stage alone, 0.5 a second
        // From 0.4, one second at 0.5 gives 0.9; the band leaves a few frames of slack.
        Assert.InRange(f.loader1.localPosition.Y, 0.86f, 0.92f);
        Assert.Equal(0.4f, f.loader!.localPosition.Y, 3);
        // The 0.05 margin above the 0.4 rest height means the second stage has really moved when
        // the first is compared with Handover.
        s.RunUntil(() => f.loader!.localPosition.Y > 0.45f, 400, "the second stage starting");
        Assert.True(f.loader1.localPosition.Y > Forkliftv2_Tutorial.Handover);
        s.Step(600);                                   // both to their tops, and no further
        Assert.InRange(f.loader1.localPosition.Y, 3.5f, 3.52f);
        Assert.InRange(f.loader.localPosition.Y, 1.9f, 1.92f);
        Assert.InRange(f.RotateForkL!.position.Y, 4.4f, 4.9f);    // about 4.6 m of lift above the floor
        Assert.Equal(0f, f.lift!.volume);              // held at the top: the pump falls quiet
        rt.Registry.Force("Up", null);
        rt.Registry.Force("Down", true);
        s.Step(900);
        Assert.InRange(f.loader1.localPosition.Y, 0.38f, 0.41f);
        Assert.InRange(f.loader.localPosition.Y, 0.38f, 0.41f);
        rt.Registry.Force("Down", null);

        rt.Registry.Force("Right", true);
        s.Step(30);                                    // 0.2 a second
        Assert.InRange(f.furca!.localPosition.X, 0.09f, 0.11f);
        s.Step(120);
        // Another 120 frames at 0.2 a second would reach about 0.5, so a value under 0.235 shows
        // the shift stopping at its limit.
        Assert.InRange(f.furca.localPosition.X, 0.22f, 0.235f);
        rt.Registry.Force("Right", null);
    }

    [Fact]
    public void Five_cab_views_wrap_round_and_the_second_set_hides_the_cab_controls_until_view_one()
    {
        var (s, f) = Seated();
        using var _ = s;
        var rt = s.Runtime;
        PrefStore.SetInt(PrefKeys.MirrorToggle, 1);
        s.Step(2);
        // Lists the indexes of the active FCamera entries, skipping null ones; an empty string
        // means none is active.
        string Shown() => string.Join(",", f.FCamera.Select((g, i) => (g, i)).Where(x => x.g != null && x.g.activeSelf).Select(x => x.i));
        // One frame held and two released make each call a separate press.
        void Cam(string button) { rt.Registry.Force(button, true); s.Step(1); rt.Registry.Force(button, null); s.Step(2); }

        Assert.Equal("0,7,8", Shown());
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { Cam("Cam"); seen.Add(Shown()); }
        // The third view switches on three objects together (2, 3 and 4), so five views cover
        // indexes 0 to 6, with the mirrors at 7 and 8.
        Assert.Equal(new[] { "1,7,8", "2,3,4,7,8", "5,7,8", "6,7,8" }, seen);   // the mirrors stay while they are on
        Cam("Cam");
        Assert.Equal("0,7,8", Shown());
        // cam counts from 1, so 1 goes with index 0.
        Assert.Equal(1, f.cam);

        PrefStore.SetInt(PrefKeys.MirrorToggle, 0);
        s.Step(2);
        Assert.Equal("0", Shown());

        Cam("SCam");
        Assert.Equal("", Shown());
        Assert.All(f.Canvas, c => Assert.False(c!.activeSelf));
        Assert.True(f.Scamera[0]!.activeSelf);
        Cam("SCam"); Cam("SCam");                      // the yard cameras, then round to the fork camera
        Assert.True(f.Scamera[2]!.activeSelf);
        Cam("SCam");
        Assert.True(f.Scamera[0]!.activeSelf);
        // Leaving the second set returns to view one; this press does not also advance to view
        // two.
        Cam("Cam");
        Assert.Equal("0", Shown());
        Assert.True(f.Canvas[0]!.activeSelf);
        Assert.All(f.Scamera, c => Assert.False(c!.activeSelf));
    }

    [Fact]
    public void Getting_out_leaves_the_worker_standing_free_at_the_exit()
    {
        var (s, f) = Seated();
        using var _ = s;
        var worker = s.Runtime.FindByPath("/FPS")!;
        // Checked while seated and again after the exit, so a worker parented to the truck at
        // either point fails the test.
        Assert.Null(worker.transform.parent);
        f.EnterExit("Exit");
        s.Step(2);
        Assert.True(worker.activeSelf);
        Assert.Null(worker.transform.parent);
        Assert.True(Vector3.Distance(worker.transform.position, f.exitPosition!.position) < 0.3f);
    }
}
