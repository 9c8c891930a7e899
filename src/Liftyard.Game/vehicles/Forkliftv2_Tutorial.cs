using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>
/// The training forklift of the tutorials: the counterbalance truck with a taller, faster mast whose stages
/// slide along their own z axis while their height is read on the parent's y axis, a twice-as-quick side shift,
/// five cab views (the first with the two mirrors, the third with three cameras at once), a second camera set,
/// and an entry that leaves the worker standing where they got in.
/// </summary>
public sealed class Forkliftv2_Tutorial : CabTruck
{
    public Transform? loader, loader1, loader2, loader12, loader3, loader13;
    public Transform? loader_1V, loader_2V, loader_3V;
    public Transform? RotateForkL, RotateForkM, RotateForkH;
    public Transform? furca;
    /// <summary>The mast frame, tilted about its foot as the counterbalance truck's.</summary>
    public Transform? mast;
    [NotBound] public float mastTilt;
    Quaternion? mastUpright;
    public string UpButton = "Up";
    public string DownButton = "Down";
    public string LButton = "Left";
    public string RButton = "Right";
    public string RotateU = "RotateU";
    public string RotateD = "RotateD";
    [NotBound] public int maxPY;
    [NotBound] public Vector3 pos;
    [NotBound] public Vector3 pos1, pos2, pos3, pos4, pos5, pos6;
    [NotBound] public float rotationL, rotationM, rotationH;

    /// <summary>Stage heights (local y) and the side shift's reach (local x of the fork plate).</summary>
    public const float FirstTop = 3.5f, Handover = 1.9f, SecondTop = 1.9f, Bottom = 0.4f, ShiftLimit = 0.22f;
    public const float LiftRate = 0.5f, ShiftRate = 0.2f;

    protected override VehicleLayoutKeys LayoutKeys => ControlLayoutKeys.Forklift;

    protected override void StartUp()
    {
        bool soft = PrefStore.GetInt(PrefKeys.SuspensionFToggle) != 0;
        foreach (var w in new[] { frontR, frontL, rearR, rearL })
        {
            if (w == null) continue;
            w.wheelDampingRate = soft ? 0.5f : 1e-4f;
            w.suspensionDistance = soft ? 0.2f : 0.02f;
            w.center = soft ? new Vector3(0f, 0f, 0.1f) : Vector3.Zero;
        }
    }

    protected override void SteeringMesh()
    {
        if (SteeringWheelObj != null)
            SteeringWheelObj.transform.localEulerAngles = new Vector3(-53f, 180f, RearLeftSteer * -6f - 180f);
    }

    protected override void Mirrors()
    {
        bool on = PrefStore.GetInt(PrefKeys.MirrorToggle) != 0;
        ShowCamera(7, on);
        ShowCamera(8, on);
    }

    /// <summary>One frame of mast work: the two stages, side shift, tilt, and the hydraulic sounds and load.</summary>
    public override void ForkSet()
    {
        float dt = Time.deltaTime;
        bool up = InputRegistry.GetButton(UpButton), down = InputRegistry.GetButton(DownButton);
        bool left = InputRegistry.GetButton(LButton), right = InputRegistry.GetButton(RButton);
        bool tiltUp = InputRegistry.GetButton(RotateU), tiltDown = InputRegistry.GetButton(RotateD);

        pos1 = Local(loader1); pos2 = Local(loader12); pos3 = Local(loader13);
        pos4 = Local(loader); pos5 = Local(loader2); pos6 = Local(loader3);

        bool firstBelowTop = pos1.Y < FirstTop && pos2.Y < FirstTop && pos3.Y < FirstTop;
        bool firstAboveBottom = pos1.Y > Bottom && pos2.Y > Bottom && pos3.Y > Bottom;
        bool secondBelowTop = pos4.Y < SecondTop && pos5.Y < SecondTop && pos6.Y < SecondTop;
        bool secondAboveBottom = pos4.Y > Bottom && pos5.Y > Bottom && pos6.Y > Bottom;

        if (up && firstBelowTop) Move(new Vector3(0f, 0f, LiftRate * dt), loader1, loader12, loader13);
        maxPY = pos1.Y > Handover && pos2.Y > Handover && pos3.Y > Handover ? 1 : 0;
        if (up && secondBelowTop && maxPY == 1) Move(new Vector3(0f, 0f, LiftRate * dt), loader, loader2, loader3);
        if (down && secondAboveBottom) Move(new Vector3(0f, 0f, -LiftRate * dt), loader, loader2, loader3);
        if (down && firstAboveBottom) Move(new Vector3(0f, 0f, -LiftRate * dt), loader1, loader12, loader13);

        if (lift != null) lift.volume = (up && firstBelowTop) || (down && firstAboveBottom) ? 0.5f : 0f;

        pos = Local(furca);
        bool canLeft = left && pos.X > -ShiftLimit, canRight = right && pos.X < ShiftLimit;
        if (canLeft) Move(new Vector3(-ShiftRate * dt, 0f, 0f), loader_1V, loader_2V, loader_3V);
        if (canRight) Move(new Vector3(ShiftRate * dt, 0f, 0f), loader_1V, loader_2V, loader_3V);

        // the mast tilts exactly as the counterbalance truck's
        if (mast != null) rotationL = rotationM = rotationH = Forklift_01.TiltMast(mast, ref mastTilt, ref mastUpright, tiltUp, tiltDown, dt);
        else
        {
            rotationL = Forklift_01.Tilt(RotateForkL, tiltUp, tiltDown, dt);
            rotationM = Forklift_01.Tilt(RotateForkM, tiltUp, tiltDown, dt);
            rotationH = Forklift_01.Tilt(RotateForkH, tiltUp, tiltDown, dt);
        }

        bool moving = canLeft || canRight
            || (tiltUp && Forklift_01.CanTiltUp(rotationH)) || (tiltDown && Forklift_01.CanTiltDown(rotationH));
        Forklift_01.ForkWork(fork, moving, left || right || tiltUp || tiltDown, ref MotorP, ref forkButtonsWereHeld);
    }

    bool forkButtonsWereHeld;

    /// <summary>The cameras each cab view shows: view 1 the seat and both mirrors, view 3 three cameras at once.</summary>
    public static readonly int[][] Views = { new[] { 0, 7, 8 }, new[] { 1 }, new[] { 2, 3, 4 }, new[] { 5 }, new[] { 6 } };

    /// <summary>Five views on the view button (the sixth press is view 1 again), and the second camera set,
    /// which hides the cab UI until the view button brings back view 1.</summary>
    public override void CameraValue()
    {
        if (InputRegistry.GetButtonDown(cameraButton))
        {
            cam++;
            Scam = 0;
        }
        if (cam is >= 1 and <= 5) ShowView(Views[cam - 1]);
        if (cam == 6)
        {
            ShowView(Views[0]);
            cam = 1;
        }
        if (InputRegistry.GetButtonDown(ScameraButton))
        {
            cam = 0;
            Scam++;
        }
        if (Scam == Scamera.Length + 1) Scam = 1;
        if (Scam == 0) return;
        ShowAll(FCamera, false);
        ShowAll(Scamera, false);
        ShowAllCanvas(false);
        if (Scam - 1 < Scamera.Length) Show(Scamera[Scam - 1], true);
    }
}
