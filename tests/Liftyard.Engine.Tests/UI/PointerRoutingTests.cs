/*
 * Drives the UI with a simulated pointer and checks who receives presses, drags and clicks, and
 * when the game world may see them. Recorder components note the events that reach their object,
 * while Click, Down, Move and Up play the pointer's part. A frame is run after building the scene
 * and before the first pointer action. The last tests cover the lookup of an element's screen
 * position and handlers that throw.
 */
using System.Numerics;
using Liftyard.Engine;
using static Liftyard.Engine.Tests.UI.UiTestKit;

namespace Liftyard.Engine.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void Press_goes_to_the_topmost_target_by_sibling_child_and_canvas_order()
    {
        using var rt = NewEngine();
        var low = PixelCanvas("Low", order: 0);
        // Boxes are given by centre and size: Under spans x 300 to 500 and Over 350 to 550, so
        // they share 350 to 500.
        var under = Box(low.transform, "Under", new(400, 300), new(200, 200)).gameObject.AddComponent<Recorder>();
        var over = Box(low.transform, "Over", new(450, 300), new(200, 200)).gameObject.AddComponent<Recorder>();
        var childImg = UiFactory.Image(under.transform, "Child", Color.White);
        // The child spans x 280 to 320 and so hangs half outside its parent; a press at 300 falls
        // on the parent's very edge.
        UiFactory.Place(childImg.gameObject, new(0.5f, 0.5f), new(-100, 0), new(40, 40)); // at (300, 300) on screen
        var child = childImg.gameObject.AddComponent<Recorder>();
        // a canvas made earlier but sorted higher covers the other at (650, 300)
        var high = PixelCanvas("High", order: 5);
        var top = Box(high.transform, "Top", new(700, 300), new(200, 200)).gameObject.AddComponent<Recorder>();
        var plain = Box(low.transform, "Plain", new(700, 300), new(200, 200)).gameObject.AddComponent<Recorder>();
        rt.RunFrames(1);

        Click(rt, new Vector2(460, 300));   // Under and Over overlap: the later sibling wins
        Click(rt, new Vector2(300, 300));   // the child sits on its parent
        Click(rt, new Vector2(700, 300));   // the higher canvas, though Plain is the later object
        // 340 lies between the child's right edge at 320 and Over's left edge at 350.
        Click(rt, new Vector2(340, 300));   // only Under there

        // The recorders also note enter and exit, which depend on the pointer's path between
        // clicks, so the comparison leaves them out.
        Assert.Equal(new[] { "down", "up", "click" }, over.events.Where(e => e is "down" or "up" or "click"));
        Assert.Equal(new[] { "down", "up", "click" }, child.events.Where(e => e is "down" or "up" or "click"));
        Assert.Equal(new[] { "down", "up", "click" }, top.events.Where(e => e is "down" or "up" or "click"));
        Assert.DoesNotContain("down", plain.events);
        Assert.Equal(new[] { "down", "up", "click" }, under.events.Where(e => e is "down" or "up" or "click"));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_press_on_the_ui_is_kept_from_the_world_until_the_frame_after_release()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        Box(c.transform, "Panel", new(200, 200), new(100, 100));
        var seeThrough = Box(c.transform, "Label", new(600, 200), new(100, 100));
        // The label is still drawn; it just stops being a target for the pointer.
        seeThrough.raycastTarget = false;
        rt.RunFrames(1);

        Down(rt, new Vector2(200, 200));
        Assert.True(UiInput.IsPointerConsumed);
        Assert.True(UiInput.PointerOverUi);
        // The two flags part here: consumption follows where the press began, while PointerOverUi
        // follows where the pointer is now.
        Move(rt, new Vector2(900, 500));        // dragged off the panel: still the UI's press
        Assert.True(UiInput.IsPointerConsumed);
        Assert.False(UiInput.PointerOverUi);
        Up(rt, new Vector2(900, 500));
        Assert.True(UiInput.IsPointerConsumed);  // the release frame belongs to the UI too
        // The hold on the pointer ends one frame after the release, so world code reading input in
        // the release frame does not mistake it for its own.
        rt.RunFrames(1);
        Assert.False(UiInput.IsPointerConsumed);

        Down(rt, new Vector2(600, 200));         // a graphic that takes no presses does not block
        Assert.False(UiInput.IsPointerConsumed);
        Up(rt, new Vector2(600, 200));
        Down(rt, new Vector2(1000, 600));        // empty screen
        Assert.False(UiInput.IsPointerConsumed);
        Up(rt, new Vector2(1000, 600));
    }

    [Fact]
    public void Transparent_targets_block_but_hidden_or_non_blocking_groups_do_not()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var back = Box(c.transform, "Back", new(300, 300), new(300, 300)).gameObject.AddComponent<Recorder>();
        var glass = Box(c.transform, "Glass", new(300, 300), new(100, 100));
        glass.color = Color.Clear; // an invisible touch area still takes presses
        var groupObj = UiFactory.Object("Group", c.transform);
        UiFactory.Rect(groupObj).Stretch();
        var group = groupObj.AddComponent<CanvasGroup>();
        // The veil spans x 350 to 410. The click at 400 therefore hits it and Back but misses
        // Glass, which ends at 350.
        Box(groupObj.transform, "Veil", new(380, 300), new(60, 60));
        // The setting sits on the parent group and reaches down to the veil, whose own settings
        // are left alone.
        group.blocksRaycasts = false;
        rt.RunFrames(1);

        Click(rt, new Vector2(300, 300));
        Assert.DoesNotContain("down", back.events);
        Click(rt, new Vector2(400, 300)); // the veil lets presses through
        Assert.Single(back.events, e => e == "click");
        glass.gameObject.SetActive(false);
        Click(rt, new Vector2(300, 300));
        // One click came through the veil and one after Glass was switched off; the first click,
        // on Glass, added none.
        Assert.Equal(2, back.events.Count(e => e == "click"));
    }

    [Fact]
    public void Drags_follow_the_press_and_a_release_elsewhere_is_no_click()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var a = Box(c.transform, "A", new(200, 200), new(100, 100)).gameObject.AddComponent<Recorder>();
        var b = Box(c.transform, "B", new(600, 200), new(100, 100)).gameObject.AddComponent<Recorder>();
        rt.RunFrames(1);

        Down(rt, new Vector2(200, 200));
        rt.RunFrames(2);                            // holding still sends no drag
        Move(rt, new Vector2(220, 210));
        // Hovering is tracked apart from the press: B gets its enter and A its exit, though the
        // drag still goes to A.
        Move(rt, new Vector2(600, 200));            // over B, but the press is A's
        Up(rt, new Vector2(600, 200));

        // An exact match of two positions also shows that the press, the still frames and the
        // release added no drag of their own.
        Assert.Equal(new Vector2[] { new(220, 210), new(600, 200) }, a.dragPositions);
        Assert.Contains("up", a.events);
        Assert.DoesNotContain("click", a.events);
        Assert.DoesNotContain("down", b.events);
        Assert.DoesNotContain("click", b.events);
        Assert.Contains("enter", b.events);
        Assert.Contains("exit", a.events);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_click()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var b = UiFactory.Button(c.transform, "Ok", "OK");
        UiFactory.Place(b.gameObject, new(0.5f, 0.5f), Vector2.Zero, new(160, 60));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        rt.RunFrames(1);
        rt.Input.SetPointer(new Vector2(640, 360), true);
        // Both changes arrive before a frame is run, so the pointer already reads as released when
        // the UI looks. The click is found only if the press in between has been remembered.
        rt.Input.SetPointer(new Vector2(640, 360), false);
        rt.Frame(1f / 60f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_locator_finds_the_centre_of_a_scaled_rotated_element()
    {
        using var rt = NewEngine();
        rt.Input.screenWidth = 2560; rt.Input.screenHeight = 1440; // twice the layout's resolution
        var c = UiFactory.Canvas("Canvas");
        var img = UiFactory.Image(c.transform, "Wheel", Color.White);
        UiFactory.Place(img.gameObject, new(0f, 0f), new(200, 150), new(100, 100)); // bottom-left anchored
        // A turn about the centre leaves the centre where it was, so the expected point is just
        // the layout position times the scale: (200, 150) by 2 gives (400, 300).
        img.transform.localEulerAngles = new Vector3(0, 0, -30);
        rt.RunFrames(1);
        var p = rt.UiLocator!(img.gameObject)!.Value;
        Assert.Equal(400f, p.X, 3);
        Assert.Equal(300f, p.Y, 3);
        Assert.Equal(2f, c.scaleFactor, 4);
        img.gameObject.SetActive(false);
        // An inactive element has no place on screen, and callers must be ready for null.
        Assert.Null(rt.UiLocator!(img.gameObject));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_routing_carries_on()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var b = UiFactory.Button(c.transform, "Bad", "Bad");
        UiFactory.Place(b.gameObject, new(0.5f, 0.5f), Vector2.Zero, new(160, 60));
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        rt.RunFrames(1);
        Click(rt, b.gameObject);
        Assert.Equal(1, rt.ExceptionCount);
        Assert.Contains(rt.Log.Lines, l => l.Contains("boom"));
        // The second click shows that the exception did not leave the button stuck or its listener
        // removed.
        Click(rt, b.gameObject);
        Assert.Equal(2, rt.ExceptionCount);
    }
}
