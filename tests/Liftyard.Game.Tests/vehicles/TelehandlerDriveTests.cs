using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The telehandler's whole job in the vehicle yard: walk in, start up, drive down the ramp into the sunken
/// yard, take the pallet off the ground, carry it to the barriers, raise and run the boom out over the gap, lower
/// the boom until the pallet sits on the timber stack and the forks come free, draw the boom in, back away and
/// get out.</summary>
public class TelehandlerDriveTests
{
    [Fact]
    public void Telehandler_sets_a_ground_pallet_on_the_stack_beyond_the_barriers()
    {
        using var d = new YardDriver("/Telehandler", "/Pallet7");
        var f = (Forklift_Telehandler)d.truck;
        var blade = f.furca!.Find("ForkL")!;
        float bladeBottom() => blade.position.Y - 0.025f;
        float tip() => blade.position.Z + 1.2f;
        const float yard = -1.2f;
        d.Extra = () => $" boom {f.boomAngle:F1} out {f.Brat1!.localPosition.Z:F2}/{f.Brat2!.localPosition.Z:F2} blade {blade.position:F2}";

        d.WalkInAndStart(new Vector3(7.4f, 0.02f, -23f));
        Assert.True(Vec.Angle(d.T.up, Vector3.UnitY) < 1.5f, $"truck tilted {Vec.Angle(d.T.up, Vector3.UnitY)}");

        // parked with the boom 10 degrees up: the forks are clear of the ramp on the way down
        Assert.True(bladeBottom() - d.T.position.Y > 0.5f, $"forks parked low: {blade.position}");
        float palletZ = d.P.position.Z;
        // stop on the flat past the ramp's foot, the fork tips short of the pallet
        d.DriveTo(29.6f, 3f);
        Assert.True(palletZ - 0.6f - tip() > 0.8f, $"the forks are too near the pallet to lower: tip {tip()}\n{d.Trace}");
        d.Note("short of the pallet");

        // lower the forks to pocket height and drive straight in
        d.Hold("Down1", () => bladeBottom() < yard + 0.035f, 900, "the boom lowering to the pockets");
        d.Note("forks at the pockets");
        Assert.Equal(0, PrefStore.GetInt("Fork1"));   // lowering the boom holds nothing
        Assert.True(bladeBottom() > yard + 0.005f, $"the forks are on the ground: {bladeBottom()}\n{d.Trace}");
        d.DriveTo(d.T.position.Z + (palletZ + 0.5f - tip()), 0.8f);
        d.Note("in the pockets");
        Assert.True(MathF.Abs(d.P.position.Z - palletZ) < 0.1f && d.P.position.Y < yard + 0.02f, $"the pallet was pushed: {d.P.position}\n{d.Trace}");

        // raise it off the ground and carry it to the barriers
        d.Hold("Up1", () => d.P.position.Y > yard + 0.35f, 600, "the pallet rising");
        Assert.Null(d.P.parent);   // it rides on the forks by friction
        // the fork tips stop 0.3 m short of the barriers: the load is lower than their top
        float barrier = d.rt.FindByPath("/Barrier1")!.transform.position.Z - 0.3f;
        d.DriveTo(d.T.position.Z + (barrier - 0.3f - tip()), 1.5f);
        d.Note("at the barriers");
        Assert.True(d.P.position.Y > yard + 0.3f, "the pallet fell off on the way\n" + d.Trace);

        // raise the boom above the stack and run it out until the pallet is over the stack's middle
        var stack = d.rt.FindByPath("/TimberStack")!.transform;
        float top = stack.position.Y + 0.95f;
        d.Hold("Up1", () => d.P.position.Y > top + 0.25f, 900, "the boom rising above the stack");
        d.Note("raised");
        d.Hold("Up", () => d.P.position.Z > stack.position.Z - 0.3f, 2400, "the boom running out over the gap");
        d.Note("over the stack");
        Assert.True(d.P.position.Y > top + 0.1f, "the pallet ran out below the stack's top\n" + d.Trace);
        Assert.Null(d.P.parent);   // running out holds nothing either: it rides by friction

        // lower the boom: the pallet comes to rest on the stack, the forks go on down clear of its deck
        d.Hold("Down1", () => bladeBottom() < top + 0.115f - 0.05f - 0.04f, 900, "the forks coming free under the pallet");
        d.Note("set down");
        Assert.True(MathF.Abs(d.P.position.Y - top) < 0.03f, $"the pallet is not on the stack: {d.P.position}\n{d.Trace}");

        // draw the boom in: the forks are clear of the deck, so nothing is held, and they slide out of the pockets
        float setAt = d.P.position.Z;
        d.Hold("Down", () => tip() < setAt - 0.7f || f.Brat2!.localPosition.Z <= Forklift_Telehandler.SecondIn && f.Brat1!.localPosition.Z <= Forklift_Telehandler.FirstIn, 3000, "the boom drawing in");
        Assert.Null(d.P.parent);
        d.Note("drawn in");
        Assert.True(tip() < setAt - 0.7f, $"the forks are still under the pallet: tip {tip()}\n{d.Trace}");
        // the forks hang beyond the yard fence, lower than its top: raise them over it before backing away, or
        // the carriage catches on the fence
        var fence = d.rt.FindByPath("/YardFence")!.transform;
        float fenceTop = fence.position.Y + 1f;
        d.Hold("Up1", () => bladeBottom() > fenceTop + 0.15f, 900, "the forks rising over the fence");
        float before = d.T.position.Z;
        d.DriveTo(before - 2f, 0.6f);
        d.Note("backed off");
        Assert.True(before - d.T.position.Z > 1.8f, $"the truck backed only {before - d.T.position.Z:F2} m\n{d.Trace}");
        Assert.True(tip() < fence.position.Z - 0.1f, $"the forks are still beyond the fence: tip {tip()}\n{d.Trace}");

        Assert.True(MathF.Abs(d.Yaw) < 1.5f, $"the truck turned {d.Yaw:F1} degrees standing at the barriers\n{d.Trace}");
        d.AssertPalletAt(new Vector3(stack.position.X + 0.2f, 0f, stack.position.Z), top, 0.3f, 0.3f);
        d.GetOut();
        Assert.Equal(0, d.rt.ExceptionCount);
    }
}
