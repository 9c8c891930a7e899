/*
 * Covers the named input registry, which on-screen publishers and device keys both feed. A test
 * registers a RegistryButton or RegistryAxis, changes its state, runs frames and reads the result
 * back by name through the static InputRegistry calls. Button changes become readable once a frame
 * has run, while axis values can be read straight away. The registry works on the current Runtime,
 * so each test builds one before registering anything.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Core;

public class InputRegistryTests
{
    [Fact]
    public void ButtonsAreHeldWhilePublishedAndPressedOnTheFrameAfter()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var up = new RegistryButton("Up");
        InputRegistry.Register(up);
        rt.RunFrames(1);
        up.Pressed();
        // Pressed has been called but no frame has run, so the name still reads as up. The down
        // edge then lasts one frame, while the held state lasts until a frame follows Released.
        Assert.False(InputRegistry.GetButton("Up"));
        rt.RunFrames(1);
        Assert.True(InputRegistry.GetButton("Up"));
        Assert.True(InputRegistry.GetButtonDown("Up"));
        rt.RunFrames(1);
        Assert.True(InputRegistry.GetButton("Up"));
        Assert.False(InputRegistry.GetButtonDown("Up"));
        up.Released();
        rt.RunFrames(1);
        Assert.False(InputRegistry.GetButton("Up"));
        Assert.True(InputRegistry.GetButtonUp("Up"));
    }

    [Fact]
    public void ATapWithinOneFrameStillCountsAsAPress()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var cam = new RegistryButton("Cam");
        InputRegistry.Register(cam);
        // Both calls fall between two frames, so sampling the held state at the frame would miss
        // the tap. The press must be remembered until the next frame reports it.
        cam.Pressed(); cam.Released();
        rt.RunFrames(1);
        Assert.True(InputRegistry.GetButtonDown("Cam"));
        rt.RunFrames(1);
        Assert.False(InputRegistry.GetButton("Cam"));
    }

    [Fact]
    public void UnregisteredNamesReadNothingEvenWhileAFingerIsDown()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var wheel = new RegistryAxis("Horizontal");
        var hold = new RegistryButton("Down");
        InputRegistry.Register(wheel);
        InputRegistry.Register(hold);
        wheel.Update(0.75f);
        hold.Pressed();
        rt.RunFrames(1);
        Assert.Equal(0.75f, InputRegistry.GetAxis("Horizontal"));
        Assert.True(InputRegistry.GetButton("Down"));
        InputRegistry.Unregister(wheel);
        InputRegistry.Unregister(hold);
        rt.RunFrames(1);
        Assert.Equal(0f, InputRegistry.GetAxis("Horizontal"));
        Assert.False(InputRegistry.GetButton("Down"));
        Assert.False(InputRegistry.AxisExists("Horizontal"));
        // a publisher without a name is not configured and never registers
        InputRegistry.Register(new RegistryAxis());
        Assert.False(InputRegistry.AxisExists(""));
    }

    [Fact]
    public void TheNewestAxisPublisherWinsAndTheOlderTakesOverWhenItLeaves()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var pad = new RegistryAxis("Horizontal");
        var wheel = new RegistryAxis("Horizontal");
        InputRegistry.Register(pad); pad.Update(-1f);
        InputRegistry.Register(wheel); wheel.Update(0.25f);
        Assert.Equal(0.25f, InputRegistry.GetAxis("Horizontal"));
        InputRegistry.Unregister(wheel);
        // The pad kept its -1 while the wheel was in front of it, so its value is back without
        // another Update or a frame.
        Assert.Equal(-1f, InputRegistry.GetAxis("Horizontal"));
    }

    [Fact]
    public void DeviceKeysFeedTheSameNames()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        rt.Registry.ButtonKeys["Up1"] = new[] { KeyCode.PageUp };
        // The pair holds the negative keys first and the positive keys second, which is why
        // LeftArrow gives -1 below.
        rt.Registry.AxisKeys["Horizontal"] = (new[] { KeyCode.A, KeyCode.LeftArrow }, new[] { KeyCode.D, KeyCode.RightArrow });
        var wheel = new RegistryAxis("Horizontal");
        InputRegistry.Register(wheel);
        wheel.Update(0.3f);
        rt.Input.SetKey(KeyCode.PageUp, true);
        rt.Input.SetKey(KeyCode.LeftArrow, true);
        rt.RunFrames(1);
        Assert.True(InputRegistry.GetButtonDown("Up1"));
        // Compared by size without the sign: 1 from the key beats 0.3 from the wheel, though -1 is
        // the smaller number.
        Assert.Equal(-1f, InputRegistry.GetAxis("Horizontal")); // the stronger of key and wheel
        rt.Input.SetKey(KeyCode.LeftArrow, false);
        rt.RunFrames(1);
        Assert.Equal(0.3f, InputRegistry.GetAxis("Horizontal"));
    }

    [Fact]
    public void TheUpdateEventIsRaisedOncePerFrame()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        int n = 0;
        Action h = () => n++;
        InputRegistry.OnUpdate += h;
        rt.RunFrames(5);
        InputRegistry.OnUpdate -= h;
        rt.RunFrames(5);
        // Ten frames ran, five of them with the handler attached. The event is static, so the
        // handler has to be removed by the same delegate instance, held in h.
        Assert.Equal(5, n);
    }
}
