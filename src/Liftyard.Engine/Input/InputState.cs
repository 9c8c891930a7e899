namespace Liftyard.Engine;

/// <summary>Device input of one frame: keys, the pointer (mouse or touch), game-pad axes and the device tilt.
/// The window backend (or a scripted input file) writes it before the frame runs.</summary>
public sealed class InputState
{
    readonly HashSet<KeyCode> held = new();
    readonly HashSet<KeyCode> heldPrev = new();
    readonly HashSet<KeyCode> pendingDown = new();
    readonly HashSet<KeyCode> pendingUp = new();
    readonly HashSet<KeyCode> downThisFrame = new();
    readonly HashSet<KeyCode> upThisFrame = new();
    readonly Dictionary<string, float> padAxes = new();

    /// <summary>Pointer position in screen pixels, origin at the bottom-left corner, y up.</summary>
    public Vector2 pointerPosition;
    public bool pointerHeld;
    public bool pointerDown { get; private set; }
    public bool pointerUp { get; private set; }
    bool pointerPrev;
    bool pendingPointerDown, pendingPointerUp;
    public Vector2 mouseDelta;
    public float scrollDelta;
    /// <summary>The device's acceleration in g (the desktop simulates a phone tilt on keys).</summary>
    public Vector3 acceleration = new(0, -1, 0);
    public int screenWidth = 1280, screenHeight = 720;
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string typed = "";

    /// <summary>Presses a key (it stays held until released). A press and release within one frame still counts as pressed.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (down) { if (held.Add(key)) pendingDown.Add(key); }
        else if (held.Remove(key)) pendingUp.Add(key);
    }

    public void TapKey(KeyCode key) { pendingDown.Add(key); pendingUp.Add(key); }

    public void SetPointer(Vector2 screenPos, bool down)
    {
        pointerPosition = screenPos;
        if (down && !pointerHeld) pendingPointerDown = true;
        if (!down && pointerHeld) pendingPointerUp = true;
        pointerHeld = down;
    }

    public void SetPadAxis(string name, float value) => padAxes[name] = Math.Clamp(value, -1f, 1f);
    public float GetPadAxis(string name) => padAxes.TryGetValue(name, out var v) ? v : 0f;

    internal void BeginFrame()
    {
        downThisFrame.Clear(); upThisFrame.Clear();
        foreach (var k in held) if (!heldPrev.Contains(k)) downThisFrame.Add(k);
        foreach (var k in heldPrev) if (!held.Contains(k)) upThisFrame.Add(k);
        downThisFrame.UnionWith(pendingDown);
        upThisFrame.UnionWith(pendingUp);
        pendingDown.Clear(); pendingUp.Clear();
        heldPrev.Clear(); heldPrev.UnionWith(held);
        pointerDown = pendingPointerDown || (pointerHeld && !pointerPrev);
        pointerUp = pendingPointerUp || (!pointerHeld && pointerPrev);
        pendingPointerDown = pendingPointerUp = false;
        pointerPrev = pointerHeld;
    }

    /// <summary>Called by the backend after the frame, so per-frame deltas do not repeat.</summary>
    public void EndFrame() { mouseDelta = Vector2.Zero; scrollDelta = 0f; typed = ""; }

    public bool GetKey(KeyCode k) => held.Contains(k) || downThisFrame.Contains(k);
    public bool GetKeyDown(KeyCode k) => downThisFrame.Contains(k);
    public bool GetKeyUp(KeyCode k) => upThisFrame.Contains(k);
    public bool AnyKeyHeld => held.Count > 0;
}

/// <summary>Device input for game code: keys, pointer, tilt and the classic named axes.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => b == 0 && S.pointerHeld;
    public static bool GetMouseButtonDown(int b) => b == 0 && S.pointerDown;
    public static bool GetMouseButtonUp(int b) => b == 0 && S.pointerUp;
    public static Vector2 mousePosition => S.pointerPosition;
    public static Vector3 acceleration => S.acceleration;
    public static bool anyKey => S.AnyKeyHeld;

    /// <summary>Device axes: "Horizontal" and "Vertical" from arrows, WASD and the game pad; "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name)
    {
        var s = S;
        switch (name)
        {
            case "Horizontal":
                return Combine(s, KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D, s.GetPadAxis("LeftX"));
            case "Vertical":
                return Combine(s, KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W, s.GetPadAxis("LeftY"));
            case "Mouse X": return s.mouseDelta.X * 0.1f;
            case "Mouse Y": return s.mouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return s.scrollDelta * 0.1f;
            default: return s.GetPadAxis(name);
        }
    }

    static float Combine(InputState s, KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2, float pad)
    {
        float v = 0f;
        if (s.GetKey(neg1) || s.GetKey(neg2)) v -= 1f;
        if (s.GetKey(pos1) || s.GetKey(pos2)) v += 1f;
        return MathF.Abs(pad) > MathF.Abs(v) ? pad : v;
    }
}
