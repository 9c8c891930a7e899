using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The telehandler: a diesel loader that steers with its front wheels and carries its forks on a
/// two-section telescopic boom, with a side-shifting, tilting fork carriage. A load is held on the forks
/// (coupled) while the boom is drawn in or the carriage tilts; it has two mirrors. The boom raises and lowers
/// about its pivot (Y / H) with a self-levelling head, so the forks stay level; lowering it is how a load is
/// set down at height, it carries nothing along by itself.</summary>
public sealed class Forklift_Telehandler : CabTruck
{
    public Transform? Brat1;
    public Transform? Brat2;
    public Transform? RotateForkL, RotateForkM, RotateForkH;
    public Transform? furca;
    public GameObject? Mirror1, Mirror2;
    public string UpButton = "Up";
    public string DownButton = "Down";
    public string LButton = "Left";
    public string RButton = "Right";
    public string RotateU = "RotateU";
    public string RotateD = "RotateD";
    /// <summary>The boom, turned about its pivot's x to raise and lower it, and the head at its tip that turns
    /// back by the same angle (the levelling link), so the carriage keeps its attitude.</summary>
    public Transform? Boom, BoomHead;
    public string BoomUpButton = "Up1";
    public string BoomDownButton = "Down1";
    /// <summary>Boom angle above level, degrees: its range and its rate.</summary>
    public float boomMin = -5f, boomMax = 60f, boomRate = 8f;
    [NotBound] public float boomAngle;
    [NotBound] public int maxPY;
    [NotBound] public Vector3 pos;
    [NotBound] public Vector3 pos1, pos2;
    [NotBound] public float rotationH, rotationM;

    public const float FirstOut = 7f, FirstIn = 4.3f, SecondOut = 3f, SecondIn = 0.6f, ShiftLimit = 0.22f;

    protected override VehicleLayoutKeys LayoutKeys => ControlLayoutKeys.Telehandler;
    protected override bool CarriesDriver => true;
    protected override bool SilencesBeeperOnExit => true;

    protected override void StartUp()
    {
        ApplySuspension(new Vector3(0f, 0.05f, 0f));
        if (Boom != null) boomAngle = -Mathf.DeltaAngle(0f, Boom.localEulerAngles.X);
    }

    /// <summary>Raises or lowers the boom within its range; the head turns back by the same angle.</summary>
    bool Luff(bool raise, bool lower, float dt)
    {
        if (Boom == null || raise == lower) return false;
        float next = Math.Clamp(boomAngle + (raise ? boomRate : -boomRate) * dt, boomMin, boomMax);
        if (next == boomAngle) return false;
        boomAngle = next;
        var b = Boom.localEulerAngles;
        Boom.localEulerAngles = new Vector3(-boomAngle, b.Y, b.Z);
        if (BoomHead != null)
        {
            var h = BoomHead.localEulerAngles;
            BoomHead.localEulerAngles = new Vector3(boomAngle, h.Y, h.Z);
        }
        return true;
    }

    /// <summary>The front wheels steer; the rear ones never do.</summary>
    protected override void Steer()
    {
        float steer = steerInput * maxSteerAngle;
        if (frontL != null) frontL.steerAngle = steer;
        if (frontR != null) frontR.steerAngle = steer;
    }

    protected override void SteeringMesh()
    {
        if (SteeringWheelObj != null)
            SteeringWheelObj.transform.localEulerAngles = new Vector3(-53f, 180f, (frontL != null ? frontL.steerAngle : 0f) * 6f - 180f);
    }

    protected override void Mirrors()
    {
        bool on = PrefStore.GetInt(PrefKeys.MirrorToggle) == 1;
        Show(Mirror1, on);
        Show(Mirror2, on);
    }

    protected override void OnLeft()
    {
        Show(Mirror1, false);
        Show(Mirror2, false);
    }

    /// <summary>One frame of boom and carriage work: the two sections out and in in their order, side shift,
    /// tilt, the hydraulic load on the engine and the coupling flag.</summary>
    public override void ForkSet()
    {
        float dt = Time.deltaTime;
        bool up = InputRegistry.GetButton(UpButton), down = InputRegistry.GetButton(DownButton);
        bool left = InputRegistry.GetButton(LButton), right = InputRegistry.GetButton(RButton);
        bool tiltUp = InputRegistry.GetButton(RotateU), tiltDown = InputRegistry.GetButton(RotateD);
        bool boomUp = InputRegistry.GetButton(BoomUpButton), boomDown = InputRegistry.GetButton(BoomDownButton);
        // raising and lowering hold nothing: a lowered boom sets its load down on whatever is under it
        bool luffing = Luff(boomUp, boomDown, dt);

        pos1 = Local(Brat1); pos2 = Local(Brat2);
        // both sections stay on the boom's axis
        if (Brat1 != null) Brat1.localPosition = new Vector3(0f, -0.13f, pos1.Z);
        if (Brat2 != null) Brat2.localPosition = new Vector3(0f, -0.085f, pos2.Z);

        var step = new Vector3(0f, 0f, 0.2f * dt);
        if (up && pos1.Z < FirstOut) Brat1?.Translate(step);
        maxPY = pos1.Z > FirstOut ? 1 : 0;
        if (up && pos2.Z < SecondOut && maxPY == 1) Brat2?.Translate(step);
        if (down && pos1.Z > FirstIn) Brat1?.Translate(-step);
        maxPY = pos1.Z >= FirstIn ? 1 : 0;
        if (down && pos2.Z > SecondIn && maxPY == 0) Brat2?.Translate(-step);

        pos = Local(furca);
        if (left && pos.X > -ShiftLimit) furca?.Translate(new Vector3(-0.1f * dt, 0f, 0f));
        if (right && pos.X < ShiftLimit) furca?.Translate(new Vector3(0.1f * dt, 0f, 0f));

        rotationH = RotateForkH?.localEulerAngles.X ?? 0f;
        rotationM = RotateForkM?.localEulerAngles.X ?? 0f;
        float turn = 5f * dt;
        if (tiltDown && (rotationH >= 310f || rotationH <= 1f)) { TurnX(RotateForkH, turn); TurnX(RotateForkM, -turn); }
        if (tiltUp && (rotationH >= 315f || (rotationH >= 0f && rotationH <= 2f))) { TurnX(RotateForkH, -turn); TurnX(RotateForkM, turn); }

        bool active = (tiltDown && rotationH > 310f) || (tiltDown && rotationH < 1f)
            || (tiltUp && rotationH > 315f) || (tiltUp && rotationH > 0f && rotationH < 2f)
            || (up && pos1.Z < FirstOut && pos2.Z < SecondOut) || (down && pos1.Z > FirstIn && pos2.Z > SecondIn)
            || luffing;
        if (active)
        {
            if (fork != null) fork.volume = 0f;
            MotorP += 0.01f;
            if (MotorP > 0.3f) MotorP -= 0.01f;
        }
        bool anyHeld = left || right || tiltUp || tiltDown || down || up;
        if (!anyHeld && !boomUp && !boomDown)
        {
            // the knock sounds once as the boom comes to rest; restarting it every idle frame would buzz
            if (fork != null) { fork.volume = 1f; if (boomButtonsWereHeld) fork.Play(); }
            if (MotorP >= 0f) MotorP -= 0.01f;
        }
        boomButtonsWereHeld = anyHeld || boomUp || boomDown;

        // the load is held on the forks while the boom draws in or the carriage tilts
        PrefStore.SetInt(PrefKeys.Fork1, down || tiltDown || tiltUp ? 1 : 0);
    }

    bool boomButtonsWereHeld;

    /// <summary>Turns a part about x by <paramref name="d"/> degrees of its world angles, its world roll set level.</summary>
    static void TurnX(Transform? part, float d)
    {
        if (part == null) return;
        var e = part.eulerAngles;
        part.eulerAngles = new Vector3(e.X + d, e.Y, 0f);
    }
}
