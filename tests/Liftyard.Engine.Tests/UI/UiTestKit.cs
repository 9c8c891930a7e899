/*
 * Builds a runtime with a 1280×720 screen and plays pointer gestures on it. Each gesture sets the
 * pointer's position and button state and then runs one frame of 1/60 s, so a press and its
 * release fall in separate frames, and a drag is a Down, some Moves and an Up. Recorder keeps the
 * order in which pointer events reach its object.
 */
using System.Numerics;
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.UI;

/// <summary>Pointer gestures for UI tests, on a 1280×720 window where the canvas scale is 1.</summary>
static class UiTestKit
{
    public static Runtime NewEngine()
    {
        var rt = new Runtime();
        rt.NewScene("T");
        rt.Input.screenWidth = 1280;
        rt.Input.screenHeight = 720;
        return rt;
    }

    /// <summary>A canvas whose units are screen pixels (no scaling).</summary>
    public static Canvas PixelCanvas(string name = "Canvas", int order = 0)
    {
        var c = UiFactory.Canvas(name, order);
        c.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        return c;
    }

    /// <summary>An image centred at a screen point (canvas centre is 640, 360).</summary>
    public static Image Box(Transform parent, string name, Vector2 screenCentre, Vector2 size)
    {
        var img = UiFactory.Image(parent, name, Color.White);
        // Place takes an offset from the centre anchor, so screen point (700, 360) becomes (60,
        // 0). This holds only while one canvas unit is one pixel, as on a PixelCanvas.
        UiFactory.Place(img.gameObject, new Vector2(0.5f, 0.5f), screenCentre - new Vector2(640, 360), size);
        return img;
    }

    public static void Down(Runtime rt, Vector2 p) { rt.Input.SetPointer(p, true); rt.Frame(1f / 60f); }
    /// <summary>
    /// Keeps the button held, so it is a drag only after a Down; on its own it would act as the
    /// press.
    /// </summary>
    public static void Move(Runtime rt, Vector2 p) { rt.Input.SetPointer(p, true); rt.Frame(1f / 60f); }
    public static void Up(Runtime rt, Vector2 p) { rt.Input.SetPointer(p, false); rt.Frame(1f / 60f); }
    public static void Click(Runtime rt, Vector2 p) { Down(rt, p); Up(rt, p); }

    /// <summary>
    /// An object without a screen position stops the test by name, before a click could land
    /// somewhere else.
    /// </summary>
    public static Vector2 CentreOf(Runtime rt, GameObject go) => rt.UiLocator!(go) ?? throw new InvalidOperationException($"{go.name} is not on screen");
    public static void Click(Runtime rt, GameObject go) => Click(rt, CentreOf(rt, go));
}

/// <summary>Records the pointer events it receives.</summary>
sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> events = new();
    public readonly List<Vector2> dragPositions = new();
    public void OnPointerDown(PointerEventData e) => events.Add("down");
    public void OnPointerUp(PointerEventData e) => events.Add("up");
    public void OnPointerClick(PointerEventData e) => events.Add("click");
    /// <summary>
    /// The nth entry of dragPositions belongs to the nth "drag" in events.
    /// </summary>
    public void OnDrag(PointerEventData e) { events.Add("drag"); dragPositions.Add(e.position); }
    public void OnPointerEnter(PointerEventData e) => events.Add("enter");
    public void OnPointerExit(PointerEventData e) => events.Add("exit");
}
