/*
 * Copies the window's device state into the engine's InputState once per frame. DesktopHost.Step
 * calls Poll before the engine's frame, and Poll works in a fixed order: screen size, keys,
 * pointer, wheel, typed text, pad, tilt. The order matters because the pointer is flipped with the
 * new screen height and the tilt reads keys set moments earlier. Two static tables pair engine
 * codes with raylib keys and pad buttons. Roll and pitch carry over between frames, so the
 * simulated device turns gradually instead of snapping.
 */
using System.Numerics;
using System.Text;
using Liftyard.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Platform;

/// <summary>Feeds the window's keyboard, mouse, game pad and typed text into the engine before each frame.
/// The device tilt is simulated on keys: the settings' tilt keys (Comma and Period by default) and numeric
/// keypad 4/6 (or [ and ]) roll the device left/right, keypad 8/2 (or ; and ') tip it forward/back; released,
/// it levels again.</summary>
internal sealed class DesktopInput
{
    /// <summary>
    /// Poll walks this table each frame and ToRaylib searches it, so a keyboard key missing here is
    /// not reported to the engine and has no raylib counterpart.
    /// </summary>
    static readonly (KeyCode code, Rl.KeyboardKey key)[] keys = BuildKeyMap();
    readonly StringBuilder typed = new();
    /// <summary>
    /// The simulated device's current angles in degrees, moved toward their targets by UpdateTilt.
    /// </summary>
    float roll, pitch;
    /// <summary>The game's settings with the tilt keys (none: the built-in keys only).</summary>
    public Liftyard.Engine.Scenes.GameSettings? Settings { get; set; }
    /// <summary>Sees taps too short for the window's per-frame button state (none: such taps are missed).</summary>
    public TapWatcher? Taps { get; set; }
    /// <summary>
    /// The target angle for the keypad, bracket, semicolon and quote keys. The settings' tilt keys
    /// do not use it and can ask for up to 90 degrees of roll.
    /// </summary>
    public const float MaxTiltDegrees = 35f;
    /// <summary>
    /// Degrees per second, so a full tilt from level takes 35 / 90, about 0.39 seconds.
    /// </summary>
    public const float TiltRateDegrees = 90f;

    static (KeyCode, Rl.KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, Rl.KeyboardKey)>();
        // Adding an offset works because letters, digits, keypad digits and function keys have
        // consecutive values in both enums: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, Rl.KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Keypad0 + i, Rl.KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, Rl.KeyboardKey.F1 + i));
        map.AddRange(new (KeyCode, Rl.KeyboardKey)[]
        {
            (KeyCode.UpArrow, Rl.KeyboardKey.Up), (KeyCode.DownArrow, Rl.KeyboardKey.Down),
            (KeyCode.LeftArrow, Rl.KeyboardKey.Left), (KeyCode.RightArrow, Rl.KeyboardKey.Right),
            (KeyCode.Space, Rl.KeyboardKey.Space), (KeyCode.Return, Rl.KeyboardKey.Enter), (KeyCode.Escape, Rl.KeyboardKey.Escape),
            (KeyCode.Tab, Rl.KeyboardKey.Tab), (KeyCode.Backspace, Rl.KeyboardKey.Backspace), (KeyCode.Delete, Rl.KeyboardKey.Delete),
            (KeyCode.Insert, Rl.KeyboardKey.Insert), (KeyCode.Home, Rl.KeyboardKey.Home), (KeyCode.End, Rl.KeyboardKey.End),
            (KeyCode.PageUp, Rl.KeyboardKey.PageUp), (KeyCode.PageDown, Rl.KeyboardKey.PageDown),
            (KeyCode.LeftShift, Rl.KeyboardKey.LeftShift), (KeyCode.RightShift, Rl.KeyboardKey.RightShift),
            (KeyCode.LeftControl, Rl.KeyboardKey.LeftControl), (KeyCode.RightControl, Rl.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, Rl.KeyboardKey.LeftAlt), (KeyCode.RightAlt, Rl.KeyboardKey.RightAlt),
            (KeyCode.Minus, Rl.KeyboardKey.Minus), (KeyCode.Equals, Rl.KeyboardKey.Equal),
            (KeyCode.LeftBracket, Rl.KeyboardKey.LeftBracket), (KeyCode.RightBracket, Rl.KeyboardKey.RightBracket),
            (KeyCode.Semicolon, Rl.KeyboardKey.Semicolon), (KeyCode.Quote, Rl.KeyboardKey.Apostrophe),
            (KeyCode.Comma, Rl.KeyboardKey.Comma), (KeyCode.Period, Rl.KeyboardKey.Period), (KeyCode.Slash, Rl.KeyboardKey.Slash),
            (KeyCode.Backslash, Rl.KeyboardKey.Backslash), (KeyCode.BackQuote, Rl.KeyboardKey.Grave),
            (KeyCode.KeypadPlus, Rl.KeyboardKey.KpAdd), (KeyCode.KeypadMinus, Rl.KeyboardKey.KpSubtract), (KeyCode.KeypadEnter, Rl.KeyboardKey.KpEnter),
        });
        return map.ToArray();
    }

    /// <summary>The raylib key for an engine key (none when unmapped).</summary>
    public static Rl.KeyboardKey ToRaylib(KeyCode k)
    {
        // Codes for mouse and pad buttons are not in the table and fall through to Null.
        foreach (var (code, key) in keys) if (code == k) return key;
        return Rl.KeyboardKey.Null;
    }

    /// <summary>
    /// Buttons are matched by position, so JoystickButton0 is the lowest face button whatever is
    /// printed on it.
    /// </summary>
    static readonly (KeyCode code, Rl.GamepadButton button)[] padButtons =
    {
        (KeyCode.JoystickButton0, Rl.GamepadButton.RightFaceDown), (KeyCode.JoystickButton1, Rl.GamepadButton.RightFaceRight),
        (KeyCode.JoystickButton2, Rl.GamepadButton.RightFaceLeft), (KeyCode.JoystickButton3, Rl.GamepadButton.RightFaceUp),
        (KeyCode.JoystickButton4, Rl.GamepadButton.LeftTrigger1), (KeyCode.JoystickButton5, Rl.GamepadButton.RightTrigger1),
        (KeyCode.JoystickButton6, Rl.GamepadButton.MiddleLeft), (KeyCode.JoystickButton7, Rl.GamepadButton.MiddleRight),
        (KeyCode.JoystickButton8, Rl.GamepadButton.LeftThumb), (KeyCode.JoystickButton9, Rl.GamepadButton.RightThumb),
    };

    /// <summary>
    /// Must run once per frame on the window's thread. It drains raylib's key and character queues,
    /// so a second call in the same frame would find them empty.
    /// </summary>
    public void Poll(Runtime engine, float dt)
    {
        var s = engine.Input;
        s.screenWidth = GetScreenWidth();
        s.screenHeight = GetScreenHeight();

        foreach (var (code, key) in keys) s.SetKey(code, IsKeyDown(key));
        // a key pressed and released between two frames still counts once
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            foreach (var (code, key) in keys)
                if ((int)key == k && !IsKeyDown(key)) s.TapKey(code);

        var m = GetMousePosition();
        // Raylib measures y down from the top, the engine up from the bottom: in a window 720
        // high, a mouse y of 100 becomes 620.
        var pos = new Vector2(m.X, s.screenHeight - m.Y);
        bool held = IsMouseButtonDown(Rl.MouseButton.Left);
        // Taken every frame, even when the button is held, so that old taps do not pile up and
        // fire later. Several taps within one frame give one click.
        int taps = Taps?.TakeLeftTaps() ?? 0;
        // the window saw the button neither go down nor come up, yet the display reported a whole tap over it
        if (taps > 0 && !held && !IsMouseButtonPressed(Rl.MouseButton.Left) && !IsMouseButtonReleased(Rl.MouseButton.Left) && IsCursorOnScreen())
        {
            // pressed and released between two frames (a quick tap): still one whole click
            s.SetPointer(pos, true);
            // Press and release reach the engine in the same frame, at the same position.
            s.SetPointer(pos, false);
        }
        else s.SetPointer(pos, held);
        s.SetKey(KeyCode.Mouse0, IsMouseButtonDown(Rl.MouseButton.Left));
        s.SetKey(KeyCode.Mouse1, IsMouseButtonDown(Rl.MouseButton.Right));
        s.SetKey(KeyCode.Mouse2, IsMouseButtonDown(Rl.MouseButton.Middle));
        var d = GetMouseDelta();
        // The y movement is negated to match the upward axis used for the position.
        s.mouseDelta += new Vector2(d.X, -d.Y);
        s.scrollDelta += GetMouseWheelMove();

        typed.Clear();
        // Control characters below 32 are dropped. Surrogates and values above 0x10FFFF are
        // skipped because ConvertFromUtf32 throws on them; a character above 0xFFFF is appended as
        // two chars.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        s.typed = typed.Length == 0 ? "" : typed.ToString();

        PollPad(s);
        // Runs after the key pass, since it reads this frame's keys through GetKey.
        UpdateTilt(s, dt);
    }

    static void PollPad(InputState s)
    {
        if (!IsGamepadAvailable(0))
        {
            // Releases the buttons, so one held while the pad is unplugged does not stay down.
            foreach (var (code, _) in padButtons) s.SetKey(code, false);
            return;
        }
        s.SetPadAxis("LeftX", Dead(GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftX)));
        // Raylib's stick y grows downward; the sign is turned so that up is positive.
        s.SetPadAxis("LeftY", -Dead(GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftY)));
        s.SetPadAxis("RightX", Dead(GetGamepadAxisMovement(0, Rl.GamepadAxis.RightX)));
        s.SetPadAxis("RightY", -Dead(GetGamepadAxisMovement(0, Rl.GamepadAxis.RightY)));
        // Raylib triggers rest at -1 and reach 1 when fully pressed; this maps -1 to 0, 0 to 0.5
        // and 1 to 1.
        s.SetPadAxis("LeftTrigger", (GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftTrigger) + 1f) / 2f);
        s.SetPadAxis("RightTrigger", (GetGamepadAxisMovement(0, Rl.GamepadAxis.RightTrigger) + 1f) / 2f);
        foreach (var (code, button) in padButtons) s.SetKey(code, IsGamepadButtonDown(0, button));
    }

    /// <summary>
    /// Hides stick drift around the centre. Values are not rescaled, so 0.11 gives 0 while 0.12
    /// passes unchanged.
    /// </summary>
    static float Dead(float v) => MathF.Abs(v) < 0.12f ? 0f : v;

    void UpdateTilt(InputState s, float dt)
    {
        float targetRoll = 0, targetPitch = 0;
        // Opposite keys add up to zero, so holding both levels the device.
        if (s.GetKey(KeyCode.Keypad4) || s.GetKey(KeyCode.LeftBracket)) targetRoll -= MaxTiltDegrees;
        if (s.GetKey(KeyCode.Keypad6) || s.GetKey(KeyCode.RightBracket)) targetRoll += MaxTiltDegrees;
        if (Settings != null)
        {
            // Clamped because Asin gives NaN outside -1 to 1, and a NaN would stay in roll.
            float side = Mathf.Clamp(Settings.TiltFromKeys(s), -1f, 1f);
            // A nonzero side replaces the fixed keys' target. Asin undoes the sine in Tilt, so
            // with no pitch the sideways acceleration settles at side itself: 0.5 gives 30 degrees
            // and then 0.5 g.
            if (side != 0f) targetRoll = MathF.Asin(side) * Mathf.Rad2Deg;
        }
        if (s.GetKey(KeyCode.Keypad8) || s.GetKey(KeyCode.Semicolon)) targetPitch += MaxTiltDegrees;
        if (s.GetKey(KeyCode.Keypad2) || s.GetKey(KeyCode.Quote)) targetPitch -= MaxTiltDegrees;
        // At 60 frames a second each step is at most 1.5 degrees, and with no key held the target
        // of 0 levels the device at the same rate.
        roll = Mathf.MoveTowards(roll, targetRoll, TiltRateDegrees * dt);
        pitch = Mathf.MoveTowards(pitch, targetPitch, TiltRateDegrees * dt);
        s.acceleration = Tilt(roll, pitch);
    }

    /// <summary>Gravity as the device feels it for a roll (right positive) and a forward tip, in g.</summary>
    public static Vector3 Tilt(float rollDeg, float pitchDeg)
    {
        float r = rollDeg * Mathf.Deg2Rad, p = pitchDeg * Mathf.Deg2Rad;
        // The vector has length 1 for all angles: level gives (0, -1, 0), and a roll of 30 degrees
        // gives about (0.5, -0.87, 0).
        return new Vector3(MathF.Sin(r) * MathF.Cos(p), -MathF.Cos(r) * MathF.Cos(p), MathF.Sin(p));
    }
}
