using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

public class MachinerySceneTests
{
    static HeadlessSession Load(Action<IKeyValueStore>? prefs = null)
    {
        var store = new MemoryPrefStore();
        prefs?.Invoke(store);
        var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        s.LoadScene("MachineryTest");
        return s;
    }

    static bool Running(string section) => GameObject.Find(section)!.GetComponent<Banda>()!.enabled;
    static string Lamp() => GameObject.Find("/Line/StageLamp/Head/Bulb")!.GetComponent<MeshRenderer>()!.material.emissionMap!.name;

    [Fact]
    public void The_accumulation_line_fills_stage_by_stage_and_restarts_when_the_first_pallet_is_taken_off()
    {
        using var s = Load();
        var stages = new List<int>();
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
            float sectionCentre = -6f + 0.8f + 1.6f * (i - 2);
            Assert.InRange(GameObject.Find("Pallet" + i)!.transform.position.Z, sectionCentre - 0.4f, sectionCentre + 0.4f);
        }
        Assert.False(Running("/Line/Feed1"));
        Assert.True(Running("/Line/Section5"));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}
