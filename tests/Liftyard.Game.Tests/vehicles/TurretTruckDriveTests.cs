using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The turret truck's job in the vehicle yard: walk in, start up, swing the head ahead, take the floor
/// pallet, drive into the narrow aisle, put the pallet into the rack on the right, take it out again and put it
/// into the rack on the left, all without turning the truck; back out and get out.</summary>
public class TurretTruckDriveTests
{
    [Fact]
    public void Turret_truck_stacks_into_the_racks_on_both_sides_of_its_aisle_without_turning()
    {
        using var d = new YardDriver("/VnaTruck", "/Pallet6");
        var f = (Forklift_VNA)d.truck;
        float headX() => f.furca!.localPosition.X;
        var blade = f.Rotate!.transform.Find("ForkL")!;
        float bladeBottom() => blade.position.Y - 0.02f;
        void Swing(KeyCode key, int to)
        {
            d.rt.Input.TapKey(key);
            d.s.Step(2);
            Assert.True(f.nr == to, $"orientation {f.nr}, wanted {to}\n{d.Trace}");
            d.s.RunUntil(() => !f.Rotate!.GetComponent<Animation>()!.isPlaying, 400, "the swing ending");
            d.s.Step(5);
            d.Note($"swung to {to}");
        }
        void TravelTo(string button, Func<bool> until) => d.Hold(button, until, 2400, "the head travelling " + button);
        float yawAtStart = d.Yaw;

        d.WalkInAndStart(new Vector3(-4.15f, 0.02f, -23f));
        // parked facing right in the middle: travel to the right end and swing the head ahead
        TravelTo("Right", () => headX() > -0.001f);
        Assert.True(f.rbutton!.activeSelf, "no swing button at the right end");
        Swing(KeyCode.N, 1);
        TravelTo("Left", () => headX() < -0.735f);
        Assert.True(f.rbutton.activeSelf && f.rbuttonR!.activeSelf, "no swing buttons in the middle");

        // forks ahead and low: drive under the floor pallet and lift it
        float palletZ = d.P.position.Z;
        d.DriveTo(palletZ - 2.72f, 0.8f);
        d.Note("under the pallet");
        Assert.True(MathF.Abs(d.P.position.Z - palletZ) < 0.1f, $"the pallet was pushed\n{d.Trace}");
        d.Hold("Up", () => d.P.position.Y > 0.12f, 600, "the pallet rising");

        // into the aisle, the pallet level with the first rack bays; raise it above the 1.2 m shelves
        var east = d.rt.FindByPath("/VnaRackEast1")!.transform.position;
        var west = d.rt.FindByPath("/VnaRackWest1")!.transform.position;
        d.DriveTo(east.Z - 2.7f, 0.9f);
        d.Note("in the aisle");
        d.Hold("Up", () => d.P.position.Y > 1.27f, 1800, "the pallet rising above the shelf");

        // swing it to face right, travel it into the right-hand rack, set it down, draw the forks out
        Swing(KeyCode.M, 0);
        TravelTo("Right", () => headX() > -0.001f);
        d.Note("in the right rack");
        d.Hold("Down", () => bladeBottom() < 1.2f + 0.025f, 600, "the forks coming free under the pallet");
        TravelTo("Left", () => headX() < -0.735f);
        d.Note("forks out of the right rack");
        Assert.Null(d.P.parent);
        Assert.True(MathF.Abs(d.P.position.X - east.X) < 0.3f && MathF.Abs(d.P.position.Y - 1.2f) < 0.04f && Vec.Angle(d.P.up, Vector3.UnitY) < 3f,
            $"the pallet is not on the right rack's shelf: {d.P.position}\n{d.Trace}");

        // take it out again: forks back in under it, lift, draw it out to the middle
        TravelTo("Right", () => headX() > -0.001f);
        d.Hold("Up", () => d.P.position.Y > 1.25f, 600, "the pallet lifting off the shelf");
        TravelTo("Left", () => headX() < -0.735f);
        d.Note("out of the right rack");
        // the head swings ahead at the right end (the pallet clear above the shelf), comes back to the middle,
        // and swings to face left
        TravelTo("Right", () => headX() > -0.001f);
        Swing(KeyCode.N, 1);
        TravelTo("Left", () => headX() < -0.735f);
        Swing(KeyCode.N, 2);
        TravelTo("Left", () => headX() < -1.48f);
        d.Note("in the left rack");
        d.Hold("Down", () => bladeBottom() < 1.2f + 0.025f, 600, "the forks coming free under the pallet");
        TravelTo("Right", () => headX() > -0.745f);
        d.Note("forks out of the left rack");

        d.AssertPalletAt(new Vector3(west.X, 0f, west.Z), 1.2f, 0.3f, 0.45f);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yawAtStart, d.Yaw)) < 3f, "the truck turned in the aisle");
        d.DriveTo(d.T.position.Z - 6f, 0.9f);
        d.GetOut();
        Assert.Equal(0, d.rt.ExceptionCount);
    }
}
