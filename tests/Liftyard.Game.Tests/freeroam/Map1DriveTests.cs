using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>The logistics park with the real physics: the worker gets in the car, cycles its views, drives the main
/// road, parks, gets out; a newly chosen car stands where the first one was parked.</summary>
public sealed class Map1CarDriveTests
{
    [Fact]
    public void GetInCycleViewsDrive200MetresParkGetOutAndSwapTheCar()
    {
        using var s = new HeadlessSession();
        s.LoadScene("Freeroom_map1");
        s.Step(5);
        var copy = GameObject.Find(CarCopies.Name(0));
        Assert.NotNull(copy);
        var car = copy!.GetComponent<CarController>()!;
        var door = copy.GetComponent<Car_enter_exit>()!;
        var fps = GameObject.Find("FPS")!;
        Assert.True(door.canEnter, "the worker stands at the car's door");
        s.Do("key E");
        s.Step(2);
        Assert.True(door.enter, "in the car");
        Assert.False(fps.activeSelf);
        Assert.True(GameObject.Find("CarUI")!.activeSelf);
        Assert.True(copy.transform.Find("Car_Chase_Camera")!.gameObject.activeSelf);
        s.Do("key C"); s.Step(2);
        Assert.Equal(2, door.cam);
        Assert.True(copy.transform.Find("Car_interior_Camera")!.gameObject.activeSelf);
        s.Do("key C"); s.Step(2);
        s.Do("key C"); s.Step(2);
        Assert.Equal(1, door.cam);

        var start = copy.transform.position;
        s.Do("keydown W");
        s.RunUntil(() => Vector3.Distance(start, copy.transform.position) > 200f || car.transform.position.Z > 140, 60 * 40);
        Assert.True(Vector3.Distance(start, copy.transform.position) > 200f, $"drove {Vector3.Distance(start, copy.transform.position):0} m");
        s.Do("keyup W");
        s.Do("keydown S");
        s.RunUntil(() => MathF.Abs(car.speed) < 0.5f, 60 * 15);
        s.Do("keyup S");
        s.Step(30);
        Assert.True(MathF.Abs(car.speed) < 1f, $"still at {car.speed:0.0} km/h at {copy.transform.position}");
        Assert.InRange(copy.transform.position.X, -9f, -1f); // still on the road
        s.Do("key Q");
        s.Step(3);
        Assert.False(door.enter);
        Assert.True(fps.activeSelf);
        var parked = copy.transform.position;
        Assert.True(Vector3.Distance(fps.transform.position, parked) < 4f, "the worker stands beside the car");

        // buy-free swap: car 1 is owned, the spawner puts it where car 0 stood
        PrefStore.SetInt(PrefKeys.CarUnlock(1), 1);
        GameObject.Find("Cars")!.GetComponent<CarSelection>()!.Next();
        s.Step(3);
        var second = GameObject.Find(CarCopies.Name(1));
        Assert.NotNull(second);
        Assert.Null(GameObject.Find(CarCopies.Name(0)));
        Assert.True(Vector3.Distance(second!.transform.position, parked) < 1.5f, $"new car at {second.transform.position}, old parked at {parked}");
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}

/// <summary>The logistics park's delivery job with the real physics: the job's pallet set down in the dock bay pays 50
/// once, every load goes home and one beacon lights again.</summary>
public sealed class Map1DeliveryTests
{
    [Fact]
    public void APalletSetDownInTheBayPaysFiftyOnceAndTheNextJobLightsUp()
    {
        using var s = new HeadlessSession();
        PrefStore.SetInt(PrefKeys.Money, 300);
        s.LoadScene("Freeroom_map1");
        s.Step(10);
        var job = GameObject.Find("DropZone")!.GetComponent<Freeroom_money>()!;
        Assert.Single(job.objectPool, b => b!.activeSelf);
        var load = job.objectPool1[4]!;
        s.Step(60);
        // each load rests on its own level terrace, at its home spot
        foreach (var l in job.objectPool1)
            Assert.True(MathF.Abs(l!.transform.position.Y - Terrain.activeTerrain!.SampleHeight(l.transform.position)) < 0.1f, $"{l.name} at {l.transform.position}");
        Assert.Equal(job.positionArray[4], load.transform.localPosition, new Near(0.1f));
        // carried to the bay and set down on the pad
        load.transform.position = GameObject.Find("DropZone")!.transform.position + new Vector3(0, -1.1f, 0);
        s.RunUntil(() => PrefStore.GetInt(PrefKeys.Money) != 300, 120);
        Assert.Equal(350, PrefStore.GetInt(PrefKeys.Money));
        s.Step(60);
        Assert.Equal(350, PrefStore.GetInt(PrefKeys.Money));
        Assert.Single(job.objectPool, b => b!.activeSelf);
        Assert.Equal(job.positionArray[4], load.transform.localPosition, new Near(0.3f));
        Assert.Equal("350", GameObject.Find("/HUD/Money/Value")!.GetComponent<Text>()!.text);
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }

    sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
