/*
 * Runs the "MachineryTest" scene in a headless session and checks its machines end to end: the
 * accumulation line, the line wrapper and the wrapper that a worker operates. The tests call Load
 * for a fresh session with its own in-memory preferences, then move objects, press the button or
 * force the Actionare input, and step frames until the scene reacts. Results are read from
 * PrefStore and from objects found by name or path, so the tests depend on the scene's names,
 * child order and coordinates. Moved pallets need some frames before triggers and physics answer,
 * which is why steps come between a move and its checks.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

public class MachinerySceneTests
{
    /// <summary>
    /// Runs prefs on the store before the session exists, so the values are in place when the scene
    /// loads. The caller owns the session and must dispose it.
    /// </summary>
    static HeadlessSession Load(Action<IKeyValueStore>? prefs = null)
    {
        var store = new MemoryPrefStore();
        prefs?.Invoke(store);
        var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        s.LoadScene("MachineryTest");
        return s;
    }

    /// <summary>
    /// A missing object or component throws here instead of reading as false, so a renamed section
    /// cannot pass for a stopped one.
    /// </summary>
    static bool Running(string section) => GameObject.Find(section)!.GetComponent<Banda>()!.enabled;
    static string Lamp() => GameObject.Find("/Line/StageLamp/Head/Bulb")!.GetComponent<MeshRenderer>()!.material.emissionMap!.name;

    [Fact]
    public void The_accumulation_line_fills_stage_by_stage_and_restarts_when_the_first_pallet_is_taken_off()
    {
        using var s = Load();
        var stages = new List<int>();
        // The condition also records: a stage is added only when it differs from the last one, so
        // the list shows each change and the check below fails if a stage is skipped or falls
        // back. The limit of 60 * 30 frames is 30 seconds at 60 frames a second.
        s.RunUntil(() =>
        {
            int st = PrefStore.GetInt(PrefKeys.SenzorBnr);
            if (stages.Count == 0 || stages[^1] != st) stages.Add(st);
            if (st == 2) Assert.Equal("lamp_yellow", Lamp());
            return st == 5;
        }, 60 * 30, "the line to fill");
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, stages);
        s.Step(60);
        Assert.Equal("lamp_red", Lamp());
        for (int k = 1; k <= 10; k++) Assert.False(Running("/Line/Section" + k), $"section {k} stopped");
        Assert.False(Running("/Line/Feed1"));

        // each pallet waits on its own section, none touching the next
        for (int i = 1; i <= 5; i++)
        {
            var p = GameObject.Find("Pallet" + i)!.transform.position;
            // Section centres lie 1.6 apart from z = -5.2: Pallet3 is expected at -5.2 + 3.2 =
            // -2.0. Windows of 0.4 either way keep neighbouring pallets at least 0.8 apart, centre
            // to centre.
            float sectionCentre = -6f + 0.8f + 1.6f * (i - 1);
            Assert.InRange(p.Z, sectionCentre - 0.4f, sectionCentre + 0.4f);
            Assert.InRange(p.Y, 0.5f, 0.65f); // still on the belt
        }
        var firstRest = GameObject.Find("Pallet2")!.transform.position;
        s.Step(120);
        Assert.True(Vector3.Distance(firstRest, GameObject.Find("Pallet2")!.transform.position) < 0.02f, "a full line holds still");

        // the forklift takes the first pallet off the end of the line
        var first = GameObject.Find("Pallet1")!;
        first.transform.position = new Vector3(0f, 0.05f, 0f);
        // Moving the transform is not enough; the sensors and belts need these frames to notice
        // that the pallet has gone.
        s.Step(3);
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.Senzor1nr));
        Assert.Equal("lamp_green", Lamp());
        for (int k = 2; k <= 10; k++) Assert.True(Running("/Line/Section" + k), $"section {k} restarted");
        Assert.True(Running("/Line/Feed1"));

        // the queue moves up one place; the four pallets reach their sensors together and the stage
        // climbs through 1..4 in that frame
        s.RunUntil(() => PrefStore.GetInt(PrefKeys.SenzorBnr) >= 1, 60 * 5, "the next pallet to reach the end");
        s.Step(60);
        Assert.Equal(4, PrefStore.GetInt(PrefKeys.SenzorBnr));
        for (int i = 2; i <= 5; i++)
        {
            // Each pallet is now one place further on, hence i - 2: Pallet2 is expected where
            // Pallet1 stood, at -5.2, and Pallet5 at -0.4.
            float sectionCentre = -6f + 0.8f + 1.6f * (i - 2);
            Assert.InRange(GameObject.Find("Pallet" + i)!.transform.position.Z, sectionCentre - 0.4f, sectionCentre + 0.4f);
        }
        // Four of the five places are taken, so the feed has stopped, while the section of the
        // empty fifth place still runs.
        Assert.False(Running("/Line/Feed1"));
        Assert.True(Running("/Line/Section5"));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_line_machine_stops_the_line_wraps_the_pallet_and_sends_it_on()
    {
        using var s = Load();
        var pallet = GameObject.Find("Pallet6")!;
        var wrap = pallet.GetComponent<Infoliat>()!;
        var anim = GameObject.Find("/WrapLine/Wrapper")!.GetComponent<Animation>()!;
        var table = GameObject.Find("/WrapLine/Wrapper/Turntable")!;
        s.RunUntil(() => wrap.nr == 1, 60 * 10, "the pallet to reach the wrapper");

        Assert.True(anim.isPlaying);
        Assert.True(pallet.transform.GetChild(1).gameObject.activeSelf, "the film shows");
        Assert.NotNull(pallet.GetComponent<FixedJoint>());
        Assert.False(GameObject.Find("/WrapLine/Infeed1")!.GetComponent<Banda>()!.enabled);
        Assert.False(table.GetComponent<Banda>()!.enabled);

        // the pallet turns with the table
        s.Step(90);
        // Measured from the identity rotation, so it relies on the pallet arriving unturned.
        float turned = Quat.Angle(Quaternion.Identity, pallet.transform.rotation);
        Assert.True(turned > 20f, $"the pallet turned {turned} degrees");
        Assert.Equal(4, pallet.transform.GetChild(1).GetComponent<FilmCloth>()!.capsuleColliders.Count);

        // The wrap component disabling itself is the sign that the cycle is over; the manual
        // machine's test waits for the same sign.
        s.RunUntil(() => !wrap.enabled, 60 * 12, "the wrap to finish");
        Assert.False(anim.isPlaying);
        // The joint is looked at two frames later, so its removal need not show in the frame that
        // ends the wrap.
        s.Step(2);
        Assert.Null(pallet.GetComponent<FixedJoint>());
        Assert.True(PalletWrap.IsWrapped(pallet, lineMachine: true));
        Assert.False(GameObject.Find("/WrapLine/Wrapper/Sound")!.GetComponent<AudioSource>()!.isPlaying, "the machine falls quiet");

        // wrapped, it rides the outfeed to the end and waits there
        var senzor = pallet.GetComponent<Senzor>()!;
        s.RunUntil(() => senzor.collisionCount >= 3, 60 * 8, "the pallet to reach WrapOut");
        s.Step(60);
        Assert.False(GameObject.Find("/WrapLine/Outfeed2")!.GetComponent<Belt>()!.enabled);
        var p = pallet.transform.position;
        // The centre works out at z = -1.45, which allows -1.9 to -1.0.
        Assert.InRange(p.Z, 2f - 3.45f - 0.45f, 2f - 3.45f + 0.45f);
        Assert.InRange(p.Y, 0.5f, 0.65f);
        Assert.True(Vector3.Dot(pallet.transform.up, Vector3.UnitY) > 0.99f, "upright");
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_worker_wraps_a_pallet_on_the_player_machine_and_it_counts_only_once_wrapped()
    {
        using var s = Load();
        var pallet = GameObject.Find("Pallet7")!;
        var wrap = pallet.GetComponent<Aparat_infoliat>()!;
        var counter = pallet.GetComponent<Timerv3_pallet>()!;
        var anim = GameObject.Find("/WrapperManual")!.GetComponent<Animation>()!;
        var button = GameObject.Find("/WrapperManual/OperateUI")!.transform.Find("WrapButton")!.gameObject;
        s.Step(5);

        // unwrapped, the finish does not take it
        pallet.transform.position = new Vector3(8f, 0.01f, -8f);
        s.Step(30);
        // All three contacts are checked first, so the zero below comes from the missing wrap and
        // not from a pallet that is only partly inside.
        Assert.Equal(3, counter.collisionCount);
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.PalletC));

        // set it on the turntable; the worker walks up and the button shows
        pallet.transform.position = new Vector3(4f, 0.11f, 4f);
        // The worker needs the Player tag, a body and a collider to be noticed. It starts 8 units
        // from the pallet, where the button must stay hidden, and then moves to 2.4 units, where
        // it must show.
        var worker = new GameObject("FPS") { tag = "Player" };
        worker.transform.position = new Vector3(12f, 1f, 4f);
        worker.AddComponent<Rigidbody>().isKinematic = true;
        worker.AddComponent<CapsuleCollider>();
        s.Step(30);
        Assert.Equal(3, wrap.collisionCount);
        Assert.False(button.activeSelf);
        worker.transform.position = new Vector3(6.4f, 1f, 4f);
        s.Step(5);
        Assert.True(button.activeSelf);

        button.GetComponent<Button>()!.Press();
        s.Step(2);
        Assert.Equal(2, wrap.nr);
        Assert.True(anim.isPlaying);
        Assert.NotNull(pallet.GetComponent<FixedJoint>());
        Assert.True(GameObject.Find("/WrapperManual/Sound")!.GetComponent<AudioSource>()!.isPlaying, "the machine is heard while it wraps");

        // pressing again while it runs changes nothing
        s.Step(60);
        button.GetComponent<Button>()!.Press();
        // Tries the second way of starting as well. Forcing null afterwards releases the input, so
        // it is not held for the rest of the run.
        s.Runtime.Registry.Force("Actionare", true);
        s.Step(2);
        s.Runtime.Registry.Force("Actionare", null);
        Assert.Equal(2, wrap.nr);
        Assert.True(anim.isPlaying);

        s.RunUntil(() => !wrap.enabled, 60 * 14, "the wrap to finish");
        s.Step(2);
        Assert.Null(pallet.GetComponent<FixedJoint>());
        Assert.True(pallet.transform.GetChild(1).gameObject.activeSelf);
        Assert.Equal(1f, pallet.transform.GetChild(1).GetComponent<FilmCloth>()!.Covered);

        // wrapped, the finish counts it
        pallet.transform.position = new Vector3(8f, 0.01f, -8f);
        // The turntable leaves the pallet turned. Squaring it up makes this try differ from the
        // first only in the wrap.
        pallet.transform.rotation = Quaternion.Identity;
        s.Step(30);
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.PalletC));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_operate_key_starts_the_player_machine_only_with_a_pallet_on_it()
    {
        using var s = Load();
        var wrap = GameObject.Find("Pallet7")!.GetComponent<Aparat_infoliat>()!;
        s.Step(5);
        s.Runtime.Registry.Force("Actionare", true);
        s.Step(3);
        // The input is released before the pallet arrives, so the later start cannot come from
        // this first press.
        s.Runtime.Registry.Force("Actionare", null);
        s.Step(3);
        Assert.Equal(0, wrap.nr); // nothing on the table

        GameObject.Find("Pallet7")!.transform.position = new Vector3(4f, 0.11f, 4f);
        // The pallet must be registered on the table before the key goes down, or this would
        // repeat the empty case above.
        s.Step(30);
        s.Runtime.Registry.Force("Actionare", true);
        s.Step(3);
        s.Runtime.Registry.Force("Actionare", null);
        Assert.Equal(2, wrap.nr);
    }
}
