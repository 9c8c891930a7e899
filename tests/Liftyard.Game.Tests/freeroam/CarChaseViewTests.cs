using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>The car's chase view with the real physics: parked with its tail to a wall, the camera stays on the car's
/// side of it with a clear line to the car, and goes back out to its full distance once the car has driven away.</summary>
public sealed class CarChaseViewTests
{
    [Fact]
    public void TheChaseCameraStaysOnTheCarsSideOfAWallAndGoesBackOutInTheOpen()
    {
        using var s = new HeadlessSession();
        s.LoadScene("Freeroom_map2");
        s.Step(5);
        var car = GameObject.Find(CarCopies.Name(0))!;
        s.Do("key E");
        s.Step(2);
        Assert.True(car.GetComponent<Car_enter_exit>()!.enter);
        var camera = car.transform.Find("Car_Chase_Camera/Pivot")!;
        // the freight shed's long front wall runs along z = -69 (world); the car stands 2.5 m in front of it, nose out
        var shed = GameObject.Find("/FreightShed/Walls")!.transform;
        float wall = shed.position.Z + shed.lossyScale.Z / 2f;
        car.transform.position = new Vector3(shed.position.X, shed.position.Y - 4.9f, wall + 2.6f);
        car.transform.rotation = Quaternion.Identity;
        s.Step(40);
        var look = car.transform.TransformPoint(new Vector3(0, 1f, 0));
        Assert.True(camera.position.Z > wall + 0.2f, $"the camera at {camera.position} is behind the wall at z {wall}");
        var toCamera = camera.position - look;
        Assert.False(Physics.Raycast(look, Vector3.Normalize(toCamera), out var hit, toCamera.Length(), CameraOcclusion.SceneryMask, QueryTriggerInteraction.Ignore),
            $"something stands between the car and its camera: {hit.collider?.gameObject.name}");

        // out in the open the camera is back at its full distance behind the car
        s.Do("keydown W");
        s.RunUntil(() => car.transform.position.Z > wall + 20f, 60 * 10);
        s.Do("keyup W");
        s.Step(120);
        var chase = car.transform.Find("Car_Chase_Camera")!.GetComponent<CarChaseCamera>()!;
        float behind = Vector2.Distance(new Vector2(camera.position.X, camera.position.Z), new Vector2(car.transform.position.X, car.transform.position.Z));
        Assert.InRange(behind, chase.distance - 0.6f, chase.distance + 0.6f);
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}
