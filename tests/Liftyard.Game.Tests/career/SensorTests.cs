using Liftyard.Engine;

namespace Liftyard.Game.Tests.career;

public class SensorTests
{
    const float Dt = 1f / 60f;

    // (belt state before) -> after, for a pallet fully inside or outside the sensor, wrapped or not.
    // null: the sensor leaves the belts as they were.
    [Theory]
    [InlineData(false, true, false, false)]  // plain line: inside stops
    [InlineData(false, false, false, true)]  // plain line: outside runs
    [InlineData(true, true, true, false)]    // wrapping line, wrapped and inside: stop
    [InlineData(true, false, true, true)]    // wrapped and outside: run
    [InlineData(true, true, false, null)]    // not wrapped yet: the wrapper decides
    [InlineData(true, false, false, null)]
    public void A_pallet_sensor_switches_its_belts(bool wrappingLine, bool inside, bool wrapped, bool? running)
    {
        foreach (bool startRunning in new[] { true, false })
        {
            using var rt = new Runtime();
            rt.NewScene("T");
            PalletRig.Volume("Eye", Vector3.Zero, new Vector3(2f, 1f, 2f));
            var belt = new GameObject("Section");
            var banda = belt.AddComponent<Banda>();
            banda.enabled = startRunning;
            var indicator = new GameObject("Indicator");
            indicator.SetActive(startRunning);
            var pallet = PalletRig.Pallet("Pallet1", inside ? Vector3.Zero : new Vector3(10f, 0f, 0f));
            var wrap = pallet.AddComponent<Infoliat>();
            var sensor = pallet.AddComponent<Senzor>();
            sensor.SenzorN = "Eye";
            sensor.Infoliat = wrappingLine;
            sensor.Banda1.Add(belt);
            sensor.Banda_S = indicator;
            rt.Frame(Dt);
            wrap.enabled = !wrapped; // a finished wrap switches the wrapper off
            rt.RunFrames(5, Dt);

            bool expected = running ?? startRunning;
            Assert.Equal(expected, banda.enabled);
            Assert.Equal(expected, indicator.activeSelf);
        }
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, null)]
    [InlineData(false, false, null)]
    public void On_a_wrapping_accumulation_line_only_wrapped_pallets_move_the_belts(bool inside, bool wrapped, bool? running)
    {
        foreach (bool startRunning in new[] { true, false })
        {
            using var rt = new Runtime();
            rt.NewScene("T");
            PalletRig.Volume("Senzor1", Vector3.Zero, new Vector3(2f, 1f, 2f));
            var belt = new GameObject("Section");
            var banda = belt.AddComponent<Banda>();
            banda.enabled = startRunning;
            var pallet = PalletRig.Pallet("Pallet1", inside ? Vector3.Zero : new Vector3(10f, 0f, 0f));
            var wrap = pallet.AddComponent<Infoliat>();
            var line = pallet.AddComponent<Senzor_belt>();
            line.Senzor1 = "Senzor1";
            line.Infoliat = true;
            line.Banda1.Add(belt);
            rt.Frame(Dt);
            wrap.enabled = !wrapped;
            rt.RunFrames(5, Dt);
            Assert.Equal(running ?? startRunning, banda.enabled);
            Assert.Equal(0, PrefStore.GetInt(PrefKeys.SenzorBnr)); // no stages on a wrapping line
        }
    }
}
