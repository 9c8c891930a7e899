/*
 * Holds DesktopInput to two tables: each KeyCode other than None and the Mouse and Joystick names
 * must map to a real window key, and roll and pitch in degrees must give the listed gravity
 * vector.
 */
using Liftyard.Desktop.Platform;
using Liftyard.Engine;

namespace Liftyard.Desktop.Tests;

public sealed class InputMapTests
{
    [Fact]
    public void EveryKeyboardKeyOfTheGameHasAWindowKey()
    {
        var missing = Enum.GetValues<KeyCode>()
            .Where(k => k != KeyCode.None && !k.ToString().StartsWith("Mouse") && !k.ToString().StartsWith("Joystick"))
            .Where(k => DesktopInput.ToRaylib(k) == Raylib_cs.KeyboardKey.Null)
            .ToList();
        Assert.Empty(missing);
    }

    [Theory]
    // roll, pitch -> the gravity the simulated device feels
    [InlineData(0f, 0f, 0f, -1f, 0f)]
    [InlineData(90f, 0f, 1f, 0f, 0f)]
    [InlineData(-30f, 0f, -0.5f, -0.866f, 0f)]
    [InlineData(0f, 30f, 0f, -0.866f, 0.5f)]
    public void TiltKeysLeanTheSimulatedDevice(float roll, float pitch, float x, float y, float z)
    {
        var g = DesktopInput.Tilt(roll, pitch);
        Assert.Equal(x, g.X, 3); Assert.Equal(y, g.Y, 3); Assert.Equal(z, g.Z, 3);
        // Leaning turns gravity without changing its strength: roll -30 gives (-0.5, -0.866, 0),
        // whose length is 1.
        Assert.Equal(1f, g.Length(), 3);
    }
}
