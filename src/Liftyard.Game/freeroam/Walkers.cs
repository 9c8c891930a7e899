/*
 * Moves players and cameras from input, once a frame, through six components that work alone: none
 * calls another or shares fields with it. PlayerV1 reads the on-screen CharacterControls, while
 * camera, exteriorCamera, fpsCamera and fpsBody read the Input axes. PlayerV1 and fpsCamera split
 * a look in two, with yaw turning the body and pitch the camera, so looking up or down doesn't
 * tilt the walking direction. PlayerPositionV1 takes no input and only trails a chosen transform.
 */
using Liftyard.Engine;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game;

/// <summary>A simple first-person walker on the package's walking joystick and look area.</summary>
public sealed class PlayerV1 : Component
{
    public float speed = 10f;
    [NotBound] public float inputMovementY, inputMovementX;
    public Camera? characterCamera;
    public float sensitivity = 5f;
    public float smoothing = 2f;
    [NotBound] public Vector2 mouseInputVector;
    /// <summary>
    /// The smoothed look step of the last frame; it must survive between frames, because each
    /// Update blends from it.
    /// </summary>
    [NotBound] public Vector2 smoothV;

    protected override void Start()
    {
        // A camera assigned beforehand wins. With none found, the body still walks and turns, and
        // only the pitch is not shown.
        characterCamera ??= GetComponentInChildren<Camera>();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        inputMovementY = CharacterControls.moveY * speed * dt;
        inputMovementX = CharacterControls.moveX * speed * dt;
        // Zero smoothing would divide by zero, so the blend then takes the whole step at once.
        float k = smoothing == 0f ? 1f : 1f / smoothing;
        // The target is scaled up by smoothing and the blend down by it. With the defaults and a
        // steady lookX of 1 the target is 5 * 2 = 10 and k is 0.5, so the step goes 5, 7.5, 8.75
        // and on towards 10.
        smoothV.X = Mathf.Lerp(smoothV.X, CharacterControls.lookX * sensitivity * smoothing, k);
        smoothV.Y = Mathf.Lerp(smoothV.Y, CharacterControls.lookY * sensitivity * smoothing, k);
        mouseInputVector += smoothV;
        // The stored sum is clamped, not just the rotation, so pushing past 75 degrees builds up
        // no excess to unwind. Yaw has no limit.
        mouseInputVector.Y = Math.Clamp(mouseInputVector.Y, -75f, 75f);

        transform.Translate(new Vector3(inputMovementX, 0f, inputMovementY));
        if (Input.GetKeyDown(KeyCode.Escape)) Runtime.Current.App.SetCursorLocked(false);

        // Both rotations are set outright from the summed angles, so a local rotation given to the
        // camera or body elsewhere is overwritten here.
        if (characterCamera != null) characterCamera.transform.localRotation = Quat.AngleAxis(-mouseInputVector.Y, Vector3.UnitX);
        transform.localRotation = Quat.AngleAxis(mouseInputVector.X, transform.up);
    }
}

/// <summary>An anchor that follows whichever of two bodies is in use: <see cref="FPS"/> while the character is
/// shown, otherwise <see cref="FPS1"/>, closing in by at most one unit a frame.</summary>
public sealed class PlayerPositionV1 : Component
{
    public GameObject? Character;
    public Transform? FPS;
    public Transform? FPS1;

    protected override void Update()
    {
        // A missing Character counts as hidden. If the chosen anchor is null the object stays put
        // and does not fall back to the other one.
        var anchor = Character != null && Character.activeSelf ? FPS : FPS1;
        if (anchor == null) return;
        // The step is per frame, not per second: a switch to a body 5 units away takes five frames
        // to close.
        transform.position = Vec.MoveTowards(transform.position, anchor.position, 1f);
    }
}

#pragma warning disable CS8981 // the class keeps the game's own name
/// <summary>Mouse-look: the mouse turns the object directly.</summary>
public sealed class camera : Component
{
    public float sensibilityX = 2f;
    public float sensibilityY = 2f;

    protected override void Update()
    {
        // The mouse movement is added to angles read back from the transform, so turns made by
        // other code are kept, and so is the roll in Z.
        var e = transform.eulerAngles;
        transform.rotation = Quat.Euler(e.X + Input.GetAxis("Mouse Y") * sensibilityY, e.Y + Input.GetAxis("Mouse X") * sensibilityX, e.Z);
    }
}

#pragma warning restore CS8981

/// <summary>A camera that orbits a target with the mouse and zooms with the wheel.</summary>
public sealed class exteriorCamera : Component
{
    public Transform? lookAt;
    public float distance = 10f;
    public float X;
    public float Y = 45f;

    protected override void Update()
    {
        X += Input.GetAxis("Mouse X");
        Y += Input.GetAxis("Mouse Y");
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        // Only the wheel's direction counts, one unit a frame. From the default 10, zooming in
        // ends at 1; zooming out has no limit.
        if (wheel < 0f) distance += 1f;
        else if (wheel > 0f && distance > 1f) distance -= 1f;
    }

    /// <summary>
    /// Runs after the Updates, so the orbit uses this frame's angles and a target that moved in
    /// Update is not trailed by a frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (lookAt == null) return;
        var target = lookAt.position;
        // The offset starts straight behind the target and is then rotated, which keeps its length
        // at distance. LookAt has to follow, as it aims from the new position.
        transform.position = target + Quat.Euler(new Vector3(-Y, X, 0f)).Rotate(new Vector3(0f, 0f, -distance));
        transform.LookAt(target);
    }
}

/// <summary>Keyboard-and-mouse first-person look: the mouse turns the body for yaw and the camera for pitch,
/// pitch stopping at straight up and straight down.</summary>
public sealed class fpsCamera : Component
{
    public string mouseXInputName = "Mouse X";
    public string mouseYInputName = "Mouse Y";
    public float mouseSensitivity = 150f;
    public Transform? playerBody;
    /// <summary>
    /// Pitch summed since Awake, in degrees, positive upwards and held within -90..90. It starts at
    /// 0 whatever the transform's own pitch is.
    /// </summary>
    [NotBound] public float limit;

    protected override void Awake()
    {
        LockCursor();
        limit = 0f;
    }

    public void LockCursor() => Runtime.Current.App.SetCursorLocked(true);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float yaw = Input.GetAxis(mouseXInputName) * mouseSensitivity * dt;
        float pitch = Input.GetAxis(mouseYInputName) * mouseSensitivity * dt;
        // At the stop the pitch is set exactly and the rest of the step dropped. With limit 88 and
        // a pitch of 5 the sum is 93, so limit becomes 90, X becomes 270 (the same as -90,
        // straight up) and the Rotate below turns by 0.
        limit += pitch;
        if (limit > 90f)
        {
            limit = 90f; pitch = 0f;
            var e = transform.eulerAngles; transform.eulerAngles = new Vector3(270f, e.Y, e.Z);
        }
        else if (limit < -90f)
        {
            limit = -90f; pitch = 0f;
            var e = transform.eulerAngles; transform.eulerAngles = new Vector3(90f, e.Y, e.Z);
        }
        transform.Rotate(-Vector3.UnitX, pitch);
        // Without a body the yaw is dropped and only the pitch works.
        playerBody?.Rotate(Vector3.UnitY, yaw);
    }
}

/// <summary>Keyboard first-person walking on a character controller, with gravity; Left Shift runs while held.</summary>
public sealed class fpsBody : Component
{
    public string horizontalInputName = "Horizontal";
    public string verticalInputName = "Vertical";
    public float Speed = 4f;
    public float runSpeedMultiplicated = 2f;
    [NotBound] public CharacterController? charController;

    protected override void Start() => charController = GetComponent<CharacterController>();

    protected override void Update()
    {
        if (charController != null)
        {
            // The two directions add up without normalising, so full input on both axes gives
            // about 5.66 at Speed 4. SimpleMove takes a velocity, hence no deltaTime.
            var move = transform.forward * Input.GetAxis(verticalInputName) * Speed
                     + transform.right * Input.GetAxis(horizontalInputName) * Speed;
            charController.SimpleMove(move);
        }
        // Running changes Speed itself, 4 to 8 and back to 4 with the defaults. The release
        // divides by the multiplier of that moment, so it must not change while the key is down.
        if (Input.GetKeyDown(KeyCode.LeftShift)) Speed *= runSpeedMultiplicated;
        if (Input.GetKeyUp(KeyCode.LeftShift) && runSpeedMultiplicated != 0f) Speed /= runSpeedMultiplicated;
    }
}
