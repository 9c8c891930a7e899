using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>Lets a keyboard key click the on-screen button on the same object, with the same rules as a
/// finger: only while the button is shown and can be pressed.</summary>
public sealed class KeyButton : Component
{
    public KeyCode[] keys = Array.Empty<KeyCode>();

    protected override void Update()
    {
        var b = GetComponent<Button>();
        if (b == null || !b.IsInteractable()) return;
        foreach (var k in keys)
        {
            if (!Input.GetKeyDown(k)) continue;
            b.Press();
            return;
        }
    }
}

/// <summary>Lets keys set the on-screen scrollbar on the same object (the gear selector: one key per stop),
/// while the scrollbar is shown and can be used.</summary>
public sealed class KeyScrollbar : Component
{
    public KeyCode[] keys = Array.Empty<KeyCode>();
    /// <summary>The value each key sets, in the same order as <see cref="keys"/>.</summary>
    public float[] values = Array.Empty<float>();

    protected override void Update()
    {
        var bar = GetComponent<Scrollbar>();
        if (bar == null || !bar.IsInteractable()) return;
        for (int i = 0; i < keys.Length && i < values.Length; i++)
        {
            if (!Input.GetKeyDown(keys[i])) continue;
            bar.value = values[i];
            return;
        }
    }
}
