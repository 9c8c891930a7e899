using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The pallet truck's own laws: the invert option on the pedals, the gear selector and the tiller, the
/// short fork lift whose load colliders switch with a dead band, the beeper, the two views and the parts of the
/// model that change when the driver steps on and off.</summary>
public class PalletTruckTests
{
    sealed class Pallet
    {
        public readonly Runtime rt;
        public readonly TruckRig<Forklift_Pallet_truck> rig;
        public Forklift_Pallet_truck f => rig.f;
        public readonly Transform[] forks;

        public Pallet(int invert = 0, bool gear = false)
        {
            Transform[] fk = null!;
            (rt, rig) = TruckRig<Forklift_Pallet_truck>.Running(cameras: 2, before: t =>
            {
                PrefStore.SetInt("InvertPalletTruck", invert);
                if (gear) PrefStore.SetInt("GearPallet", 2);
                var r = new TruckRig<Forklift_Pallet_truck>.PartMaker(t);
                // the three fork parts lift along their own z, which the scene turns up the parent's y
                // (under a frame scaled 0.001 up its y, as the prefab has it, so the travel is 152 mm)
                var frame = r.Make("Lift", Vector3.Zero);
                frame.localScale = new Vector3(1f, 0.001f, 1f);
                fk = new[] { r.Make("F1", new(0, -2.1f, 0), new(-90, 0, 0)), r.Make("F2", new(0, -2.1f, 0), new(-90, 0, 0)), r.Make("F3", new(0, -2.1f, 0), new(-90, 0, 0)) };
                foreach (var part in fk) part.SetParent(frame, false);
                t.loader1 = fk[0]; t.loader12 = fk[1]; t.loader13 = fk[2];
                t.ColliderFork = r.Make("Load1", Vector3.Zero).gameObject;
                t.ColliderFork1 = r.Make("Load2", Vector3.Zero).gameObject;
                t.Open = r.Make("Open", Vector3.Zero).gameObject; t.Close = r.Make("Close", Vector3.Zero).gameObject;
                t.Open1 = r.Make("Open1", Vector3.Zero).gameObject; t.Close1 = r.Make("Close1", Vector3.Zero).gameObject;
                t.WheelRotate = r.Make("Wheel", Vector3.Zero).gameObject; t.WheelRotate1 = r.Make("Wheel1", Vector3.Zero).gameObject;
                t.rearL = null;
                var scroll = r.Make("Gear", Vector3.Zero).gameObject.AddComponent<Scrollbar>();
                t.GearScrollbar = scroll;
                Liftyard.Packages.Vehicle.VehicleButton Pedal(string n, float sign)
                {
                    var b = r.Make(n, Vector3.Zero).gameObject.AddComponent<Liftyard.Packages.Vehicle.VehicleButton>();
                    b.keyAxis = "Vertical"; b.keyAxisSign = sign; b.sensitivity = 1000f; b.gravity = 1000f;
                    return b;
                }
                t.gasButton = Pedal("Gas", 1f);
                t.brakeButton = Pedal("Brake", -1f);
            });
            forks = fk;
        }

        /// <summary>Presses the gas or the brake pedal (the pedals answer to the vertical axis, as the keys do).</summary>
        public void Pedal(float gas, float brake)
        {
            rt.Registry.ForceAxis("Vertical", gas - brake);
            rt.RunFrames(1);
        }
    }

    [Theory]
    // invert, gas, brake -> motor torque sign on every wheel (900 each way), braked
    [InlineData(0, 1f, 0f, 1, false)]
    [InlineData(0, 0f, 1f, -1, false)]
    [InlineData(0, 0f, 0f, 0, true)]
    [InlineData(1, 1f, 0f, -1, false)]   // inverted: gas drives forks first
    [InlineData(1, 0f, 1f, 1, false)]
    [InlineData(2, 1f, 0f, 1, false)]    // any other value drives as normal
    public void Without_the_gear_selector_the_invert_option_swaps_the_pedals(int invert, float gas, float brake, int sign, bool braked)
    {
        var p = new Pallet(invert);
        using var _ = p.rt;
        p.Pedal(gas, brake);
        p.rt.RunFrames(2);
        foreach (var w in new[] { p.f.frontL!, p.f.frontR!, p.f.rearR! })
        {
            Assert.Equal(sign * 900f, w.motorTorque, 1);
            Assert.Equal(braked ? 2500f : 0f, w.brakeTorque);
        }
    }

    [Theory]
    // invert, gear position, gas, brake -> motor sign, braked
    [InlineData(0, 0f, 1f, 0f, 1, false)]
    [InlineData(0, 1f, 1f, 0f, -1, false)]
    [InlineData(0, 0f, 0f, 0f, 0, true)]     // no pedal: held on the brakes
    [InlineData(1, 0f, 1f, 0f, -1, false)]   // inverted: the selector's directions swap
    [InlineData(1, 1f, 1f, 0f, 1, false)]
    [InlineData(1, 0f, 0f, 0f, 0, false)]    // inverted, no pedal: free to roll
    [InlineData(1, 0f, 0f, 1f, 0, true)]     // only the brake pedal brakes
    [InlineData(0, 0.5f, 1f, 0f, 0, true)]   // neutral brakes whatever the pedals
    public void With_the_gear_selector_the_invert_option_swaps_directions_and_frees_the_brakes(int invert, float gearValue, float gas, float brake, int sign, bool braked)
    {
        var p = new Pallet(invert, gear: true);
        using var _ = p.rt;
        Assert.True(p.f.GearSet);
        p.f.GearScrollbar!.value = gearValue;
        p.rt.RunFrames(2);
        p.Pedal(gas, brake);
        p.rt.RunFrames(2);
        foreach (var w in new[] { p.f.frontL!, p.f.frontR!, p.f.rearR! })
        {
            Assert.Equal(sign * 900f, w.motorTorque, 1);
            Assert.Equal(braked ? 2500f : 0f, w.brakeTorque);
        }
    }

    [Fact]
    public void An_unknown_invert_value_with_the_gear_selector_keeps_the_last_torques()
    {
        var p = new Pallet(0, gear: true);
        using var _ = p.rt;
        p.Pedal(1f, 0f);
        p.rt.RunFrames(2);
        Assert.Equal(900f, p.f.rearR!.motorTorque, 1);
        PrefStore.SetInt("InvertPalletTruck", 2);
        p.Pedal(0f, 1f);
        p.rt.RunFrames(2);
        Assert.Equal(900f, p.f.rearR.motorTorque, 1);
        Assert.Equal(0f, p.f.rearR.brakeTorque);
    }

    [Theory]
    [InlineData(0, 0.5f, 20f)]
    [InlineData(1, 0.5f, -20f)]
    public void Only_the_drive_wheel_steers_and_the_invert_option_turns_it_the_other_way(int invert, float input, float angle)
    {
        var p = new Pallet(invert);
        using var _ = p.rt;
        p.rt.Registry.ForceAxis("Horizontal", input);
        p.rt.RunFrames(2);
        Assert.Equal(input, p.f.steerInput, 3);
        Assert.Equal(0, p.rt.ExceptionCount);
        Assert.Equal(angle, p.f.rearR!.steerAngle, 2);
        Assert.Equal(0f, p.f.frontL!.steerAngle);
        // the tiller turns with the wheel (its pose, since Euler angles read back near -90 degrees are ambiguous)
        var want = Quat.Euler(new Vector3(-89.98f, 0f, angle));
        Assert.True(MathF.Abs(Quaternion.Dot(want, p.f.SteeringWheelObj!.transform.localRotation)) > 0.9999f);
    }

    [Fact]
    public void Forks_lift_a_short_way_and_carry_only_once_raised_past_the_pick_up_height()
    {
        var p = new Pallet();
        using var _ = p.rt;
        Assert.False(p.f.ColliderFork!.activeSelf);
        p.rt.Registry.Force("Up", true);
        p.rt.RunFrames(3);   // 0.1 a second along z: a few thousandths up the parent's y
        Assert.Equal(0.5f, p.f.lift!.volume);
        p.rt.RunSeconds(2f);
        p.rt.Registry.Force("Up", null);
        p.rt.RunFrames(2);
        Assert.All(p.forks, t => Assert.InRange(t.localPosition.Y, 150f, 151.7f));   // within a frame of the top
        Assert.Equal(0f, p.f.lift.volume);
        Assert.True(p.f.ColliderFork.activeSelf && p.f.ColliderFork1!.activeSelf);

        // a part between the two sides of the pick-up height leaves the colliders as they are
        p.forks[0].localPosition = p.forks[0].localPosition with { Y = 4f };
        p.rt.RunFrames(2);
        Assert.True(p.f.ColliderFork.activeSelf);
        foreach (var t in p.forks) t.localPosition = t.localPosition with { Y = 4f };
        p.rt.RunFrames(2);
        Assert.False(p.f.ColliderFork.activeSelf);

        p.rt.Registry.Force("Down", true);
        p.rt.RunSeconds(1f);
        Assert.All(p.forks, t => Assert.InRange(t.localPosition.Y, -3.8f, -2.1f));
    }

    [Theory]
    [InlineData(-0.31f, 0.3f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.5f, 0f)]
    public void Beeper_sounds_only_when_backing_faster_than_the_threshold(float vz, float volume)
    {
        var p = new Pallet();
        using var _ = p.rt;
        p.rig.rb.velocity = new Vector3(0, 0, vz);
        p.rt.RunFrames(1);
        Assert.Equal(volume, p.f.revers!.volume);
    }

    [Fact]
    public void View_button_alternates_two_views_and_stepping_on_and_off_switches_the_model()
    {
        var p = new Pallet();
        using var _ = p.rt;
        Assert.True(p.f.Open!.activeSelf && p.f.Open1!.activeSelf && p.f.WheelRotate!.activeSelf);
        Assert.False(p.f.Close!.activeSelf || p.f.Close1!.activeSelf || p.f.WheelRotate1!.activeSelf);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            p.rt.Registry.Force("Cam", true); p.rt.RunFrames(2); p.rt.Registry.Force("Cam", null); p.rt.RunFrames(2);
            seen.Add(p.rig.cams[0].activeSelf ? 1 : p.rig.cams[1].activeSelf ? 2 : 0);
        }
        Assert.Equal(new[] { 2, 1, 2, 1 }, seen);
        p.f.EnterExit("Exit");
        Assert.True(p.f.Close.activeSelf && p.f.Close1.activeSelf && p.f.WheelRotate1.activeSelf);
        Assert.False(p.f.Open.activeSelf || p.f.Open1.activeSelf || p.f.WheelRotate.activeSelf);
        Assert.True(p.rig.rb.isKinematic);
        Assert.Null(p.rig.worker.transform.parent);
    }
}
