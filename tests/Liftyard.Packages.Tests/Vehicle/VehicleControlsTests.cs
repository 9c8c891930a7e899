/*
 * Drives the on-screen vehicle and walking controls with made-up touches and key presses, and
 * checks the values they give out. A typical test creates a Runtime, opens a scene, places a
 * control with Widget, calls its pointer handlers or sets keys, and then runs frames where the
 * value changes over time. Pedals, joystick and wheel are read from the control itself, while the
 * walking and look controls publish through the static CharacterControls. The Runtime has to exist
 * before any GameObject is created.
 */
using Liftyard.Engine;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Packages.Tests;

public class VehicleControlsTests
{
    static PointerEventData At(float x, float y) => new() { position = new Vector2(x, y) };

    /// <summary>
    /// Gives the object its size and position before adding T, so the control starts with its
    /// rectangle in place. The position acts as the centre: a pedal 120 high at y = 100 reaches
    /// from 40 to 160.
    /// </summary>
    static T Widget<T>(Vector2 size, Vector3 at) where T : Component, new()
    {
        var g = new GameObject(typeof(T).Name);
        g.AddComponent<RectTransform>().sizeDelta = size;
        g.transform.position = at;
        return g.AddComponent<T>();
    }

    [Fact]
    public void Hold_pedal_ramps_up_while_pressed_and_back_down_after()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var b = Widget<VehicleButton>(new Vector2(80, 120), new Vector3(100, 100, 0));
        b.OnPointerDown(At(100, 100));
        rt.RunFrames(3);
        // The pedal moves by 8 per second and a frame lasts 1/60 s, so three frames give 0.4. Ten
        // more would bring it to about 1.73, which the next check shows is held at 1.
        Assert.Equal(3 * 8f / 60f, b.input, 4);
        rt.RunFrames(10);
        Assert.Equal(1f, b.input);
        b.OnPointerUp(At(100, 100));
        rt.RunFrames(60);
        Assert.Equal(0f, b.input);
    }

    [Theory]
    [InlineData(40f, 0f)]     // bottom edge
    [InlineData(70f, 0.25f)]
    [InlineData(100f, 0.5f)]
    [InlineData(160f, 1f)]    // top edge
    [InlineData(300f, 1f)]    // dragged past the top
    public void Long_pedal_gives_more_the_higher_it_is_pressed(float y, float want)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var b = Widget<VehicleButton>(new Vector2(80, 120), new Vector3(100, 100, 0));
        b.mode = PedalMode.Gradual;
        b.OnPointerDown(At(100, 100));
        // The value is the height within the pedal: y = 70 is 30 above the bottom edge, and 30 /
        // 120 = 0.25. The press starts at the middle, so the result must come from the drag, and
        // the 60 frames leave time for the input to reach its target.
        b.OnDrag(At(100, y));
        rt.RunFrames(60);
        Assert.Equal(want, b.input, 3);
    }

    [Fact]
    public void Keys_press_a_shown_pedal_but_not_a_hidden_one()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var gas = Widget<VehicleButton>(new Vector2(80, 120), Vector3.Zero);
        gas.keyAxis = "Vertical";
        var brake = Widget<VehicleButton>(new Vector2(80, 120), Vector3.Zero);
        brake.keyAxis = "Vertical";
        brake.keyAxisSign = -1f;
        // The first array holds the keys for the negative side of the axis, the second those for
        // the positive side. W therefore presses gas, while brake, with its sign of -1, answers to
        // S.
        rt.Registry.AxisKeys["Vertical"] = (new[] { KeyCode.S }, new[] { KeyCode.W });
        rt.Input.SetKey(KeyCode.W, true);
        rt.RunFrames(30);
        Assert.Equal(1f, gas.input);
        Assert.Equal(0f, brake.input);
        gas.gameObject.SetActive(false);
        // No frame runs after the pedal is hidden, so its input has to drop to 0 at once even
        // though W is still down.
        Assert.Equal(0f, gas.input);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(30f, 0f, 0.5f, 0f)]
    [InlineData(0f, -60f, 0f, -1f)]
    [InlineData(120f, 0f, 1f, 0f)]          // beyond the rim: length 1
    [InlineData(60f, 60f, 0.70710677f, 0.70710677f)]
    [InlineData(5f, 0f, 0f, 0f)]            // inside the dead zone
    public void Joystick_deflection_is_at_most_one_long(float x, float y, float ox, float oy)
    {
        // The offset is divided by the radius of 60, so 30 gives 0.5 and the dead zone doesn't
        // rescale it. An offset of 5 gives 0.083, below the 0.1 limit, and counts as 0. For (60,
        // 60) the length is over 1, so the direction is kept and the length cut to 1.
        var d = VehicleJoystick.Deflection(new Vector2(x, y), 60f, 0.1f);
        Assert.Equal(ox, d.X, 4);
        Assert.Equal(oy, d.Y, 4);
    }

    [Fact]
    public void Joystick_follows_the_finger_and_centres_on_release()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var j = Widget<VehicleJoystick>(new Vector2(120, 120), new Vector3(200, 200, 0));
        j.OnPointerDown(At(230, 200));
        // Half the widget's width, 60, is the radius: 30 to the right of the centre gives 0.5. The
        // joystick answers in the pointer call itself, with no frame needed.
        Assert.Equal(0.5f, j.inputHorizontal, 4);
        j.OnDrag(At(200, 140));
        Assert.Equal(-1f, j.inputVertical, 4);
        j.OnPointerUp(At(200, 140));
        Assert.Equal(Vector2.Zero, j.input);
    }

    [Fact]
    public void Steering_wheel_turns_with_the_finger_and_springs_back()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var w = Widget<VehicleSteeringWheel>(new Vector2(150, 150), new Vector3(100, 100, 0));
        w.OnPointerDown(At(100, 200));
        w.OnDrag(At(200, 100));
        // Going from above the centre to its right is a quarter turn clockwise, and full lock is
        // 270 degrees.
        Assert.Equal(90f / 270f, w.input, 4);
        // Four more quarter turns bring the finger to 450 degrees in all. The wheel has to add up
        // the steps, since the finger's angle alone would look the same as after the first
        // quarter.
        w.OnDrag(At(100, 0));
        w.OnDrag(At(0, 100));
        w.OnDrag(At(100, 200));
        w.OnDrag(At(200, 100));
        Assert.Equal(1f, w.input);   // stopped at full lock
        w.OnPointerUp(At(200, 100));
        rt.RunSeconds(1f);
        Assert.Equal(0f, w.input);
    }

    [Theory]
    [InlineData(false, false, false, false, 0f, 0f)]
    [InlineData(true, false, false, false, 0f, 0.45f)]
    [InlineData(true, false, false, true, 0f, 1f)]
    [InlineData(true, true, false, false, 0.31819806f, 0.31819806f)]
    [InlineData(false, false, true, false, -0.45f, 0f)]
    public void Walking_joystick_walks_on_the_keys_too(bool w, bool d, bool a, bool shift, float mx, float my)
    {
        // Keys walk at 0.45, or at 1 with shift held. A diagonal keeps the same speed: 0.45 *
        // 0.7071 = 0.3182 on each axis.
        using var rt = new Runtime();
        rt.NewScene("T");
        Widget<CharacterJoystick>(new Vector2(140, 140), new Vector3(100, 100, 0));
        rt.Input.SetKey(KeyCode.W, w);
        rt.Input.SetKey(KeyCode.D, d);
        rt.Input.SetKey(KeyCode.A, a);
        rt.Input.SetKey(KeyCode.LeftShift, shift);
        rt.RunFrames(1);
        Assert.Equal(mx, CharacterControls.moveX, 4);
        Assert.Equal(my, CharacterControls.moveY, 4);
    }

    [Fact]
    public void Walking_joystick_touch_wins_over_keys_and_hiding_it_stops_the_walk()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var j = Widget<CharacterJoystick>(new Vector2(140, 140), new Vector3(100, 100, 0));
        rt.Input.SetKey(KeyCode.W, true);
        j.OnPointerDown(At(135, 100));
        rt.RunFrames(1);
        // The finger is 35 from the centre with a radius of 70, hence 0.5. W would have added to
        // y, so the 0 there shows that the keys are ignored during a touch.
        Assert.Equal(new Vector2(0.5f, 0f), CharacterControls.move);
        // Both the finger and W are still down here, so the walk can only stop because the
        // joystick is hidden.
        j.gameObject.SetActive(false);
        rt.RunFrames(1);
        Assert.Equal(Vector2.Zero, CharacterControls.move);
    }

    [Fact]
    public void Look_area_reports_each_frames_drag_once()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var look = Widget<CharacterLookArea>(new Vector2(600, 600), new Vector3(900, 300, 0));
        look.scale = 0.5f;
        look.OnPointerDown(At(900, 300));
        look.OnDrag(At(920, 290));
        look.OnDrag(At(940, 300));
        rt.RunFrames(1);
        // The two drags, (20, -10) and (20, 10), add up to (40, 0) within the frame, and the scale
        // of 0.5 makes that (20, 0).
        Assert.Equal(new Vector2(20f, 0f), CharacterControls.look);
        rt.RunFrames(1);
        Assert.Equal(Vector2.Zero, CharacterControls.look);
    }

    [Fact]
    public void Keys_click_a_shown_button_and_set_a_shown_scrollbar()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var g = new GameObject("Engine");
        var button = g.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        g.AddComponent<KeyButton>().keys = new[] { KeyCode.E };
        var sel = new GameObject("Gear");
        var bar = sel.AddComponent<Scrollbar>();
        bar.numberOfSteps = 3;
        var ks = sel.AddComponent<KeyScrollbar>();
        // Keys and values pair up by index, so Alpha3 sets 1.
        ks.keys = new[] { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3 };
        ks.values = new[] { 0f, 0.5f, 1f };

        rt.Input.TapKey(KeyCode.E);
        rt.Input.TapKey(KeyCode.Alpha3);
        rt.RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.Equal(1f, bar.value);

        button.interactable = false;
        rt.Input.TapKey(KeyCode.E);
        rt.RunFrames(1);
        Assert.Equal(1, clicks);
        sel.SetActive(false);
        rt.Input.TapKey(KeyCode.Alpha2);
        rt.RunFrames(1);
        Assert.Equal(1f, bar.value);   // a hidden selector ignores its keys
    }

    [Fact]
    public void Gyro_sensitivity_is_per_game_and_scene_settable()
    {
        using (var rt = new Runtime())
        {
            rt.NewScene("T");
            Assert.Equal(1.5f, VehicleSettings.gyroSensitivity);
            var g = new GameObject("Settings");
            // The object stays inactive until the field is set, so that activating it applies 3
            // and not the component's initial value.
            g.SetActive(false);
            g.AddComponent<VehicleSettingsAsset>().gyroSensitivity = 3f;
            g.SetActive(true);
            Assert.Equal(3f, VehicleSettings.gyroSensitivity);
        }
        using var next = new Runtime();
        // The setting is static, yet a new Runtime puts it back to 1.5, so one game's value
        // doesn't carry over to the next.
        Assert.Equal(1.5f, VehicleSettings.gyroSensitivity);
    }
}
