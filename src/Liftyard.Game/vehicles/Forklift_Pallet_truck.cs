using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The powered pallet truck: three wheels (two load rollers and one steered drive wheel), low forks that
/// lift a short way and only carry a load once raised, an invert option for the drive and the steering, two
/// cab views, and parts of the model that change between parked and driven.</summary>
public sealed class Forklift_Pallet_truck : CabTruck
{
    public Transform? loader1, loader12, loader13;
    public GameObject? Open, Close;
    public GameObject? Open1, Close1;
    public GameObject? WheelRotate, WheelRotate1;
    [NotBound] public Vector3 pos1, pos2, pos3;
    public GameObject? ColliderFork, ColliderFork1;
    public string UpButton = "Up";
    public string DownButton = "Down";

    public const float Top = 150f, Bottom = -2.1f, CarryFrom = 5f;

    protected override VehicleLayoutKeys LayoutKeys => ControlLayoutKeys.Pallet;

    /// <summary>1 inverts the pedals and the steering; read every frame so a change applies at once.</summary>
    int Invert => PrefStore.GetInt(PrefKeys.InvertPalletTruck);

    protected override float PedalSum()
    {
        float gas = GetInput(gasButton) + GetInput(gradualGasButton);
        float brake = GetInput(brakeButton) + GetInput(gradualBrakeButton);
        return Invert == 1 && !GearSet ? -gas + brake : gas - brake;
    }

    protected override void StartMotorSound(AudioSource m) => m.Play();
    protected override void EngineSound(AudioSource m) => ElectricMotorSound(m);

    protected override void ReverseBeeper()
    {
        if (revers != null) revers.volume = localVel.Z < -0.3f ? 0.3f : 0f;
    }

    /// <summary>Only the drive wheel steers; the tiller swings it the other way with the invert option.</summary>
    protected override void Steer()
    {
        float d = maxSteerAngle * steerInput;
        if (rearR != null) rearR.steerAngle = Invert == 1 ? -d : d;
    }

    protected override void SteeringMesh()
    {
        if (SteeringWheelObj != null)
            SteeringWheelObj.transform.localEulerAngles = new Vector3(-89.98f, 0f, rearR != null ? rearR.steerAngle : 0f);
    }

    /// <summary>The drive law on the three wheels; with the gear selector the invert option swaps its directions
    /// and leaves the brakes off until the brake pedal is pressed.</summary>
    public override void PedalValue1()
    {
        bool belowTop = currentSpeed < maxSpeed;
        if (!GearSet)
        {
            SetMotor(belowTop ? torque * throttleInput : 0f);
            SetBrake(throttleInput == 0f ? brakeTorque : 0f);
            return;
        }
        int invert = Invert;
        if (invert is not (0 or 1)) return;
        if (GearValue == 0.5f)
        {
            SetBrake(brakeTorque);
            return;
        }
        if (GearValue != 0f && GearValue != 1f) return;
        float sign = (GearValue == 0f) == (invert == 0) ? 1f : -1f;
        SetMotor(belowTop && throttleInput > 0f ? sign * torque * throttleInput : 0f);
        bool brake = invert == 0 ? throttleInput <= 0f : throttleInput < 0f;
        SetBrake(brake ? brakeTorque : 0f);
    }

    /// <summary>Raises or lowers the forks a short way and switches their load colliders.</summary>
    public override void ForkSet()
    {
        float dt = Time.deltaTime;
        bool up = InputRegistry.GetButton(UpButton), down = InputRegistry.GetButton(DownButton);
        pos1 = Local(loader1); pos2 = Local(loader12); pos3 = Local(loader13);
        bool canRaise = up && pos1.Y < Top && pos2.Y < Top && pos3.Y < Top;
        bool canLower = down && pos1.Y > Bottom && pos2.Y > Bottom && pos3.Y > Bottom;
        if (canRaise) Move(new Vector3(0f, 0f, 0.1f * dt), loader1, loader12, loader13);
        if (canLower) Move(new Vector3(0f, 0f, -0.1f * dt), loader1, loader12, loader13);
        ForkCollider();
        if (lift != null) lift.volume = canRaise || canLower ? 0.5f : 0f;
    }

    /// <summary>The forks carry a load only once raised past the pick-up height; low, they slide under a pallet.</summary>
    public void ForkCollider()
    {
        if (pos1.Y > CarryFrom && pos2.Y > CarryFrom && pos3.Y > CarryFrom)
        {
            Show(ColliderFork, true);
            Show(ColliderFork1, true);
        }
        else if (pos1.Y < CarryFrom && pos2.Y < CarryFrom && pos3.Y < CarryFrom)
        {
            Show(ColliderFork, false);
            Show(ColliderFork1, false);
        }
    }

    /// <summary>Two views: the view button alternates between them.</summary>
    public override void CameraValue()
    {
        if (InputRegistry.GetButtonDown(cameraButton)) cam++;
        if (cam is 1 or 2) ShowView(cam - 1);
        if (cam == 3)
        {
            ShowView(0);
            cam = 1;
        }
    }

    protected override void OnEntered() => ShowDriven(true);
    protected override void OnLeft() => ShowDriven(false);

    void ShowDriven(bool driven)
    {
        Show(Open, driven); Show(Open1, driven); Show(WheelRotate, driven);
        Show(Close, !driven); Show(Close1, !driven); Show(WheelRotate1, !driven);
    }
}
