using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The reach truck's whole job in the vehicle yard: walk in, start up, reach out under the floor pallet,
/// lift it and draw it in, carry it to the high rack, raise it past 5 m, reach it onto the top shelf, lower,
/// draw the forks out, back away and get out.</summary>
public class ReachTruckDriveTests
{
    [Fact]
    public void Reach_truck_puts_a_floor_pallet_on_the_top_shelf_of_the_high_rack()
    {
        using var d = new YardDriver("/ReachTruck", "/Pallet2");
        var f = (Forklift_Linde_R16)d.truck;
        var blade = f.furca!.Find("U/Forks/ForkL")!;
        float bladeBottom() => blade.position.Y - 0.02f;
        float reach() => f.RotateForkH!.localPosition.Z;

        d.WalkInAndStart(new Vector3(-10.1f, 0.02f, -23f));
        // the parked truck stays a physics body and stands level on its wheels
        Assert.True(Vec.Angle(d.T.up, Vector3.UnitY) < 1.5f, $"truck tilted {Vec.Angle(d.T.up, Vector3.UnitY)}");

        // reach out fully with the forks low, so the blades pass beyond the legs' tips
        d.Hold("RotateD", () => reach() > 3f, 900, "the carriage reaching out");
        d.Note($"reached out, blade {blade.position:F3} heel fwd {d.T.InverseTransformPoint(blade.position):F3}");
        Assert.Equal(0, PrefStore.GetInt("Fork1"));   // reaching out does not hold the load

        float palletZ = d.P.position.Z;
        d.DriveTo(palletZ - 0.6f - 1.62f, 0.8f);
        d.Note("under the pallet");
        Assert.True(MathF.Abs(d.P.position.Z - palletZ) < 0.1f && d.P.position.Y < 0.02f, $"the pallet was pushed: {d.P.position}\n{d.Trace}");

        // lift it clear of the legs, then draw it in: it follows the carriage exactly while the reach comes back
        d.Hold("Up", () => d.P.position.Y > 0.35f, 600, "the pallet rising");
        d.rt.Registry.Force("RotateU", true);
        d.s.Step(30);
        Assert.Equal(1, PrefStore.GetInt("Fork1"));
        var union = f.furca.Find("U/Forks")!.GetComponent<Fork_Pallet_union>()!;
        var det = d.pallet.GetComponent<Pallet_detection>()!;
        Assert.True(d.P.parent == union.transform, $"not coupled: union touching {union.contercollider} pallets {union.contercollider1} detection {union.detection}, pallet sees a fork {det.contercollider}\n{d.Trace}");
        d.s.RunUntil(() => reach() < 1.45f, 900, "the carriage drawing in");
        d.rt.Registry.Force("RotateU", null);
        d.s.Step(3);
        Assert.Null(d.P.parent);   // let go the frame after the button: it rides on the forks by friction
        d.Note("drawn in");

        // carry it to the high rack, stopping short of its face
        float rackZ = d.rt.FindByPath("/HighRack")!.transform.position.Z;
        d.DriveTo(rackZ - 3.3f, 1.4f);
        d.Note("at the rack");
        Assert.True(d.P.position.Y > 0.3f, "the pallet fell off on the way\n" + d.Trace);

        // raise it above the top shelf (5.2 m), creep up to the rack, reach it in
        d.Hold("Up", () => bladeBottom() > 5.4f, 2400, "the forks rising above the top shelf");
        d.Note("raised");
        Assert.True(d.P.position.Y > 5.22f, "the pallet stayed behind\n" + d.Trace);
        d.DriveTo(rackZ - 2.2f, 0.3f);
        d.Hold("RotateD", () => reach() > 3f, 900, "the carriage reaching into the rack");
        d.Note("reached in");

        // lower until the pallet sits on the shelf and the blades come free below it
        float deck = 5.2f;
        d.Hold("Down", () => bladeBottom() < deck + 0.02f, 600, "the forks coming free under the pallet");
        d.Note("set down");
        // the blades are clear of the deck now, so drawing the reach in slides them out and leaves the pallet
        d.Hold("RotateU", () => reach() < 1.45f, 900, "the carriage drawing in under the shelf");
        Assert.Null(d.P.parent);
        d.Note("drawn out");
        d.DriveTo(d.T.position.Z - 1.6f, 0.4f);
        d.Note("backed off");

        d.AssertPalletAt(new Vector3(d.laneX, 0, rackZ), deck, 0.3f, 0.35f);
        Assert.True(d.P.position.Y > 5f);
        d.GetOut();
        Assert.Equal(0, d.rt.ExceptionCount);
    }
}
