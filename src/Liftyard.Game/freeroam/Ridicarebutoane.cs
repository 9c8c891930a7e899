using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>A hold button: publishes a named registry button that is held while a finger is down on it
/// (the mast, side-shift, tilt and camera buttons).</summary>
public sealed class Ridicarebutoane : Component, IPointerDownHandler, IPointerUpHandler
{
    public RegistryButton button = new();

    protected override void Awake()
    {
        if (GetComponent<Graphic>() is { } g) g.raycastTarget = true;
    }

    protected override void OnEnable() => InputRegistry.Register(button);
    // hidden while held, the button lets go (its finger's release would never reach it)
    protected override void OnDisable()
    {
        button.Released();
        InputRegistry.Unregister(button);
    }

    public void OnPointerDown(PointerEventData e) => button.Pressed();
    public void OnPointerUp(PointerEventData e) => button.Released();
}
