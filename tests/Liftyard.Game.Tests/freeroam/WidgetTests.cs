/*
 * Checks the on-screen controls by calling their pointer handlers directly with screen positions,
 * without going through hit testing. The wheel, the direction pad and the hold button turn touches
 * into named axes and buttons, which the tests read back from InputRegistry as game code would.
 * Some results are published within the handler and others need a frame, so the RunFrames calls
 * are part of what is tested. The last test covers the fading of controls to a stored opacity.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

public class WidgetTests
{
    static PointerEventData At(float x, float y) => new() { position = new Vector2(x, y) };

    static Volan Wheel()
    {
        var g = new GameObject("Wheel");
        g.AddComponent<Image>();
        g.transform.position = new Vector3(100, 100, 0);
        return g.AddComponent<Volan>();
    }

    /// <summary>
    /// The finger circles the centre (100, 100) clockwise from straight up. The third point is 135
    /// degrees round and the fourth just short of 180, where a plain angle would flip sign. The
    /// fifth, at 225, is past the lock, so the angle stays at 200 for the rest of the circle and
    /// Value is 200 / 200 = 1.
    /// </summary>
    [Fact]
    public void Wheel_turned_clockwise_grows_on_both_sides_and_stops_at_full_lock()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var v = Wheel();
        v.OnPointerDown(At(100, 200));
        var path = new[] { (171f, 171f), (200f, 100f), (171f, 29f), (101f, 0f), (29f, 29f), (0f, 100f), (29f, 171f), (99f, 200f) };
        float last = 0f;
        var seen = new List<float>();
        foreach (var (x, y) in path)
        {
            v.OnDrag(At(x, y));
            seen.Add(v.wheelAngle);
            Assert.True(v.wheelAngle >= last, $"angle fell to {v.wheelAngle} at ({x},{y})");
            last = v.wheelAngle;
        }
        Assert.Equal(200f, v.wheelAngle);
        Assert.True(seen[2] > 100f && seen[2] < 150f);
        rt.RunFrames(1);
        Assert.Equal(1f, v.Value);
        Assert.Equal(1f, InputRegistry.GetAxis("Horizontal"));
    }

    [Fact]
    public void Wheel_ignores_a_finger_near_its_hub_and_continues_smoothly_after()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var v = Wheel();
        v.OnPointerDown(At(100, 150));
        // The offset (10, 5) is about 11 px long, so the wheel does not turn, but the direction is
        // still remembered. It lies about 63.4 degrees from up, so the next drag to 90 degrees
        // adds only about 26.6 and the wheel does not jump.
        v.OnDrag(At(110, 105));     // within 20 px of the centre
        Assert.Equal(0f, v.wheelAngle);
        v.OnDrag(At(150, 100));     // out again, at 90 degrees from up
        Assert.Equal(90f - PointerAngle.Between(new Vector2(0, 1), new Vector2(10, 5)), v.wheelAngle, 3);
    }

    [Fact]
    public void Released_wheel_springs_back_and_lands_exactly_on_zero()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var v = Wheel();
        v.OnPointerDown(At(100, 200));
        v.OnDrag(At(200, 100));
        v.OnPointerUp(At(200, 100));
        Assert.Equal(90f, v.wheelAngle, 3);
        rt.RunFrames(1);
        // The spring takes back 350 degrees a second, about 5.83 per frame. From 90 that needs 16
        // frames, so the 20 that follow also check that it does not swing past zero.
        Assert.Equal(90f - 350f / 60f, v.wheelAngle, 3);
        rt.RunFrames(20);
        Assert.Equal(0f, v.wheelAngle);
        Assert.Equal(0f, v.Value);
        Assert.True(Quat.Angle(Quaternion.Identity, v.transform.localRotation) < 1e-3f);
    }

    [Fact]
    public void Hidden_wheel_stops_publishing()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var v = Wheel();
        v.OnPointerDown(At(100, 200));
        v.OnDrag(At(200, 100));
        rt.RunFrames(1);
        Assert.True(InputRegistry.GetAxis("Horizontal") > 0.4f);
        // At 90 of 200 degrees the axis stands at 0.45. It is read right after hiding, with no
        // frame between, so disabling the wheel must clear it.
        v.gameObject.SetActive(false);
        Assert.Equal(0f, InputRegistry.GetAxis("Horizontal"));
    }

    // local press point, x named, y named → output
    public static TheoryData<float, float, bool, bool, float, float> Pad => new()
    {
        { 1f, 1f, true, true, 0f, 2f },        // 45: up
        { -1f, 1f, true, true, 0f, 2f },       // 135: up
        { -1f, -1f, true, true, -2f, 0f },     // 225: left
        { 1f, -1f, true, true, 0f, -2f },      // 315: down
        { 10f, 0f, true, true, 2f, 0f },       // 0: right
        { MathF.Cos(316f * MathF.PI / 180f) * 10f, MathF.Sin(316f * MathF.PI / 180f) * 10f, true, true, 2f, 0f },
        { 0.6f, 0.8f, true, true, 0f, 0f },    // exactly on the dead-zone circle
        { -5f, 20f, true, false, -2f, 0f },    // horizontal only
        { 1f, 20f, true, false, 0f, 0f },      // inside the horizontal dead band
        { 20f, -5f, false, true, 0f, -2f },    // vertical only
        { 20f, 0.5f, false, true, 0f, 0f },
    };

    /// <summary>
    /// With both axes named, the direction is the quarter the point lies in, and the borders at 45
    /// and 135 belong to up, 225 to left and 315 to down. With one axis named, only that coordinate
    /// counts: (-5, 20) gives left although it lies mostly upward. A distance equal to the dead
    /// zone of 1 still gives zero.
    /// </summary>
    [Theory, MemberData(nameof(Pad))]
    public void Direction_pad_output(float x, float y, bool hasX, bool hasY, float ox, float oy)
        => Assert.Equal(new Vector2(ox, oy), Aceleratie_butoane.Output(new Vector2(x, y), 2f, 1f, hasX, hasY));

    [Fact]
    public void Direction_pad_publishes_both_axes_and_clears_them_on_release()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var g = new GameObject("Pad");
        var rect = g.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(100, 100);
        g.transform.position = new Vector3(200, 200, 0);
        var pad = g.AddComponent<Aceleratie_butoane>();
        pad.OnPointerDown(At(200, 240));
        Assert.Equal(new Vector2(0, 1), pad.Value);
        Assert.Equal(1f, InputRegistry.GetAxis("Vertical"));
        // The drag moves from above the centre (200, 200) to its left, so the vertical axis has to
        // be cleared as the horizontal one is set.
        pad.OnDrag(At(160, 200));
        Assert.Equal(-1f, InputRegistry.GetAxis("Horizontal"));
        Assert.Equal(0f, InputRegistry.GetAxis("Vertical"));
        pad.OnPointerUp(At(160, 200));
        Assert.Equal(Vector2.Zero, pad.Value);
        Assert.Equal(0f, InputRegistry.GetAxis("Horizontal"));
    }

    [Fact]
    public void Hold_button_is_held_while_pressed_and_released_when_hidden()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var g = new GameObject("Raise");
        g.SetActive(false);
        var img = g.AddComponent<Image>();
        img.raycastTarget = false;
        var b = g.AddComponent<Ridicarebutoane>();
        b.button.name = "Up";   // as the scene sets it, before the button wakes
        g.SetActive(true);
        rt.RunFrames(1);
        Assert.True(img.raycastTarget);
        b.OnPointerDown(At(0, 0));
        rt.RunFrames(1);
        Assert.True(InputRegistry.GetButton("Up"));
        Assert.True(InputRegistry.GetButtonDown("Up"));
        rt.RunFrames(1);
        Assert.True(InputRegistry.GetButton("Up"));
        Assert.False(InputRegistry.GetButtonDown("Up"));
        // The button is hidden without OnPointerUp, as when a panel closes under a finger, and
        // must not stay held.
        g.SetActive(false);
        rt.RunFrames(1);
        Assert.False(InputRegistry.GetButton("Up"));
    }

    /// <summary>
    /// Only alpha changes; the colour keeps its red, green and blue. A missing setting gives 0, so
    /// the control is invisible, and 255 is limited to 1. The value is read again as frames run, so
    /// a later change takes effect without a restart.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0f)]
    [InlineData(255f, false, 1f)]
    [InlineData(0.4f, false, 0.4f)]
    [InlineData(0.4f, true, 0.4f)]
    public void Controls_fade_to_the_stored_opacity(float? stored, bool text, float alpha)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        if (stored is float s) PrefStore.SetFloat("Opacity", s);
        var g = new GameObject("Control");
        Graphic target = text ? g.AddComponent<Text>() : g.AddComponent<Image>();
        target.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var o = g.AddComponent<OpacityUI>();
        o.textOpacity = text;
        rt.RunFrames(1);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, alpha), target.color);
        PrefStore.SetFloat("Opacity", 0.1f);
        rt.RunFrames(1);
        Assert.Equal(0.1f, target.color.a, 5);
    }
}
