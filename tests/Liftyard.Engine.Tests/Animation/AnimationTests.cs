/*
 * Runs animation components in a small engine instance and reads the resulting transforms.
 * AnimationTests plays named clips on a two-object turret built by Turret and also calls the time
 * and key calculations directly. AnimatorTests drives a state machine through its parameters,
 * using clips that hold a constant height so that the object's Y position tells which state, or
 * which blend of two, is being applied. Parameters and clips take effect on the transforms as
 * frames run, so tests advance the runtime before reading a pose.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Animation;

public sealed class AnimationTests
{
    /// <summary>
    /// The track turns the child called "Head" about Y from 0 to the given angle, with a key at
    /// each end.
    /// </summary>
    static AnimationClip Swing(string name, float seconds, float degrees, WrapMode mode = WrapMode.Once)
        => new AnimationClip { name = name, wrapMode = mode }
            .Track("Head", AnimatedProperty.localEulerAngles, (0f, Vector3.Zero), (seconds, new Vector3(0, degrees, 0)));

    /// <summary>
    /// The child's name must match the path in Swing's track, or the clip would have nothing to
    /// turn. Automatic play is off, so a clip starts when the test calls Play.
    /// </summary>
    static (Engine.Animation anim, Transform head) Turret(Runtime rt, params AnimationClip[] clips)
    {
        rt.NewScene("T");
        var root = new GameObject("Rotate");
        var head = new GameObject("Head");
        head.transform.SetParent(root.transform, false);
        var anim = root.AddComponent<Engine.Animation>();
        anim.playAutomatically = false;
        anim.clips.AddRange(clips);
        rt.RunFrames(1);
        return (anim, head.transform);
    }

    [Fact]
    public void AClipPlaysToItsEndThenReportsStoppedAtItsLastPose()
    {
        using var rt = new Runtime();
        var (anim, head) = Turret(rt, Swing("VNA_truck", 1f, 90f), Swing("VNA_truck_R", 1f, -90f));
        Assert.True(anim.Play("VNA_truck"));
        Assert.True(anim.isPlaying);          // at once, so a caller can check right after starting
        Assert.True(anim.IsPlaying("VNA_truck"));
        rt.RunSeconds(0.5f);
        // Half way through a 90 degree swing is about 45; the wide range leaves room for easing
        // and for frame steps.
        Assert.InRange(head.localEulerAngles.Y, 30f, 60f);
        // 1.1 seconds in total, past the end of the one-second clip.
        rt.RunSeconds(0.6f);
        Assert.False(anim.isPlaying);
        Assert.Equal(90f, head.localEulerAngles.Y, 1);
    }

    [Fact]
    public void PlayingAnotherClipStopsTheFirstAndStopHaltsAll()
    {
        using var rt = new Runtime();
        var (anim, head) = Turret(rt, Swing("A", 1f, 90f), Swing("B", 1f, -90f, WrapMode.Loop));
        anim.Play("A");
        rt.RunSeconds(0.3f);
        anim.Play("B");
        // No frame has run since Play, so the first clip must be stopped inside that call.
        Assert.False(anim.IsPlaying("A"));
        rt.RunSeconds(3f);
        Assert.True(anim.IsPlaying("B"));   // looping never ends by itself
        anim.Stop();
        Assert.False(anim.isPlaying);
        // An unknown clip name gives false and a log line rather than an exception.
        Assert.False(anim.Play("C"));
        Assert.Contains(rt.Log.Lines, l => l.Contains("no clip named C"));
    }

    /// <summary>
    /// For a one-second clip, 1.25 seconds played becomes 1.25 - 1 = 0.25 when looping, 2 - 1.25 =
    /// 0.75 on the way back in ping-pong, and stays at the end, 1, when clamped.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.ClampForever, 1.25f, 1f)]
    [InlineData(WrapMode.Once, 0.5f, 0.5f)]
    public void WrapModesMapPlayingTimeToClipTime(WrapMode mode, float played, float clipTime)
        => Assert.Equal(clipTime, AnimationClip.WrapTime(played, 1f, mode), 4);

    [Fact]
    public void TracksEaseBetweenKeysAndTurnTheShortWay()
    {
        // Without smoothing, 0.5 of 2 seconds is a quarter of the way to 4, which is 1. A time
        // beyond the last key holds that key's value.
        var lin = new AnimationTrack { property = AnimatedProperty.localPosition, smooth = false, keys = { new(0, Vector3.Zero), new(2, new Vector3(4, 0, 0)) } };
        Assert.Equal(1f, lin.Evaluate(0.5f).X, 4);
        Assert.Equal(4f, lin.Evaluate(9f).X, 4);
        // From 350 to 10 the short way is 20 degrees forward, so the middle is 360; plain
        // interpolation would swing back through 180. The result is not wrapped to 0.
        var turn = new AnimationTrack { property = AnimatedProperty.localEulerAngles, smooth = false, keys = { new(0, new Vector3(0, 350, 0)), new(1, new Vector3(0, 10, 0)) } };
        Assert.Equal(360f, turn.Evaluate(0.5f).Y, 3);
    }
}

public sealed class AnimatorTests
{
    /// <summary>
    /// Both keys hold the same height, so the pose does not depend on the clip's time. The empty
    /// path addresses the animator's own object.
    /// </summary>
    static AnimationClip Pose(string name, float y) => new AnimationClip { name = name, wrapMode = WrapMode.Loop }
        .Track("", AnimatedProperty.localPosition, (0f, new Vector3(0, y, 0)), (1f, new Vector3(0, y, 0)));

    static Animator Worker(Runtime rt)
    {
        rt.NewScene("T");
        var go = new GameObject("Worker");
        var a = go.AddComponent<Animator>();
        // The heights 0, 1, 2 and 3 identify idle, walk, run and sprint in the tests below.
        a.AddLocomotion("walkV1", "runV1", "sprintV1", "runSpeedV1", Pose("idle", 0), Pose("walk", 1), Pose("run", 2), Pose("sprint", 3));
        rt.RunFrames(1);
        return a;
    }

    /// <summary>
    /// Sprint wins over run and run over walk, and neither needs the slower flags to be set.
    /// </summary>
    [Theory]
    // walk, run, sprint -> state
    [InlineData(false, false, false, "Idle")]
    [InlineData(true, false, false, "Walk")]
    [InlineData(true, true, false, "Run")]
    [InlineData(false, true, false, "Run")]
    [InlineData(true, true, true, "Sprint")]
    [InlineData(false, false, true, "Sprint")]
    public void BoolParametersPickTheLocomotionState(bool walk, bool run, bool sprint, string state)
    {
        using var rt = new Runtime();
        var a = Worker(rt);
        a.SetBool("walkV1", walk); a.SetBool("runV1", run); a.SetBool("sprintV1", sprint);
        // Long enough for the blend to finish, so the height matches the state's own value to two
        // decimals.
        rt.RunFrames(30);
        Assert.Equal(state, a.currentStateName);
        float y = state switch { "Idle" => 0, "Walk" => 1, "Run" => 2, _ => 3 };
        Assert.Equal(y, a.transform.localPosition.Y, 2);
    }

    [Fact]
    public void TheNewStateBlendsInAndAFloatScalesItsSpeed()
    {
        using var rt = new Runtime();
        var a = Worker(rt);
        a.SetBool("runV1", true);
        a.SetFloat("runSpeedV1", 0.5f);
        rt.RunFrames(2);
        float mid = a.transform.localPosition.Y;
        Assert.InRange(mid, 0.05f, 1.95f);     // part way from idle to run
        rt.RunFrames(60);
        Assert.Equal(2f, a.transform.localPosition.Y, 2);
        Assert.InRange(a.currentStateTime, 0.45f, 0.55f); // 62 frames at half speed
        Assert.Equal(0.5f, a.GetFloat("runSpeedV1"));
        Assert.False(a.GetBool("never set"));
    }

    [Fact]
    public void TriggersFireOnceAndFloatConditionsCompare()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var a = new GameObject("Door").AddComponent<Animator>();
        a.states.Add(new AnimatorStateInfo { name = "Closed", clip = Pose("c", 0) });
        a.states.Add(new AnimatorStateInfo { name = "Open", clip = Pose("o", 4) });
        // A duration of 0 switches without a blend, so one frame is enough to see the new state.
        a.transitions.Add(new AnimatorTransition { from = "Closed", to = "Open", duration = 0, conditions = { new() { parameter = "open", mode = AnimatorConditionMode.If } } });
        a.transitions.Add(new AnimatorTransition { from = "Open", to = "Closed", duration = 0, conditions = { new() { parameter = "load", mode = AnimatorConditionMode.Greater, threshold = 0.5f } } });
        rt.RunFrames(1);
        Assert.Equal("Closed", a.currentStateName);
        a.SetTrigger("open");
        rt.RunFrames(1);
        Assert.Equal("Open", a.currentStateName);
        // Below the 0.5 threshold the door must stay open; 0.6 then closes it.
        a.SetFloat("load", 0.4f);
        rt.RunFrames(3);
        Assert.Equal("Open", a.currentStateName);
        a.SetFloat("load", 0.6f);
        rt.RunFrames(1);
        Assert.Equal("Closed", a.currentStateName);
        // With the load back at 0, a trigger still pending would open the door again within these
        // frames.
        a.SetFloat("load", 0f);
        rt.RunFrames(3);
        Assert.Equal("Closed", a.currentStateName); // the trigger was used up
    }
}
