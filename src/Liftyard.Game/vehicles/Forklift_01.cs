using Liftyard.Engine;
using Liftyard.Packages.Localization;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game;

/// <summary>The counterbalance forklift: pedals and steering from whichever controls are on screen, torque and
/// brakes on all four wheels, rear-wheel steering, engine start and stop with its sounds, the reverse beeper,
/// the speed read-out, the two-stage mast with side shift and tilt, cab entry and exit, and the cab views.</summary>
public sealed partial class Forklift_01 : Component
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

    const float KmhPerMetrePerSecond = 3.6f;
    static readonly Color EngineOnColor = new(0f, 1f, 0f, 1f);
    static readonly Color EngineOffColor = new(1f, 0f, 0f, 1f);

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        Suspension();
        if (rb != null)
        {
            var c = rb.centerOfMass;
            rb.centerOfMass = new Vector3(c.X, c.X, c.Z);
        }
        SetUIControl();
        GetUI();
        if (lift != null) { lift.Play(); lift.volume = 0f; }
        if (motor != null) { motor.Play(); motor.Stop(); }
    }

    /// <summary>Soft or stiff suspension on all four wheels, from the settings.</summary>
    public void Suspension()
    {
        bool soft = PrefStore.GetInt(PrefKeys.SuspensionFToggle) != 0;
        foreach (var w in Wheels())
        {
            w.wheelDampingRate = soft ? 0.5f : 1e-4f;
            w.suspensionDistance = soft ? 0.2f : 0.02f;
            w.center = soft ? new Vector3(0f, 0f, 0.1f) : Vector3.Zero;
        }
    }

    /// <summary>The steering scheme, gear selector and pedal layout the player chose for the forklift.</summary>
    public void GetUI()
    {
        var keys = ControlLayoutKeys.Forklift;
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

    void Show(GameObject? go, bool on)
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
        throttleInput = GetInput(gasButton) + GetInput(gradualGasButton) - GetInput(brakeButton) - GetInput(gradualBrakeButton);
        leftInput = GetInput(leftButton);
        rightInput = GetInput(rightButton);
        if (steeringWheel != null) steeringWheelInput = steeringWheel.input;
        if (joystick != null) joystickInput = joystick.inputHorizontal;
        gyroInput = Giroscop
            ? Mathf.Lerp(gyroInput, Input.acceleration.X * VehicleSettings.gyroSensitivity, Time.deltaTime * 5f)
            : 0f;
        steerInput = (rightInput - leftInput) + steeringWheelInput + gyroInput + joystickInput + InputRegistry.GetAxis("Horizontal");
    }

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
        // with the engine off nothing drives, and the parking brake holds the truck
        if (!EngineOn) { SetMotor(0f); SetBrake(brakeTorque); }
        if (revers != null) revers.volume = localVel.Z <= -0.3f ? 0.3f : 0f;

        float steer = -(steerInput * maxSteerAngle);
        if (rearL != null) rearL.steerAngle = steer;
        if (rearR != null) rearR.steerAngle = steer;
        if (SteeringWheelObj != null)
        {
            float rearAngle = rearL != null ? rearL.steerAngle : 0f;
            SteeringWheelObj.transform.localEulerAngles = new Vector3(-53f, 180f, rearAngle * -6f - 180f);
        }

        if (GearSet) { Show(GearUI, true); SetGear(); }
        else Show(GearUI, false);

        SetUIControl();
        UpdateWheelPoses();
        CameraValue();
        // the read-out says km/h, so the body's metres a second are shown as kilometres an hour
        if (speedText != null) speedText.text = Localizer.Format("Speed: {0}Km/h", (currentSpeed * KmhPerMetrePerSecond).ToString("f2", System.Globalization.CultureInfo.InvariantCulture));
        if (currentSpeed > 1f)
        {
            ShowCanvas(7, false);
            ShowCanvas(8, false);
        }
    }

    void EngineSequence()
    {
        if (EngineOn && conter1 == 0)
        {
            if (start != null) { start.volume = 1f; start.Play(); }
            conter1 = 1;
        }
        if (EngineOn && !(start?.isPlaying ?? false))
        {
            if (motor != null && !motor.isPlaying) { motor.volume = 1f; motor.Play(); }
            PedalValue1();
            ForkSet();
            if (motor != null) motor.pitch = EnginePitch(currentSpeed, maxSpeed, MotorP);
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

    /// <summary>The engine pitch the running engine sounds at, for a speed and hydraulic load.</summary>
    public static float EnginePitch(float speed, float topSpeed, float motorP)
    {
        float r = topSpeed == 0f ? 0f : speed / topSpeed * 0.25f;
        return Math.Clamp(MathF.Max(r, motorP) + 1f, -0.1f, 3f);
    }

    // A standing truck with no drive asked for stays where it stopped: the brakes' grip is kept as a hold on
    // the spot, so loads moving on the forks or a slope cannot walk it away a little each step. The hold acts
    // where the tyres do, on the ground under the centre of mass, so it never props up a truck leaning over its
    // steer axle's pivot or tipping over its front wheels, and it pushes no harder than the tyres grip the ground
    // (beyond that they slide, and the spot slides with them); it lets go as soon as the pedal is pressed, the
    // truck is rolling, or a drive wheel leaves the ground. Tipping forward over the drive axle, the point under
    // the centre of mass only rises, so the hold does not hold the truck up.
    [NotBound] public bool parked;
    [NotBound] Vector3 parkedGroundAt;
    const float ParkBelow = 0.15f;

    protected override void FixedUpdate()
    {
        if (rb == null || rb.isKinematic || !enter) { parked = false; return; }
        bool braked = !EngineOn || (GearSet ? GearValue == 0.5f || throttleInput <= 0f : throttleInput == 0f);
        // the drive axle carries the brakes: the hold starts on all three points and holds while both drive
        // wheels are down, also with the steer axle coming up as the truck tips over its front wheels
        bool drivesDown = (frontL?.isGrounded ?? false) && (frontR?.isGrounded ?? false);
        bool grounded = drivesDown && (parked || (rearL?.isGrounded ?? false) || (rearR?.isGrounded ?? false));
        var up = transform.up;
        var com = rb.worldCenterOfMass;
        var below = frontL != null && frontL.GetGroundHit(out var hit) ? up * Vector3.Dot(hit.point - com, up) : Vector3.Zero;
        var v = rb.velocity;
        // the ground point under the centre of mass, as the tyres feel it
        var vGround = v + Vector3.Cross(rb.angularVelocity, below);
        var vPlane = vGround - up * Vector3.Dot(vGround, up);
        if (!braked || !grounded || (!parked && vPlane.Length() > ParkBelow)) { parked = false; return; }
        if (!parked) { parked = true; parkedGroundAt = com + below; }
        var off = com + below - parkedGroundAt;
        off -= up * Vector3.Dot(off, up);
        // back to the spot over a few steps, never faster than the creep it undoes
        var change = Vec.ClampMagnitude(-off / 0.1f, ParkBelow) - vPlane;
        var across = PushAtGround(transform.right, Vector3.Dot(change, transform.right), below, rb.inertiaTensor.Z);
        var along = PushAtGround(transform.forward, Vector3.Dot(change, transform.forward), below, rb.inertiaTensor.X);
        // no harder than the tyres grip the ground: beyond it they slide
        float grip = 0f;
        foreach (var w in Wheels()) if (w.GetGroundHit(out var h)) grip += h.force * w.forwardFriction.Peak;
        float most = grip * Time.fixedDeltaTime, push = (across + along).Length();
        if (push > most)
        {
            float k = most / push;
            across *= k; along *= k;
            parkedGroundAt = com + below;
        }
        ApplyAtGround(across, below, rb.inertiaTensor.Z, transform.forward);
        ApplyAtGround(along, below, rb.inertiaTensor.X, transform.right);
        rb.angularVelocity -= up * Vector3.Dot(rb.angularVelocity, up);
    }

    /// <summary>The push at the ground point under the centre of mass that changes that point's velocity along
    /// <paramref name="dir"/> by <paramref name="change"/>, as the braked tyres would give it: the push also turns
    /// the body (roll for a sideways push, pitch for one along the truck), so it is sized by the body's mass and
    /// its <paramref name="inertia"/> about that axis.</summary>
    Vector3 PushAtGround(Vector3 dir, float change, Vector3 below, float inertia)
    {
        if (rb == null || change == 0f) return Vector3.Zero;
        float m = MathF.Max(rb.mass, 1f), i = MathF.Max(inertia, 1e-3f);
        return dir * (change / (1f / m + below.LengthSquared() / i));
    }

    void ApplyAtGround(Vector3 impulse, Vector3 below, float inertia, Vector3 axis)
    {
        if (rb == null || impulse == Vector3.Zero) return;
        float m = MathF.Max(rb.mass, 1f), i = MathF.Max(inertia, 1e-3f);
        rb.velocity += impulse / m;
        rb.angularVelocity += axis * (Vector3.Dot(Vector3.Cross(below, impulse), axis) / i);
    }

    /// <summary>The drive law: pedals to motor and brake torque on all four wheels.</summary>
    public void PedalValue1()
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

    void SetMotor(float t)
    {
        if (frontL != null) frontL.motorTorque = t;
        if (frontR != null) frontR.motorTorque = t;
        if (rearL != null) rearL.motorTorque = t;
        if (rearR != null) rearR.motorTorque = t;
    }

    void SetBrake(float t)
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

    IEnumerable<WheelCollider> Wheels()
    {
        if (frontR != null) yield return frontR;
        if (frontL != null) yield return frontL;
        if (rearR != null) yield return rearR;
        if (rearL != null) yield return rearL;
    }
}
