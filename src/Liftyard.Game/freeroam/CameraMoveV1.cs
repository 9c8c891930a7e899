using Liftyard.Engine;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game;

/// <summary>The cab look camera and the seat: the look joystick turns the view (pitch held between the limits, yaw
/// free), the seat sliders move the eye point, and whenever the player is on foot or another view is in use the view
/// returns to its resting direction relative to the vehicle.</summary>
public sealed class CameraMoveV1 : Component
{
    public bool SetValueBool;
    public Car_enter_exit_global? SetValueCarUI;
    public FloatingJoystick? joystick;
    public Transform? player;
    public Transform? camTransform;
    public Transform? forklift;
    public GameObject? FPS;
    public GameObject? Camera;
    public float Y_ANGLE_MIN = -90f;
    public float Y_ANGLE_MAX = 90f;
    public float horizontalInput, verticalInput;
    public float currentX, currentY;
    public float currentXI, currentYI;
    public float currentX1;
    public float sensitivityX, sensitivityY;
    public bool rotate;
    public int nr;
    public bool ChairViewForklift;
    public Vector3 InitialChairView;
    public float localChairXSlider, localChairYSlider;
    public Slider? ChairXSlider, ChairYSlider;
    public float X = 1f;

    protected override void Start()
    {
        if (SetValueBool)
        {
            SetValueCarUI = GameObject.Find("UIController")?.GetComponent<Car_enter_exit_global>() ?? SetValueCarUI;
            if (SetValueCarUI != null)
            {
                FPS = SetValueCarUI.FPS;
                ChairXSlider = SetValueCarUI.ChairXSlider;
                ChairYSlider = SetValueCarUI.ChairYSlider;
            }
            joystick = GameObject.Find("JoyStick_Touch_Pad")?.GetComponent<FloatingJoystick>() ?? joystick;
        }
        if (ChairViewForklift)
        {
            localChairXSlider = PrefStore.GetFloat("ChairForkliftX");
            localChairYSlider = PrefStore.GetFloat("ChairForkliftY");
            ViewChairMove();
        }
    }

    /// <summary>The seat sliders' value-changed handler: the first moves the seat fore and aft, the second up and down.</summary>
    public void ViewChairMove()
    {
        localChairXSlider = (ChairXSlider?.value ?? 0f) * X;
        localChairYSlider = (ChairYSlider?.value ?? 0f) * X;
        if (player != null)
            player.localPosition = new Vector3(InitialChairView.X, InitialChairView.Y + localChairYSlider, InitialChairView.Z + localChairXSlider);
    }

    void Restore()
    {
        currentY = currentYI;
        currentX = currentXI;
        currentX1 = currentXI + (forklift != null ? Quat.ToEuler(forklift.rotation).Y : 0f);
        if (camTransform != null) camTransform.rotation = Quat.Euler(currentY, currentX1, 0);
        nr = 1;
    }

    protected override void Update()
    {
        bool fpsShown = FPS != null && FPS.activeInHierarchy;
        if (fpsShown && nr == 0) Restore();
        if (FPS != null && !FPS.activeInHierarchy) nr = 0;
        bool camShown = Camera != null && Camera.activeInHierarchy;
        if (!camShown && nr == 0) Restore();
        if (camShown) nr = 0;

        sensitivityX = sensitivityY = PrefStore.GetFloat(PrefKeys.masterSen);
        horizontalInput = joystick?.Horizontal ?? 0f;
        verticalInput = joystick?.Vertical ?? 0f;
        float dt = Time.deltaTime;
        currentX = dt * horizontalInput * sensitivityX * 20f;
        currentY = Math.Clamp(currentY - dt * verticalInput * sensitivityY * 20f, Y_ANGLE_MIN, Y_ANGLE_MAX);
        currentX1 = (camTransform != null ? Quat.ToEuler(camTransform.rotation).Y : 0f) + currentX;
        var target = rotate ? player : camTransform;
        if (target != null) target.rotation = Quat.Euler(currentY, currentX1, 0);
    }
}

/// <summary>Aims one mirror camera from two sliders (pitch and yaw offsets on base angles).</summary>
public sealed class CameraRotateSet : Component
{
    public Transform? Pivot;
    public float localMirrorXSlider, localMirrorYSlider;
    public Slider? MirrorXSlider, MirrorYSlider;

    protected override void Start() => ViewMirrorMove();

    public void ViewMirrorMove()
    {
        if (Pivot == null) return;
        Pivot.localEulerAngles = new Vector3(localMirrorXSlider + (MirrorXSlider?.value ?? 0f),
            localMirrorYSlider + (MirrorYSlider?.value ?? 0f), transform.localEulerAngles.Z);
    }
}

/// <summary>Turns every object tagged "Leaf" toward the camera in use: the walking camera, the car's interior view or
/// its chase camera.</summary>
public sealed class Follow : Component
{
    public const string ChaseCameraName = "Car_Chase_Camera";
    public GameObject[] Leaf = Array.Empty<GameObject>();
    public Transform?[] Obj = new Transform?[3];
    public GameObject? FPS, CarC, Car;

    protected override void Start()
    {
        FPS = GameObject.Find("FPS");
        CarC = GameObject.Find(ChaseCameraName);
        Car = GameObject.Find("Car_interior_Camera");
        if (Obj.Length < 3) Array.Resize(ref Obj, 3);
        Obj[0] = FPS?.transform.Find("Camera Pivot") ?? FPS?.transform.Find("CameraPivot");
        Obj[1] = CarC?.transform.Find("Pivot");
        Obj[2] = Car?.transform.Find("F_Interior_Camera");
        Leaf = GameObject.FindGameObjectsWithTag("Leaf");
    }

    protected override void Update()
    {
        var at = FPS != null && FPS.activeSelf ? Obj[0] : Car != null && Car.activeSelf ? Obj[2] : Obj[1];
        if (at == null) return;
        foreach (var l in Leaf) l?.transform.LookAt(at);
    }
}

/// <summary>Collects the terrain's tree instances of one tree template (a tool, run on request).</summary>
public sealed class Terra_Follow : Component
{
    /// <summary>The template's name, as the terrain's tree templates name theirs.</summary>
    public string treeTemplate = "";
    public Terrain? terrain;
    public TreeInstance[]? instances;

    public void Refresh() => instances = GetTreeInstances(terrain, treeTemplate);

    public static TreeInstance[]? GetTreeInstances(Terrain? terrain, string? treeTemplate)
    {
        if (terrain == null || string.IsNullOrEmpty(treeTemplate)) return null;
        var protos = terrain.terrainData.treePrototypes;
        int index = -1;
        for (int i = 0; i < protos.Length; i++) if (protos[i].name == treeTemplate) index = i;
        if (index < 0)
        {
            Log.Write($"Tree template {treeTemplate} not found in the terrain {terrain.gameObject.name}");
            return null;
        }
        var found = terrain.terrainData.treeInstances.Where(t => t.prototypeIndex == index).ToArray();
        Log.Write($"{found.Length} instances of {protos[index].name} found");
        return found;
    }
}
