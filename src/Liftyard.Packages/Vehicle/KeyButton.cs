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
