/*
 * Loads the "UiGallery" scene through AssetSceneSource and checks it from two sides: the values,
 * captions and sprites its widgets hold, and the log lines its handlers write when they are
 * clicked. Both tests start from Load, which fails them at once if the scene reports an error, and
 * reach widgets by hierarchy path, so renaming or moving an object in the scene breaks them here.
 */
using System.Numerics;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;
using static Liftyard.Engine.Tests.UI.UiTestKit;

namespace Liftyard.Engine.Tests.UI;

/// <summary>The gallery scene file: every widget bound from text, and working under the pointer.</summary>
public class UiGallerySceneTests
{
    static Runtime Load()
    {
        var rt = NewEngine();
        rt.SceneSource = new AssetSceneSource();
        var error = rt.LoadSceneNow("UiGallery");
        Assert.Null(error);
        rt.RunFrames(2);
        return rt;
    }

    static T Get<T>(Runtime rt, string path) where T : class
        => rt.FindByPath(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    [Fact]
    public void The_gallery_scene_loads_its_widgets_with_their_values_and_pictures()
    {
        using var rt = Load();
        Assert.Equal(0.7f, Get<Slider>(rt, "/Canvas/Widgets/VolumeRow/Volume").value, 4);
        Assert.Equal(0.5f, Get<Scrollbar>(rt, "/Canvas/Widgets/Gear").value);
        Assert.Equal("High", Get<Dropdown>(rt, "/Canvas/Widgets/Quality").captionText!.text);
        Assert.False(Get<Button>(rt, "/Canvas/Widgets/Buttons/Disabled").interactable);
        var names = rt.FindByPath("/Canvas/Languages")!.transform.Children
            .Select(c => c.Find("Name")!.gameObject.GetComponent<Text>()!.text).ToArray();
        Assert.Equal(UiGallery.LanguageNames, names);
        var flags = rt.FindByPath("/Canvas/Languages")!.transform.Children
            .Select(c => c.Find("Flag")!.gameObject.GetComponent<Image>()!.sprite).ToArray();
        // Row i must carry Flag(i), so the twelve rows are checked in sibling order, as the names
        // are.
        Assert.Equal(Enumerable.Range(0, 12).Select(BuiltinSprites.Flag), flags);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Its_handlers_fire_from_the_pointer_and_the_disabled_button_stays_quiet()
    {
        using var rt = Load();
        Click(rt, rt.FindByPath("/Canvas/Widgets/Buttons/Play")!);
        Click(rt, rt.FindByPath("/Canvas/Widgets/Buttons/Disabled")!);
        Click(rt, rt.FindByPath("/Canvas/Widgets/Shadows")!);
        var dd = Get<Dropdown>(rt, "/Canvas/Widgets/Quality");
        Click(rt, dd.gameObject);
        Click(rt, dd.ListObject!.transform.GetChild(0).gameObject);
        var gear = rt.FindByPath("/Canvas/Widgets/Gear")!;
        var r = gear.GetComponent<RectTransform>()!.ScreenRect();
        // Presses 5 px inside the right edge at mid-height, which takes the gear from its loaded
        // 0.5 to 1.
        Click(rt, new Vector2(r.xMax - 5, r.center.Y));

        // Keeps only what the handlers wrote after start-up; without the ready line, SkipWhile
        // would leave nothing and the comparison would fail.
        var lines = rt.Log.Lines.SkipWhile(l => l != "UiGallery ready").Skip(1).Where(l => !l.StartsWith("Scene")).ToList();
        // Six clicks leave four lines: the disabled button and the click that opens the list add
        // none.
        Assert.Equal(new[] { "Play pressed", "False", "0", "1" }, lines);
    }
}
