using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

public enum CarDrive { FrontWheels, RearWheels, AllWheels }

/// <summary>The vehicle package's road car on four physics wheels: an engine with a torque curve, an automatic
/// (or sequential) gearbox whose shifts cut the torque for a moment and are heard, a differential per driven axle,
/// brakes with ABS, traction and stability aids, air drag, anti-roll bars, Ackermann steering that narrows with speed,
/// and the driving-behaviour preset of <see cref="CarSettings"/>. It reads its on-screen pedals, steer buttons,
/// steering wheel, joystick or the device tilt (per <see cref="CarSettings.mobileController"/>) and the keyboard axes,
/// but only while its <see cref="controls"/> are shown (a driver sits in it); otherwise it stands braked.</summary>
public sealed partial class CarController : Component
{
    // ---------------- wheels ----------------
    public WheelCollider? wheelFL, wheelFR, wheelRL, wheelRR;
    /// <summary>The visible wheels, posed from the colliders every frame.</summary>
    public Transform? modelFL, modelFR, modelRL, modelRR;
    public Transform? steeringWheelModel;
    public CarDrive drive = CarDrive.FrontWheels;

    // ---------------- engine and gearbox ----------------
    public float engineTorque = 210f;
    public float idleRPM = 850f, peakTorqueRPM = 4200f, maxRPM = 6800f;
    /// <summary>Engine speed the clutch lets it rise to when pulling away.</summary>
    public float launchRPM = 2800f;
    public float[] gearRatios = { 3.6f, 2.15f, 1.48f, 1.12f, 0.9f, 0.75f };
    public float reverseRatio = 3.4f;
    public float finalDrive = 3.9f;
    public float shiftUpRPM = 6200f, shiftDownRPM = 2600f;
    public float shiftTime = 0.3f;
    public float drivelineEfficiency = 0.9f;

    // ---------------- brakes, body ----------------
    /// <summary>Brake torque of all four wheels together at full pedal, N·m.</summary>
    public float brakeTorque = 6500f;
    public float handbrakeTorque = 2500f;
    /// <summary>Drag area (drag coefficient × frontal area, m²) and rolling resistance coefficient.</summary>
    public float dragArea = 0.62f, rollingResistance = 0.011f;
    /// <summary>Downforce per (m/s)², N.</summary>
    public float downforce = 0.6f;

    // ---------------- controls ----------------
    /// <summary>Shown while someone drives: the car takes input only then.</summary>
    public GameObject? controls;
    public VehicleButton? gasPedal, brakePedal, longGasPedal, longBrakePedal, steerLeft, steerRight, handbrakeButton;
    public VehicleSteeringWheel? steeringWheel;
    public VehicleJoystick? joystick;
    /// <summary>The steering widgets of each mobile scheme; the car shows the one in use.</summary>
    public GameObject? buttonsUI, steeringWheelUI, joystickUI;
    public Text? speedText, gearText;

    // ---------------- sound ----------------
    public AudioSource? engineSound, shiftSound, skidSound;

    // ---------------- state ----------------
    /// <summary>Current gear: −1 reverse, 0 neutral, 1… forward.</summary>
    [NotBound] public int currentGear = 1;
    [NotBound] public float engineRPM;
    /// <summary>The driver picks drive or reverse with the gear button instead of the gearbox doing it on the brake.</summary>
    [NotBound] public bool directionSelector;
    [NotBound] public float throttleInput, brakeInput, steerInput, handbrakeInput;
    /// <summary>Inputs a test or an autopilot sets; they win over the controls while <see cref="overrideInput"/> is on.</summary>
    [NotBound] public bool overrideInput;
    [NotBound] public int shiftsMade;

    float shiftTimer, sinceShift;
    int targetGear = 1;
    float steerAngle;
    float baseForward = 1f, baseSide = 1f;
    int appliedVersion = -1;
    CarBehavior behavior = new();
    Rigidbody? rb;

    public Rigidbody? body => rb;
    /// <summary>Forward speed in km/h (negative backwards).</summary>
    public float speed => rb == null ? 0f : Vector3.Dot(rb.velocity, transform.forward) * 3.6f;
    public bool isShifting => shiftTimer > 0f;
    public bool driven => controls == null || controls.activeInHierarchy;
    public CarBehavior currentBehavior => behavior;
    // made once: the physics step walks the wheels several times a step
    WheelCollider?[]? wheelList;
    public WheelCollider?[] wheels => wheelList ??= new[] { wheelFL, wheelFR, wheelRL, wheelRR };

    /// <summary>The body paint of this car (a palette material); the model's parts painted with the first car's paint
    /// take it, so one model serves every car template.</summary>
    public string bodyPaint = "";
    public const string ModelPaint = "Body_SetCar_0";

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        if (bodyPaint.Length > 0 && !bodyPaint.Equals(ModelPaint, StringComparison.OrdinalIgnoreCase)
            && Runtime.Current.GetSystem<RenderWorld>().Materials.TryGet(bodyPaint, out var paint))
        {
            foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
                if (r.sharedMaterial is { } m && m.name.Equals(ModelPaint, StringComparison.OrdinalIgnoreCase)) r.sharedMaterial = paint;
        }
        engineRPM = idleRPM;
        if (wheelFL != null) { baseForward = wheelFL.forwardFriction.stiffness; baseSide = wheelFL.sidewaysFriction.stiffness; }
        wheelList = new[] { wheelFL, wheelFR, wheelRL, wheelRR };
        CaptureFactory();
    }

    protected override void Start()
    {
        ApplyBehavior();
        if (engineSound != null) { engineSound.loop = true; if (!engineSound.isPlaying) engineSound.Play(); }
        if (skidSound != null) { skidSound.loop = true; skidSound.volume = 0f; if (!skidSound.isPlaying) skidSound.Play(); }
    }

    /// <summary>Takes the preset and scheme now in <see cref="CarSettings"/> (done by itself whenever they change).</summary>
    public void ApplyBehavior()
    {
        appliedVersion = CarSettings.version;
        behavior = CarSettings.Behavior;
        foreach (var (w, front) in new[] { (wheelFL, true), (wheelFR, true), (wheelRL, false), (wheelRR, false) })
        {
            if (w == null) continue;
            w.forwardFriction.stiffness = baseForward * behavior.forwardGrip * CamberForward(front);
            w.sidewaysFriction.stiffness = baseSide * (front ? behavior.frontSideGrip : behavior.rearSideGrip) * CamberSide(front);
        }
        bool mobile = CarSettings.controllerType == CarControllerType.Mobile;
        var scheme = CarSettings.mobileController;
        buttonsUI?.SetActive(!mobile || scheme == CarMobileController.TouchScreen);
        steeringWheelUI?.SetActive(mobile && scheme == CarMobileController.SteeringWheel);
        joystickUI?.SetActive(mobile && scheme == CarMobileController.Joystick);
    }

    // ---------------- gear button and manual shifting ----------------
    /// <summary>The gear button: the first press hands the drive direction to the driver (drive); later presses
    /// swap between drive and reverse while the car is nearly still.</summary>
    public void ChangeGear()
    {
        if (!directionSelector) { directionSelector = true; if (currentGear < 1) Shift(1); return; }
        if (MathF.Abs(speed) > 3f) return;
        Shift(currentGear == -1 ? 1 : -1);
    }

    public void GearUp() { if (!CarSettings.useAutomaticGear && currentGear < gearRatios.Length) Shift(currentGear + 1); }
    public void GearDown() { if (!CarSettings.useAutomaticGear && currentGear > -1) Shift(currentGear - 1); }

    float Ratio(int gear) => gear switch { -1 => -reverseRatio, 0 => 0f, _ => gearRatios[Math.Clamp(gear - 1, 0, gearRatios.Length - 1)] } * finalDrive;

    void Shift(int gear)
    {
        if (gear == currentGear && shiftTimer <= 0f) return;
        sinceShift = 0f;
        targetGear = gear;
        shiftTimer = shiftTime;
        currentGear = 0; // the clutch is out while the shift lasts
        shiftsMade++;
        if (shiftSound != null) shiftSound.Play();
    }

    // ---------------- input ----------------
    protected override void Update()
    {
        if (appliedVersion != CarSettings.version) ApplyBehavior();
        if (!overrideInput) ReadInput();
        PoseWheels();
        UpdateFlame();
        if (speedText != null) speedText.text = $"{MathF.Abs(speed):0} km/h";
        if (gearText != null) gearText.text = GearLabel;
        UpdateSound();
    }

    public string GearLabel => shiftTimer > 0f ? "-" : currentGear switch { -1 => "R", 0 => "N", _ => directionSelector || !CarSettings.useAutomaticGear ? (directionSelector ? "D" : "") + currentGear : "D" + currentGear };

    void ReadInput()
    {
        if (!driven) { throttleInput = brakeInput = steerInput = 0f; handbrakeInput = 1f; return; }
        float gas = Max(gasPedal?.input, longGasPedal?.input), brake = Max(brakePedal?.input, longBrakePedal?.input);
        float steer = (steerRight?.input ?? 0f) - (steerLeft?.input ?? 0f);
        if (CarSettings.controllerType == CarControllerType.Mobile)
        {
            switch (CarSettings.mobileController)
            {
                case CarMobileController.SteeringWheel when steeringWheel != null: steer = steeringWheel.input; break;
                case CarMobileController.Joystick when joystick != null: steer = joystick.inputHorizontal; break;
                case CarMobileController.Gyro: steer = Math.Clamp(Input.acceleration.X * VehicleSettings.gyroSensitivity, -1f, 1f); break;
            }
        }
        // the keyboard and game pad always work beside the touch controls
        float v = InputRegistry.GetAxis("Vertical"), h = InputRegistry.GetAxis("Horizontal");
        gas = MathF.Max(gas, Mathf.Clamp01(v));
        brake = MathF.Max(brake, Mathf.Clamp01(-v));
        if (MathF.Abs(h) > MathF.Abs(steer)) steer = h;
        throttleInput = gas; brakeInput = brake; steerInput = Math.Clamp(steer, -1f, 1f);
        handbrakeInput = MathF.Max(handbrakeButton?.input ?? 0f, Input.GetKey(KeyCode.Space) ? 1f : 0f);
    }

    static float Max(float? a, float? b) => MathF.Max(a ?? 0f, b ?? 0f);

    // ---------------- physics ----------------
    protected override void FixedUpdate()
    {
        if (rb == null || wheelFL == null || wheelFR == null || wheelRL == null || wheelRR == null) return;
        float dt = Time.fixedDeltaTime;
        var fwd = transform.forward;
        float v = Vector3.Dot(rb.velocity, fwd); // m/s along the car
        float gas = throttleInput, brake = brakeInput;

        // the automatic gearbox picks reverse on the brake at a standstill, and drive on the gas
        if (!directionSelector && CarSettings.useAutomaticGear && shiftTimer <= 0f)
        {
            if (currentGear >= 1 && brake > 0.1f && gas < 0.05f && v < 0.4f) Shift(-1);
            else if (currentGear == -1 && gas > 0.1f && v > -0.4f) Shift(1);
        }
        bool reversing = currentGear == -1 || (shiftTimer > 0f && targetGear == -1);
        if (reversing && !directionSelector && CarSettings.useAutomaticGear) (gas, brake) = (brake, gas);

        if (shiftTimer > 0f)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 0f) { currentGear = targetGear; shiftTimer = 0f; }
        }

        // ---- engine speed: from the driven wheels through the gear engaged (or being engaged), or held up by the
        // clutch when pulling away
        float ratio = Ratio(currentGear);
        bool shifting = shiftTimer > 0f;
        float wheelRpm = DrivenRpm();
        float fromWheels = MathF.Abs(wheelRpm * (shifting ? Ratio(targetGear) : ratio));
        float target = !shifting && ratio == 0f ? idleRPM + gas * (maxRPM - idleRPM) * 0.8f
            : MathF.Max(fromWheels, !shifting && MathF.Abs(currentGear) == 1 ? idleRPM + gas * (launchRPM - idleRPM) : idleRPM);
        target = Math.Clamp(target, idleRPM, maxRPM + 200f);
        engineRPM = Mathf.MoveTowards(engineRPM, target, (target > engineRPM ? 9000f : 7000f) * dt);
        sinceShift += dt;

        // ---- the automatic picks the next gear up or down, never straight back after a change
        if (CarSettings.useAutomaticGear && !shifting && currentGear >= 1 && sinceShift > 0.8f)
        {
            if (fromWheels > shiftUpRPM && currentGear < gearRatios.Length && gas > 0.1f) Shift(currentGear + 1);
            else if (currentGear > 1 && fromWheels < shiftDownRPM) Shift(currentGear - 1);
        }

        // ---- torque to the wheels
        float limit = behavior.speedLimit;
        bool limited = limit > 0f && MathF.Abs(v) * 3.6f > limit;
        float engine = engineTorque * TorqueCurve(engineRPM) * behavior.torqueFactor * gas;
        if (engineRPM >= maxRPM || limited || shiftTimer > 0f || ratio == 0f) engine = 0f;
        float axleTorque = engine * ratio * drivelineEfficiency;
        // engine braking with the foot off
        float engineBrake = gas < 0.05f && ratio != 0f ? 0.04f * engineRPM / 1000f * MathF.Abs(ratio) * 10f : 0f;

        foreach (var w in wheels) { if (w != null) { w.motorTorque = 0f; w.brakeTorque = 0f; } }
        switch (drive)
        {
            case CarDrive.FrontWheels: Differential(wheelFL, wheelFR, axleTorque, engineBrake); break;
            case CarDrive.RearWheels: Differential(wheelRL, wheelRR, axleTorque, engineBrake); break;
            default:
                Differential(wheelFL, wheelFR, axleTorque * 0.4f, engineBrake * 0.5f);
                Differential(wheelRL, wheelRR, axleTorque * 0.6f, engineBrake * 0.5f);
                break;
        }

        // ---- brakes with ABS, handbrake on the rear
        float total = brakeTorque * brake;
        float front = total * behavior.frontBrakeBias * 0.5f, rear = total * (1f - behavior.frontBrakeBias) * 0.5f;
        Brake(wheelFL, front, v); Brake(wheelFR, front, v);
        Brake(wheelRL, rear, v); Brake(wheelRR, rear, v);
        // standing with the feet off the pedals, the automatic holds the car (no creeping off a slope)
        if (driven && gas < 0.05f && brake < 0.05f && MathF.Abs(v) < 0.4f)
            foreach (var w in wheels) if (w != null) w.brakeTorque += 600f;
        if (handbrakeInput > 0.05f)
        {
            // parked: hold fast; driving: lock the rear wheels for a handbrake turn
            float hb = handbrakeTorque * handbrakeInput * (driven ? 1f : 4f);
            wheelRL.brakeTorque += hb; wheelRR.brakeTorque += hb;
            if (!driven) { wheelFL.brakeTorque += hb; wheelFR.brakeTorque += hb; }
        }

        // ---- a loose rear (the drift setup) tightens up on the open road, where a slide would be a spin
        float kmh = MathF.Abs(v) * 3.6f;
        if (behavior.rearSideGrip < behavior.frontSideGrip)
        {
            float rearGrip = Mathf.Lerp(behavior.rearSideGrip, behavior.frontSideGrip, (kmh - 70f) / 50f);
            wheelRL.sidewaysFriction.stiffness = wheelRR.sidewaysFriction.stiffness = baseSide * rearGrip * CamberSide(false);
        }

        // ---- steering, narrower with speed, inner wheel turned more (Ackermann)
        float max = behavior.maxSteerAngle * Mathf.Lerp(1f, behavior.highSpeedSteer, kmh / 150f);
        steerAngle = Mathf.MoveTowards(steerAngle, Math.Clamp(steerInput * max + CounterSteer(v), -behavior.maxSteerAngle, behavior.maxSteerAngle), behavior.steerSpeed * dt);
        Ackermann(steerAngle);

        // ---- body: drag, rolling resistance, downforce, anti-roll, stability
        var vel = rb.velocity;
        float sp = vel.Length();
        if (sp > 0.01f)
        {
            var drag = -vel * (0.5f * 1.2f * dragArea * sp);
            var roll = sp > 0.3f && AnyGrounded() ? -vel / sp * (rollingResistance * rb.mass * 9.81f) : Vector3.Zero;
            rb.AddForce(drag + roll);
            rb.AddForce(-transform.up * (downforce * sp * sp));
        }
        AntiRoll(wheelFL, wheelFR);
        AntiRoll(wheelRL, wheelRR);
        if (behavior.stabilityControl) Stability(v);
        SteeringHelp(v);
    }

    /// <summary>Share of the peak torque at an engine speed: rises from idle, flat near the peak, falls to the limiter.</summary>
    public float TorqueCurve(float rpm)
    {
        if (rpm <= idleRPM) return 0.55f;
        if (rpm <= peakTorqueRPM) return 0.55f + 0.45f * Smooth((rpm - idleRPM) / (peakTorqueRPM - idleRPM));
        return 1f - 0.25f * Smooth((rpm - peakTorqueRPM) / MathF.Max(1f, maxRPM - peakTorqueRPM));
    }

    static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * (2f - t); }

    float DrivenRpm() => drive switch
    {
        CarDrive.FrontWheels => (wheelFL!.rpm + wheelFR!.rpm) * 0.5f,
        CarDrive.RearWheels => (wheelRL!.rpm + wheelRR!.rpm) * 0.5f,
        _ => (wheelFL!.rpm + wheelFR!.rpm + wheelRL!.rpm + wheelRR!.rpm) * 0.25f,
    };

    /// <summary>Splits an axle's torque: an open differential halves it, a locked one sends more to the slower wheel;
    /// traction control trims it while a wheel spins.</summary>
    void Differential(WheelCollider l, WheelCollider r, float torque, float engineBrake)
    {
        float rl = l.rpm, rr = r.rpm;
        float bias = Math.Clamp((rr - rl) / (MathF.Abs(rl) + MathF.Abs(rr) + 30f), -1f, 1f) * behavior.differentialLock;
        float tl = torque * (0.5f + 0.5f * bias), tr = torque * (0.5f - 0.5f * bias);
        if (behavior.tractionControl) { tl = Traction(l, tl); tr = Traction(r, tr); }
        l.motorTorque = tl; r.motorTorque = tr;
        l.brakeTorque += engineBrake; r.brakeTorque += engineBrake;
    }

    /// <summary>The torque the tyre can pass to the road now: its peak grip under its present load.</summary>
    static float GripTorque(WheelCollider w)
        => w.GetGroundHit(out var hit) ? w.forwardFriction.Peak * hit.force * w.radius : float.PositiveInfinity;

    /// <summary>Traction control: no more drive than the tyre can grip, so it does not spin.</summary>
    static float Traction(WheelCollider w, float torque)
    {
        float cap = GripTorque(w) * 0.95f;
        return Math.Clamp(torque, -cap, cap);
    }

    void Brake(WheelCollider w, float torque, float v)
    {
        if (torque <= 0f) return;
        // ABS: hold each wheel just short of locking, and let a locking wheel roll again
        if (behavior.abs && MathF.Abs(v) > 1.5f)
        {
            torque = MathF.Min(torque, GripTorque(w) * 0.97f);
            if (w.GetGroundHit(out var hit) && MathF.Abs(hit.forwardSlip) > 0.12f) torque *= 0.6f;
        }
        w.brakeTorque += torque;
    }

    void Ackermann(float angle)
    {
        if (wheelFL == null || wheelFR == null || wheelRL == null) return;
        float wheelbase = MathF.Abs(wheelFL.transform.localPosition.Z - wheelRL.transform.localPosition.Z);
        float track = MathF.Abs(wheelFR.transform.localPosition.X - wheelFL.transform.localPosition.X);
        if (MathF.Abs(angle) < 0.01f || wheelbase < 0.1f) { wheelFL.steerAngle = wheelFR.steerAngle = angle; return; }
        float radius = wheelbase / MathF.Tan(MathF.Abs(angle) * Mathf.Deg2Rad);
        float inner = MathF.Atan(wheelbase / MathF.Max(0.1f, radius - track * 0.5f)) * Mathf.Rad2Deg;
        float outer = MathF.Atan(wheelbase / (radius + track * 0.5f)) * Mathf.Rad2Deg;
        float s = MathF.Sign(angle);
        // turning right (positive) the right wheel is the inner one
        wheelFR.steerAngle = s * (s > 0 ? inner : outer);
        wheelFL.steerAngle = s * (s > 0 ? outer : inner);
    }

    bool AnyGrounded()
    {
        foreach (var w in wheels) if (w != null && w.isGrounded) return true;
        return false;
    }

    void AntiRoll(WheelCollider l, WheelCollider r)
    {
        if (rb == null || !l.isGrounded || !r.isGrounded || behavior.antiRoll <= 0f) return;
        float tl = Travel(l), tr = Travel(r);
        float f = (tl - tr) * behavior.antiRoll;
        var up = transform.up;
        rb.AddForceAtPosition(-up * f, l.transform.position);
        rb.AddForceAtPosition(up * f, r.transform.position);
    }

    static float Travel(WheelCollider w)
    {
        w.GetWorldPose(out var pos, out _);
        var top = w.transform.TransformPoint(w.center);
        var body = w.attachedRigidbody;
        var up = body != null ? body.transform.up : w.transform.up;
        return Vector3.Dot(top - pos, up);
    }

    /// <summary>Keeps the yaw rate near what the steering asks for, so the car does not spin out.</summary>
    void Stability(float v)
    {
        if (rb == null || MathF.Abs(v) < 5f || wheelFL == null || wheelRL == null) return;
        float wheelbase = MathF.Abs(wheelFL.transform.localPosition.Z - wheelRL.transform.localPosition.Z);
        float wanted = v * MathF.Tan(steerAngle * Mathf.Deg2Rad) / MathF.Max(0.5f, wheelbase);
        float grip = 9.81f * behavior.rearSideGrip / MathF.Max(1f, MathF.Abs(v));
        wanted = Math.Clamp(wanted, -grip, grip);
        var up = transform.up;
        float yaw = Vector3.Dot(rb.angularVelocity, up);
        float excess = yaw - wanted;
        // a loose setup may slide at town speeds, never spin on the open road
        float margin = behavior.stabilityMargin * Math.Clamp(50f / MathF.Max(1f, MathF.Abs(v) * 3.6f), 0.15f, 1f);
        if (MathF.Abs(excess) < margin) return;
        rb.AddTorque(-up * (excess * rb.mass * 6f));
    }

    // ---------------- looks and sound ----------------
    void PoseWheels()
    {
        Pose(wheelFL, modelFL); Pose(wheelFR, modelFR); Pose(wheelRL, modelRL); Pose(wheelRR, modelRR);
        LeanWheel(modelFL, true, true); LeanWheel(modelFR, true, false); LeanWheel(modelRL, false, true); LeanWheel(modelRR, false, false);
        if (steeringWheelModel != null) steeringWheelModel.localRotation = Quat.Euler(0, 0, -steerAngle * 12f);
    }

    static void Pose(WheelCollider? w, Transform? model)
    {
        if (w == null || model == null) return;
        w.GetWorldPose(out var p, out var q);
        model.SetPositionAndRotation(p, q);
    }

    void UpdateSound()
    {
        if (engineSound != null)
        {
            engineSound.pitch = 0.55f + (engineRPM - idleRPM) / MathF.Max(1f, maxRPM - idleRPM) * 2.2f;
            engineSound.volume = driven ? 0.35f + 0.45f * throttleInput : 0.12f;
        }
        if (skidSound != null)
        {
            float slip = 0f;
            foreach (var w in wheels)
                if (w != null && w.GetGroundHit(out var h)) slip = MathF.Max(slip, MathF.Max(MathF.Abs(h.sidewaysSlip) * 1.5f, MathF.Abs(h.forwardSlip)));
            skidSound.volume = Mathf.Clamp01((slip - 0.3f) * 1.5f) * 0.7f;
        }
    }
}
