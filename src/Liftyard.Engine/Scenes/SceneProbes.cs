namespace Liftyard.Engine.Scenes;

/// <summary>Writes a line to the log when the scene starts, and on demand from a handler.
/// Test scenes use it to show that they loaded and that their handlers fire.</summary>
public sealed class LogLine : Component
{
    public string message = "";

    protected internal override void Start()
    {
        if (message.Length > 0) Log.Write(message);
    }

    /// <summary>Handler target: writes the given text.</summary>
    public void Write(string text) => Log.Write(text);
}

/// <summary>Moves its object with the input registry: the horizontal and vertical axes move it across the floor,
/// the up and down buttons raise and lower it. With <see cref="positionKey"/> set it stores its position
/// (keys positionKey + "X", "Y", "Z") whenever it moved. A drivable stand-in for test scenes.</summary>
public sealed class InputMover : Component
{
    public float speed = 2f;
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public string upButton = "Up";
    public string downButton = "Down";
    public string positionKey = "";

    protected internal override void Update()
    {
        var move = new Vector3(InputRegistry.GetAxis(horizontalAxis), 0f, InputRegistry.GetAxis(verticalAxis));
        if (InputRegistry.GetButton(upButton)) move.Y += 1f;
        if (InputRegistry.GetButton(downButton)) move.Y -= 1f;
        if (move == Vector3.Zero) return;
        transform.position += move * speed * Time.deltaTime;
        if (positionKey.Length == 0) return;
        var p = transform.position;
        PrefStore.SetFloat(positionKey + "X", p.X);
        PrefStore.SetFloat(positionKey + "Y", p.Y);
        PrefStore.SetFloat(positionKey + "Z", p.Z);
    }
}

/// <summary>Counts presses of a key or of a registry button, keeps the count in the store under
/// <see cref="prefKey"/> (when set), shows it on <see cref="display"/> and raises <see cref="onPress"/> for each press.</summary>
public sealed class PressCounter : Component
{
    public KeyCode key = KeyCode.None;
    public string button = "";
    public string prefKey = "";
    public int count;
    public Text? display;
    public GameEvent onPress = new();

    protected internal override void Start()
    {
        if (prefKey.Length > 0) count = PrefStore.GetInt(prefKey);
        Show();
    }

    void Show()
    {
        if (display != null) display.text = $"Presses: {count}";
    }

    protected internal override void Update()
    {
        bool pressed = (key != KeyCode.None && Input.GetKeyDown(key)) || (button.Length > 0 && InputRegistry.GetButtonDown(button));
        if (!pressed) return;
        count++;
        if (prefKey.Length > 0) PrefStore.SetInt(prefKey, count);
        Show();
        onPress.Invoke();
    }
}
