using Liftyard.Engine;

namespace Liftyard.Game;

// The mast: two telescopic stages, the side-shifting carriage and the tilting forks, moved directly
// while the lift buttons are held, each within its own limits.
public sealed partial class Forklift_01
{
    public AudioSource? lift;
    public AudioSource? fork;
    public Transform? loader, loader1, loader2, loader12, loader3, loader13;
    public Transform? loader_1V, loader_2V, loader_3V;
    public Transform? RotateForkL, RotateForkM, RotateForkH;
    public Transform? furca;
    /// <summary>The mast frame, tilted about its foot by the tilt buttons (the stages, carriage and forks tilt
    /// with it). Without one the forks tilt about their heels.</summary>
    public Transform? mast;
    /// <summary>The mast's tilt from upright, degrees: forward (tips down) positive.</summary>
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

    const float FirstTop = 1f, SecondTop = 1.6f, SecondBottom = 0.15f, FirstBottom = -0.68f, ShiftLimit = 0.22f;

    /// <summary>One frame of mast work: raise, lower, side shift, tilt, and the hydraulic sounds and load.</summary>
    public void ForkSet()
    {
        float dt = Time.deltaTime;
        bool up = InputRegistry.GetButton(UpButton), down = InputRegistry.GetButton(DownButton);
        bool left = InputRegistry.GetButton(LButton), right = InputRegistry.GetButton(RButton);
        bool tiltUp = InputRegistry.GetButton(RotateU), tiltDown = InputRegistry.GetButton(RotateD);

        pos1 = Local(loader1); pos2 = Local(loader12); pos3 = Local(loader13);
        pos4 = Local(loader); pos5 = Local(loader2); pos6 = Local(loader3);

        bool firstBelowTop = pos1.Z < FirstTop && pos2.Z < FirstTop && pos3.Z < FirstTop;
        bool firstAboveBottom = pos1.Z > FirstBottom && pos2.Z > FirstBottom && pos3.Z > FirstBottom;
        bool secondBelowTop = pos4.Z < SecondTop && pos5.Z < SecondTop && pos6.Z < SecondTop;
        bool secondAboveBottom = pos4.Z > SecondBottom && pos5.Z > SecondBottom && pos6.Z > SecondBottom;

        if (up && firstBelowTop) Move(new Vector3(0f, 0f, 0.2f * dt), loader1, loader12, loader13);
        // The first stage hands on to the second once all its parts are at the top. The three parts move in
        // equal steps but each through its own rounding, so one can stop a hair below the top while another
        // stops on it; a strict test stalled the lift there.
        const float AtTop = FirstTop - 1e-4f;
        maxPY = pos1.Z >= AtTop && pos2.Z >= AtTop && pos3.Z >= AtTop ? 1 : 0;
        if (up && secondBelowTop && maxPY == 1) Move(new Vector3(0f, 0f, 0.2f * dt), loader, loader2, loader3);
        if (down && secondAboveBottom) Move(new Vector3(0f, 0f, -0.1f * dt), loader, loader2, loader3);
        if (down && firstAboveBottom) Move(new Vector3(0f, 0f, -0.1f * dt), loader1, loader12, loader13);

        if (lift != null) lift.volume = (up && firstBelowTop) || (down && firstAboveBottom) ? 0.5f : 0f;

        pos = Local(furca);
        if (left && pos.X > -ShiftLimit) Move(new Vector3(-0.1f * dt, 0f, 0f), loader_1V, loader_2V, loader_3V);
        if (right && pos.X < ShiftLimit) Move(new Vector3(0.1f * dt, 0f, 0f), loader_1V, loader_2V, loader_3V);

        if (mast != null) rotationL = rotationM = rotationH = TiltMast(mast, ref mastTilt, ref mastUpright, tiltUp, tiltDown, dt);
        else
        {
            rotationL = Tilt(RotateForkL, tiltUp, tiltDown, dt);
            rotationM = Tilt(RotateForkM, tiltUp, tiltDown, dt);
            rotationH = Tilt(RotateForkH, tiltUp, tiltDown, dt);
        }

        bool moving = (left && pos.X > -ShiftLimit) || (right && pos.X < ShiftLimit)
            || (tiltUp && CanTiltUp(rotationH)) || (tiltDown && CanTiltDown(rotationH));
        ForkWork(fork, moving, left || right || tiltUp || tiltDown, ref MotorP, ref forkButtonsWereHeld);
    }

    /// <summary>The hydraulics' share of the engine load and the fork knock: the load rises while a shift or tilt
    /// moves and falls off when none is held; the knock sounds once as the forks come to rest (restarting it every
    /// idle frame would buzz).</summary>
    internal static void ForkWork(AudioSource? fork, bool moving, bool held, ref float motorP, ref bool wasHeld)
    {
        if (moving)
        {
            if (fork != null) fork.volume = 0f;
            motorP += 0.01f;
            if (motorP > 0.3f) motorP -= 0.01f;
        }
        if (!held)
        {
            if (fork != null) { fork.volume = 1f; if (wasHeld) fork.Play(); }
            if (motorP >= 0f) motorP -= 0.01f;
        }
        wasHeld = held;
    }

    bool forkButtonsWereHeld;

    /// <summary>Tilting down runs from about 355 through 0 up to 5 degrees.</summary>
    public static bool CanTiltDown(float a) => (a > 10f && a < 360f) || a < 5f;
    /// <summary>Tilting up runs from about 5 through 0 down to 355 degrees.</summary>
    public static bool CanTiltUp(float a) => a > 355f || a < 6f;

    internal static float Tilt(Transform? part, bool tiltUp, bool tiltDown, float dt)
    {
        if (part == null) return 0f;
        float a = part.eulerAngles.X;
        if (tiltDown && CanTiltDown(a))
        {
            var e = part.eulerAngles;
            part.eulerAngles = new Vector3(e.X + dt, e.Y, 0f);
        }
        if (tiltUp && CanTiltUp(a))
        {
            var e = part.eulerAngles;
            part.eulerAngles = new Vector3(e.X - dt, e.Y, 0f);
        }
        return a;
    }

    /// <summary>Tilts the whole mast about its foot, as a real truck's tilt cylinders do: back brings the load
    /// back toward the front axle and lifts the tips, forward the other way. Returns the tilt before this frame's
    /// move, in the forks' 0..360 reading (5 forward, 355 back).</summary>
    internal static float TiltMast(Transform mast, ref float tilt, ref Quaternion? upright, bool tiltUp, bool tiltDown, float dt)
    {
        upright ??= mast.localRotation;
        float a = Mathf.WrapAngle360(tilt);
        if (tiltDown && CanTiltDown(a)) tilt += dt;
        if (tiltUp && CanTiltUp(a)) tilt -= dt;
        if (tiltUp || tiltDown) mast.localRotation = Quaternion.Normalize(Quat.AngleAxis(tilt, Vector3.UnitX) * upright.Value);
        return a;
    }

    static Vector3 Local(Transform? t) => t?.localPosition ?? Vector3.Zero;

    static void Move(Vector3 step, Transform? a, Transform? b, Transform? c)
    {
        a?.Translate(step);
        b?.Translate(step);
        c?.Translate(step);
    }
}
