/*
 * Checks the geometry of RectTransform: scaling to the window, anchors and margins, rotation, and
 * conversion between screen and local points with and without a camera. Expected numbers come from
 * a 1280 by 720 layout whose centre is (640, 360). The last test stands apart and checks the
 * built-in sprites and the converter that finds them by name.
 */
using System.Numerics;
using Liftyard.Engine;
using static Liftyard.Engine.Tests.UI.UiTestKit;

namespace Liftyard.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Against a 1280 by 720 layout, a 2560 by 720 window has a width ratio of 2 and a height ratio
    /// of 1. A match of 0 takes the first and 1 the second; 0.5 blends them as a geometric mean,
    /// the square root of 2 × 1, or 1.41421, and not the plain average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]       // follows the width
    [InlineData(2560, 720, 1f, 1f)]       // follows the height
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void The_scaler_fits_the_reference_layout_to_the_window(int w, int h, float match, float scale)
    {
        using var rt = NewEngine();
        rt.Input.screenWidth = w; rt.Input.screenHeight = h;
        var c = UiFactory.Canvas("Canvas");
        c.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        var corner = UiFactory.Image(c.transform, "TopRight", Color.White);
        var r = corner.rectTransform;
        // With anchors and pivot all at (1, 1), the image's own top-right corner sits on the
        // parent's, whatever the size or scale.
        r.anchorMin = r.anchorMax = r.pivot = Vector2.One;
        r.sizeDelta = new Vector2(100, 50);
        rt.RunFrames(1);
        Assert.Equal(scale, c.scaleFactor, 4);
        var sr = r.ScreenRect();
        Assert.Equal(w, sr.xMax, 2);                 // pinned to the window's corner at any size
        Assert.Equal(h, sr.yMax, 2);
        Assert.Equal(100 * scale, sr.width, 2);
    }

    [Fact]
    public void Stretched_rectangles_follow_their_parent_and_keep_margins()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var panel = UiFactory.Image(c.transform, "Panel", Color.White);
        UiFactory.Place(panel.gameObject, new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var inner = UiFactory.Image(panel.transform, "Inner", Color.White);
        // Margins run left, bottom, right, top. The panel covers x 440 to 840 and y 260 to 460, so
        // the inner width is 400 - 10 - 30 = 360 and the height 200 - 20 - 40 = 140.
        inner.rectTransform.Stretch(10, 20, 30, 40);
        rt.RunFrames(1);
        Assert.Equal(new Rect(440 + 10, 260 + 20, 360, 140), inner.rectTransform.ScreenRect());
        panel.rectTransform.sizeDelta = new Vector2(600, 200);
        rt.RunFrames(1);
        // Widening the panel to 600 moves its left edge to 340; the margins hold and the inner
        // width takes up the whole 200.
        Assert.Equal(new Rect(340 + 10, 260 + 20, 560, 140), inner.rectTransform.ScreenRect());
        // Offsets are measured from the anchors towards positive x and y, so right and top margins
        // come out negative.
        Assert.Equal(new Vector2(10, 20), inner.rectTransform.offsetMin);
        Assert.Equal(new Vector2(-30, -40), inner.rectTransform.offsetMax);
    }

    [Fact]
    public void A_wheel_turned_by_its_local_angles_draws_rotated_and_converts_points_about_its_pivot()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var wheel = UiFactory.Image(c.transform, "Wheel", Color.White, Sprite.Find("SteeringWheel"));
        UiFactory.Place(wheel.gameObject, new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        wheel.transform.localEulerAngles = new Vector3(0, 0, -90); // a quarter turn clockwise
        // The draw list is built on request here, without running a frame first.
        var quad = rt.GetSystem<UiEventSystem>().BuildDrawList().Commands.Single(q => q.source == wheel);
        // the texture's top-left corner (p1) swings from the top-left to the top-right
        Assert.Equal(740, quad.p1.X, 2);
        Assert.Equal(460, quad.p1.Y, 2);

        // The point lies 60 right of the pivot, (60, 0). Undoing the clockwise quarter turn
        // rotates it anticlockwise to (0, 60). Passing null for the view treats world units as
        // screen pixels.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(wheel.rectTransform, new Vector2(700, 360), null, out var local));
        Assert.Equal(0, local.X, 3);
        Assert.Equal(60, local.Y, 3);               // right of centre on screen is "up" for the turned wheel
        var centre = RectTransformUtility.WorldToScreenPoint(null, wheel.transform.position);
        Assert.Equal(new Vector2(640, 360), centre);
    }

    [Fact]
    public void Through_a_camera_a_point_on_a_world_rectangle_maps_back_to_its_local_point()
    {
        using var rt = NewEngine();
        var cam = new GameObject("Cam").AddComponent<Camera>();   // at the origin, looking along +Z
        var view = new CameraUiView(cam);
        var board = UiFactory.Object("Board", null);                // a sign standing 10 m ahead
        var r = UiFactory.Rect(board);
        r.sizeDelta = new Vector2(4, 2);
        board.transform.position = new Vector3(1, 0.5f, 10);
        // The local point becomes (2.5, 0, 10) in the world. The test goes to the screen and back,
        // so it needs no knowledge of the camera's field of view.
        var world = board.transform.TransformPoint(new Vector3(1.5f, -0.5f, 0));
        var screen = RectTransformUtility.WorldToScreenPoint(view, world);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, screen, view, out var local));
        Assert.Equal(1.5f, local.X, 2);
        Assert.Equal(-0.5f, local.Y, 2);
        Assert.True(r.ContainsScreenPoint(screen, view));
        // The board spans x -1 to 3 in the world, so x = 4 is a metre past its right edge.
        Assert.False(r.ContainsScreenPoint(RectTransformUtility.WorldToScreenPoint(view, new Vector3(4, 0.5f, 10)), view));
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var knob = UiFactory.Image(c.transform, "Knob", Color.White);
        UiFactory.Place(knob.gameObject, new(0.5f, 0.5f), new(10, 0), new(50, 50));
        rt.RunFrames(1);
        knob.transform.position = new Vector3(700, 400, 0);
        rt.RunFrames(1);
        // The new position is (60, 40) from the canvas centre, where the knob is anchored. Reading
        // it after a frame shows that layout adopts the move instead of putting the knob back.
        Assert.Equal(new Vector2(60, 40), knob.rectTransform.anchoredPosition);
        Assert.Equal(new Vector3(700, 400, 0), knob.transform.position);
    }

    [Fact]
    public void Built_in_pictures_include_the_twelve_flags()
    {
        for (int i = 0; i < 12; i++)
        {
            var f = BuiltinSprites.Flag(i)!;
            Assert.Equal(1.5f, f.width / f.height);
            // a flag is never blank: at least two colours
            var colours = new HashSet<Color>();
            // Sampling one pixel in four both ways keeps the loop short and still meets the large
            // areas of colour.
            for (int y = 0; y < f.texture.height; y += 4) for (int x = 0; x < f.texture.width; x += 4) colours.Add(f.texture.GetPixel(x, y));
            Assert.True(colours.Count >= 2, BuiltinSprites.FlagNames[i]);
        }
        // Valid indexes run from 0 to 11; past the end the answer is null, not an exception.
        Assert.Null(BuiltinSprites.Flag(12));
        // The converter hands out the same sprite object as Find, but turns an unknown name into a
        // FormatException.
        Assert.Same(Sprite.Find("Knob"), new SpriteNameConverter().ConvertFrom("Knob"));
        Assert.Throws<FormatException>(() => new SpriteNameConverter().ConvertFrom("NoSuchPicture"));
    }
}
