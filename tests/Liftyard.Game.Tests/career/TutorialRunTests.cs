/*
 * Plays both lessons through a headless session with keys, clicks and forced axes, and reads the
 * result from the scene's own objects. FromMenu starts a session and clicks through to a lesson;
 * GetIn uses WalkTo to bring the worker to the cab, and Drive steers the truck along a list of
 * floor points. The helpers advance the session themselves, so the asserts after each one see a
 * settled state. Order matters: the worker must be seated and the engine running before Drive is
 * called, and each drive starts from where the last one stopped.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>Both tutorials played from the main menu's buttons with the real scenes and physics: the driving
/// course through every gate in turn (a gate taken out of turn does nothing), and the four walking tasks.</summary>
public class TutorialRunTests
{
    /// <summary>
    /// The button name is the last part of the menu path, "Basics" or "Advanced". The caller owns
    /// the session and has to dispose it.
    /// </summary>
    static HeadlessSession FromMenu(string button)
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);                 // the first-run graphics choice is already made
        var s = new HeadlessSession(new HeadlessOptions { Prefs = store, Seed = 3 });
        s.LoadScene("MainMenu");
        s.Step(2);
        Click(s, "/Canvas/MenuDefault/Tutorial");
        Click(s, "/Canvas/SelectgameTutorial/" + button);
        // Waits for any scene but the menu, so each test asserts for itself which lesson was
        // loaded.
        s.RunUntil(() => s.Runtime.ActiveSceneName != "MainMenu", 120, "the tutorial loading");
        s.Step(5);
        return s;
    }

    /// <summary>
    /// The two frames let the click take effect before the next click or assert.
    /// </summary>
    static void Click(HeadlessSession s, string path) { s.Do("click " + path); s.Step(2); }

    /// <summary>Walks the worker with the keys until it stands at <paramref name="to"/> (or the condition holds).</summary>
    static void WalkTo(HeadlessSession s, GameObject worker, Vector3 to, Func<bool>? until = null, int maxFrames = 1500)
    {
        var rt = s.Runtime;
        for (int i = 0; i < maxFrames; i++)
        {
            // A given condition replaces the distance test altogether. Running out of frames is
            // not an error here: the method just returns, so callers check the result themselves.
            if (until != null ? until() : Vector3.Distance(Flat(worker.transform.position), Flat(to)) < 0.3f) break;
            var step = to - worker.transform.position;
            // Splits the way to go along the worker's own axes, as the worker is never turned.
            // With 2 m to go behind and 1 m to the right, S and D are held together. The 0.15 m
            // dead band on both axes leaves at most about 0.21 m, inside the 0.3 m that counts as
            // arrived.
            float ahead = Vector3.Dot(step, worker.transform.forward), right = Vector3.Dot(step, worker.transform.right);
            rt.Input.SetKey(KeyCode.W, ahead > 0.15f);
            rt.Input.SetKey(KeyCode.S, ahead < -0.15f);
            rt.Input.SetKey(KeyCode.D, right > 0.15f);
            rt.Input.SetKey(KeyCode.A, right < -0.15f);
            s.Step();
        }
        // SetKey holds a key down until told otherwise, so the keys are let go before the last two
        // frames.
        foreach (var k in new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D }) rt.Input.SetKey(k, false);
        s.Step(2);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Pure pursuit for a rear-steered truck on the registry axes: the front axle heads for a point
    /// ahead on the route; slows for turns and stops at the last point.</summary>
    static void Drive(HeadlessSession s, CabTruck truck, float topSpeed, params (float x, float z)[] points)
    {
        var rt = s.Runtime;
        var T = truck.transform;
        // The truck's own position is put first, so the first leg runs from where it stands and a
        // single point already makes a leg. At least one point is needed.
        var path = new List<Vector2> { new(T.position.X, T.position.Z) };
        path.AddRange(points.Select(p => new Vector2(p.x, p.z)));
        // Leg seg runs from path[seg] to path[seg + 1]; the last leg is path.Count - 2.
        int seg = 0;
        var trace = new List<string>();
        for (int frame = 0; ; frame++)
        {
            if (frame % 120 == 0) trace.Add($"{frame}: {T.position:F1} seg {seg} v {truck.rb!.velocity.Length():F2}");
            // Gives up after 7200 frames, with the position and speed from every 120th frame in
            // the message.
            Assert.True(frame < 60 * 120, $"the truck did not reach {path[^1]} (at {T.position})\n{string.Join("\n", trace)}");
            var heading = Vector2.Normalize(new Vector2(T.forward.X, T.forward.Z));
            // Steering is judged from a point 0.55 m ahead of the origin. A leg is done once that
            // point crosses the line square to the leg's end: on a leg from (0, 0) to (4, 0), an
            // axle at (4.1, 1) is past it although 1 m off to the side. The last leg is never left
            // this way.
            var axle = new Vector2(T.position.X, T.position.Z) + heading * 0.55f;
            while (seg < path.Count - 2 && Vector2.Dot(axle - path[seg + 1], path[seg + 1] - path[seg]) >= 0f) seg++;
            // how far is still to go: along the last leg once on it, else to the next point and the legs after
            float remaining = Vector2.Dot(path[^1] - axle, Vector2.Normalize(path[^1] - path[^2]));
            if (seg == path.Count - 2 && remaining <= 0.3f) break;
            if (seg < path.Count - 2)
            {
                remaining = Vector2.Distance(axle, path[seg + 1]);
                // Adds up the legs still to come, so the truck does not slow for a corner as if it
                // were the end of the route.
                for (int k = seg + 1; k < path.Count - 1; k++) remaining += Vector2.Distance(path[k], path[k + 1]);
            }
            // On the last leg the aim lies 1.5 m beyond the final point, so it stays ahead of the
            // axle and the steering does not swing round on arrival.
            var target = seg == path.Count - 2 ? path[^1] + Vector2.Normalize(path[^1] - path[^2]) * 1.5f : path[seg + 1];
            var to = target - axle;
            // The angle from the heading to the target in degrees, wrapped to the shorter way
            // round: from 170 to -170 gives 20, not -340.
            float alpha = Mathf.DeltaAngle(MathF.Atan2(heading.X, heading.Y) * 180f / MathF.PI, MathF.Atan2(to.X, to.Y) * 180f / MathF.PI);
            // Curvature of the arc through the target: 30 degrees at 2 m gives 0.5, a radius of 2
            // m. The 0.5 m floor keeps a near target from blowing it up.
            float kappa = 2f * MathF.Sin(alpha * MathF.PI / 180f) / MathF.Max(to.Length(), 0.5f);
            // Turns curvature into a wheel angle with 1.5 as the wheelbase, then into a share of
            // the truck's full lock. A curvature of 0.5 gives about 36.9 degrees before the
            // division.
            float steer = Math.Clamp(MathF.Atan(kappa * 1.5f) * 180f / MathF.PI / truck.maxSteerAngle, -1f, 1f);
            rt.Registry.ForceAxis("Horizontal", steer);
            float forward = Vector3.Dot(truck.rb!.velocity, T.forward);
            // The lower of two limits wins. Turning cuts the top speed, down to a third from 60
            // degrees on (2.2 becomes about 0.73); nearing the end allows 0.4 plus 0.8 per metre
            // left, so 1.2 at 1 m.
            float want = MathF.Min(topSpeed * (1f - MathF.Min(MathF.Abs(alpha), 60f) / 90f), 0.4f + MathF.Max(remaining, 0f) * 0.8f);
            // The drive follows the speed error, so going too fast gives a negative value and
            // slows the truck.
            rt.Registry.ForceAxis("Vertical", Math.Clamp((want - forward) * 0.9f, -0.7f, 0.7f));
            s.Step();
        }
        rt.Registry.ForceAxis("Vertical", 0f);
        rt.Registry.ForceAxis("Horizontal", 0f);
        s.RunUntil(() => truck.rb!.velocity.Length() < 0.05f, 600, "the truck stopping");
    }

    static void GetIn(HeadlessSession s, CabTruck truck, GameObject worker)
    {
        // The spot is given in the truck's own space, so it holds wherever the truck stands. The
        // walk ends on canEnter, not on reaching the exact spot.
        WalkTo(s, worker, truck.transform.TransformPoint(new Vector3(-1.05f, -0.48f, -0.3f)), () => truck.canEnter);
        Assert.True(truck.canEnter, $"the worker at {worker.transform.position} is not on the cab step");
        s.Runtime.Input.TapKey(KeyCode.E);
        s.RunUntil(() => truck.enter, 30, "getting in");
        s.Step(10);
    }

    [Fact]
    public void The_driving_course_is_driven_from_the_menu_button_through_every_gate_in_turn()
    {
        using var s = FromMenu("Basics");
        var rt = s.Runtime;
        Assert.Equal("Tutorial", rt.ActiveSceneName);
        var truck = rt.FindByPath("/Forklift")!.GetComponent<Forkliftv2_Tutorial>()!;
        var course = truck.GetComponent<Tutorial>()!;
        var worker = rt.FindByPath("/FPS")!;
        var help = rt.FindByPath("/TutorialUI/Help")!.GetComponent<Tutorial_UI>()!;
        // Looks at the object's own switch and ignores its parents; the end panel is checked with
        // activeInHierarchy instead.
        bool Shown(string p) => rt.FindByPath(p)!.activeSelf;

        GetIn(s, truck, worker);
        Assert.Equal(1, help.nr);                      // the help opens on the first page when the lesson starts
        Assert.True(Shown("/TutorialUI/Help/TouchPage"));
        // Each page has its own Next button, so the names must follow the page order. Four clicks
        // lead from page 1 to 5, where no page shows.
        for (int i = 0; i < 4; i++) Click(s, $"/TutorialUI/Help/{new[] { "TouchPage", "WheelPage", "ForkPage", "PedalsPage" }[i]}/Next");
        Assert.Equal(5, help.nr);
        Assert.False(Shown("/TutorialUI/Help/PedalsPage"));
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => truck.motor!.isPlaying, 600, "the engine running");
        Assert.True(Shown("/Final1") && Shown("/TutorialUI/Lesson1"));

        // gate 2 first, out of turn: nothing moves on
        Drive(s, truck, 2.2f, (4f, -6f), (9f, 1f), (9f, 9f));
        Assert.Equal(0, course.nr);
        Assert.True(Shown("/Final1"));
        // round the west side to gate 1, then gates 2 and 3
        Drive(s, truck, 2.2f, (9f, 16f), (6f, 21.5f), (-5f, 21.5f), (-8f, 17f), (-8f, -3f), (-6f, -8.5f), (-2f, -9.5f), (0f, -7f), (0f, -1f));
        Assert.Equal(1, course.nr);
        Assert.True(Shown("/Final2"));
        Drive(s, truck, 2.2f, (1.5f, 1.5f), (5f, 0f), (9f, 1f), (9f, 9f));
        Assert.Equal(2, course.nr);
        Drive(s, truck, 2.2f, (9f, 13f), (7.5f, 16.3f), (4f, 17f), (-3f, 17f));
        Assert.Equal(3, course.nr);
        Assert.True(Shown("/TutorialUI/Lesson2") && Shown("/Final4") && !Shown("/TutorialUI/Lesson1"));

        // lap 2 with the forks up a metre
        rt.Registry.Force("Up", true);
        s.RunUntil(() => truck.RotateForkL!.position.Y > 1.0f, 600, "the forks rising");
        // Releasing the button ends the lift, so the second lap is driven with the forks raised.
        rt.Registry.Force("Up", null);
        Drive(s, truck, 2.0f, (-8f, 13f), (-8f, -3f), (-6f, -8.5f), (-2f, -9.5f), (0f, -7f), (0f, -1f));
        // The second lap counts on from the first: gate 1 now leads to step 4, gate 2 to 5 and
        // gate 3 to 6.
        Assert.Equal(4, course.nr);
        Drive(s, truck, 2.0f, (1.5f, 1.5f), (5f, 0f), (9f, 1f), (9f, 9f));
        Assert.Equal(5, course.nr);
        Drive(s, truck, 2.0f, (9f, 13f), (7.5f, 16.3f), (4f, 17f), (-3f, 17f));
        Assert.Equal(6, course.nr);
        Assert.True(Shown("/TutorialUI/ToFinish") && Shown("/TutorialUI/CourseDone"));

        Drive(s, truck, 1.6f, (-7f, 16f), (-10f, 12f), (-10f, 6f));
        s.Step(5);
        Assert.Equal(Tutorial.Done, course.nr);
        Assert.False(Shown("/TutorialUI/ToFinish"));
        Assert.True(rt.FindByPath("/TaskDone/Panel")!.activeInHierarchy);
        Assert.StartsWith("Time: ", rt.FindByPath("/TaskDone/Panel/Detail")!.GetComponent<Text>()!.text);

        // the way on is the walking lesson
        Click(s, "/TaskDone/Panel/Continue");
        s.RunUntil(() => rt.ActiveSceneName == "Tutorial1", 120, "the walking lesson loading");
        // Checked last, so that it covers the whole drive and the change of scene.
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void The_walking_lesson_ticks_its_four_tasks_from_the_menu_button_to_the_end_panel()
    {
        using var s = FromMenu("Advanced");
        var rt = s.Runtime;
        Assert.Equal("Tutorial1", rt.ActiveSceneName);
        var flow = rt.FindByPath("/TutorialFlow")!.GetComponent<Tutorial1>()!;
        var worker = rt.FindByPath("/FPS")!;
        var truck = rt.FindByPath("/Forklift")!.GetComponent<Forkliftv2_Tutorial>()!;
        Color C(int i) => rt.FindByPath($"/TutorialUI/Tasks/Task{i}")!.GetComponent<Text>()!.color;
        int Green() => Enumerable.Range(1, 4).Count(i => C(i) == Tutorial1.Done);

        Assert.True(rt.FindByPath("/Final1")!.activeSelf);
        // the end point first, round the hall's west side: nothing
        WalkTo(s, worker, new Vector3(-6.5f, 0f, 8f), maxFrames: 900);
        // Final2 is used for its position alone; it is not shown as a goal until the third task is
        // done.
        WalkTo(s, worker, rt.FindByPath("/Final2")!.transform.position, maxFrames: 900);
        Assert.Equal(0, Green());

        // Stops as soon as the flow takes the step, which may be before the marker's centre is
        // reached.
        WalkTo(s, worker, rt.FindByPath("/Final1")!.transform.position, () => flow.nr == 1);
        Assert.Equal(1, Green());
        Assert.False(rt.FindByPath("/Final1")!.activeSelf);

        GetIn(s, truck, worker);
        s.Step(2);
        Assert.Equal(2, Green());
        Click(s, "/Forklift/CabUI/Exit/ExitButton");
        s.Step(2);
        Assert.Equal(3, Green());
        Assert.True(rt.FindByPath("/Final2")!.activeSelf);

        // Waits on the fourth task's colour, the same sign a player would see.
        WalkTo(s, worker, rt.FindByPath("/Final2")!.transform.position, () => C(4) == Tutorial1.Done);
        Assert.Equal(4, Green());
        Assert.True(flow.Finished);
        Assert.False(rt.FindByPath("/Final")!.activeSelf);
        Assert.True(worker.GetComponent<Player_Script>()!.StopPlayer);
        Assert.True(rt.FindByPath("/TaskDone/Panel")!.activeInHierarchy);
        Click(s, "/TaskDone/Panel/Continue");
        s.RunUntil(() => rt.ActiveSceneName == "MainMenu", 120, "back to the menu");
        Assert.Equal(0, rt.ExceptionCount);
    }
}
