namespace Liftyard.Engine;

/// <summary>What a pointer event tells its handler.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position, screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The camera that saw the press; null on an overlay canvas (where world units are pixels).</summary>
    public IUiCamera? pressEventCamera;
    public IUiCamera? enterEventCamera;
    /// <summary>The topmost raycast target under the pointer now, and where the press landed.</summary>
    public GameObject? pointerCurrentRaycast;
    public GameObject? pointerPressRaycast;
    /// <summary>The object that took the press, and the one that takes the drag.</summary>
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public int pointerId = -1;
    public float scrollDelta;
}

public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
/// <summary>The object became the focused one (a text field being edited).</summary>
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>Forwards the pointer events of its object to code-attached listeners (widgets attach one to their own object).</summary>
public sealed class PointerListener : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    [NotBound] public Action<PointerEventData>? onPointerDown, onDrag, onPointerUp;
    public void OnPointerDown(PointerEventData e) => onPointerDown?.Invoke(e);
    public void OnDrag(PointerEventData e) => onDrag?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onPointerUp?.Invoke(e);
}

/// <summary>Game code asks here whether the pointer belongs to the UI this frame, so a press on a button
/// does not also turn the camera or pick something in the world.</summary>
public static class UiInput
{
    static UiEventSystem? S => Runtime.CurrentOrNull?.FindSystem<UiEventSystem>();
    /// <summary>The pointer is over a UI element that takes presses.</summary>
    public static bool PointerOverUi => S?.PointerOverUi ?? false;
    /// <summary>The current press (held, or released this frame) began on the UI: the world must ignore it.</summary>
    public static bool IsPointerConsumed => S?.IsPointerConsumed ?? false;
}
