/*
 * Checks when it rains, where the rain hangs, how its streaks move and what it does to sky and
 * sunlight. The first class builds small scenes by hand: Rain_random decides at its start whether
 * rain and sound are shown, RainFPS keeps the rain over the player, and RainStreaks fills and
 * moves the instances of an InstancedMeshRenderer. The second class loads a whole scene and checks
 * that these pieces work together there. Settings have to be stored before the weather starts,
 * since the roll depends on them.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

public class WeatherTests
{
    /// <summary>A weather object with a rain effect and its sound, both shown as the scene placed them.</summary>
    static (Rain_random roll, GameObject rain, GameObject sound) Weather(int percentNR, bool placedOn = true)
    {
        // The weather object is inactive while it is set up, so Rain_random wakes with percentNR
        // and both targets in place. Rain and sound are not its children, so their activeSelf
        // shows only what the test or the script set.
        var go = new GameObject("Weather");
        go.SetActive(false);
        var r = go.AddComponent<Rain_random>();
        r.percentNR = percentNR;
        r.Rain = new GameObject("Rain");
        r.Audio_rain = new GameObject("RainSound");
        r.Rain.SetActive(placedOn);
        r.Audio_rain.SetActive(placedOn);
        go.SetActive(true);
        return (r, r.Rain, r.Audio_rain);
    }

    // stored WeatherToggle (null = absent), percentNR, placed state → roll, rain shown
    [Theory]
    [InlineData(1, 2, false, 1, true)]        // percentNR 2 always rolls 1: rain whenever weather is on
    [InlineData(7, 2, false, 1, true)]        // any non-zero switch counts as on
    [InlineData(0, 2, true, 0, false)]        // weather off: no rain, and the roll reads 0
    [InlineData(null, 2, true, 1, true)]      // no stored switch: the scene's own state stays
    [InlineData(null, 2, false, 1, false)]
    public void Rain_follows_the_switch_and_the_roll(int? toggle, int percentNR, bool placedOn, int roll, bool raining)
    {
        // The switch is written only when toggle has a value, so null tests an absent key and not
        // a stored zero. In that case the roll still happens and reads 1, but it is not applied:
        // rain placed off stays off even though a 1 would otherwise bring it.
        using var rt = new Runtime();
        if (toggle is int t) rt.Prefs.SetInt("WeatherToggle", t);
        rt.NewScene("T");
        var (r, rain, sound) = Weather(percentNR, placedOn);
        rt.RunFrames(1);
        Assert.Equal(roll, r.reset);
        Assert.Equal(raining, rain.activeSelf);
        Assert.Equal(raining, sound.activeSelf);
    }

    [Fact]
    public void The_default_roll_rains_at_about_one_start_in_two()
    {
        using var rt = new Runtime();
        rt.Prefs.SetInt("WeatherToggle", 1);
        int rained = 0, starts = 400;
        for (int i = 0; i < starts; i++)
        {
            rt.NewScene("T" + i);
            var (r, rain, sound) = Weather(3);
            rt.RunFrames(1);
            Assert.InRange(r.reset, 1, 2);
            Assert.Equal(r.reset == 1, rain.activeSelf);
            Assert.Equal(rain.activeSelf, sound.activeSelf);
            if (rain.activeSelf) rained++;
        }
        // With percentNR 3 the roll is 1 or 2 and only 1 rains, so about 200 of 400 starts are
        // expected. The standard deviation is sqrt(400 * 0.5 * 0.5) = 10, which puts the limits of
        // 160 and 240 four deviations out and makes a chance failure very rare.
        Assert.InRange(rained, starts * 0.4, starts * 0.6);
    }

    [Theory]
    [InlineData(3f, 0.2f, -5f, 12)]
    [InlineData(-20f, 9f, 40f, 12)]   // the worker high up a rack: the rain keeps its height
    [InlineData(0f, -3f, 0f, 8)]
    public void Rain_stays_over_the_player_at_its_own_height(float x, float y, float z, int height)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var player = new GameObject("FPS");
        var rain = new GameObject("Rain");
        var f = new GameObject("Weather").AddComponent<RainFPS>();
        f.fpsp = player.transform; f.rain = rain.transform; f.y = height;
        player.transform.localPosition = new Vector3(x, y, z);
        rt.RunFrames(1);
        // Only x and z come from the player; the height comes from the component's own y. The
        // player's full position, height included, is still kept in fps.
        Assert.Equal(new Vector3(x, height, z), rain.transform.localPosition);
        Assert.Equal(new Vector3(x, y, z), f.fps);
    }

    [Fact]
    public void Streaks_fall_within_the_rain_and_start_again_at_its_top()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("Rain");
        go.SetActive(false);
        go.transform.position = new Vector3(5, 12, -3);
        var set = go.AddComponent<InstancedMeshRenderer>();
        set.mesh = "quad";
        var rain = go.AddComponent<RainStreaks>();
        // Turning overcast off keeps this test to the streaks; the effect on sky and light has a
        // test of its own.
        rain.count = 400; rain.radius = 10; rain.fallHeight = 12; rain.overcast = false;
        go.SetActive(true);
        Assert.Equal(400, set.Count);
        // The heights are copied out because the instances are rewritten as frames run, and
        // version is how a change to them shows.
        var first = set.instances.Select(i => i.position.Y).ToArray();
        int before = set.version;
        rt.RunFrames(1);
        Assert.NotEqual(before, set.version);
        // every streak moved down by one frame's fall, or started again at the top
        for (int i = 0; i < set.Count; i++)
        {
            var p = set.instances[i].position;
            Assert.True(p.Y < first[i] || p.Y >= 0, $"streak {i} at {p.Y}");
        }
        rt.RunSeconds(3f);
        foreach (var inst in set.instances)
        {
            var p = inst.position;
            // Positions are relative to the rain object, which hangs at y = 12: a streak falls
            // from about 0 to -12, with a small margin at both ends.
            Assert.InRange(p.Y, -12.5f, 1.6f);
            // The slant carries streaks sideways, so the bound is the radius of 10 plus the drift
            // that three seconds at this speed and slant could add.
            Assert.True(new Vector2(p.X, p.Z).Length() <= 10.01f + 3f * MathF.Tan(rain.slant * Mathf.Deg2Rad) * rain.speed, $"streak outside the rain at {p}");
        }
    }

    [Fact]
    public void Rain_greys_the_sky_and_gives_the_scene_its_light_back_when_it_stops()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 1.2f;
        var go = new GameObject("Rain");
        go.SetActive(false);
        go.AddComponent<InstancedMeshRenderer>().mesh = "quad";
        go.AddComponent<RainStreaks>();
        go.SetActive(true);
        rt.RunFrames(1);
        Assert.True(RenderSettings.fog);
        Assert.NotNull(RenderSettings.skybox);
        Assert.Equal(0.6f, sun.intensity, 3);
        // No frame runs between hiding the rain and the checks, so the light, fog and skybox must
        // be restored at the moment it is disabled. The sun had been halved from 1.2 to 0.6.
        go.SetActive(false);
        Assert.False(RenderSettings.fog);
        Assert.Null(RenderSettings.skybox);
        Assert.Equal(1.2f, sun.intensity, 3);
    }
}

/// <summary>
/// Uses the VehicleYard scene as it loads, so the wiring between weather, rain, sound and worker is
/// tested along with the scripts.
/// </summary>
public class YardRainTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_yard_rains_over_the_worker_with_its_sound_when_the_roll_says_so(int weather, bool raining)
    {
        var prefs = new MemoryPrefStore();
        prefs.SetInt("WeatherToggle", weather);
        prefs.SetFloat("masterVolumeSFX", 0.5f);
        using var s = new Liftyard.Engine.Headless.HeadlessSession(new Liftyard.Engine.Headless.HeadlessOptions { Prefs = prefs });
        s.LoadScene("VehicleYard");
        var roll = s.Runtime.FindByPath("/Weather")!.GetComponent<Rain_random>()!;
        roll.percentNR = 2; // before its start: a roll that always comes up rain
        s.Step(3);
        var rain = s.Runtime.FindByPath("/Weather/Rain")!;
        var sound = s.Runtime.FindByPath("/Weather/RainSound")!.GetComponent<AudioSource>()!;
        Assert.Equal(raining, rain.activeInHierarchy);
        Assert.Equal(raining, sound.isPlaying);
        if (!raining) return;
        Assert.Equal(0.5f * 0.45f, sound.volume, 3); // the effects volume of the settings
        Assert.True(rain.GetComponent<InstancedMeshRenderer>()!.Count >= 1000);
        var worker = s.Runtime.FindByPath("/FPS")!.transform.position;
        var at = rain.transform.position;
        Assert.Equal((worker.X, 12f, worker.Z), (at.X, at.Y, at.Z));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}
