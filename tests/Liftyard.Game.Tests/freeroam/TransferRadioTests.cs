/*
 * Checks that the radio survives scene changes, that surplus players are removed, that its panel
 * opens and switches pages, and that it follows the stored volume. Player and panels share one
 * tag, by which TransferRadio finds what to carry into the persistent scene. The first test
 * streams from a local test station in a full session, with Until stepping frames while real time
 * passes; the others build small scenes on a bare Runtime, partly through RadioObjects.
 */
using System.Diagnostics;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Packages.Radio;
using Liftyard.Packages.Tests.Radio;

namespace Liftyard.Game.Tests;

public class TransferRadioTests
{
    /// <summary>
    /// Streaming runs in real time, so each step is followed by a short sleep and the limit is
    /// measured on the wall clock, not in game time. The condition is tested first, so one that
    /// already holds costs no frame.
    /// </summary>
    static void Until(HeadlessSession s, Func<bool> done, string what, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what} did not happen in {seconds} s");
            s.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The tag alone cannot tell a player from a panel, so the name is compared too.
    /// </summary>
    static GameObject[] Tagged(string name) => GameObject.FindGameObjectsWithTag(TransferRadio.Tag).Where(g => g.name == name).ToArray();

    [Fact]
    public void The_radio_plays_on_through_three_scene_loads_and_stops_when_removed()
    {
        // Declared before the session so that it is disposed after it, and the stream's source
        // outlives the radio.
        using var station = new TestStation();
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = new MemoryPrefStore() });
        s.LoadScene("Warehouse");
        s.Step();
        var radio = (InternetRadio)GameServices.Get<IInternetRadio>();
        // A null result means the station was accepted. It goes to the end of the list, which is
        // why Count - 1 plays it.
        Assert.Null(radio.AddStation("Test FM", station.Url("/mp3")));
        radio.Play(radio.Stations.Count - 1);
        Until(s, () => radio.State == RadioState.Playing, "playing");
        var player = Tagged("Radio").Single();

        foreach (var scene in new[] { "MachineryTest", "Warehouse", "MachineryTest" })
        {
            s.LoadScene(scene);
            s.Step(2);
            // the scene's own radio player is gone, the first one plays on; both panels stay
            Assert.Same(player, Tagged("Radio").Single());
            Assert.Equal(2, Tagged(TransferRadio.PanelName).Length);
            Assert.Same(radio, GameServices.Get<IInternetRadio>());
            // Discards the peak gathered so far, so the level awaited next must come from sound
            // played after this load.
            radio.Output.TakePeak();
            Until(s, () => radio.Output.TakePeak() > 0.2f, $"sound in {scene}");
            Assert.Equal(RadioState.Playing, radio.State);
        }
        // One connection after three loads proves that the stream was carried on, not reopened.
        Assert.Equal(1, radio.Connections);
        Assert.Equal(0, s.Runtime.ExceptionCount);

        // the carried panel is the one that opens
        var transfer = player.GetComponent<TransferRadio>()!;
        transfer.RadioOpen();
        Assert.True(transfer.RadioUI!.activeSelf);
        // Being in the persistent scene tells the carried panel from the current scene's own one.
        Assert.Equal(s.Runtime.PersistentScene, transfer.RadioUI.scene);

        transfer.DestroyObject();
        s.Step();
        Assert.Empty(Tagged("Radio"));
        Assert.Empty(Tagged(TransferRadio.PanelName)); // the list holds this scene's panel too
        Assert.Equal(RadioState.Stopped, radio.State);
    }

    /// <summary>A scene with a radio player and a panel, tagged to be carried, as the radio prefabs are.</summary>
    static (GameObject player, GameObject panel) RadioObjects(bool withPanel = true)
    {
        // The player stays inactive while the scene is built and is switched on last, so
        // TransferRadio finds the tagged panel when it wakes. Without a panel the second result is
        // null and must not be used.
        var player = new GameObject("Radio") { tag = TransferRadio.Tag };
        player.SetActive(false);
        player.AddComponent<TransferRadio>();
        GameObject? panel = null;
        if (withPanel)
        {
            panel = new GameObject(TransferRadio.PanelName) { tag = TransferRadio.Tag };
            var page = new GameObject("Panel");
            page.transform.SetParent(panel.transform, false);
            page.SetActive(false);
        }
        player.SetActive(true);
        return (player, panel!);
    }

    [Fact]
    public void A_second_scenes_radio_player_goes_within_a_frame_and_its_panel_stays()
    {
        using var rt = new Runtime();
        rt.NewScene("First");
        var (player, panel) = RadioObjects();
        var t = player.GetComponent<TransferRadio>()!;
        // Two objects are carried: the player and its panel.
        Assert.Equal(2, t.LengthRadio);
        Assert.Equal(rt.PersistentScene, player.scene);
        Assert.Equal(rt.PersistentScene, panel.scene);

        rt.NewScene("Second");
        var (player2, panel2) = RadioObjects();
        // Carries the tag but not the panel's name, so it has to go just like the second player.
        var extra = new GameObject("Speaker") { tag = TransferRadio.Tag };
        rt.RunFrames(1);
        Assert.True(player2.isDestroyed);
        Assert.True(extra.isDestroyed);
        Assert.False(panel2.isDestroyed);
        Assert.False(player.isDestroyed);
        Assert.Equal(2, t.LengthRadio);
        // A destroyed player may no longer return its component; that counts as 0, the same as one
        // that carried nothing.
        Assert.Equal(0, player2.GetComponent<TransferRadio>()?.LengthRadio ?? 0);
    }

    [Fact]
    public void Radio_open_without_a_panel_shows_nothing()
    {
        using var rt = new Runtime();
        rt.NewScene("Only");
        // Leaves the player as the only tagged object, so RadioOpen has no panel to find.
        var (player, _) = RadioObjects(withPanel: false);
        var t = player.GetComponent<TransferRadio>()!;
        t.RadioOpen();
        rt.RunFrames(1);
        Assert.Null(t.RadioUI);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void The_panel_switches_between_its_list_and_its_add_page()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("Panel");
        go.SetActive(false);
        // Added while the object is inactive, so both pages are assigned before the component
        // starts. They begin the wrong way round, list hidden and add page shown, so the first
        // check proves that starting sets both.
        var q = go.AddComponent<TestQorvRadio>();
        q.CanvasL = new GameObject("List"); q.CanvasA = new GameObject("Add");
        q.CanvasL.SetActive(false);
        go.SetActive(true);
        rt.RunFrames(1); // start shows the list
        Assert.Equal((true, false), (q.CanvasL.activeSelf, q.CanvasA.activeSelf));
        q.Add();
        Assert.Equal((false, true), (q.CanvasL.activeSelf, q.CanvasA.activeSelf));
        q.List();
        Assert.Equal((true, false), (q.CanvasL.activeSelf, q.CanvasA.activeSelf));
    }
}

public class RadioVolumeTests
{
    [Theory]
    [InlineData(null, 1f)]     // no stored volume: the radio keeps its own
    [InlineData(0.3f, 0.3f)]
    [InlineData(4f, 1f)]       // a stored value past the slider's end plays at full volume
    public void The_radio_plays_at_the_settings_radio_volume(float? stored, float expected)
    {
        using var rt = new Runtime();
        // For null nothing is written, so the key is absent rather than 0, which would mean
        // silence.
        if (stored is float v) rt.Prefs.SetFloat("masterVolumeRadio", v);
        rt.NewScene("T");
        var player = new GameObject("Radio").AddComponent<RadioPlayer>();
        rt.RunFrames(1);
        Assert.Equal(expected, player.radio!.Volume, 3);
        // Changed while the same player runs: one frame must be enough to pick it up, without a
        // scene load.
        rt.Prefs.SetFloat("masterVolumeRadio", 0.5f); // the sound page moved the slider
        rt.RunFrames(1);
        Assert.Equal(0.5f, player.radio.Volume, 3);
    }
}
