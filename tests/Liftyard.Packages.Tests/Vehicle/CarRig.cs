using Liftyard.Engine;
using Liftyard.Engine.Scenes;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Packages.Tests;

/// <summary>The shipped car prefab on a long flat test road, driven through its inputs.</summary>
internal sealed class CarRig : IDisposable
{
    public readonly Runtime rt;
    public readonly CarController car;
    public Rigidbody rb => car.body!;

    public CarRig(int preset = 0, float roadLength = 6000f)
    {
        rt = new Runtime(new EngineOptions { SceneSource = new AssetSceneSource(AssetPaths.FindAssetsDirectory()) });
        rt.NewScene("Road");
        var road = new GameObject("Road");
        road.transform.position = new Vector3(0, -0.5f, 0);
        road.AddComponent<BoxCollider>().size = new Vector3(60, 1, roadLength);
        var go = Prefabs.Instantiate("car", null, new Vector3(0, 0.02f, -roadLength / 2 + 20));
        car = go.GetComponent<CarController>()!;
        car.overrideInput = true;
        Assert.True(CarSettings.SetBehavior(preset));
        rt.RunSeconds(1f); // settle on the springs
    }

    public float Kmh => car.speed;

    /// <summary>Full throttle from a standstill: seconds to reach 100 km/h (or the limit of the run) and the speed at the end.</summary>
    public (float zeroTo100, float top) FullThrottle(float seconds)
    {
        car.throttleInput = 1f; car.brakeInput = 0f; car.steerInput = 0f; car.handbrakeInput = 0f;
        float t100 = float.NaN, t = 0f;
        for (int i = 0; i < seconds * 50; i++)
        {
            rt.RunFrames(1, 0.02f);
            t += 0.02f;
            if (float.IsNaN(t100) && Kmh >= 100f) t100 = t;
        }
        return (t100, Kmh);
    }

    /// <summary>Reaches 100 km/h, then full brake: metres from 100 km/h to a stop.</summary>
    public float StoppingDistanceFrom100()
    {
        car.throttleInput = 1f;
        while (Kmh < 100f && rt.Clock.frameCount < 5000) rt.RunFrames(1, 0.02f);
        // lift off and wait for the speed to come down to exactly where the stop is measured
        car.throttleInput = 0f;
        while (Kmh > 100.5f) rt.RunFrames(1, 0.02f);
        var start = car.transform.position;
        car.brakeInput = 1f;
        for (int i = 0; i < 1000 && Kmh > 0.5f; i++) rt.RunFrames(1, 0.02f);
        car.brakeInput = 0f;
        return Vector3.Distance(start, car.transform.position);
    }

    public void Dispose() => rt.Dispose();
}
