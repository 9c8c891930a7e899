/*
 * Checks the order in which UiEventSystem lists root canvases, and that a button's tint still
 * tracks the pointer after a spell inactive. The first test is one long sequence on a single
 * scene: every step builds on the hierarchy left by the step before, so moving or dropping one
 * changes the later expected arrays. Some checks come after a run frame, others straight after the
 * change, to show that the list needs no frame to catch up.
 */
using Liftyard.Engine;
using static Liftyard.Engine.Tests.UI.UiTestKit;

namespace Liftyard.Engine.Tests.UI;

public class CanvasOrderTests
{
    static string[] Order(Runtime rt) => rt.GetSystem<UiEventSystem>().RootCanvases().Select(c => c.name).ToArray();

    [Fact]
    public void Canvases_draw_by_sorting_order_then_scene_order_whatever_order_they_were_enabled_in()
    {
        using var rt = NewEngine();
        var kept = PixelCanvas("Kept", order: 0);
        // Kept is made first yet expected after A and B: at equal sorting order, an object kept
        // across scene loads comes behind the scene's own.
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        var a = PixelCanvas("A", order: 0);
        var holder = new GameObject("Holder");
        var b = PixelCanvas("B", order: 0);
        b.transform.SetParent(holder.transform);
        var top = PixelCanvas("Top", order: 3);
        var nested = PixelCanvas("Nested", order: 0);
        // Under another canvas, Nested drops out of the root list; B stays in it, because its
        // parent Holder carries no canvas.
        nested.transform.SetParent(a.transform);
        rt.RunFrames(1);
        Assert.Equal(new[] { "A", "B", "Kept", "Top" }, Order(rt));

        // switched off and on again, A comes back to its place in the scene, not to the end
        a.enabled = false;
        rt.RunFrames(1);
        Assert.Equal(new[] { "B", "Kept", "Top" }, Order(rt));
        a.enabled = true;
        holder.SetActive(false);
        holder.SetActive(true);
        rt.RunFrames(1);
        Assert.Equal(new[] { "A", "B", "Kept", "Top" }, Order(rt));

        // a sorting order changed at run time takes effect at once; a canvas taken out of its parent is a root
        top.sortingOrder = -1;
        nested.transform.SetParent(null);
        Assert.Equal(new[] { "Top", "A", "B", "Nested", "Kept" }, Order(rt));
        b.transform.SetSiblingIndex(0);
        // Moving Holder to the front takes B ahead of A, since scene order compares the places of
        // the ancestors.
        holder.transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "Top", "B", "A", "Nested", "Kept" }, Order(rt));
        EngineObject.Destroy(a.gameObject);
        rt.RunFrames(1);
        Assert.Equal(new[] { "Top", "B", "Nested", "Kept" }, Order(rt));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Button_tints_follow_the_pointer_after_being_switched_off_and_on()
    {
        using var rt = NewEngine();
        var canvas = PixelCanvas();
        var button = UiFactory.Button(canvas.transform, "B", "Go");
        UiFactory.Place(button.gameObject, new(0.5f, 0.5f), new(0, 0), new(200, 60));
        // With a fade of zero the tint jumps to its target, so two frames are enough before each
        // check.
        button.colors = button.colors with { highlightedColor = new Color(1f, 0f, 0f, 1f), fadeDuration = 0f };
        rt.RunFrames(1);
        button.gameObject.SetActive(false);
        rt.RunFrames(1);
        button.gameObject.SetActive(true);
        rt.Input.SetPointer(new(640, 360), false);
        rt.RunFrames(2);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), button.targetGraphic!.tint);
        rt.Input.SetPointer(new(10, 10), false);
        rt.RunFrames(2);
        Assert.Equal(Color.White, button.targetGraphic!.tint);
    }
}
