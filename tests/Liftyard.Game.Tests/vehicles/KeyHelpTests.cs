/*
 * Loads a scene in a headless session, takes the first key in the settings for a control whose
 * name does not start with "Joystick", and looks for that key's name in the cab's help text.
 */
using System.Text.RegularExpressions;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Engine.Scenes;

namespace Liftyard.Game.Tests;

/// <summary>The key help in the cab names the keyboard key the settings give each control the driver needs.</summary>
public class KeyHelpTests
{
    [Theory]
    [InlineData("Warehouse", "Up")]
    [InlineData("Warehouse", "Down")]
    [InlineData("Warehouse", "Left")]
    [InlineData("Warehouse", "Right")]
    [InlineData("Warehouse", "RotateU")]
    [InlineData("Warehouse", "RotateD")]
    [InlineData("Warehouse", "Cam")]
    [InlineData("Warehouse", "SCam")]
    [InlineData("MachineryTest", "Actionare")]
    [InlineData("MachineryTest", "engine")]
    public void Help_names_the_key_of_each_control(string scene, string button)
    {
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = new MemoryPrefStore() });
        s.LoadScene(scene);
        var settings = s.Settings!;
        // The engine keys sit in a list of their own; the other rows are looked up in ButtonKeys
        // by control name.
        var keys = button == "engine" ? settings.EngineKeys : settings.ButtonKeys[button];
        string key = GameSettings.KeyName(keys.First(k => !k.ToString().StartsWith("Joystick", StringComparison.Ordinal)));
        string help = GameObject.Find("/Forklift/CabUI/Help/Keys")!.GetComponent<Text>()!.text;
        // The name must stand alone between line ends, spaces, slashes or a colon, so a key "E" is
        // not found inside "Engine".
        Assert.Matches(new Regex($@"(^|[\s/]){Regex.Escape(key)}([\s/:]|$)", RegexOptions.Multiline), help);
    }
}
