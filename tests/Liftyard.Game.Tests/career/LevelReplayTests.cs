using System.Text;
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>Writes down every rigid body's pose, bit for bit, after each frame.</summary>
public sealed class PoseLog : Component
{
    public readonly List<string> Frames = new();

    protected override void LateUpdate()
    {
        var line = new StringBuilder();
        foreach (var rb in FindObjectsOfType<Rigidbody>())
        {
            var p = rb.transform.position;
            var q = rb.transform.rotation;
            line.Append(rb.gameObject.name);
            foreach (var v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) line.Append(' ').Append(BitConverter.SingleToInt32Bits(v));
            line.Append(';');
        }
        Frames.Add(line.ToString());
    }
}

/// <summary>A level is the same level whatever was played before it in the session: played again after another group's
/// level and an odd number of frames in the menu, it plays frame for frame as it did when the game had just
/// started, every body's pose and the clock's reading the same to the last bit. (Before, the fixed steps kept the
/// rhythm of the frames run before the load, and late in a long career the same driving ended a little
/// differently.)</summary>
public class LevelReplayTests
{
    static (List<string> frames, float time) Play(HeadlessSession s, int level, int menuFrames)
    {
        var rt = s.Runtime;
        s.LoadScene("MainMenu");
        s.Step(menuFrames);
        MainMenuPages.OpenLevel(s, level);
        s.RunUntil(() => rt.ActiveSceneName == LevelManagerV1.GroupScene(level), 10, $"level {level} loading");
        var log = new GameObject("PoseLog").AddComponent<PoseLog>();
        s.Step(5);
        var timer = GameObject.Find("/Level")!.GetComponent<Timerv5>()!;
        LevelRoutes.Play(s, level, new List<string>());
        s.RunUntil(() => timer.Final!.activeSelf, 300, $"the result panel of level {level}");
        return (log.Frames, timer.timerTime);
    }

    [Fact]
    public void A_level_played_again_later_in_the_session_plays_frame_for_frame_as_it_did_first()
    {
        using var s = new HeadlessSession(new HeadlessOptions());
        s.Runtime.MakeCurrent();
        PrefStore.SetInt(PrefKeys.TestG, 1);
        PrefStore.SetInt(PrefKeys.TutorialTest, 1);
        PrefStore.SetInt(PrefKeys.Level(1), 1);
        PrefStore.SetInt(PrefKeys.Level(17), 1);

        var first = Play(s, 1, menuFrames: 0);
        Play(s, 17, menuFrames: 0);
        var again = Play(s, 1, menuFrames: 3);

        int differs = Enumerable.Range(0, Math.Min(first.frames.Count, again.frames.Count))
            .FirstOrDefault(i => first.frames[i] != again.frames[i], -1);
        Assert.True(differs < 0, $"the bodies stood elsewhere from frame {differs} of the level on");
        Assert.Equal(first.frames.Count, again.frames.Count);
        Assert.Equal(BitConverter.SingleToInt32Bits(first.time), BitConverter.SingleToInt32Bits(again.time));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}
