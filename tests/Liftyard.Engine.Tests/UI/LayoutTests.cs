/*
 * Checks where the vertical, grid and horizontal layout groups put their children. Each test
 * builds a small hierarchy under a pixel canvas of 1280 by 720, runs a frame so that layout takes
 * place, and compares the resulting rectangles with sums worked out by hand. Screen y grows
 * upwards, so rows further down have a smaller yMax.
 */
using System.Numerics;
using Liftyard.Engine;
using static Liftyard.Engine.Tests.UI.UiTestKit;

namespace Liftyard.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void A_vertical_group_places_copied_buttons_in_sibling_order()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var list = UiFactory.Object("LevelList", c.transform);
        UiFactory.Place(list, new(0.5f, 0.5f), Vector2.Zero, new(300, 600)); // top edge at y = 660
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(10, 10, 20, 0);
        v.spacing = 5;
        // Without this the spare height of the 600-high list would be shared among the buttons,
        // and they would not stay 50 high.
        v.childForceExpandHeight = false;
        var template = UiFactory.Button(null, "LevelButton", "Level");
        template.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
        // Copies of an inactive template start inactive too, which is why the text lookup below
        // has to include inactive children and each copy is switched on by hand.
        template.gameObject.SetActive(false);
        var copies = new List<GameObject>();
        for (int i = 1; i <= 4; i++)
        {
            var b = EngineObject.Instantiate(template.gameObject, list.transform);
            b.name = "Level" + i;
            b.GetComponentInChildren<Text>(includeInactive: true)!.text = "Level " + i;
            b.SetActive(true);
            copies.Add(b);
        }
        copies[2].transform.SetSiblingIndex(0); // Level3 moves to the top
        rt.RunFrames(1);

        var order = new[] { "Level3", "Level1", "Level2", "Level4" };
        for (int i = 0; i < order.Length; i++)
        {
            var r = UiFactory.Rect(copies.Single(g => g.name == order[i])).ScreenRect();
            // One step is 50 of height plus 5 of spacing, starting 20 below the top edge: Level3
            // tops out at 640, Level1 at 585, Level2 at 530.
            Assert.Equal(660 - 20 - i * 55, r.yMax, 3);
            Assert.Equal(50, r.height, 3);
            // The list is 300 wide and centred on 640, so its left edge is 490; padding of 10 on
            // both sides leaves 280.
            Assert.Equal(490 + 10, r.x, 3);
            Assert.Equal(280, r.width, 3);
        }
        copies[0].SetActive(false);                 // a hidden button leaves no gap
        rt.RunFrames(1);
        // With Level1 hidden, Level2 moves up into the second place, right below Level3.
        Assert.Equal(660 - 20 - 55, UiFactory.Rect(copies[1]).ScreenRect().yMax, 3);
    }

    [Fact]
    public void A_grid_fills_rows_and_a_fitter_grows_its_content()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var content = UiFactory.Object("Content", c.transform);
        var cr = UiFactory.Rect(content);
        cr.anchorMin = cr.anchorMax = new Vector2(0f, 1f);                    // top-left corner of the screen
        cr.pivot = new Vector2(0f, 1f);
        // The height of 10 is a throwaway: the fitter replaces it with the grid's preferred
        // height.
        cr.sizeDelta = new Vector2(350, 10);
        var g = content.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 80);
        g.spacing = new Vector2(10, 10);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => UiFactory.Image(content.transform, "Cell" + i, Color.White)).ToList();
        rt.RunFrames(1);

        // Seven cells in three columns need three rows, so the height is three cells and two gaps,
        // 260.
        Assert.Equal(3 * 80 + 2 * 10, cr.rect.height, 3);
        // Index 4 is row 1, column 1 counting from zero: one cell and one gap across (110) and one
        // down (90).
        var r4 = cells[4].rectTransform.ScreenRect();                          // second row, middle
        Assert.Equal(110, r4.x, 3);
        Assert.Equal(720 - 90, r4.yMax, 3);
        var r6 = cells[6].rectTransform.ScreenRect();                          // third row, first
        Assert.Equal(0, r6.x, 3);
        Assert.Equal(720 - 180, r6.yMax, 3);
    }

    [Fact]
    public void A_horizontal_group_shares_spare_width_by_flexibility()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var row = UiFactory.Object("Row", c.transform);
        UiFactory.Place(row, new(0.5f, 0.5f), Vector2.Zero, new(600, 100));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.childForceExpandWidth = false;
        var a = UiFactory.Image(row.transform, "A", Color.White);
        var b = UiFactory.Image(row.transform, "B", Color.White);
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        var le = b.gameObject.AddComponent<LayoutElement>();
        // The two preferred widths use 200 of the 600. A has no flexible width, so the spare 400
        // goes to B, which ends at 500 wide and starts where A stops, 100 right of the row's left
        // edge at 340.
        le.preferredWidth = 100; le.flexibleWidth = 1;
        rt.RunFrames(1);
        Assert.Equal(100, a.rectTransform.rect.width, 3);
        Assert.Equal(500, b.rectTransform.rect.width, 3);
        Assert.Equal(340 + 100, b.rectTransform.ScreenRect().x, 3);
    }
}
