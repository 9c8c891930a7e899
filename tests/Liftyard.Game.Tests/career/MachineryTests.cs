/*
 * Tests the machine components in small scenes built in code: belts, a sliding block, a stage
 * lamp, a warning lamp, a roller door and the wrapping film. Each test makes its own Runtime and
 * calls NewScene before creating objects, sets the component's fields, and then runs frames of a
 * chosen length. Surface and Crate supply the bodies for the belt tests, Door builds the rig for
 * the door test, and PalletRig supplies the pallet and volume for the film placement test. Checks
 * read transforms, materials and component state after the frames, with tolerances where movement
 * is involved.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests.career;

public class MachineryTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The body is kinematic, so neither gravity nor a crate's weight moves it. The position is the
    /// centre of the box: at y = 0.5 with a height of 0.2 the top lies at 0.6.
    /// </summary>
    static GameObject Surface(string name, Vector3 at, Vector3 size)
    {
        var s = new GameObject(name);
        s.transform.position = at;
        var rb = s.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        s.AddComponent<BoxCollider>().size = size;
        return s;
    }

    /// <summary>
    /// The position is the centre of a 0.5 cube. At y = 0.86 its underside is at 0.61, just 0.01
    /// above a belt whose top is at 0.6, so it lands softly.
    /// </summary>
    static GameObject Crate(Vector3 at)
    {
        var c = new GameObject("Crate");
        c.transform.position = at;
        c.AddComponent<Rigidbody>().mass = 20f;
        c.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        return c;
    }

    /// <summary>
    /// With sens false the crate goes toward +z, with sens true toward -z. Multiplying the distance
    /// by direction lets one range check both.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void A_belt_carries_what_rests_on_it_and_stays_in_place(bool sens, float direction)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var belt = Surface("Belt", new Vector3(0f, 0.5f, 0f), new Vector3(1.5f, 0.2f, 8f));
        var banda = belt.AddComponent<Banda>();
        banda.sens = sens;
        banda.speed = 1f;
        var crate = Crate(new Vector3(0f, 0.86f, 0f));
        rt.RunSeconds(0.5f, Dt); // settle and get up to speed
        float z0 = crate.transform.position.Z;
        var beltStart = belt.transform.position;
        // 120 frames of 1/60 are 2 seconds. The belt is checked in every frame, because a belt
        // that shifts and comes back would look right at the end.
        for (int i = 0; i < 120; i++)
        {
            rt.Frame(Dt);
            Assert.True(Vector3.Distance(beltStart, belt.transform.position) < 1e-3f, "the belt surface keeps its place");
        }
        float moved = crate.transform.position.Z - z0;
        Assert.InRange(moved * direction, 1.8f, 2.1f); // 2 s at 1 unit per second
        Assert.InRange(crate.transform.position.X, -0.05f, 0.05f);

        // a stopped belt holds the crate
        banda.enabled = false;
        // Lets the crate come to rest before its place is noted; otherwise the last of its motion
        // would count as creep.
        rt.RunSeconds(0.5f, Dt);
        float zStop = crate.transform.position.Z;
        rt.RunSeconds(1f, Dt);
        Assert.InRange(crate.transform.position.Z - zStop, -0.02f, 0.02f);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_target_belt_carries_toward_its_target_and_returns_to_its_rest_body()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var belt = Surface("Belt", new Vector3(0f, 0.5f, 0f), new Vector3(8f, 0.2f, 1.5f));
        // Stands exactly where the belt starts and is handed over as initial, so the last check
        // can compare the belt with a body the test never moves.
        var rest = new GameObject("Rest");
        rest.transform.position = belt.transform.position;
        rest.AddComponent<Rigidbody>().isKinematic = true;
        var target = new GameObject("Target");
        target.transform.position = new Vector3(10f, 0.5f, 0f);
        var b = belt.AddComponent<Belt>();
        b.speed = 0.5f; b.target = target.transform; b.initial = rest;
        var crate = Crate(new Vector3(-2f, 0.86f, 0f));
        rt.RunSeconds(0.5f, Dt);
        float x0 = crate.transform.position.X;
        rt.RunSeconds(2f, Dt);
        // 0.5 units per second for 2 seconds is 1 unit, with some room for slip. The target lies
        // at x = 10, so the move must be toward +x.
        Assert.InRange(crate.transform.position.X - x0, 0.85f, 1.05f);
        Assert.True(Vector3.Distance(rest.transform.position, belt.transform.position) < 1e-3f);
    }

    [Fact]
    public void The_repair_block_slides_between_its_limits()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var part = new GameObject("Block");
        part.transform.localPosition = new Vector3(0f, 0f, 0.5f);
        var b = part.AddComponent<Belt_BlockRepair>();
        b.min = 0f; b.max = 1f;
        // Keeps the lowest and highest z seen over 600 frames of 0.02, which is 12 seconds,
        // starting from the middle at 0.5.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            rt.Frame(0.02f);
            float z = part.transform.localPosition.Z;
            lo = MathF.Min(lo, z); hi = MathF.Max(hi, z);
        }
        // The block has to come within 0.01 of each limit and may run past it by up to 0.05, since
        // a frame can carry it beyond before it turns.
        Assert.InRange(lo, -0.05f, 0.01f);
        Assert.InRange(hi, 0.99f, 1.05f);
    }

    /// <summary>
    /// The cases sit on both sides of each change of colour: 0 and -1 are green, 1 and 2 yellow, 3
    /// and 5 red.
    /// </summary>
    [Theory]
    [InlineData(0, "lamp_green")]
    [InlineData(-1, "lamp_green")]
    [InlineData(1, "lamp_yellow")]
    [InlineData(2, "lamp_yellow")]
    [InlineData(3, "lamp_red")]
    [InlineData(5, "lamp_red")]
    public void The_stage_lamp_shows_how_full_the_line_is(int stage, string texture)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var bulb = new GameObject("Bulb");
        bulb.AddComponent<MeshRenderer>().mesh = "sphere";
        var lamp = new GameObject("Lamp").AddComponent<Lamp_RGV>();
        lamp.LampLight = bulb;
        lamp.Green = Texture2D.Find("lamp_green"); lamp.Yellow = Texture2D.Find("lamp_yellow"); lamp.Red = Texture2D.Find("lamp_red");
        // The lamp gets its stage from the preferences, not from a field, so the value has to be
        // written before the frame runs.
        PrefStore.SetInt(PrefKeys.SenzorBnr, stage);
        rt.Frame(Dt);
        Assert.Equal(texture, bulb.GetComponent<MeshRenderer>()!.material.emissionMap!.name);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_warning_lamp_is_lit_100_frames_and_dark_100_whatever_the_frame_rate(float dt)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var bulb = new GameObject("Bulb");
        var r = bulb.AddComponent<MeshRenderer>();
        r.mesh = "sphere";
        new GameObject("Blinker").AddComponent<lights>().Lights = bulb;
        for (int frame = 1; frame <= 400; frame++)
        {
            rt.Frame(dt);
            // Frames count from 1, so 1 to 100 are lit, 101 to 200 dark and 201 is lit again. 400
            // frames cover two whole cycles, and dt has no part in the sum.
            bool lit = ((frame - 1) % 200) < 100;
            Assert.True(lit == r.material.IsKeywordEnabled(Material.EmissionKeyword), $"frame {frame}");
        }
    }

    /// <summary>
    /// Holds the parts that Door() builds so the test can reach them; the fields are null until
    /// Door() has filled them.
    /// </summary>
    sealed class DoorRig
    {
        public GameObject Frame = null!, Panel = null!, Open = null!, Close = null!, Worker = null!, Lamp1 = null!, Lamp2 = null!;
        public Door_warehouse Door = null!;
        public AudioSource Sound = null!;
    }

    /// <summary>
    /// Needs an open scene. The trigger zone reaches 2 units from the origin in x and z and the
    /// worker starts at x = 20, well outside, so both buttons begin hidden. The panel starts in its
    /// closed position, at a local height of 2.1.
    /// </summary>
    static DoorRig Door()
    {
        var d = new DoorRig();
        d.Frame = new GameObject("Door");
        var zone = d.Frame.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(4f, 3f, 4f);
        d.Panel = new GameObject("Roller");
        d.Panel.transform.SetParent(d.Frame.transform, false);
        d.Panel.transform.localPosition = new Vector3(0f, 2.1f, 0f);
        d.Panel.transform.localEulerAngles = new Vector3(-90f, 0f, 0f); // its own z points up
        d.Open = new GameObject("Open"); d.Open.SetActive(false);
        d.Close = new GameObject("Close"); d.Close.SetActive(false);
        d.Lamp1 = new GameObject("Lamp1"); d.Lamp1.AddComponent<MeshRenderer>().mesh = "sphere";
        d.Lamp2 = new GameObject("Lamp2"); d.Lamp2.AddComponent<MeshRenderer>().mesh = "sphere";
        d.Sound = d.Frame.AddComponent<AudioSource>();
        d.Door = d.Frame.AddComponent<Door_warehouse>();
        d.Door.door = d.Panel.transform;
        d.Door.buttondooropen = d.Open; d.Door.buttondoorclose = d.Close;
        d.Door.trafficLight = d.Lamp1; d.Door.trafficLight1 = d.Lamp2;
        d.Door.open = Texture2D.Find("lamp_green"); d.Door.close = Texture2D.Find("lamp_red");
        d.Door.sound = d.Sound;
        d.Worker = new GameObject("FPS") { tag = "Player" };
        d.Worker.transform.position = new Vector3(20f, 1f, 0f);
        d.Worker.AddComponent<Rigidbody>().isKinematic = true;
        d.Worker.AddComponent<CapsuleCollider>();
        return d;
    }

    [Fact]
    public void The_roller_door_opens_to_its_top_and_closes_to_its_bottom()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var d = Door();
        rt.RunFrames(3, 0.25f);
        Assert.False(d.Open.activeSelf);
        Assert.Equal(0f, d.Sound.volume);

        // Inside the trigger zone, so the button for opening a closed door should appear.
        d.Worker.transform.position = new Vector3(0f, 1f, 1f);
        rt.RunFrames(3, 0.25f);
        Assert.True(d.Open.activeSelf);
        Assert.False(d.Close.activeSelf);

        d.Door.DoorAction("Enter");
        // State, buttons and lamps are checked with no frame in between, so DoorAction must change
        // them at once. Only the panel and the sound need frames to follow.
        Assert.True(d.Door.isOpen);
        Assert.True(d.Close.activeSelf);
        Assert.False(d.Open.activeSelf);
        Assert.Equal("lamp_green", d.Lamp1.GetComponent<MeshRenderer>()!.material.emissionMap!.name);
        Assert.Equal("lamp_green", d.Lamp2.GetComponent<MeshRenderer>()!.material.emissionMap!.name);
        rt.RunFrames(4, 0.25f);
        Assert.True(d.Panel.transform.localPosition.Y > 2.1f, "the door rises");
        Assert.Equal(0.1f, d.Sound.volume, 3);
        rt.RunSeconds(40f, 0.25f);
        // 40 seconds is far longer than the travel needs, so this is the resting height. The door
        // must reach 4.8 and may pass it by at most 0.05; the closed check below allows the same
        // margin under 2.1.
        Assert.InRange(d.Panel.transform.localPosition.Y, 4.8f, 4.85f);
        Assert.Equal(0f, d.Sound.volume); // silent at rest

        d.Door.DoorAction("Exit");
        Assert.True(d.Open.activeSelf);
        Assert.Equal("lamp_red", d.Lamp1.GetComponent<MeshRenderer>()!.material.emissionMap!.name);
        rt.RunSeconds(40f, 0.25f);
        Assert.InRange(d.Panel.transform.localPosition.Y, 2.05f, 2.1f);
        Assert.Equal(0f, d.Sound.volume);

        // The door is already closed here, so an unknown action must leave isOpen false and throw
        // nothing.
        d.Door.DoorAction("Sesame"); // not a door action
        Assert.False(d.Door.isOpen);

        d.Worker.transform.position = new Vector3(20f, 1f, 0f);
        rt.RunFrames(3, 0.25f);
        Assert.False(d.Open.activeSelf);
        Assert.False(d.Close.activeSelf);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void The_film_dents_under_a_capsule_and_springs_back()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var pallet = new GameObject("Pallet1");
        var film = new GameObject("Film");
        film.transform.SetParent(pallet.transform, false);
        film.AddComponent<MeshFilter>();
        film.AddComponent<MeshRenderer>();
        var cloth = film.AddComponent<FilmCloth>();
        // a roller standing against the +x face of the wrap, 5 cm into it
        var roller = new GameObject("Roller");
        // The nearest point of the roller is at x = 0.70 - 0.15 = 0.55.
        roller.transform.position = new Vector3(0.70f, 0.5f, 0f);
        var cap = roller.AddComponent<CapsuleCollider>();
        cap.isTrigger = true; cap.radius = 0.15f; cap.height = 2f;
        // The roller already overlaps the wrap, but it has not been given to the cloth yet, so the
        // film must stay undisturbed.
        rt.RunFrames(5, Dt);
        Assert.True(cloth.MaxDisplacement() < 1e-3f, "at rest the film lies on the load");

        cloth.SetCapsuleColliders(new[] { cap });
        rt.RunSeconds(1f, Dt);
        float dent = cloth.MaxDisplacement();
        Assert.InRange(dent, 0.02f, 0.15f);
        var mesh = film.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Contains(mesh.vertices, v => v.X < 0.59f); // the drawn film follows the dent

        // An empty list takes the roller away from the film without moving it, which leaves the
        // film free to return.
        cloth.SetCapsuleColliders(Array.Empty<CapsuleCollider>());
        rt.RunSeconds(2f, Dt);
        Assert.True(cloth.MaxDisplacement() < 0.005f, "the film springs back");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.8f, false)] // two of three detectors inside
    public void The_film_meets_the_capsules_only_once_the_pallet_is_fully_in_place(float offsetX, bool collides)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        // The volume's name must match m.Detect below. It reaches 1 unit from the origin in x.
        PalletRig.Volume("FilmPlace", Vector3.Zero, new Vector3(2f, 1f, 2f));
        var pallet = PalletRig.Pallet("Pallet1", new Vector3(10f, 0f, 0f));
        var film = new GameObject("Film");
        film.transform.SetParent(pallet.transform, false);
        var cloth = film.AddComponent<FilmCloth>();
        var m = pallet.AddComponent<Pallet_Miscare_plastic>();
        m.Detect = "FilmPlace";
        m.cloth.Add(cloth);
        var caps = new CapsuleCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var c = new GameObject("Arm" + i);
            // The capsules stand far from the film because only the number handed over is tested
            // here, not the dent.
            c.transform.position = new Vector3(30f + i, 0f, 0f);
            caps[i] = c.AddComponent<CapsuleCollider>();
            caps[i].isTrigger = true;
        }
        m.c1 = caps[0]; m.c2 = caps[1]; m.c3 = caps[2]; m.c4 = caps[3];
        rt.RunFrames(5, Dt);
        // The detectors land at offsetX - 0.5, offsetX and offsetX + 0.5. With 0 they are all
        // inside; with 0.8 they are at 0.3, 0.8 and 1.3, and the last one lies beyond the edge at
        // 1.
        pallet.transform.position = new Vector3(offsetX, 0f, 0f);
        rt.RunFrames(5, Dt);
        Assert.Equal(collides ? 4 : 0, cloth.capsuleColliders.Count);

        // leaving the place keeps the capsules that were set
        pallet.transform.position = new Vector3(10f, 0f, 0f);
        rt.RunFrames(5, Dt);
        Assert.Equal(collides ? 4 : 0, cloth.capsuleColliders.Count);
    }
}
