/*
 * Feeds FrameTimeReadout frames of a fixed length, then compares its text and what reaches the
 * immediate-mode draw list with the expected rate.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.UI;

public class FrameTimeReadoutTests
{
    static string[] Drawn(Runtime rt) => rt.GetSystem<ImGuiState>().DrawList.Commands
        .Where(c => c.text != null).Select(c => c.text!).ToArray();

    [Theory]
    [InlineData(60f, "16.7 ms (60 fps)")]
    [InlineData(30f, "33.3 ms (30 fps)")]
    [InlineData(144f, "6.9 ms (144 fps)")]
    public void The_readout_settles_on_the_frame_rate_and_keeps_it_while_switched_off(float fps, string shown)
    {
        using var rt = UiTestKit.NewEngine();
        var readout = new GameObject("Readout").AddComponent<FrameTimeReadout>();
        rt.RunFrames(1, 1f / fps);
        Assert.True(readout.deltaTime < 0.2f / fps, "it starts from 0 and moves a tenth of the way each frame");
        // The gap shrinks to 0.9 of itself per frame, so after 201 frames nothing is left of it in
        // the digits shown.
        rt.RunFrames(200, 1f / fps);
        Assert.Equal(shown, readout.Text);
        Assert.Equal(new[] { shown }, Drawn(rt));

        readout.enabled = false;
        // Had these five half-second frames been counted, the average would have climbed to about
        // 0.2 s and spoilt the final check.
        rt.RunFrames(5, 0.5f);
        Assert.Empty(Drawn(rt));
        readout.enabled = true;
        rt.RunFrames(1, 1f / fps);
        Assert.Equal(shown, Drawn(rt).Single());
    }
}
