using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>Each free-roam map with the real physics: its loads rest at the job table's home spots with one job lit,
/// the car waits by the worker, the weather and the radio are there, each fast-travel spot puts the car down on
/// solid ground, the map opens over hidden controls and closes again, and walking into the gate zone offers the car scene.</summary>
public sealed class MapSceneTests
{
    [Theory]
    [InlineData("Freeroom_map1")]
    [InlineData("Freeroom_map2")]
    [InlineData("Freeroom_map3")]
    [InlineData("Freeroom_map4")]
    public void TheMapIsReadyToPlayAndEveryWayOutWorks(string scene)
    {
        using var s = new HeadlessSession();
        s.LoadScene(scene);
        s.Step(60);
        var job = GameObject.Find("DropZone")!.GetComponent<Freeroom_money>()!;
        Assert.Single(job.objectPool, b => b!.activeSelf);
        for (int k = 0; k < job.objectPool1.Length; k++)
        {
            var l = job.objectPool1[k]!.transform;
            Assert.True(Vector3.Distance(l.position, job.positionArray[k]) < 0.12f, $"{l.name} rests at {l.position}, its home is {job.positionArray[k]}");
        }
        var car = GameObject.Find(CarCopies.Name(0))!;
        Assert.True(car.GetComponent<Car_enter_exit>()!.canEnter, "the worker starts at the car's door");
        Assert.NotNull(EngineObject.FindObjectsOfType<Rain_random>().SingleOrDefault());
        Assert.NotNull(EngineObject.FindObjectsOfType<Liftyard.Packages.Radio.RadioPlayer>().FirstOrDefault());

        var checkpoints = GameObject.Find("Checkpoints")!.GetComponent<Checkpoint_freeroom>()!;
        Assert.Equal(3, checkpoints.FastList.Count);
        Assert.Equal(4, checkpoints.PositionCheckpoint.Length);
        foreach (var (arg, i) in new[] { ("Map1", 0), ("Map23", 1), ("Map4", 2) })
        {
            checkpoints.FastTravel(arg);
            s.Step(90);
            var spot = checkpoints.FastList[i];
            Assert.True(Vector3.Distance(car.transform.position, spot.PositionCar) < 1.0f, $"{spot.NameFast}: the car ended at {car.transform.position}, set down at {spot.PositionCar}");
            Assert.True(Vector3.Distance(GameObject.Find("/Charater/FPS")!.transform.position, spot.PositionFPS) < 1.5f, $"{spot.NameFast}: the worker ended at {GameObject.Find("/Charater/FPS")!.transform.position}");
        }

        // M opens the map over the game with the walking controls put away behind it, and M closes it again
        var foot = GameObject.Find("/Charater/FPS/FootUI")!;
        Assert.True(foot.activeInHierarchy, "the walking controls show on foot");
        var getIn = GameObject.Find("/FPS_control")!;
        Assert.True(getIn.activeSelf, "the on-foot buttons show on foot");
        s.Do("key M");
        s.Step(3);
        var map = GameObject.Find("CheckpointUI")!;
        Assert.True(map.activeSelf, "M opens the map");
        Assert.False(foot.activeInHierarchy, "the walking joystick is hidden behind the open map");
        Assert.False(getIn.activeSelf, "GET IN THE CAR does not show under the open map");
        s.Do("key M");
        s.Step(3);
        Assert.False(map.activeSelf, "M closes the map");
        Assert.True(foot.activeInHierarchy, "the walking controls are back once the map is closed");
        Assert.True(getIn.activeSelf, "the on-foot buttons are back once the map is closed");

        // the worker walks into the gate zone: its panel opens and GO loads the car scene
        var gate = GameObject.Find("GateZone")!;
        GameObject.Find("/Charater")!.transform.position = gate.transform.position + new Vector3(0, -1.1f, 0);
        GameObject.Find("/Charater/FPS")!.transform.localPosition = Vector3.Zero;
        s.Step(10);
        Assert.True(GameObject.Find("GateUI")!.activeSelf, "the gate's panel opens");
        s.Do("click /GateUI/Window/Go");
        s.Step(3);
        Assert.True(Freeroam.Loaded(s.Runtime, "Freeroom_Car"));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}
