using Liftyard.Engine;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game;

/// <summary>One per free-roam scene, on "UIController": looks up the scene's shared controls once, when it is created,
/// so every car can copy them when it starts.</summary>
public sealed class Car_enter_exit_global : Component
{
    public Transform? exitPosition;
    public GameObject? FPS;
    public Vector3 FPSZero;
    public GameObject? Charater;
    public GameObject? Enterbutton;
    public GameObject? c1, c2;
    public GameObject? FPScontrol;
    public GameObject? Startbutton;
    public GameObject? SelectCar, SelectCar1;
    public GameObject? worker;
    public GameObject? savebutton;
    public GameObject?[] FCamera = Array.Empty<GameObject?>();
    public GameObject[] CanvasCar = Array.Empty<GameObject>();
    public GameObject[] CanvasFPS = Array.Empty<GameObject>();
    public string cameraButton = "Cam";
    [NotBound] public VehicleButton? EnterButton;
    [NotBound] public VehicleButton? ExitButton;
    public Slider? ChairXSlider, ChairYSlider;

    protected override void Awake()
    {
        FPS ??= GameObject.Find("FPS");
        Charater ??= GameObject.Find("Charater");
        Enterbutton ??= GameObject.Find("FPS_control/On Foot/InteractCarButton");
        c1 ??= GameObject.Find("Camera_Change_Button");
        c2 ??= GameObject.Find("Scamera_Change_Button");
        FPScontrol ??= GameObject.Find("FPS_control");
        Startbutton ??= GameObject.Find("MainMenu_Canvas/Canvas_car/StartButton");
        savebutton ??= GameObject.Find("UIController/MainMenu_Canvas/SettingPopout_Canvas/GraphicsMenu/GraphicsMenu_Save_Button");
        CanvasCar = GameObject.FindGameObjectsWithTag("CarUI");
        CanvasFPS = GameObject.FindGameObjectsWithTag("FPSUI");
        EnterButton = Enterbutton?.GetComponent<VehicleButton>();
        foreach (var o in CanvasCar)
            if (o.name == "Interact1_car") { ExitButton = o.GetComponent<VehicleButton>(); break; }
    }
}

/// <summary>One per car: the worker gets in and out (the worker's own shown flag says which), the view button cycles
/// the three views, the mirrors show in the interior view, the driving and walking controls swap, and the car can be
/// left only when it is nearly stopped. E gets in and Q gets out on the keyboard.</summary>
public sealed class Car_enter_exit : Component
{
    public Car_enter_exit_global? SetValueCarUI;
    public Transform? exitPosition;
    public GameObject? FPS;
    public Vector3 FPSZero;
    public GameObject? Charater;
    public bool canEnter;
    public bool enter;
    public GameObject? Enterbutton, c1, c2, FPScontrol, Startbutton, SelectCar, SelectCar1, worker, savebutton;
    public GameObject?[] FCamera = Array.Empty<GameObject?>();
    public GameObject?[] CanvasCar = new GameObject?[3];
    public GameObject?[] CanvasFPS = new GameObject?[2];
    public int cam;
    public string cameraButton = "Cam";
    [NotBound] public VehicleButton? EnterButton, ExitButton;
    public Rigidbody? rb;
    public float currentSpeed;

    protected override void Start()
    {
        var ui = GameObject.Find("UIController");
        SetValueCarUI = ui?.GetComponent<Car_enter_exit_global>() ?? SetValueCarUI;
        rb ??= GetComponentInParent<Rigidbody>();
        var g = SetValueCarUI;
        if (g != null)
        {
            FPS = g.FPS; Charater = g.Charater; Enterbutton = g.Enterbutton; c1 = g.c1; c2 = g.c2; FPScontrol = g.FPScontrol;
            Startbutton = g.Startbutton; SelectCar = g.SelectCar; SelectCar1 = g.SelectCar1; savebutton = g.savebutton;
            // the scene may share a first view with every car; a car keeps its own when it does not
            if (g.FCamera.Length > 0 && g.FCamera[0] != null && FCamera.Length > 0) FCamera[0] = g.FCamera[0];
            for (int i = 0; i < 3 && i < CanvasCar.Length && i < g.CanvasCar.Length; i++) CanvasCar[i] = g.CanvasCar[i];
            for (int i = 0; i < 2 && i < CanvasFPS.Length && i < g.CanvasFPS.Length; i++) CanvasFPS[i] = g.CanvasFPS[i];
            EnterButton = g.EnterButton; ExitButton = g.ExitButton;
        }
        else Log.Write($"Car_enter_exit on {gameObject.name}: no Car_enter_exit_global on \"UIController\"");
        Application.targetFrameRate = 60;
        KeepChaseViewClear();
        int index = CarCopies.IndexOf(gameObject.name, 64);
        if (index >= 0) CarPaint.Apply(index);
    }

    /// <summary>The chase view's camera pulls in before a wall, a tree or a hill between it and the car, the way the
    /// trucks' follow views do, so the car stays in sight.</summary>
    void KeepChaseViewClear()
    {
        var chase = FCamera.Length > 0 ? FCamera[0] : null;
        if (chase == null || chase.GetComponent<CarChaseCamera>() == null) return;
        var camera = chase.transform.Find("Pivot");
        if (camera == null || camera.GetComponent<FollowCameraOcclusion>() != null) return;
        var occlusion = camera.gameObject.AddComponent<FollowCameraOcclusion>();
        occlusion.pivot = transform;
        occlusion.pivotOffset = new Vector3(0f, 1f, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != "Player" || SelectCar1 == null || !SelectCar1.activeInHierarchy) return;
        Enterbutton?.SetActive(true);
        canEnter = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag != "Player") return;
        Enterbutton?.SetActive(false);
        canEnter = false;
    }

    protected override void Update()
    {
        CarEnterTest();
        CameraChange();
        EnterExit();
        worker?.SetActive(PrefStore.GetInt(PrefKeys.WorkerToggle) != 0 && enter);
        if (!enter)
        {
            HideAll(FCamera);
            SetAll(CanvasCar, false);
            SetAll(CanvasFPS, true);
            c1?.SetActive(false); c2?.SetActive(false);
            // the "walk to the car" hint is for the worker on foot, not one driving a truck
            SelectCar1?.SetActive((SelectCar == null || !SelectCar.activeSelf) && (FPS == null || FPS.activeSelf));
            return;
        }
        FPScontrol?.SetActive(false);
        SelectCar1?.SetActive(false);
        currentSpeed = rb != null ? rb.velocity.Length() : 0f;
        var exit = ExitObject();
        if (currentSpeed > 1f) { exit?.SetActive(false); Startbutton?.SetActive(false); }
        else if (currentSpeed < 1f) { exit?.SetActive(true); Startbutton?.SetActive(true); }
        // mirrors: the last three views, only in the interior view
        bool mirrors = PrefStore.GetInt(PrefKeys.MirrorToggle) == 1 && cam == 2;
        for (int i = Math.Max(3, FCamera.Length - 3); i < FCamera.Length; i++) FCamera[i]?.SetActive(mirrors);
    }

    GameObject? ExitObject()
    {
        foreach (var o in CanvasCar) if (o != null && o.name == "Interact1_car") return o;
        return null;
    }

    /// <summary>The worker's own shown flag decides: shown means on foot, and the views go dark.</summary>
    public void CarEnterTest()
    {
        // a hidden worker may sit in another vehicle of the map (the forklift): this car is driven only when the
        // worker's body rides in it
        bool here = Charater == null || Charater.transform.IsChildOf(transform);
        if ((FPS != null && FPS.activeSelf) || !here)
        {
            for (int i = 0; i < 3 && i < FCamera.Length; i++) FCamera[i]?.SetActive(false);
            enter = false;
        }
        else enter = true;
    }

    /// <summary>The view button steps through views 1, 2, 3 and back to 1.</summary>
    public void CameraChange()
    {
        if (InputRegistry.GetButtonDown(cameraButton) || (enter && Input.GetKeyDown(KeyCode.C))) cam += 1;
        if (cam is >= 1 and <= 3)
        {
            for (int i = 0; i < 3 && i < FCamera.Length; i++) FCamera[i]?.SetActive(false);
            if (cam - 1 < FCamera.Length) FCamera[cam - 1]?.SetActive(true);
        }
        if (cam == 4)
        {
            for (int i = 0; i < 3 && i < FCamera.Length; i++) FCamera[i]?.SetActive(false);
            if (FCamera.Length > 0) FCamera[0]?.SetActive(true);
            cam = 1;
        }
    }

    public void EnterExit()
    {
        bool enterHeld = (EnterButton != null && EnterButton.pressed) || Input.GetKeyDown(KeyCode.E);
        bool exitHeld = (ExitButton != null && ExitButton.pressed && ExitButton.gameObject.activeInHierarchy) || Input.GetKeyDown(KeyCode.Q) && enter && IsExitShown();
        if (canEnter && enterHeld && !enter)
        {
            FPS?.SetActive(false);
            Charater?.transform.SetParent(exitPosition);
            enter = true;
            Enterbutton?.SetActive(false);
            Startbutton?.SetActive(true);
            SetAll(CanvasCar, true);
            SetAll(CanvasFPS, false);
            c1?.SetActive(true); c2?.SetActive(true);
            FPScontrol?.SetActive(false);
            savebutton?.SetActive(false);
            cam = 1;
            return;
        }
        if (!exitHeld) return;
        enter = false;
        Charater?.transform.SetParent(null);
        FPS?.SetActive(true);
        Startbutton?.SetActive(false);
        if (Charater != null && exitPosition != null) Charater.transform.position = exitPosition.position;
        if (FPS != null) FPS.transform.localPosition = FPSZero;
        HideAll(FCamera);
        SetAll(CanvasCar, false);
        SetAll(CanvasFPS, true);
        c1?.SetActive(false); c2?.SetActive(false);
        FPScontrol?.SetActive(true);
        savebutton?.SetActive(true);
    }

    bool IsExitShown() => ExitObject() is { } e ? e.activeInHierarchy : currentSpeed < 1f;

    static void HideAll(GameObject?[] list) { foreach (var o in list) o?.SetActive(false); }
    static void SetAll(GameObject?[] list, bool shown) { foreach (var o in list) o?.SetActive(shown); }
}

/// <summary>Keeps the pose of the car now in use, so that a newly chosen car stands where the old one stood:
/// recording every frame, and applying the recorded pose once after <see cref="StopSpawn"/>.</summary>
public sealed class Car_spawn : Component
{
    public GameObject[] Car = Array.Empty<GameObject>();
    public Transform? Spawn;
    public Vector3 CarVector;
    public Vector3 CarVectorR;
    public int nrcar;
    public string[] CarString = Array.Empty<string>();
    public bool stop = true;

    public void StopSpawn() => stop = false;
    public void StartSpawn() => stop = true;

    protected override void Update()
    {
        Car = GameObject.FindGameObjectsWithTag("Player");
        int n = Math.Max(0, nrcar);
        if (CarString.Length < n) Array.Resize(ref CarString, n);
        if (stop)
        {
            if (Spawn != null) { Spawn.localPosition = CarVector; Spawn.localRotation = Quat.Euler(CarVectorR); }
            for (int i = 0; i < n; i++) CarString[i] = CarCopies.Name(i);
            foreach (var c in Car)
            {
                if (Array.IndexOf(CarString, c.name, 0, n) < 0) continue;
                CarVector = c.transform.localPosition;
                CarVectorR = c.transform.eulerAngles;
            }
            return;
        }
        foreach (var c in Car)
        {
            if (Array.IndexOf(CarString, c.name, 0, n) < 0) continue;
            c.transform.localPosition = CarVector;
            c.transform.rotation = Quat.Euler(CarVectorR);
            // a car set down at the recorded pose stands still there
            var body = c.GetComponent<Rigidbody>();
            if (body != null && !body.isKinematic) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; }
        }
        stop = true;
    }
}

/// <summary>The tuning zone: the car settings panel opens while a shown car (layer "Player") stands in the zone
/// with the worker in it.</summary>
public sealed class Car_modification : Component
{
    public int collisionCount;
    public GameObject? CarSetting;
    public GameObject? FPS;

    static bool Counts(Collider other) => other.gameObject.activeSelf && other.gameObject.layer == LayerMask.NameToLayer("Player");

    protected override void OnTriggerEnter(Collider other) { if (Counts(other)) collisionCount++; }
    protected override void OnTriggerExit(Collider other) { if (Counts(other)) collisionCount--; }

    protected override void Update() => CarSetting?.SetActive(collisionCount > 0 && FPS != null && !FPS.activeSelf);
}
