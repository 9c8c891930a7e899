using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The reach truck: drives and steers like the counterbalance truck, but its electric motor whines up
/// with the speed, its forks ride a two-stage mast with a small side shift, and the fork carriage travels
/// out and back on the reach carriage. A load is carried along (coupled to the fork) while the carriage is
/// drawn back; it has mirror views and a second camera set.</summary>
public sealed class Forklift_Linde_R16 : CabTruck
{
    public Transform? loader, loader1, loader2, loader12, loader3, loader13;
    public Transform? loader_1V, loader_2V, loader_3V;
    /// <summary>The reach carriage parts; they slide instead of tilting.</summary>
    public Transform? RotateForkL, RotateForkM, RotateForkH;
    public Transform? furca;
    public string UpButton = "Up";
    public string DownButton = "Down";
    public string LButton = "Left";
    public string RButton = "Right";
    public string RotateU = "RotateU";
    public string RotateD = "RotateD";
    [NotBound] public int maxPY;
    [NotBound] public Vector3 pos;
    [NotBound] public Vector3 pos1, pos2, pos3, pos4, pos5, pos6;
    [NotBound] public Vector3 rotationL, rotationM, rotationH;

    public const float FirstTop = 0.055f, FirstBottom = -0.055f, SecondTop = 0.1f, SecondBottom = -0.005f;
    public const float ShiftLimit = 0.002f, ReachOut = 3f, ReachIn = 1.45f;

    protected override VehicleLayoutKeys LayoutKeys => ControlLayoutKeys.ReachTruck;
    protected override bool FreezesWhenParked => false;

    protected override void StartMotorSound(AudioSource m) => m.Play();
    protected override void EngineSound(AudioSource m) => ElectricMotorSound(m);

    protected override void SteeringMesh()
    {
        if (SteeringWheelObj != null)
            SteeringWheelObj.transform.localEulerAngles = new Vector3(118f, 97f, RearLeftSteer * -6f + 90f);
    }

    protected override void Mirrors()
    {
        bool on = PrefStore.GetInt(PrefKeys.MirrorToggle) != 0;
        ShowCamera(7, on);
        ShowCamera(8, on);
    }

    /// <summary>One frame of mast and reach work: raise, lower, side shift, reach out and back, the coupling
    /// flag and the hydraulic sound.</summary>
    public override void ForkSet()
    {
        float dt = Time.deltaTime;
        bool up = InputRegistry.GetButton(UpButton), down = InputRegistry.GetButton(DownButton);
        bool left = InputRegistry.GetButton(LButton), right = InputRegistry.GetButton(RButton);
        bool reachBack = InputRegistry.GetButton(RotateU), reachOut = InputRegistry.GetButton(RotateD);

        pos1 = Local(loader1); pos2 = Local(loader12); pos3 = Local(loader13);
        pos4 = Local(loader); pos5 = Local(loader2); pos6 = Local(loader3);

        bool firstBelowTop = pos1.Z < FirstTop && pos2.Z < FirstTop && pos3.Z < FirstTop;
        bool firstAboveBottom = pos1.Z > FirstBottom && pos2.Z > FirstBottom && pos3.Z > FirstBottom;
        bool secondBelowTop = pos4.Z < SecondTop && pos5.Z < SecondTop && pos6.Z < SecondTop;
        bool secondAboveBottom = pos4.Z > SecondBottom && pos5.Z > SecondBottom && pos6.Z > SecondBottom;

        if (up && firstBelowTop) Move(new Vector3(0f, 0f, 0.2f * dt), loader1, loader12, loader13);
        maxPY = pos1.Z > FirstTop && pos2.Z > FirstTop && pos3.Z > FirstTop ? 1 : 0;
        if (up && secondBelowTop && maxPY == 1) Move(new Vector3(0f, 0f, 0.2f * dt), loader, loader2, loader3);
        if (down && secondAboveBottom) Move(new Vector3(0f, 0f, -0.11f * dt), loader, loader2, loader3);
        if (down && firstAboveBottom) Move(new Vector3(0f, 0f, -0.1f * dt), loader1, loader12, loader13);

        pos = Local(furca);
        bool canLeft = left && pos.X > -ShiftLimit, canRight = right && pos.X < ShiftLimit;
        if (canLeft) Move(new Vector3(-0.05f * dt, 0f, 0f), loader_1V, loader_2V, loader_3V);
        if (canRight) Move(new Vector3(0.05f * dt, 0f, 0f), loader_1V, loader_2V, loader_3V);

        ReadReach();
        bool canOut = reachOut && rotationL.Z <= ReachOut && rotationM.Z <= ReachOut && rotationH.Z <= ReachOut;
        if (canOut) Move(new Vector3(0f, -0.1f * dt, 0f), RotateForkL, RotateForkM, RotateForkH);
        ReadReach();
        bool canBack = reachBack && rotationL.Z >= ReachIn && rotationM.Z >= ReachIn && rotationH.Z >= ReachIn;
        if (canBack) Move(new Vector3(0f, 0.1f * dt, 0f), RotateForkL, RotateForkM, RotateForkH);

        // the load comes back with the carriage: the fork holds it while the reach is drawn in
        PrefStore.SetInt(PrefKeys.Fork1, reachBack ? 1 : 0);

        if (lift != null)
        {
            bool anyHeld = up || down || left || right || reachBack || reachOut;
            bool working = (up && firstBelowTop) || (down && firstAboveBottom) || (up && secondBelowTop) || (down && secondAboveBottom)
                || canLeft || canRight
                || (reachOut && rotationL.Z <= ReachOut && rotationM.Z <= ReachOut && rotationH.Z <= ReachOut)
                || canBack;
            lift.volume = anyHeld && working ? 0.5f : 0f;
        }
    }

    void ReadReach()
    {
        rotationL = Local(RotateForkL); rotationM = Local(RotateForkM); rotationH = Local(RotateForkH);
    }

    /// <summary>Views 1 to 3 (view 1 with the mirrors), and the second camera set, which hides the cab UI
    /// until the view button brings back view 1.</summary>
    public override void CameraValue()
    {
        if (InputRegistry.GetButtonDown(cameraButton))
        {
            cam++;
            Scam = 0;
        }
        if (cam == 1) ShowView(0, 7, 8);
        else if (cam is 2 or 3) ShowView(cam - 1);
        if (cam == 4)
        {
            ShowView(0, 7, 8);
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
