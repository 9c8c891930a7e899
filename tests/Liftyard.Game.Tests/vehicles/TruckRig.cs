using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>A cab truck of any kind built in code with the references every such truck uses: four wheels, sounds
/// with clips of known length, nine or more cab UI groups, cab views, the worker root. The body floats without
/// gravity so tests can set its velocity. Each test adds the mast, boom or fork parts of its truck.</summary>
internal sealed class TruckRig<T> where T : CabTruck, new()
{
    public readonly GameObject go;
    public readonly T f;
    public readonly Rigidbody rb;
    public readonly GameObject[] canvas = new GameObject[10];
    public readonly GameObject[] cams;
    public readonly GameObject worker, enterButton, footControls;

    public const float StartSeconds = 0.5f, StopSeconds = 0.5f;

    public TruckRig(int cameras = 9, Action<T>? before = null)
    {
        go = new GameObject("Truck");
        rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 3000f;
        rb.isKinematic = true;
        f = go.AddComponent<T>();
        f.rb = rb;
        f.frontL = Wheel("FL", new Vector3(-0.5f, 0, 0.7f));
        f.frontR = Wheel("FR", new Vector3(0.5f, 0, 0.7f));
        f.rearL = Wheel("RL", new Vector3(-0.5f, 0, -0.7f));
        f.rearR = Wheel("RR", new Vector3(0.5f, 0, -0.7f));
        f.SteeringWheelObj = Child("Steering");
        f.start = Sound("start", StartSeconds, loop: false);
        f.stop = Sound("stop", StopSeconds, loop: false);
        f.motor = Sound("motor", 1f, loop: true);
        f.revers = Sound("revers", 1f, loop: true);
        f.lift = Sound("lift", 1f, loop: true);
        f.fork = Sound("fork", 0.2f, loop: false);
        for (int i = 0; i < canvas.Length; i++) canvas[i] = Child("Canvas" + i);
        canvas[8].AddComponent<Liftyard.Engine.Button>();
        f.Canvas = canvas;
        cams = new GameObject[cameras];
        for (int i = 0; i < cams.Length; i++) cams[i] = Child("View" + (i + 1));
        f.FCamera = cams;
        f.c1 = Child("Cam"); f.c2 = Child("SCam");
        f.GearUI = Child("GearUI");
        f.LongPedal = Child("LongPedal"); f.ShortPedal = Child("ShortPedal");
        f.SteeringUI = Child("SteeringUI"); f.ButtonUI = Child("ButtonUI"); f.JoystickUI = Child("JoystickUI");
        f.exitPosition = Child("Exit").transform;
        f.exitPosition.localPosition = new Vector3(-1.5f, 0f, 0f);
        enterButton = f.Enterbutton = new GameObject("EnterButton");
        footControls = f.FPScontrol = new GameObject("FootControls");
        worker = f.FPS = new GameObject("FPS");
        f.speedText = new GameObject("Speed").AddComponent<Text>();
        f.maxSpeed = 4f; f.torque = 900f; f.brakeTorque = 2500f; f.maxSteerAngle = 40f;
        before?.Invoke(f);
    }

    WheelCollider Wheel(string name, Vector3 at)
    {
        var w = Child(name).AddComponent<WheelCollider>();
        w.transform.localPosition = at;
        return w;
    }

    /// <summary>A part under <paramref name="parent"/> (or the truck) at a local position.</summary>
    public Transform Part(string name, Vector3 at, Transform? parent = null, Vector3? euler = null)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent ?? go.transform, false);
        t.localPosition = at;
        if (euler is { } e) t.localEulerAngles = e;
        return t;
    }

    public GameObject Child(string name)
    {
        var g = new GameObject(name);
        g.transform.SetParent(go.transform, false);
        return g;
    }

    /// <summary>Makes parts under a truck that is still being set up (before the rig exists).</summary>
    public readonly struct PartMaker
    {
        readonly Component truck;
        public PartMaker(Component truck) => this.truck = truck;
        public Transform Make(string name, Vector3 at, Vector3? euler = null)
        {
            var t = new GameObject(name).transform;
            t.SetParent(truck.transform, false);
            t.localPosition = at;
            if (euler is { } e) t.localEulerAngles = e;
            return t;
        }
    }

    AudioSource Sound(string name, float seconds, bool loop)
    {
        var s = Child("Sound_" + name).AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = loop;
        s.clip = AudioClip.Create(name, (int)(seconds * 8000), 1, 8000);
        return s;
    }

    /// <summary>A runtime with the rig started, the driver in the cab and the engine running.</summary>
    public static (Runtime rt, TruckRig<T> rig) Running(int cameras = 9, Action<T>? before = null)
    {
        var rt = new Runtime();
        rt.NewScene("T");
        var rig = new TruckRig<T>(cameras, before);
        rt.RunFrames(1);
        rig.f.canEnter = true;
        rig.f.EnterExit("Enter");
        rig.rb.isKinematic = false;
        rig.rb.useGravity = false;
        rig.f.StartEngine();
        rt.RunSeconds(StartSeconds + 0.1f);
        return (rt, rig);
    }
}
