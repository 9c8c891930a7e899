using System.Numerics;
using Liftyard.Engine;
using static Liftyard.Engine.Tests.UI.UiTestKit;

namespace Liftyard.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 300×400 list (viewport 268×388 at x 496..764, y 166..554) of 20 buttons 50 high, 8 apart.</summary>
    static (ScrollRect list, List<Button> buttons, List<int> clicks) LevelList(Runtime rt)
    {
        var c = PixelCanvas();
        var list = UiFactory.ScrollView(c.transform, "Levels");
        UiFactory.Place(list.gameObject, new(0.5f, 0.5f), Vector2.Zero, new(300, 400));
        var clicks = new List<int>();
        var buttons = new List<Button>();
        for (int i = 1; i <= 20; i++)
        {
            var b = UiFactory.Button(list.content!.transform, "Level" + i, "Level " + i);
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
            int n = i;
            b.onClick.AddListener(() => clicks.Add(n));
            buttons.Add(b);
        }
        rt.RunFrames(2);
        return (list, buttons, clicks);
    }

    [Fact]
    public void A_tap_clicks_a_button_and_a_drag_from_it_scrolls_instead()
    {
        using var rt = NewEngine();
        var (list, buttons, clicks) = LevelList(rt);
        Assert.Equal(1f, list.verticalNormalizedPosition);        // the top of the list shows first
        var first = CentreOf(rt, buttons[0].gameObject);
        Click(rt, first);
        Assert.Equal(new[] { 1 }, clicks);

        Down(rt, first);
        Move(rt, first + new Vector2(0, 4));                       // a tremble is still a tap
        Move(rt, first + new Vector2(0, 60));
        Move(rt, first + new Vector2(0, 120));
        Up(rt, first + new Vector2(0, 120));
        Assert.Equal(new[] { 1 }, clicks);                         // the drag took the press: no click
        rt.RunSeconds(1f);                                         // the flick runs out
        Assert.True(list.verticalNormalizedPosition < 1f);
        Assert.True(CentreOf(rt, buttons[0].gameObject).Y > first.Y + 100);
    }

    [Fact]
    public void The_list_stops_at_its_ends_and_hides_what_is_outside_its_window()
    {
        using var rt = NewEngine();
        var (list, buttons, clicks) = LevelList(rt);
        list.inertia = false;
        var p = new Vector2(640, 300);
        Down(rt, p);
        Move(rt, p + new Vector2(0, 15));
        Move(rt, p + new Vector2(0, 3000));                        // far past the bottom of the list
        Up(rt, p + new Vector2(0, 3000));
        rt.RunSeconds(1f);                                         // the elastic end springs back
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
        var last = buttons[^1].rectTransform.ScreenRect();
        Assert.Equal(166f + 4f, last.yMin, 1);                     // resting on the content's bottom padding

        // the first button is now above the window: a press there does not reach it
        Click(rt, new Vector2(640, 600));
        var hidden = buttons[0].rectTransform.ScreenRect();
        Assert.True(hidden.yMin > 554);
        Click(rt, new Vector2(640, hidden.center.Y));
        Assert.Empty(clicks);
        Assert.DoesNotContain(rt.GetSystem<UiEventSystem>().BuildDrawList().Commands, cmd => cmd.source == buttons[0].targetGraphic
            && cmd.clip is Rect clip && clip.Intersect(cmd.Bounds).height > 0);
    }

    [Fact]
    public void The_wheel_and_the_scrollbar_move_the_list_and_follow_each_other()
    {
        using var rt = NewEngine();
        var (list, _, _) = LevelList(rt);
        var bar = list.verticalScrollbar!;
        Assert.Equal(1f, bar.value);
        Assert.InRange(bar.size, 0.3f, 0.4f);                      // 388 of 1160 units show
        rt.Input.SetPointer(new Vector2(640, 360), false);
        rt.Input.scrollDelta = -2f; rt.Frame(1f / 60f); rt.Input.EndFrame();
        rt.RunFrames(1);
        Assert.Equal(1f - 80f / (1160f - 388f), list.verticalNormalizedPosition, 3);
        Assert.Equal(list.verticalNormalizedPosition, bar.value, 3);
        bar.value = 0f;                                            // dragging the bar to the bottom
        rt.RunFrames(1);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
        rt.Input.scrollDelta = -5f; rt.Frame(1f / 60f); rt.Input.EndFrame(); // no further than the end
        rt.RunFrames(1);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
    }
}
