using Liftyard.Engine;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game;

/// <summary>First- or third-person view of the worker.</summary>
public enum CameraMode { FirstPerson = 0, ThirdPerson = 1 }

/// <summary>The warehouse worker on foot: walks a physics body with the package joystick in one of three gaits,
/// turns the model to where it walks, looks around with the look area, switches first and third person, and
/// keeps itself pressed to the ground. <see cref="Player_Script"/> and <see cref="Player_Script_V"/> are both this.</summary>
public abstract class OnFootWalker : Component
{
    [NotBound] public Rigidbody? playerRigidbody;
    [NotBound] public bool isMovementKeysCurrentlyPressed;
    [NotBound] public bool isRunKeysCurrentlyPressed;
    [NotBound] public bool isSprintKeysCurrentlyPressed;
    [NotBound] public float verticalAxisRotation;
    [NotBound] public float horizontAxisRotation;
    public CameraMode cameraMode = CameraMode.FirstPerson;
    public Transform? player3dModelPivot;
    public Transform? cameraPivot;
    public Transform? cameraFirst;
    public float movementSpeed = 10f;
    public float movementSpeedWalk = 14f;
    public float movementSpeedSprint = 16f;
    public float mouseSensibility = 0.67f;
    public GameObject? firstPersonCameraObj;
    public GameObject? thirdPersonCameraObj;
    public GameObject? player3dModelObj;
    public Animator? playerAnimator;
    public Animator? cameraAnimator;
    [NotBound] public Vector2 MoveDelta;
    [NotBound] public Vector2 RotationDelta;
    [NotBound] public float horizontal, vertical;
    [NotBound] public bool StopPlayer;
    [NotBound] public float movex, movey, movexy;
    [NotBound] public float movH;
    [NotBound] public bool rotateB;
    public string cameraButton = "CamWorker";
    public GameObject? CameraCanvas;

    const float GroundProbe = 0.3f;
    const float TunedFrameTime = 1f / 60f;

    public void Stop() => StopPlayer = true;
    public void Play() => StopPlayer = false;

    protected override void Start()
    {
        playerRigidbody = GetComponent<Rigidbody>();
        if (PrefStore.HasKey(PrefKeys.masterSen)) mouseSensibility = PrefStore.GetFloat(PrefKeys.masterSen) / 3f;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float mx = CharacterControls.moveX, my = CharacterControls.moveY;

        // input and gait
        movex = StopPlayer ? 0f : MathF.Abs(mx);
        movey = StopPlayer ? 0f : MathF.Abs(my);
        movexy = movex + movey;
        Gait(movexy);

        MoveDelta = new Vector2(mx, my);
        horizontal = mx * movementSpeed * dt;
        vertical = my * movementSpeed * dt;

        bool moving = isMovementKeysCurrentlyPressed || isRunKeysCurrentlyPressed || isSprintKeysCurrentlyPressed;
        var vel = playerRigidbody?.velocity ?? Vector3.Zero;
        if (moving)
        {
            if (!rotateB)
            {
                // the walk starts where the orbiting camera was looking
                Yaw(Mathf.MoveTowards(movH, 0f, 1000f * dt));
                rotateB = true;
            }
            var dir = new Vector3(horizontal, 0f, vertical);
            if (player3dModelPivot != null && dir.LengthSquared() > 1e-12f)
                player3dModelPivot.localRotation = Quaternion.Lerp(player3dModelPivot.localRotation, Quat.LookRotation(dir, Vector3.UnitY), Mathf.Clamp01(20f * dt));
            if (playerRigidbody != null)
            {
                // The walk is tuned at 60 frames a second; a velocity that grew with the frame time would make
                // the worker run faster on a slower machine, so the step is taken at that tuned frame time.
                float step = movementSpeed * movementSpeed * TunedFrameTime;
                var want = transform.TransformVector(new Vector3(mx * step, 0f, my * step));
                playerRigidbody.velocity = ClipAgainstWalls(want, dt) + new Vector3(0f, vel.Y, 0f);
            }
        }
        else
        {
            if (playerRigidbody != null) playerRigidbody.velocity = new Vector3(0f, vel.Y, 0f);
            rotateB = false;
        }

        Look(mx, my, dt);
        ViewMode();
        Animate();
        Ground();
    }

    void Gait(float m)
    {
        isMovementKeysCurrentlyPressed = isRunKeysCurrentlyPressed = isSprintKeysCurrentlyPressed = false;
        double d = m;
        if (d == 0.0) return;
        if (d < 0.3) isMovementKeysCurrentlyPressed = true;
        else if (d < 0.6) { isRunKeysCurrentlyPressed = true; movementSpeed = movementSpeedWalk; }
        else { isSprintKeysCurrentlyPressed = true; movementSpeed = movementSpeedSprint; }
    }

    void Look(float mx, float my, float dt)
    {
        float lx = CharacterControls.lookX, ly = CharacterControls.lookY;
        RotationDelta = new Vector2(lx, ly);
        movH = horizontAxisRotation;
        if (horizontAxisRotation >= 360f || horizontAxisRotation <= -360f) horizontAxisRotation = 0f;
        if (mx != 0f && my != 0f)
        {
            horizontAxisRotation = Mathf.MoveTowards(horizontAxisRotation, 0f, 1000f * dt);
            Yaw(mouseSensibility * lx);
            verticalAxisRotation = Math.Clamp(verticalAxisRotation - mouseSensibility * ly, -25f, 15f);
            if (cameraPivot != null) cameraPivot.localEulerAngles = new Vector3(verticalAxisRotation * mouseSensibility, horizontAxisRotation, 0f);
        }
        else if (mx == 0f && my == 0f && (thirdPersonCameraObj?.activeInHierarchy ?? false))
        {
            verticalAxisRotation += -0.5f * mouseSensibility * ly;
            horizontAxisRotation += -0.5f * mouseSensibility * lx;
            verticalAxisRotation = Math.Clamp(verticalAxisRotation, -25f, 15f);
            if (cameraPivot != null) cameraPivot.localEulerAngles = new Vector3(verticalAxisRotation * mouseSensibility, horizontAxisRotation, 0f);
        }
        if (firstPersonCameraObj?.activeInHierarchy ?? false)
        {
            Yaw(mouseSensibility * lx);
            verticalAxisRotation = Math.Clamp(verticalAxisRotation - mouseSensibility * ly, -25f, 15f);
            if (cameraFirst != null) cameraFirst.localEulerAngles = new Vector3(verticalAxisRotation * mouseSensibility, 0f, 0f);
        }
    }

    void ViewMode()
    {
        int t = PrefStore.GetInt(PrefKeys.WorkerToggle);
        bool pressed = InputRegistry.GetButtonDown(cameraButton);
        if (pressed && cameraMode == CameraMode.FirstPerson && t == 1)
        {
            CameraCanvas?.SetActive(true);
            cameraMode = CameraMode.ThirdPerson;
        }
        else if (pressed && cameraMode == CameraMode.ThirdPerson && t == 1)
        {
            CameraCanvas?.SetActive(true);
            cameraMode = CameraMode.FirstPerson;
        }
        else if (t == 0)
        {
            CameraCanvas?.SetActive(false);
            cameraMode = CameraMode.FirstPerson;
        }
        bool first = cameraMode == CameraMode.FirstPerson;
        firstPersonCameraObj?.SetActive(first);
        thirdPersonCameraObj?.SetActive(!first);
        player3dModelObj?.SetActive(!first);
    }

    void Animate()
    {
        if (playerAnimator != null)
        {
            playerAnimator.SetBool("sprintV1", isSprintKeysCurrentlyPressed);
            playerAnimator.SetBool("walkV1", isRunKeysCurrentlyPressed);
            playerAnimator.SetBool("runV1", isMovementKeysCurrentlyPressed);
            playerAnimator.SetFloat("runSpeedV1", movementSpeed / 6f);
        }
        if (cameraAnimator != null && (firstPersonCameraObj?.activeSelf ?? false))
        {
            cameraAnimator.SetBool("runV1", isMovementKeysCurrentlyPressed);
            cameraAnimator.SetFloat("runSpeedV1", movementSpeed / 6f);
        }
    }

    void Ground()
    {
        // the worker's own collider is no ground
        int layer = gameObject.layer;
        int mask = layer == 0 ? Physics.DefaultRaycastLayers : Physics.DefaultRaycastLayers & ~(1 << layer);
        if (!Physics.Raycast(transform.position, -Vector3.UnitY, GroundProbe, mask, QueryTriggerInteraction.Ignore))
            playerRigidbody?.AddForce(new Vector3(0f, -100f, 0f));
    }

    /// <summary>Body radius and the heights (feet up) at which the walk feels for walls, racks and machines.</summary>
    const float BodyRadius = 0.3f;
    static readonly float[] FeelHeights = { 0.35f, 0.95f, 1.55f };

    /// <summary>The walk with the part that would press into something solid taken out, so the worker slides
    /// along a wall or a shelf's edge instead of being pushed into it each frame (a set velocity outruns the
    /// contacts that should stop it).</summary>
    Vector3 ClipAgainstWalls(Vector3 v, float dt)
    {
        float speed = v.Length();
        if (speed < 1e-5f) return v;
        int layer = gameObject.layer;
        int mask = layer == 0 ? Physics.DefaultRaycastLayers : Physics.DefaultRaycastLayers & ~(1 << layer);
        var origin = transform.position;
        for (int pass = 0; pass < 2 && v.LengthSquared() > 1e-10f; pass++)
        {
            var dir = Vector3.Normalize(v);
            float reach = BodyRadius + v.Length() * MathF.Max(dt, TunedFrameTime) + 0.05f;
            foreach (float h in FeelHeights)
            {
                if (!Physics.Raycast(origin + Vector3.UnitY * h, dir, out var hit, reach, mask, QueryTriggerInteraction.Ignore)) continue;
                var n = hit.normal with { Y = 0f };
                if (n.LengthSquared() < 1e-6f) continue;
                n = Vector3.Normalize(n);
                float into = Vector3.Dot(v, n);
                if (into < 0f) v -= n * into;
                break;
            }
        }
        return v;
    }

    void Yaw(float degrees)
    {
        if (degrees != 0f) transform.Rotate(0f, degrees, 0f);
    }
}

/// <summary>The worker as the map-exit zones and most scenes use it.</summary>
public sealed class Player_Script : OnFootWalker { }

/// <summary>The same worker under the name the map-selection zone uses.</summary>
public sealed class Player_Script_V : OnFootWalker { }
