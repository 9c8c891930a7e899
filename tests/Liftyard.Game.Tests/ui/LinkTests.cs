/*
 * Runs the link component in a bare scene with online settings parsed from the text in Settings,
 * and checks what it pays and which addresses reach rt.App.OpenedUrls. Start comes before Panel,
 * because it makes the runtime and scene that the panel's objects live in. A paid link leaves a
 * flag in the store, so the last test reopens a store on disk to prove that a restart does not pay
 * again.
 */
using Liftyard.Engine;
using Liftyard.Packages.Online;

namespace Liftyard.Game.Tests;

public class LinkTests
{
    const string Settings = """
        links:
          facebook: "https://example.org/fb"
          instagram: "https://example.org/ig"
          youtube: "javascript:alert(1)"
          tiktok: "https://example.org/tt"
          twitter: "file:///etc/passwd"
          web: "https://example.org/"
        """;

    static (link l, GameObject badge, GameObject text) Panel(int moneyValue = 250)
    {
        var badge = new GameObject("FacebookReward");
        var text = new GameObject("FacebookText");
        var l = new GameObject("Social").AddComponent<link>();
        l.moneyvalue = moneyValue;
        l.FacebookReward = badge; l.FacebookText = text;
        return (l, badge, text);
    }

    static Runtime Start(IKeyValueStore? prefs = null)
    {
        var rt = new Runtime(new EngineOptions { Prefs = prefs });
        rt.Services.Register(OnlineSettings.Parse(Settings, "online.yaml"));
        rt.NewScene("Menu");
        return rt;
    }

    [Fact]
    public void The_first_press_pays_once_and_every_press_opens_the_page()
    {
        using var rt = Start();
        var (l, badge, text) = Panel();
        rt.RunFrames(1);
        Assert.True(badge.activeSelf); Assert.False(text.activeSelf);

        l.facebook();
        Assert.Equal(250, PrefStore.GetInt("Money"));    // "Money" absent: the reward alone
        Assert.Equal(1, PrefStore.GetInt("facebook"));
        Assert.True(badge.activeSelf);                     // the badge goes on the next frame
        rt.RunFrames(1);
        Assert.False(badge.activeSelf); Assert.True(text.activeSelf);

        l.facebook();
        // A second method for the same link; it opens the page as well and shares the paid flag,
        // hence three openings and still 250.
        l.Facebook();
        Assert.Equal(250, PrefStore.GetInt("Money"));
        Assert.Equal(new[] { "https://example.org/fb", "https://example.org/fb", "https://example.org/fb" }, rt.App.OpenedUrls);

        PrefStore.SetInt("Money", 1000);
        // Instagram has its own flag, so it pays although facebook is used up: 1000 + 250 = 1250.
        l.instagram();
        Assert.Equal(1250, PrefStore.GetInt("Money"));
    }

    [Fact]
    public void Addresses_that_are_not_web_pages_are_refused_with_a_clear_line()
    {
        using var rt = Start();
        var s = rt.Services.Get<OnlineSettings>();
        Assert.Contains(s.Problems, p => p.StartsWith("online.yaml:4: link youtube must be an http or https address"));
        Assert.Contains(s.Problems, p => p.StartsWith("online.yaml:6: link twitter must be an http or https address"));
        var (l, _, _) = Panel();
        l.Youtube();
        l.twitter();
        Assert.Empty(rt.App.OpenedUrls);
        Assert.Contains("No address for the youtube link in the online settings", rt.Log.Lines);
        // Application.OpenURL is tried directly too, since it refuses such an address on its own,
        // without the settings.
        Assert.False(Application.OpenURL("javascript:alert(1)"));
        Assert.Contains("Refused to open address: javascript:alert(1)", rt.Log.Lines);
    }

    [Fact]
    public void Each_reward_is_paid_once_across_restarts()
    {
        // A fresh folder name per run keeps flags from an earlier run from suppressing the
        // rewards.
        var dir = Path.Combine(Path.GetTempPath(), "ly-link-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Usings close in reverse order, so the runtime ends before its store, and the store
            // is closed before the second block opens the folder again.
            using (var store = FilePrefStore.Open(dir))
            using (var rt = Start(store))
            {
                var (l, _, _) = Panel(100);
                l.tiktok(); l.tiktok();
                Assert.Equal(100, PrefStore.GetInt("Money"));
            }
            using (var store = FilePrefStore.Open(dir))
            using (var rt = Start(store))
            {
                var (l, _, _) = Panel(100);
                l.tiktok();
                l.facebook();
                // The first run's 100 plus facebook's 100; tiktok was paid before the restart and
                // only opens its page.
                Assert.Equal(200, PrefStore.GetInt("Money"));
                Assert.Equal(2, rt.App.OpenedUrls.Count);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
