using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>The winter yard's weather and ground: the snow follows the settings' weather switch, stays out of the
/// cold store, and the yard's snow takes grip from the tyres while the store's floor does not.</summary>
public class WinterTests
{
    static HeadlessSession Open(int level, int? weather = null)
    {
        var store = new MemoryPrefStore();
        store.SetString(PrefKeys.LevelsValue1, "Level" + level);
        if (weather is int w) store.SetInt(PrefKeys.WeatherToggle, w);
        var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        s.LoadScene("Level49_56");
        s.Step(3);
        return s;
    }

    [Theory]
    [InlineData(null, true)]   // no settings stored yet: the scene snows as placed
    [InlineData(1, true)]      // weather on: it snows at every start
    [InlineData(0, false)]     // weather off: no snow, no grey sky, no wind
    public void The_snow_follows_the_weather_switch(int? weather, bool snowing)
    {
        using var s = Open(49, weather);
        var snow = s.Runtime.FindByPath("/Snow")!;
        Assert.Equal(snowing, snow.activeInHierarchy);
        Assert.Equal(snowing, RenderSettings.fog);
        Assert.Equal(snowing, RenderSettings.skybox?.name == "snow_sky");
    }

    [Fact]
    public void Flakes_fall_around_the_camera_but_none_is_drawn_under_the_cold_store_roof()
    {
        using var s = Open(51);   // the reach truck's level: the worker stands inside the store
        s.Step(60);
        var fall = s.Runtime.FindByPath("/Snow")!.GetComponent<SnowFall>()!;
        var flakes = s.Runtime.FindByPath("/Snow")!.GetComponent<InstancedMeshRenderer>()!.instances;
        var roof = fall.shelters.Single();
        int inside = 0, outside = 0;
        foreach (var f in flakes)
        {
            if (roof.Holds(f.position)) { inside++; Assert.Equal(0f, f.scale.X); }
            else { outside++; Assert.True(f.scale.X > 0f, "a flake out in the open is drawn"); }
        }
        // the disc round the camera reaches out through the door into the yard
        Assert.True(inside > 100 && outside > 100, $"{inside} flakes under the roof, {outside} outside");
        var cam = Camera.main!.transform.position;
        Assert.All(flakes, f => Assert.True(MathF.Sqrt((f.position.X - cam.X) * (f.position.X - cam.X) + (f.position.Z - cam.Z) * (f.position.Z - cam.Z)) <= fall.radius + 1f));
    }

    [Theory]
    [InlineData(49, "/Telehandler", 0.75f)]   // out on the yard's snow
    [InlineData(51, "/ReachTruck", 1f)]       // on the cold store's own floor
    public void Tyres_lose_grip_on_the_yard_snow_only_and_get_it_back_when_the_winter_grip_is_off(int level, string truck, float share)
    {
        using var s = Open(level);
        var body = s.Runtime.FindByPath(truck)!;
        body.GetComponent<Rigidbody>()!.isKinematic = false;   // as when the driver gets in: parked, the wheels rest
        var wheels = body.GetComponentsInChildren<WheelCollider>();
        var grip = s.Runtime.FindByPath("/Level")!.GetComponent<WinterGrip>()!;
        // what the wheels had before the scene's first physics step is the dry grip: turn the winter off and on to read it
        grip.enabled = false;
        var before = wheels.Select(w => (w.forwardFriction.stiffness, w.sidewaysFriction.stiffness)).ToArray();
        grip.enabled = true;
        s.Step(5);
        Assert.NotEmpty(wheels);
        for (int i = 0; i < wheels.Length; i++)
        {
            if (!wheels[i].GetGroundHit(out _)) continue;
            Assert.Equal(before[i].Item1 * share, wheels[i].forwardFriction.stiffness, 4);
            Assert.Equal(before[i].Item2 * share, wheels[i].sidewaysFriction.stiffness, 4);
        }
        grip.enabled = false;
        for (int i = 0; i < wheels.Length; i++) Assert.Equal(before[i], (wheels[i].forwardFriction.stiffness, wheels[i].sidewaysFriction.stiffness));
        Assert.Contains(wheels, w => w.GetGroundHit(out _));
    }
}

/// <summary>Level 54's wrapping in the cold store, as a player does it: a task pallet set down on the manual wrapper's
/// turntable is wrapped when the worker presses WRAP, and only a wrapped pallet counts in the dispatch bay.</summary>
public class ColdStoreWrapTests
{
    [Fact]
    public void A_pallet_on_the_turntable_is_wrapped_by_the_wrap_button_and_then_counts()
    {
        var store = new MemoryPrefStore();
        store.SetString(PrefKeys.LevelsValue1, "Level54");
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        s.LoadScene("Level49_56");
        s.Step(3);
        var pallet = s.Runtime.FindByPath("/Pallet541")!;   // loose pallets stand at the scene root once it runs
        var counter = pallet.GetComponent<Timerv3_pallet>()!;
        Assert.True(counter.enabled && counter.Infoliat, "the level's pallet counts only once wrapped");
        var table = s.Runtime.FindByPath("/WrapperManual/Turntable")!.transform.position;
        pallet.GetComponent<Rigidbody>()!.position = new Vector3(table.X, table.Y + 0.12f, table.Z);
        pallet.transform.position = new Vector3(table.X, table.Y + 0.12f, table.Z);
        s.Step(60);
        var wrap = pallet.GetComponent<Aparat_infoliat>()!;
        Assert.True(wrap.enabled);
        s.Runtime.FindByPath("/WrapperManual/OperateUI")!.SetActive(true);
        s.Runtime.FindByPath("/WrapperManual/OperateUI/WrapButton")!.SetActive(true);
        s.Do("click /WrapperManual/OperateUI/WrapButton");
        s.RunUntil(() => !wrap.enabled, 60 * 40, "the wrap");
        Assert.True(pallet.transform.Find("Plastic")!.gameObject.activeSelf, "the film is on");
        Assert.True(PalletWrap.IsWrapped(pallet, lineMachine: false), "the pallet now counts as wrapped");
    }
}
