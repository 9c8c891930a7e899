using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>A cab control held by the finger when the driver gets out (Q mid-drag) is hidden with the cab's
/// controls; it must let go, so after getting back in nothing steers, lifts or drives by itself.</summary>
public class HiddenWidgetTests
{
    [Theory]
    [InlineData("/Forklift/CabUI/Drive/SteeringUI/Wheel", "0.5,0.95 0.95,0.5")]   // steering wheel turned right
    [InlineData("/Forklift/CabUI/Mast/Up", "0.5,0.5 0.5,0.5")]                    // LIFT + held
    [InlineData("/Forklift/CabUI/Mast/TiltForward", "0.5,0.5 0.5,0.5")]           // TILT DN held
    public void A_control_hidden_while_held_lets_go(string widget, string drag)
    {
        using var s = new HeadlessSession();
        s.LoadScene("Warehouse");
        var rt = s.Runtime;
        var f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        s.Step(5);
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        s.Step(120);

        // the finger goes down and moves; half-way through, the driver gets out with Q
        s.Do($"drag {widget} {drag} 120");
        s.Step(30);
        Assert.True(MathF.Abs(f.steerInput) > 0.05f || rt.Registry.GetButton("Up") || rt.Registry.GetButton("RotateD"), "the control was not in use");
        rt.Input.TapKey(KeyCode.Q);
        s.Step(110);   // the finger lifts while the control is hidden

        // back in: nothing is held
        f.canEnter = true;
        f.EnterExit("Enter");
        s.Step(30);
        float mast = f.loader1!.localPosition.Z, tilt = f.mastTilt;
        var at = f.transform.position;
        s.Step(60);
        Assert.Equal(0f, f.steerInput, 3);
        Assert.Equal(0f, f.rearL!.steerAngle, 3);
        Assert.Equal(0f, f.throttleInput, 3);
        Assert.False(rt.Registry.GetButton("Up"));
        Assert.False(rt.Registry.GetButton("RotateD"));
        Assert.Equal(mast, f.loader1.localPosition.Z, 4);
        Assert.Equal(tilt, f.mastTilt, 3);
        var moved = (f.transform.position - at) with { Y = 0f };
        Assert.True(moved.Length() < 0.02f, $"the truck moved {moved} by itself");
        Assert.Equal(0, rt.ExceptionCount);
    }
}
