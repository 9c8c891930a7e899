/*
 * Drives the walking scripts and their cameras through simulated frames and checks the velocity,
 * position, angles and flags that come out. Each test opens a Runtime and a scene before it
 * creates objects, then sets input, runs frames and reads the result. Stick input goes through the
 * static CharacterControls fields, mouse and keys through the runtime's Input, and settings
 * through PrefStore. Worker builds the full rig for the Player_Script tests; the other walkers and
 * cameras are put together inside their own tests.
 */
using Liftyard.Engine;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game.Tests;

public class WalkerTests
{
    /// <summary>A worker with both camera rigs and a model, standing on a floor (or floating above it).</summary>
    sealed class Worker
    {
        public readonly GameObject go, first, third, model, canvas;
        public readonly Player_Script p;
        public readonly Rigidbody rb;

        /// <summary>
        /// The object stays inactive while its parts are wired, so Player_Script wakes with its
        /// pivots, cameras and model already assigned. The floor's top lies at y = 0 (centre -0.5,
        /// height 1) and the capsule's bottom at the object's origin (0.9 - 1.8 / 2), so height is
        /// the gap under the feet. Gravity is off unless asked for, which leaves vertical motion to
        /// the script.
        /// </summary>
        public Worker(float height = 0.05f, bool gravity = false)
        {
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);

            go = new GameObject("FPS") { tag = "Player", layer = 10 };
            go.SetActive(false);
            go.transform.position = new Vector3(0, height, 0);
            var cap = go.AddComponent<CapsuleCollider>();
            cap.center = new Vector3(0, 0.9f, 0);
            cap.height = 1.8f; cap.radius = 0.3f;
            rb = go.AddComponent<Rigidbody>();
            rb.mass = 80; rb.useGravity = gravity; rb.freezeRotation = true;
            p = go.AddComponent<Player_Script>();
            p.player3dModelPivot = Child(go, "ModelPivot").transform;
            model = Child(p.player3dModelPivot.gameObject, "Model");
            p.player3dModelObj = model;
            p.cameraPivot = Child(go, "CameraPivot").transform;
            third = Child(p.cameraPivot.gameObject, "Third");
            p.thirdPersonCameraObj = third;
            first = Child(go, "First");
            p.firstPersonCameraObj = first;
            p.cameraFirst = first.transform;
            canvas = Child(go, "ViewSwitch");
            p.CameraCanvas = canvas;
            go.SetActive(true);
        }

        static GameObject Child(GameObject parent, string name)
        {
            var g = new GameObject(name);
            g.transform.SetParent(parent.transform, false);
            return g;
        }
    }

    static void Move(float x, float y) => CharacterControls.move = new Vector2(x, y);
    static void Look(float x, float y) => CharacterControls.look = new Vector2(x, y);

    // move x, move y → slowest, middle, fastest gait, speed factor afterwards (initial 10, walk 14, sprint 16)
    [Theory]
    [InlineData(0f, 0f, false, false, false, 10f)]
    [InlineData(0.1f, 0.1f, true, false, false, 10f)]
    [InlineData(0.29f, 0f, true, false, false, 10f)]
    [InlineData(0.3f, 0f, false, true, false, 14f)]      // exactly 0.3: middle
    [InlineData(0f, -0.45f, false, true, false, 14f)]
    [InlineData(0.59f, 0f, false, true, false, 14f)]
    [InlineData(0.6f, 0f, false, false, true, 16f)]      // exactly 0.6: fastest
    [InlineData(-0.3f, -0.3f, false, false, true, 16f)]
    [InlineData(1f, 0f, false, false, true, 16f)]
    public void Gait_follows_how_far_the_stick_is_pushed(float x, float y, bool slow, bool mid, bool fast, float speed)
    {
        // Gait follows |x| + |y|, not the stick's length: (-0.3, -0.3) sums to 0.6 and sprints,
        // though its length of about 0.42 would only reach the middle gait. A zero stick sets none
        // of the three flags and leaves the initial speed of 10.
        using var rt = new Runtime();
        rt.NewScene("T");
        var w = new Worker();
        Move(x, y);
        rt.RunFrames(1);
        var p = w.p;
        Assert.Equal(new[] { slow, mid, fast }, new[] { p.isMovementKeysCurrentlyPressed, p.isRunKeysCurrentlyPressed, p.isSprintKeysCurrentlyPressed });
        Assert.Equal(speed, p.movementSpeed);
    }

    /// <summary>
    /// The slowest gait sets its flag but no speed of its own, so the 16 from the full push
    /// survives into the next frame.
    /// </summary>
    [Fact]
    public void Slowest_gait_keeps_the_speed_of_the_gait_before_it()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var w = new Worker();
        Move(0f, 1f);
        rt.RunFrames(1);
        Move(0f, 0.1f);
        rt.RunFrames(1);
        Assert.True(w.p.isMovementKeysCurrentlyPressed);
        Assert.Equal(16f, w.p.movementSpeed);
    }

    /// <summary>
    /// With a full stick the expected speed is 1 * 16 * 16 / 60, about 4.27 units a second. Twenty
    /// frames of 1/60 s are a third of a second, so the worker covers about 1.4 units, enough to
    /// pass the check for more than 1.
    /// </summary>
    [Fact]
    public void Walking_speed_is_stick_times_speed_squared_times_frame_time()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var w = new Worker();
        Move(0f, 1f);
        rt.RunFrames(20);
        var v = w.rb.velocity;
        Assert.Equal(16f * 16f / 60f, v.Z, 1);
        Assert.Equal(0f, v.X, 2);
        Assert.True(w.go.transform.position.Z > 1f);

        Move(0f, 0f);
        rt.RunFrames(2);
        Assert.Equal(0f, w.rb.velocity.Z, 3);
        Assert.False(w.p.rotateB);
    }

    /// <summary>
    /// The 60 in the expected value stays fixed while the frame length varies. Scaling by the real
    /// frame time would give 12.8 at 1/20 s and about 1.8 at 1/144 s, so either case would expose
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(1f / 144f)]
    public void Walking_speed_does_not_depend_on_the_frame_rate(float frameTime)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var w = new Worker();
        Move(0f, 1f);
        rt.RunSeconds(0.5f, frameTime);
        Assert.Equal(16f * 16f / 60f, w.rb.velocity.Z, 1);
    }

    [Fact]
    public void Stopped_worker_stands_but_still_looks_around()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var w = new Worker();
        w.p.Stop();
        Move(0f, 1f);
        Look(10f, 0f);
        rt.RunFrames(10);
        Assert.False(w.p.isSprintKeysCurrentlyPressed);
        Assert.Equal(0f, w.rb.velocity.Z, 3);
        Assert.Equal(0f, w.go.transform.position.Z, 2);
        Assert.True(Mathf.DeltaAngle(0f, w.go.transform.eulerAngles.Y) > 10f);
        // The stick has stayed pushed throughout the stop, so Play alone has to bring the motion
        // back. Look is zeroed so that the heading no longer turns during these frames.
        w.p.Play();
        Look(0f, 0f);
        rt.RunFrames(3);
        Assert.True(w.rb.velocity.Z > 1f);
    }

    /// <summary>
    /// The limits apply to verticalAxisRotation itself. The camera's angle is that value times
    /// mouseSensibility, so 15 at sensitivity 2 tilts it by 30 degrees. A negative look y raises
    /// the value, and DeltaAngle compares the angles modulo 360.
    /// </summary>
    [Fact]
    public void Camera_pitch_stays_between_minus_25_and_15_before_scaling()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var w = new Worker();
        w.p.mouseSensibility = 2f;
        Look(0f, -1000f);
        rt.RunFrames(2);
        Assert.Equal(15f, w.p.verticalAxisRotation);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(w.first.transform.localEulerAngles.X, 30f)) < 0.01f);
        Look(0f, 1000f);
        rt.RunFrames(2);
        Assert.Equal(-25f, w.p.verticalAxisRotation);
    }

    [Fact]
    public void Third_person_orbit_wraps_past_a_full_turn()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt("WorkerToggle", 1);
        var w = new Worker();
        w.p.cameraMode = CameraMode.ThirdPerson;
        rt.RunFrames(1);
        Look(-20f, 0f);
        rt.RunFrames(1);
        Assert.Equal(-0.5f * w.p.mouseSensibility * -20f, w.p.horizontAxisRotation, 3);
        Look(0f, 0f);
        // Past a full turn the angle restarts at 0 and is not reduced to the remainder: 400
        // becomes 0, not 40. movH still receives the value from before the wrap.
        w.p.horizontAxisRotation = 400f;
        rt.RunFrames(1);
        Assert.Equal(0f, w.p.horizontAxisRotation);
        Assert.Equal(400f, w.p.movH);
    }

    [Theory]
    [InlineData(1, 1, true)]    // one press: third person
    [InlineData(1, 2, false)]   // two presses: back to first
    [InlineData(0, 1, false)]   // worker figure off: first person only
    public void View_button_switches_first_and_third_person(int toggle, int presses, bool third)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt("WorkerToggle", toggle);
        var w = new Worker();
        rt.RunFrames(1);
        for (int i = 0; i < presses; i++)
        {
            // Forcing the button for one frame and clearing it for the next makes each pass a
            // fresh press; without the release, two passes would be one long hold.
            rt.Registry.Force("CamWorker", true);
            rt.RunFrames(1);
            rt.Registry.Force("CamWorker", null);
            rt.RunFrames(1);
        }
        Assert.Equal(third, w.third.activeSelf);
        Assert.Equal(third, w.model.activeSelf);
        Assert.Equal(!third, w.first.activeSelf);
        Assert.Equal(toggle == 1, w.canvas.activeSelf);
    }

    /// <summary>
    /// Gravity is off in this rig, so the downward speed at height 3 has to come from the script.
    /// At 0.05 the worker counts as grounded and must not be pushed.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(0.05f, false)]
    public void Off_the_ground_the_worker_is_pushed_down(float height, bool pushed)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var w = new Worker(height: height);
        rt.RunFrames(30);
        if (pushed) Assert.True(w.rb.velocity.Y < -0.5f, $"vy {w.rb.velocity.Y}");
        else Assert.Equal(0f, w.rb.velocity.Y, 2);
    }

    [Fact]
    public void Settings_sensitivity_is_a_third_of_the_stored_value()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetFloat("masterSen", 2.4f);
        var w = new Worker();
        rt.RunFrames(1);
        Assert.Equal(0.8f, w.p.mouseSensibility, 5);
    }

    /// <summary>
    /// Player_Script_V gets no cameras, pivots or model here, so the gait logic has to run without
    /// them. A stick of 0.4 falls in the middle gait, from 0.3 up to 0.6.
    /// </summary>
    [Fact]
    public void Second_name_walker_behaves_the_same()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var g = new GameObject("FPS2");
        g.AddComponent<Rigidbody>().useGravity = false;
        var v = g.AddComponent<Player_Script_V>();
        Move(0.4f, 0f);
        rt.RunFrames(1);
        Assert.True(v.isRunKeysCurrentlyPressed);
        Assert.Equal(14f, v.movementSpeed);
    }

    /// <summary>
    /// While Character is active the anchor heads for FPS, otherwise for FPS1. Three frames bring
    /// it to x = 3. From there B is about 4.24 units away, so five frames suffice and the other
    /// five check that it stays exactly on the target.
    /// </summary>
    [Fact]
    public void Anchor_follows_the_shown_body_one_unit_a_frame()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var character = new GameObject("Character");
        var a = new GameObject("A"); a.transform.position = new Vector3(10, 0, 0);
        var b = new GameObject("B"); b.transform.position = new Vector3(0, 0, -3);
        var anchor = new GameObject("Anchor").AddComponent<PlayerPositionV1>();
        anchor.Character = character; anchor.FPS = a.transform; anchor.FPS1 = b.transform;
        rt.RunFrames(3);
        Assert.Equal(new Vector3(3, 0, 0), anchor.transform.position);
        character.SetActive(false);
        rt.RunFrames(10);
        Assert.Equal(new Vector3(0, 0, -3), anchor.transform.position);
    }

    [Fact]
    public void Orbit_camera_keeps_its_distance_and_never_zooms_closer_than_one()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var target = new GameObject("Target");
        target.transform.position = new Vector3(1, 2, 3);
        var cam = new GameObject("Cam").AddComponent<exteriorCamera>();
        cam.lookAt = target.transform;
        cam.distance = 3f;
        cam.Y = -30f;
        // Scrolling forward takes one unit off per frame, so 3 becomes 2 and then 1, and the lower
        // limit has to hold for the remaining three frames.
        for (int i = 0; i < 5; i++) { rt.Input.scrollDelta = 1f; rt.RunFrames(1); }
        Assert.Equal(1f, cam.distance);
        rt.Input.scrollDelta = -1f;
        rt.RunFrames(1);
        rt.Input.scrollDelta = 0f;
        Assert.Equal(2f, cam.distance);
        var t = cam.transform;
        Assert.Equal(2f, Vector3.Distance(t.position, target.transform.position), 3);
        Assert.True(Vector3.Dot(t.forward, Vector3.Normalize(target.transform.position - t.position)) > 0.999f);
        Assert.True(t.position.Y > target.transform.position.Y);
    }

    /// <summary>
    /// Pitch builds up in limit and is clamped at 90 either way, while sideways movement turns the
    /// parent body. The cursor is checked before a frame has run, so the component must lock it on
    /// waking.
    /// </summary>
    [Fact]
    public void Mouse_look_pitch_stops_at_straight_up_and_down()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var body = new GameObject("Body");
        var camGo = new GameObject("Cam");
        camGo.transform.SetParent(body.transform, false);
        var c = camGo.AddComponent<fpsCamera>();
        c.playerBody = body.transform;
        Assert.True(rt.App.CursorLocked);
        rt.Input.mouseDelta = new Vector2(0, 1000);
        rt.RunFrames(3);
        Assert.Equal(90f, c.limit);
        rt.Input.mouseDelta = new Vector2(0, -1000);
        rt.RunFrames(3);
        Assert.Equal(-90f, c.limit);
        rt.Input.mouseDelta = new Vector2(10, 0);
        rt.RunFrames(1);
        Assert.True(Mathf.DeltaAngle(0, body.transform.eulerAngles.Y) > 1f);
    }

    [Fact]
    public void Simple_walker_moves_on_the_stick_and_keeps_its_pitch_within_75()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var g = new GameObject("Walker");
        var camGo = new GameObject("Eye");
        camGo.transform.SetParent(g.transform, false);
        camGo.AddComponent<Camera>();
        var w = g.AddComponent<PlayerV1>();
        Move(0f, 1f);
        rt.RunFrames(60);
        Assert.Equal(10f, g.transform.position.Z, 2);   // speed 10 units a second
        Assert.NotNull(w.characterCamera);
        Move(0f, 0f);
        Look(0f, 50f);
        rt.RunFrames(30);
        Assert.Equal(75f, w.mouseInputVector.Y);
        rt.Input.TapKey(KeyCode.Escape);
        // The cursor is locked after the tap is set, so finding it free afterwards shows that the
        // Escape handling in that frame released it.
        Runtime.Current.App.SetCursorLocked(true);
        rt.RunFrames(1);
        Assert.False(rt.App.CursorLocked);
    }

    [Fact]
    public void Keyboard_walker_moves_and_runs_with_shift()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var g = new GameObject("Walker");
        g.transform.position = new Vector3(0, 1.05f, 0);
        g.AddComponent<CharacterController>();
        var w = g.AddComponent<fpsBody>();
        rt.Input.SetKey(KeyCode.W, true);
        rt.RunSeconds(1f);
        float walked = g.transform.position.Z;
        // At speed 4, one second of walking covers about 4 units. The lower bound leaves room for
        // a slower start, and the upper one stays far from the 8 of running.
        Assert.InRange(walked, 3f, 4.2f);
        rt.Input.SetKey(KeyCode.LeftShift, true);
        rt.RunFrames(1);
        Assert.Equal(8f, w.Speed);
        rt.Input.SetKey(KeyCode.LeftShift, false);
        rt.RunFrames(1);
        Assert.Equal(4f, w.Speed);
    }
}
