using System.Collections;
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Core;

/// <summary>Waits one second of game time and counts the frames it took.</summary>
public sealed class SecondWaiter : Component
{
    public int frames = -1;
    public void Begin() => StartCoroutine(Wait());
    IEnumerator Wait()
    {
        int start = Time.frameCount;
        yield return new WaitForSeconds(1f);
        frames = Time.frameCount - start;
    }
}

/// <summary>The engine clock over a long session and across scene loads: a scene starts its fixed steps in the same
/// rhythm whatever ran before it (so a level plays the same after the menu or after other levels), and late in a
/// session each frame still adds its full time to the clock, to waits and to time since the scene's load.</summary>
public class ClockTests
{
    const float Frame = 1f / 60f;

    static Runtime Engine() => new() { SceneSource = new ListSource { build = () => new Scene("Level") } };

    static int[] Rhythm(Runtime rt)
    {
        var steps = new int[12];
        for (int i = 0; i < steps.Length; i++) { rt.Frame(Frame); steps[i] = rt.Timings.fixedSteps; }
        return steps;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6007)]
    public void A_scene_steps_its_physics_in_the_same_rhythm_whatever_ran_before_it(int framesBefore)
    {
        using var fresh = Engine();
        Assert.Null(fresh.LoadSceneNow("Level"));
        var expected = Rhythm(fresh);

        using var rt = Engine();
        Assert.Null(rt.LoadSceneNow("Menu"));
        for (int i = 0; i < framesBefore; i++) rt.Frame(Frame);
        Assert.Null(rt.LoadSceneNow("Level"));
        Assert.Equal(expected, Rhythm(rt));
        Assert.Equal(12 * Frame, rt.Clock.timeSinceLevelLoad, 5);
    }

    static int FramesForASecond(Runtime rt)
    {
        var waiter = new GameObject("Waiter").AddComponent<SecondWaiter>();
        waiter.Begin();
        for (int i = 0; i < 120 && waiter.frames < 0; i++) rt.Frame(Frame);
        return waiter.frames;
    }

    [Fact]
    public void An_hour_into_a_session_each_frame_still_counts_in_full()
    {
        using var rt = Engine();
        Assert.Null(rt.LoadSceneNow("Menu"));
        rt.Frame(Frame);
        int atStart = FramesForASecond(rt);
        Assert.InRange(atStart, 59, 61);

        const int hour = 60 * 60 * 60;
        float before = rt.Clock.time;
        for (int i = 0; i < hour; i++) rt.Frame(Frame);
        Assert.Equal(3600f, rt.Clock.time - before, 2);
        Assert.Equal(3600f, rt.Clock.unscaledTime - before, 2);
        Assert.Equal(3600f, rt.Clock.fixedTime - before, 1);

        // a second of waiting takes as many frames as it did at the start
        Assert.Equal(atStart, FramesForASecond(rt));

        // and the time since a scene's load starts again from nothing
        Assert.Null(rt.LoadSceneNow("Level"));
        for (int i = 0; i < 120; i++) rt.Frame(Frame);
        Assert.Equal(2f, rt.Clock.timeSinceLevelLoad, 5);
    }
}
