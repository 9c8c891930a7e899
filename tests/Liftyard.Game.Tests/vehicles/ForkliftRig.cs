using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>A forklift built in code with every reference the controller uses: four wheels, the six mast stage
/// parts, the side-shift parts, three tilting forks, sounds with clips of known length, the cab UI groups,
/// cameras and the worker root. The body floats without gravity so tests can set its velocity.</summary>
internal sealed class ForkliftRig
{
    public readonly GameObject go;
    public readonly Forklift_01 f;
    public readonly Rigidbody rb;
    public readonly GameObject[] canvas = new GameObject[10];
    public readonly GameObject[] cams = new GameObject[3];
    public readonly GameObject worker, enterButton, footControls, gearUi;

    public const float StartSeconds = 0.5f, StopSeconds = 0.5f;

    public ForkliftRig(bool gravity = false)
    {
        go = new GameObject("Forklift");
        rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        rb.mass = 3000f;
        rb.isKinematic = true;
        f = go.AddComponent<Forklift_01>();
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

        // mast: the stage parts lift along their own z, which the scene points upwards
        var mast = Child("Mast");
        f.loader1 = Stage(mast, "S1a", -0.68f); f.loader12 = Stage(mast, "S1b", -0.68f); f.loader13 = Stage(mast, "S1c", -0.68f);
        f.loader = Stage(mast, "S2a", 0.15f); f.loader2 = Stage(mast, "S2b", 0.15f); f.loader3 = Stage(mast, "S2c", 0.15f);
        var carriage = Child("Carriage");
        f.loader_1V = carriage.transform;
        f.loader_2V = Child("Plate").transform;
        f.loader_3V = Child("Guard").transform;
        f.furca = carriage.transform;
        f.RotateForkL = Child("ForkL").transform;
        f.RotateForkM = Child("ForkM").transform;
        f.RotateForkH = Child("ForkH").transform;

        for (int i = 0; i < canvas.Length; i++) canvas[i] = Child("Canvas" + i);
        canvas[8].AddComponent<Liftyard.Engine.Button>();
        f.Canvas = canvas;
        for (int i = 0; i < cams.Length; i++) cams[i] = Child("View" + (i + 1));
        f.FCamera = cams;
        f.Scamera = new[] { Child("SecondSet") };
        f.c1 = Child("Cam"); f.c2 = Child("SCam");
        gearUi = f.GearUI = Child("GearUI");
        f.LongPedal = Child("LongPedal"); f.ShortPedal = Child("ShortPedal");
        f.SteeringUI = Child("SteeringUI"); f.ButtonUI = Child("ButtonUI"); f.JoystickUI = Child("JoystickUI");
        f.exitPosition = Child("Exit").transform;
        f.exitPosition.localPosition = new Vector3(-1.5f, 0f, 0f);
        enterButton = f.Enterbutton = new GameObject("EnterButton");
        footControls = f.FPScontrol = new GameObject("FootControls");
        worker = f.FPS = new GameObject("FPS");
        f.speedText = new GameObject("Speed").AddComponent<Text>();
        f.maxSpeed = 4f; f.torque = 900f; f.brakeTorque = 2500f; f.maxSteerAngle = 40f;
    }

    WheelCollider Wheel(string name, Vector3 at)
    {
        var w = Child(name).AddComponent<WheelCollider>();
        w.transform.localPosition = at;
        return w;
    }

    Transform Stage(GameObject mast, string name, float z)
    {
        var t = new GameObject(name).transform;
        t.SetParent(mast.transform, false);
        t.localPosition = new Vector3(0, 0, z);
        return t;
    }

    GameObject Child(string name)
    {
        var g = new GameObject(name);
        g.transform.SetParent(go.transform, false);
        return g;
    }

    AudioSource Sound(string name, float seconds, bool loop)
    {
        var s = Child("Sound_" + name).AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = loop;
        s.clip = AudioClip.Create(name, (int)(seconds * 8000), 1, 8000);
        return s;
    }

    public IEnumerable<WheelCollider> Wheels => new[] { f.frontL!, f.frontR!, f.rearL!, f.rearR! };

    /// <summary>Sits in the cab without the entry zone (the zone itself is tested on its own).</summary>
    public void SitIn(Runtime rt)
    {
        f.canEnter = true;
        f.EnterExit("Enter");
        rb.useGravity = false;
    }

    /// <summary>Clicks the engine button and waits until the start sound has ended.</summary>
    public void StartEngine(Runtime rt)
    {
        f.StartEngine();
        rt.RunSeconds(StartSeconds + 0.1f);
    }
}
