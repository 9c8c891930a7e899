using System.Globalization;
using Liftyard.Engine;
using Liftyard.Packages.Localization;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game;

/// <summary>What the warehouse trucks driven from a cab share: pedals and steering from whichever controls are
/// on screen, the drive law on the wheels, engine start and stop with its sounds, the speed read-out, the
/// control scheme the player chose for this kind of truck, and the on-foot / in-cab switching. Each truck
/// class says how it steers, how its engine and beeper sound, how its mast or boom works and which cab
/// views it has.</summary>
public abstract partial class CabTruck : Component
{
    public AudioSource? revers;
    public AudioSource? start;
    public AudioSource? stop;
    public AudioSource? motor;
    [NotBound] public int conter;
    [NotBound] public int conter1;
    [NotBound] public float MotorP;
    public Text? speedText;
    public WheelCollider? frontR, frontL, rearR, rearL;
    public Transform? frontRightT, frontLeftT, rearRightT, rearLeftT;
    public GameObject? SteeringWheelObj;
    public Rigidbody? rb;
    /// <summary>Kept for the scene author; the centre of mass is placed from the body's own value.</summary>
    public Transform? centerOfMass;
    public VehicleButton? gasButton, gradualGasButton, brakeButton, gradualBrakeButton, leftButton, rightButton;
    public VehicleJoystick? joystick;
    public VehicleSteeringWheel? steeringWheel;
    [NotBound] public float throttleInput;
    [NotBound] public float leftInput, rightInput, steeringWheelInput, gyroInput, joystickInput;
    [NotBound] public float steerInput;
    [NotBound] public float GearValue;
    public GameObject? FPScontrol;
    public GameObject? GearUI;
    public GameObject? LongPedal, ShortPedal;
    public GameObject? SteeringUI, ButtonUI, JoystickUI;
    public GameObject?[] Canvas = Array.Empty<GameObject?>();
    public float torque = 900f;
    public float brakeTorque = 2500f;
    public float maxSteerAngle = 40f;
    [NotBound] public float currentSpeed;
    public float maxSpeed = 4f;
    [NotBound] public Vector3 localVel;
    [NotBound] public bool EngineOn;
    public bool SteeringSet, Button, Giroscop, Joystik;
    public bool GearSet;
    public bool LongShortPedal;
    public Scrollbar? GearScrollbar;
    public AudioSource? lift;
    public AudioSource? fork;

    const float KmhPerMetrePerSecond = 3.6f;
    static readonly Color EngineOnColor = new(0f, 1f, 0f, 1f);
    static readonly Color EngineOffColor = new(1f, 0f, 0f, 1f);

    /// <summary>The stored control-layout keys of this kind of truck.</summary>
    protected abstract VehicleLayoutKeys LayoutKeys { get; }

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        StartUp();
        if (rb != null)
        {
            var c = rb.centerOfMass;
            rb.centerOfMass = new Vector3(c.X, c.X, c.Z);
        }
        SetUIControl();
        GetUI();
        if (lift != null) { lift.Play(); lift.volume = 0f; }
        if (motor != null) { motor.Play(); motor.Stop(); }
        AfterStart();
    }

    /// <summary>The first start-up step (the suspension, on the trucks that have one).</summary>
    protected virtual void StartUp() { }
    /// <summary>The last start-up step.</summary>
    protected virtual void AfterStart() { }

    /// <summary>The steering scheme, gear selector and pedal layout the player chose for this kind of truck.</summary>
    public void GetUI()
    {
        var keys = LayoutKeys;
        switch (PrefStore.GetInt(keys.Control))
        {
            case 0 or 1: SetScheme(wheel: true); break;
            case 2: SetScheme(buttons: true); break;
            case 3: SetScheme(tilt: true); break;
            case 4: SetScheme(stick: true); break;
        }
        switch (PrefStore.GetInt(keys.Gear))
        {
            case 0 or 1: GearSet = false; break;
            case 2: GearSet = true; break;
        }
        switch (PrefStore.GetInt(keys.Slider))
        {
            case 0 or 1: LongShortPedal = false; break;
            case 2: LongShortPedal = true; break;
        }
    }

    void SetScheme(bool wheel = false, bool buttons = false, bool tilt = false, bool stick = false)
    {
        SteeringSet = wheel; Button = buttons; Giroscop = tilt; Joystik = stick;
    }

    /// <summary>Shows the pedal layout and the steering layout the flags select.</summary>
    public void SetUIControl()
    {
        Show(LongPedal, LongShortPedal);
        Show(ShortPedal, !LongShortPedal);
        if (SteeringSet) ShowSteering(SteeringUI);
        else if (Button) ShowSteering(ButtonUI);
        else if (Joystik) ShowSteering(JoystickUI);
        else if (Giroscop) ShowSteering(null);
    }

    void ShowSteering(GameObject? only)
    {
        Show(SteeringUI, only == SteeringUI && only != null);
        Show(ButtonUI, only == ButtonUI && only != null);
        Show(JoystickUI, only == JoystickUI && only != null);
    }

    public float GetInput(VehicleButton? button) => button == null ? 0f : button.input;

    protected override void Update()
    {
        GatherInput();
        staging = true;
        if (enter) CabStep();
        else FootStep();
        staging = false;
        ApplyStaged();
    }

    // The per-frame steps hide and show the same groups again each frame (every view is hidden before the
    // current one is shown). Only the state at the end of the frame is applied, so nothing is switched
    // off and on again within a frame.
    bool staging;
    readonly Dictionary<GameObject, bool> staged = new();

    protected void Show(GameObject? go, bool on)
    {
        if (go == null) return;
        if (staging) staged[go] = on;
        else go.SetActive(on);
    }

    void ApplyStaged()
    {
        foreach (var (go, on) in staged) if (!go.isDestroyed) go.SetActive(on);
        staged.Clear();
    }

    void GatherInput()
    {
        throttleInput = PedalSum();
        leftInput = GetInput(leftButton);
        rightInput = GetInput(rightButton);
        if (steeringWheel != null) steeringWheelInput = steeringWheel.input;
        if (joystick != null) joystickInput = joystick.inputHorizontal;
        gyroInput = Giroscop
            ? Mathf.Lerp(gyroInput, Input.acceleration.X * VehicleSettings.gyroSensitivity, Time.deltaTime * 5f)
            : 0f;
        steerInput = (rightInput - leftInput) + steeringWheelInput + gyroInput + joystickInput + InputRegistry.GetAxis("Horizontal");
    }

    /// <summary>Gas adds, brake takes away; without the gear selector a brake pedal held on its own reverses.</summary>
    protected virtual float PedalSum()
        => GetInput(gasButton) + GetInput(gradualGasButton) - GetInput(brakeButton) - GetInput(gradualBrakeButton);

    void CabStep()
    {
        Show(FPScontrol, false);
        if (rb != null)
        {
            var v = rb.velocity;
            currentSpeed = v.Length();
            localVel = transform.InverseTransformDirection(v);
        }
        EngineSequence();
        ReverseBeeper();
        Steer();
        SteeringMesh();

        if (GearSet) { Show(GearUI, true); SetGear(); }
        else Show(GearUI, false);

        SetUIControl();
        UpdateWheelPoses();
        CameraValue();
        // the read-out says km/h, so the body's metres a second are shown as kilometres an hour
        if (speedText != null) speedText.text = Localizer.Format("Speed: {0}Km/h", (currentSpeed * KmhPerMetrePerSecond).ToString("f2", CultureInfo.InvariantCulture));
        Mirrors();
        if (currentSpeed > 1f)
        {
            ShowCanvas(7, false);
            ShowCanvas(8, false);
        }
    }

    /// <summary>The reverse beeper sounds while the truck backs faster than 0.3 m/s.</summary>
    protected virtual void ReverseBeeper()
    {
        if (revers != null) revers.volume = localVel.Z <= -0.3f ? 0.3f : 0f;
    }

    /// <summary>Turns the steered wheels for this frame's steering input.</summary>
    protected virtual void Steer()
    {
        float steer = -(steerInput * maxSteerAngle);
        if (rearL != null) rearL.steerAngle = steer;
        if (rearR != null) rearR.steerAngle = steer;
    }

    /// <summary>Turns the steering wheel (or tiller) mesh to match the steered wheels.</summary>
    protected abstract void SteeringMesh();

    /// <summary>The mirror views, shown after the speed read-out on the trucks that have them.</summary>
    protected virtual void Mirrors() { }

    protected float RearLeftSteer => rearL != null ? rearL.steerAngle : 0f;

    void EngineSequence()
    {
        if (EngineOn && conter1 == 0)
        {
            if (start != null) { start.volume = 1f; start.Play(); }
            conter1 = 1;
        }
        if (EngineOn && !(start?.isPlaying ?? false))
        {
            if (motor != null && !motor.isPlaying) StartMotorSound(motor);
            PedalValue1();
            ForkSet();
            if (motor != null) EngineSound(motor);
        }
        if (!EngineOn && conter1 == 1)
        {
            if (motor != null) { motor.volume = 0f; motor.Stop(); }
            stop?.Play();
            conter1 = 2;
        }
        if (conter1 == 2 && !(stop?.isPlaying ?? false))
        {
            conter = 0;
            conter1 = 0;
            stop?.Pause();
        }
    }

    /// <summary>The engine loop starting to play once the start sound has ended.</summary>
    protected virtual void StartMotorSound(AudioSource m) { m.volume = 1f; m.Play(); }

    /// <summary>The running engine's pitch (and, on the electric trucks, its volume) after this frame's drive and mast work.</summary>
    protected virtual void EngineSound(AudioSource m) => m.pitch = EnginePitch(currentSpeed, maxSpeed, MotorP);

    /// <summary>Electric drive: the motor whines up from silence with the speed instead of idling.</summary>
    protected void ElectricMotorSound(AudioSource m)
    {
        float r = maxSpeed == 0f ? 0f : currentSpeed / maxSpeed * 0.25f;
        m.volume = r * 4f;
        m.pitch = Math.Clamp(MathF.Max(r, MotorP) + 1f, -0.1f, 3f);
    }

    /// <summary>The engine pitch the running engine sounds at, for a speed and hydraulic load.</summary>
    public static float EnginePitch(float speed, float topSpeed, float motorP)
    {
        float r = topSpeed == 0f ? 0f : speed / topSpeed * 0.25f;
        return Math.Clamp(MathF.Max(r, motorP) + 1f, -0.1f, 3f);
    }

    /// <summary>One frame of mast, boom or fork work.</summary>
    public abstract void ForkSet();

    /// <summary>The drive law: pedals to motor and brake torque on the driven wheels.</summary>
    public virtual void PedalValue1()
    {
        bool belowTop = currentSpeed < maxSpeed;
        if (!GearSet)
        {
            SetMotor(belowTop ? torque * throttleInput : 0f);
            SetBrake(throttleInput == 0f ? brakeTorque : 0f);
            return;
        }
        if (GearValue == 0f || GearValue == 1f)
        {
            float sign = GearValue == 0f ? 1f : -1f;
            SetMotor(belowTop && throttleInput >= 0f ? sign * torque * throttleInput : 0f);
            SetBrake(throttleInput > 0f ? 0f : brakeTorque);
        }
        else if (GearValue == 0.5f)
        {
            SetBrake(brakeTorque);
        }
    }

    protected void SetMotor(float t)
    {
        if (frontL != null) frontL.motorTorque = t;
        if (frontR != null) frontR.motorTorque = t;
        if (rearL != null) rearL.motorTorque = t;
        if (rearR != null) rearR.motorTorque = t;
    }

    protected void SetBrake(float t)
    {
        if (frontL != null) frontL.brakeTorque = t;
        if (frontR != null) frontR.brakeTorque = t;
        if (rearL != null) rearL.brakeTorque = t;
        if (rearR != null) rearR.brakeTorque = t;
    }

    public void SetGear()
    {
        if (GearScrollbar != null) GearValue = GearScrollbar.value;
    }

    public void UpdateWheelPoses()
    {
        UpdateWheelPose(frontR, frontRightT);
        UpdateWheelPose(frontL, frontLeftT);
        UpdateWheelPose(rearL, rearLeftT);
        UpdateWheelPose(rearR, rearRightT);
    }

    public void UpdateWheelPose(WheelCollider? wheel, Transform? mesh)
    {
        if (wheel == null || mesh == null) return;
        wheel.GetWorldPose(out _, out var q);
        mesh.rotation = Quaternion.Normalize(q);
    }

    /// <summary>The engine button: the first click starts the engine, the second stops it, further clicks
    /// while the stop sound plays do nothing.</summary>
    public void StartEngine()
    {
        int was = conter;
        conter++;
        if (was == 0)
        {
            EngineOn = true;
            PaintEngineButton(EngineOnColor);
        }
        else if (was == 1)
        {
            EngineOn = false;
            PaintEngineButton(EngineOffColor);
        }
    }

    void PaintEngineButton(Color c)
    {
        var b = Canvas.Length > 8 ? Canvas[8]?.GetComponentInChildren<Liftyard.Engine.Button>(true) : null;
        if (b != null) b.colors.normalColor = c;
    }

    /// <summary>Soft or stiff suspension on every wheel, from the settings; <paramref name="softCentre"/> is the
    /// wheel centre the soft setting uses.</summary>
    protected void ApplySuspension(Vector3 softCentre)
    {
        bool soft = PrefStore.GetInt(PrefKeys.SuspensionFToggle) != 0;
        foreach (var w in new[] { frontR, frontL, rearR, rearL })
        {
            if (w == null) continue;
            w.wheelDampingRate = soft ? 0.5f : 1e-4f;
            w.suspensionDistance = soft ? 0.2f : 0.02f;
            w.center = soft ? softCentre : Vector3.Zero;
        }
    }

    // ---- moving mast parts: translate along own axes in world units, limits tested on local positions ----

    protected static Vector3 Local(Transform? t) => t?.localPosition ?? Vector3.Zero;

    protected static void Move(Vector3 step, Transform? a, Transform? b, Transform? c)
    {
        a?.Translate(step);
        b?.Translate(step);
        c?.Translate(step);
    }
}
