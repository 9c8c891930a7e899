using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The very-narrow-aisle turret truck: a two-stage mast carrying a turret head that travels across the
/// truck's front and swings between three orientations (one side, ahead, the other side), with its own small
/// auxiliary lift, so it stacks into racks on both sides of its aisle without turning. A load is held on the
/// forks (coupled) while the head travels or swings. Electric, no reverse beeper.</summary>
public sealed class Forklift_VNA : CabTruck
{
    public Transform? loader, loader1, loader2, loader12, loader3, loader13;
    public Transform? loader_1V, loader_2V, loader_3V;
    public Transform? furca;
    public Transform? loaderV1, loaderV2, loaderV3;
    public Transform? HidraulicV1, HidraulicV2, HidraulicV3;
    public GameObject? rbutton, rbuttonR;
    public GameObject? Rotate;
    [NotBound] public bool nr1;
    [NotBound] public int nr;
    [NotBound] public bool nrr;
    public GameObject? saveG;
    public string UpButton = "Up";
    public string DownButton = "Down";
    public string UpButton1 = "Up1";
    public string DownButton1 = "Down1";
    public string LButton = "Left";
    public string RButton = "Right";
    [NotBound] public int maxPY;
    [NotBound] public Vector3 pos;
    [NotBound] public Vector3 pos1, pos2, pos3, pos4, pos5, pos6;
    [NotBound] public Vector3 pos7, pos8, pos9, pos10, pos11, pos12;

    public const float FirstTop = 9f, SecondTop = 5f, FirstStartsSecond = 5f;
    public const float AuxTop = 0.01f, AuxBottom = -0.152f, RamTop = 1f, RamBottom = -0.05f;
    public const float TravelLeft = -1.48f, TravelRight = 0f;
    public const string Swing01 = "VNA_truck", Swing12 = "VNA_truck1", Swing21 = "VNA_truck_R", Swing10 = "VNA_truck_R1";

    protected override VehicleLayoutKeys LayoutKeys => ControlLayoutKeys.VNA;
    protected override GameObject? SaveButton => saveG;

    Animation? Swings => Rotate?.GetComponent<Animation>();

    protected override void AfterStart() => Swings?.Stop();

    protected override void ReverseBeeper() { }
    protected override void StartMotorSound(AudioSource m) => m.Play();
    protected override void EngineSound(AudioSource m) => ElectricMotorSound(m);

    protected override void SteeringMesh()
    {
        if (SteeringWheelObj != null)
            SteeringWheelObj.transform.localEulerAngles = new Vector3(53f, 180f, RearLeftSteer * 6f);
    }

    protected override void Mirrors()
    {
        bool on = PrefStore.GetInt(PrefKeys.MirrorToggle) != 0;
        ShowCamera(3, on);
        ShowCamera(4, on);
    }

    /// <summary>The turret buttons: "Rotate" swings the head one step on, "RotateR" one step back; only with the
    /// engine on. The swing itself starts in the next mast step.</summary>
    public void RotateVNA(string ButtonType)
    {
        if (!EngineOn) return;
        if (ButtonType == "Rotate") { nrr = true; nr1 = true; nr++; }
        else if (ButtonType == "RotateR") { nrr = false; nr1 = true; nr--; }
    }

    /// <summary>One frame of mast, auxiliary lift, head travel and turret work.</summary>
    public override void ForkSet()
    {
        float dt = Time.deltaTime;
        bool up = InputRegistry.GetButton(UpButton), down = InputRegistry.GetButton(DownButton);
        bool up1 = InputRegistry.GetButton(UpButton1), down1 = InputRegistry.GetButton(DownButton1);
        bool left = InputRegistry.GetButton(LButton), right = InputRegistry.GetButton(RButton);

        pos1 = Local(loader1); pos2 = Local(loader12); pos3 = Local(loader13);
        pos4 = Local(loader); pos5 = Local(loader2); pos6 = Local(loader3);
        pos7 = Local(loaderV1); pos8 = Local(loaderV2); pos9 = Local(loaderV3);
        pos10 = Local(HidraulicV1); pos11 = Local(HidraulicV2); pos12 = Local(HidraulicV3);

        // main mast
        var lift = new Vector3(0f, 0.1f * dt, 0f);
        bool firstBelowTop = pos1.Y < FirstTop && pos2.Y < FirstTop && pos3.Y < FirstTop;
        bool firstAboveBottom = pos1.Y > 0f && pos2.Y > 0f && pos3.Y > 0f;
        if (up && firstBelowTop) Move(lift, loader1, loader12, loader13);
        maxPY = pos1.Y > FirstStartsSecond && pos2.Y > FirstStartsSecond && pos3.Y > FirstStartsSecond ? 1 : 0;
        if (up && pos4.Y < SecondTop && pos5.Y < SecondTop && pos6.Y < SecondTop && maxPY == 1) Move(lift, loader, loader2, loader3);
        if (down && pos4.Y > 0f && pos5.Y > 0f && pos6.Y > 0f) Move(-lift, loader, loader2, loader3);
        if (down && firstAboveBottom) Move(-lift, loader1, loader12, loader13);

        // auxiliary lift: the lifting parts move along their own y, which the scene lays along the head's z
        bool auxCanRise = pos7.Z < AuxTop && pos8.Z < AuxTop && pos9.Z < AuxTop;
        bool auxCanFall = pos7.Z > AuxBottom && pos8.Z > AuxBottom && pos9.Z > AuxBottom;
        if (up1 && auxCanRise) Move(new Vector3(0f, 0.2f * dt, 0f), loaderV1, loaderV2, loaderV3);
        if (up1 && pos10.Y < RamTop && pos11.Y < RamTop && pos12.Y < RamTop) Move(new Vector3(0f, 0.125f * dt, 0f), HidraulicV1, HidraulicV2, HidraulicV3);
        if (down1 && auxCanFall) Move(new Vector3(0f, -0.2f * dt, 0f), loaderV1, loaderV2, loaderV3);
        if (down1 && pos10.Y > RamBottom && pos11.Y > RamBottom && pos12.Y > RamBottom) Move(new Vector3(0f, -0.125f * dt, 0f), HidraulicV1, HidraulicV2, HidraulicV3);

        // head travel across the truck; the load is held on the forks while it travels
        pos = Local(furca);
        bool toLeft = left && pos.X > TravelLeft;
        if (toLeft) Move(new Vector3(-0.1f * dt, 0f, 0f), loader_1V, loader_2V, loader_3V);
        PrefStore.SetInt(PrefKeys.Fork1, toLeft ? 1 : 0);
        bool toRight = right && pos.X < TravelRight;
        if (toRight) Move(new Vector3(0.1f * dt, 0f, 0f), loader_1V, loader_2V, loader_3V);
        PrefStore.SetInt(PrefKeys.Fork, toRight ? 1 : 0);

        if (this.lift != null)
        {
            bool working = (up1 && auxCanRise) || (down1 && auxCanFall) || (up && firstBelowTop) || (down && firstAboveBottom) || toLeft || toRight;
            bool anyHeld = up || down || up1 || down1 || left || right;
            this.lift.volume = working && anyHeld ? 0.5f : 0f;
        }

        // a swing is offered at the end or the middle of the travel that suits the head's orientation
        bool atRight = pos.X > -0.001f, atMiddle = pos.X > -0.75f && pos.X < -0.73f, atLeft = pos.X < TravelLeft;
        Show(rbutton, (atRight && nr == 0) || (atMiddle && nr == 1));
        Show(rbuttonR, (atLeft && nr == 2) || (atMiddle && nr == 1));

        if (nr1) StartSwing();

        var swings = Swings;
        bool swinging = swings != null && swings.isPlaying;
        SetInteractable(rbutton, !swinging);
        SetInteractable(rbuttonR, !swinging);
        if (swinging)
        {
            // the load swings with the head
            PrefStore.SetInt(PrefKeys.Fork, 1);
            if (this.lift != null) this.lift.volume = 0f;
        }
    }

    void StartSwing()
    {
        string? clip = (nr, nrr) switch
        {
            (1, true) => Swing01,
            (2, true) => Swing12,
            (1, false) => Swing21,
            (0, false) => Swing10,
            _ => null,
        };
        if (clip == null) return;   // any other combination waits
        Swings?.Play(clip);
        Show(rbutton, clip != Swing12);
        Show(rbuttonR, clip != Swing10);
        nr1 = false;
    }

    static void SetInteractable(GameObject? go, bool on)
    {
        var b = go?.GetComponentInChildren<Liftyard.Engine.Button>(true);
        if (b != null) b.interactable = on;
    }

    /// <summary>View 1 shows the cab camera and, with the setting on, the two mirrors; views 2 and 3 one camera each.</summary>
    public override void CameraValue()
    {
        if (InputRegistry.GetButtonDown(cameraButton)) cam++;
        if (cam == 1) ShowView(0, 3, 4);
        else if (cam is 2 or 3) ShowView(cam - 1);
        if (cam == 4)
        {
            ShowView(0, 3, 4);
            cam = 1;
        }
    }
}
