using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>The warehouse scene's real truck on the open floor of the south-west corner, driver in, engine
/// running, with a pallet load of a chosen mass set on the forks at the rated 0.5 m load centre.</summary>
internal sealed class TruckClassRig : IDisposable
{
    public readonly HeadlessSession s;
    public readonly Runtime rt;
    public readonly Forklift_01 f;
    public readonly GameObject pallet;
    public Transform truck => f.transform;

    public TruckClassRig(Vector3? at = null, float yaw = 90f, (Vector3 at, Quaternion rot, Vector3 size)? rampAt = null)
    {
        s = new HeadlessSession();
        s.LoadScene("Warehouse");
        rt = s.Runtime;
        var pose = Quat.Euler(0, yaw, 0);
        if (rampAt is { } ramp)
        {
            var g = new GameObject("Ramp");
            g.transform.SetPositionAndRotation(ramp.at, ramp.rot);
            g.AddComponent<BoxCollider>().size = ramp.size;
            pose = ramp.rot;
        }
        f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        pallet = rt.FindByPath("/Pallet1")!;
        f.transform.SetPositionAndRotation(at ?? new Vector3(-10f, 0.51f, -14f), pose);
        rt.FindByPath("/FPS")!.transform.position = new Vector3(-13f, 0.02f, -17f);
        s.Step(5);
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        s.Step(120);
    }

    public float ForkHeight => f.GetComponent<ForkHeightReadout>()!.height;
    public float Tilt => Vec.Angle(truck.up, Vector3.UnitY);
    public bool AllWheelsDown => new[] { f.frontL!, f.frontR!, f.rearL!, f.rearR! }.All(w => w.isGrounded);

    /// <summary>Sets a load of <paramref name="kg"/> on the forks, lifted a hand's breadth, its centre of mass
    /// 0.5 m ahead of the fork shanks: the pallet lies across the forks (its 1.0 m side along them).</summary>
    public void Load(float kg)
    {
        Hold("Up", () => ForkHeight > 0.12f, 300);
        var body = pallet.GetComponent<Rigidbody>()!;
        body.mass = kg;
        var fork = f.RotateForkL!;
        var heel = truck.InverseTransformPoint(fork.position);
        // shank face at heel + 0.025; the load's middle 0.5 m ahead of it
        var local = new Vector3(0f, heel.Y + 0.0175f + 0.002f, heel.Z + 0.025f + 0.5f);
        pallet.transform.SetPositionAndRotation(truck.TransformPoint(local), truck.rotation * Quat.Euler(0, 90, 0));
        body.velocity = Vector3.Zero;
        s.Step(60);
    }

    /// <summary>Straps the load to the truck, as test loads are on a tilting platform, so that it cannot slide
    /// off the forks before the truck tips.</summary>
    public void StrapLoad()
    {
        pallet.AddComponent<FixedJoint>().connectedBody = f.rb;
        s.Step(5);
    }

    /// <summary>Both drive wheels and the steer axle on the ground: the truck stands on its three points.</summary>
    public bool Standing => f.frontL!.isGrounded && f.frontR!.isGrounded && (f.rearL!.isGrounded || f.rearR!.isGrounded);

    /// <summary>The pallet's underside above the blades' top, in the truck's axes (so also on a grade).</summary>
    public float PalletAboveForks => truck.InverseTransformPoint(pallet.transform.position).Y - (truck.InverseTransformPoint(f.RotateForkL!.position).Y + 0.0175f);

    public void Hold(string button, Func<bool> until, int maxFrames)
    {
        rt.Registry.Force(button, true);
        for (int i = 0; i < maxFrames && !until(); i++) s.Step();
        rt.Registry.Force(button, null);
        s.Step(2);
    }

    public void Dispose() => s.Dispose();
}
