using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The pallet truck's whole job in the vehicle yard: walk in, step on, back the low forks under the
/// floor pallet, lift it, carry it through the dock door over the leveller into the trailer, set it down on the
/// trailer floor, drive out and step off.</summary>
public class PalletTruckDriveTests
{
    [Fact]
    public void Pallet_truck_loads_a_floor_pallet_into_the_trailer_at_the_dock()
    {
        using var d = new YardDriver("/PalletTruck", "/Pallet4") { steerGain = 0.5f };
        var f = (Forklift_Pallet_truck)d.truck;
        float lift() => f.loader1!.localPosition.Y;

        d.WalkInAndStart(new Vector3(4.2f, 0.02f, -23f));
        Assert.True(f.Open!.activeSelf && !f.Close!.activeSelf, "the platform did not fold down");
        Assert.False(f.ColliderFork!.activeSelf);

        // back forks first under the pallet: low, the forks slide in without pushing it
        float palletZ = d.P.position.Z;
        d.DriveTo(palletZ - 0.87f, 0.6f);
        d.Note("under the pallet");
        Assert.True(MathF.Abs(d.P.position.Z - palletZ) < 0.08f && d.P.position.Y < 0.01f, $"the pallet was pushed: {d.P.position}\n{d.Trace}");

        d.Hold("Up", () => lift() >= Forklift_Pallet_truck.Top, 300, "the forks rising");
        Assert.True(f.ColliderFork.activeSelf && f.ColliderFork1!.activeSelf);
        Assert.True(d.P.position.Y > 0.09f, $"the pallet was not lifted: {d.P.position}, load collider at {f.ColliderFork.transform.position} lift {lift()}\n{d.Trace}");
        d.Note("lifted");

        // into the trailer, well past the doors
        var trailer = d.rt.FindByPath("/Trailer")!.transform;
        float deck = trailer.position.Y;
        float into = trailer.position.Z - 1.5f;
        d.DriveTo(into - 0.87f, 1.2f);
        d.Note("in the trailer");
        Assert.True(d.P.position.Z > trailer.position.Z - 6.8f + 1f, "the pallet is not inside the trailer\n" + d.Trace);

        d.Hold("Down", () => lift() <= Forklift_Pallet_truck.Bottom, 300, "the forks lowering");
        Assert.False(f.ColliderFork.activeSelf);
        d.Note("set down");
        d.DriveTo(16f, 1.0f);
        d.Note("out again");

        d.AssertPalletAt(new Vector3(trailer.position.X, 0, into), deck, 0.35f, 0.4f);
        d.GetOut();
        Assert.True(f.Close.activeSelf && !f.Open.activeSelf);
        Assert.True(f.rb!.isKinematic);
        Assert.Equal(0, d.rt.ExceptionCount);
    }
}
