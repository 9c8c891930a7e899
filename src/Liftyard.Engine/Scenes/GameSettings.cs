/*
 * Turns the settings YAML into a GameSettings object and hands its contents to the code that uses
 * them. Load reads the text, Parse walks the top-level keys, and the keys section goes on through
 * ReadKeys and KeyList; an unknown key or a bad value throws, so a half-read object is not
 * returned. Afterwards one ApplyTo overload copies button, axis and pad bindings into the input
 * registry, and the other adds the layer numbers to a LayerNames table. Engine and tilt keys stay
 * here, where TiltFromKeys polls the tilt keys and KeyMapLines lists both kinds for the help.
 */
using YamlDotNet.RepresentationModel;

namespace Liftyard.Engine.Scenes;

/// <summary>assets/settings/game.yaml: the scene the game starts in, extra layer names, and the desktop key map
/// (keys for each registry button and axis, game-pad axes, the engine key and the keys that tilt the device).</summary>
public sealed class GameSettings
{
    /// <summary>
    /// Relative to the assets folder; LayerNames.LoadShipped joins the same constant to test
    /// whether the file exists before loading it.
    /// </summary>
    public const string FileName = "settings/game.yaml";

    /// <summary>
    /// Empty only until Parse has run: a file that leaves it empty is refused, and a name that is
    /// set has passed AssetPaths.IsSafeName with folders disallowed.
    /// </summary>
    public string StartScene { get; private set; } = "";
    /// <summary>The line of the settings file that names the start scene.</summary>
    public int StartSceneLine { get; private set; }
    /// <summary>
    /// Layer name to number, 0..31. Names compare by exact case, and a clash with an engine layer
    /// shows up only when ApplyTo adds them to a LayerNames table.
    /// </summary>
    public Dictionary<string, int> Layers { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, KeyCode[]> ButtonKeys { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// A side the file leaves out is an empty array, not null, so readers can loop over it without
    /// a test.
    /// </summary>
    public Dictionary<string, (KeyCode[] neg, KeyCode[] pos)> AxisKeys { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> AxisPad { get; } = new(StringComparer.Ordinal);
    /// <summary>Keys that press the engine button of the vehicle being driven.</summary>
    public KeyCode[] EngineKeys { get; private set; } = Array.Empty<KeyCode>();
    /// <summary>
    /// Empty when the file names no keys for this side; AnyHeld then returns false and the side
    /// adds no tilt.
    /// </summary>
    public KeyCode[] TiltLeftKeys { get; private set; } = Array.Empty<KeyCode>();
    public KeyCode[] TiltRightKeys { get; private set; } = Array.Empty<KeyCode>();
    /// <summary>Sideways acceleration (in g) a held tilt key gives the simulated device.</summary>
    public float TiltAmount { get; private set; } = 0.5f;

    /// <summary>Reads the settings file of an assets folder. Throws <see cref="SceneLoadException"/> on a bad file.</summary>
    public static GameSettings Load(string assetsDirectory)
    {
        var path = Path.Combine(assetsDirectory, FileName);
        // Error messages show this fixed name instead of the real path, so they read the same
        // wherever the assets folder lies.
        const string display = "assets/" + FileName;
        return Parse(TextFiles.Read(path, display), display);
    }

    /// <summary>
    /// Works on text alone; the file argument serves only to label errors. Settings may come in any
    /// order, because the check for a required one waits until the loop is done.
    /// </summary>
    public static GameSettings Parse(string text, string file)
    {
        var s = new GameSettings();
        var map = SceneYaml.Mapping(file, SceneYaml.Parse(text, file), "the settings file");
        foreach (var (key, keyNode, value) in SceneYaml.Entries(file, map))
        {
            switch (key)
            {
                case "startScene":
                    s.StartScene = SceneYaml.Scalar(file, value, "startScene");
                    s.StartSceneLine = SceneYaml.Line(value);
                    // Checked while the value node is at hand, so the error can point at the place
                    // in the file that holds the name.
                    if (!AssetPaths.IsSafeName(s.StartScene, allowFolders: false))
                        throw SceneYaml.Error(file, value, $"startScene '{s.StartScene}' is not a scene name");
                    break;
                case "layers":
                    foreach (var (name, _, v) in SceneYaml.Entries(file, SceneYaml.Mapping(file, value, "layers")))
                    {
                        var txt = SceneYaml.Scalar(file, v, "a layer number");
                        // The range matches the 32 slots of LayerNames: 31 passes, 32 and -1 are
                        // refused. The range test runs only when the parse succeeded.
                        if (!int.TryParse(txt, out var n) || n is < 0 or > 31)
                            throw SceneYaml.Error(file, v, $"layer '{name}' needs a number in 0..31, got '{txt}'");
                        s.Layers[name] = n;
                    }
                    break;
                case "keys": s.ReadKeys(file, SceneYaml.Mapping(file, value, "keys")); break;
                // A misspelt setting stops the load instead of being skipped, which would leave a
                // default in force unnoticed.
                default: throw SceneYaml.Error(file, keyNode, $"unknown setting '{key}' (use startScene, layers, keys)");
            }
        }
        if (s.StartScene.Length == 0) throw new SceneLoadException(file, 1, "the settings need a startScene");
        return s;
    }

    /// <summary>
    /// Writes straight into this instance. A section that is absent keeps its default: no bindings,
    /// empty key lists and a tilt amount of 0.5.
    /// </summary>
    void ReadKeys(string file, YamlMappingNode keys)
    {
        foreach (var (key, keyNode, value) in SceneYaml.Entries(file, keys))
        {
            switch (key)
            {
                case "buttons":
                    foreach (var (name, _, v) in SceneYaml.Entries(file, SceneYaml.Mapping(file, value, "keys.buttons")))
                        ButtonKeys[name] = KeyList(file, v);
                    break;
                case "axes":
                    foreach (var (name, _, v) in SceneYaml.Entries(file, SceneYaml.Mapping(file, value, "keys.axes")))
                    {
                        var m = SceneYaml.Mapping(file, v, $"axis {name}");
                        // Both sides start empty, so an axis that gives only 'positive' still gets
                        // a usable pair.
                        KeyCode[] neg = Array.Empty<KeyCode>(), pos = Array.Empty<KeyCode>();
                        foreach (var (side, sideNode, sv) in SceneYaml.Entries(file, m))
                        {
                            if (side == "negative") neg = KeyList(file, sv);
                            else if (side == "positive") pos = KeyList(file, sv);
                            else throw SceneYaml.Error(file, sideNode, $"unknown key '{side}' on axis {name} (use negative, positive)");
                        }
                        AxisKeys[name] = (neg, pos);
                    }
                    break;
                case "pad":
                    foreach (var (name, _, v) in SceneYaml.Entries(file, SceneYaml.Mapping(file, value, "keys.pad")))
                        AxisPad[name] = SceneYaml.Scalar(file, v, $"the pad axis of {name}");
                    break;
                case "engine": EngineKeys = KeyList(file, value); break;
                case "tilt":
                    foreach (var (side, sideNode, sv) in SceneYaml.Entries(file, SceneYaml.Mapping(file, value, "keys.tilt")))
                    {
                        switch (side)
                        {
                            case "left": TiltLeftKeys = KeyList(file, sv); break;
                            case "right": TiltRightKeys = KeyList(file, sv); break;
                            case "amount":
                                var t = SceneYaml.Scalar(file, sv, "tilt amount");
                                // The invariant culture makes "0.5" read the same on a machine
                                // that writes decimals with a comma. NaN would pass the range
                                // test, since its comparisons are false, so IsFinite is needed as
                                // well. 1 is accepted; 0 and 1.5 are not.
                                if (!float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var a) || !float.IsFinite(a) || a is <= 0 or > 1)
                                    throw SceneYaml.Error(file, sv, $"tilt amount needs a number in (0, 1], got '{t}'");
                                TiltAmount = a;
                                break;
                            default: throw SceneYaml.Error(file, sideNode, $"unknown key '{side}' in keys.tilt (use left, right, amount)");
                        }
                    }
                    break;
                default: throw SceneYaml.Error(file, keyNode, $"unknown key '{key}' in keys (use buttons, axes, pad, engine, tilt)");
            }
        }
    }

    /// <summary>
    /// Accepts one key or a list of keys; a single scalar is treated as a list of one. Order is
    /// kept, and an empty list gives an empty array.
    /// </summary>
    static KeyCode[] KeyList(string file, YamlNode node)
    {
        var items = node is YamlSequenceNode seq ? seq.Children.ToList() : new List<YamlNode> { node };
        var keys = new List<KeyCode>();
        foreach (var item in items)
        {
            var name = SceneYaml.Scalar(file, item, "a key");
            // Enum.TryParse also accepts digits, so "5" could become whichever key has the value
            // 5; the IsDigit test refuses that. It can read name[0] because TryParse has already
            // failed on empty text. Case must match the enum.
            if (!Enum.TryParse<KeyCode>(name, ignoreCase: false, out var k) || !Enum.IsDefined(k) || k == KeyCode.None || char.IsDigit(name[0]))
                throw SceneYaml.Error(file, item, $"unknown key '{name}'" + SceneYaml.DidYouMean(name, Enum.GetNames<KeyCode>()));
            keys.Add(k);
        }
        return keys.ToArray();
    }

    /// <summary>Feeds the key map into the runtime's input registry.</summary>
    public void ApplyTo(Runtime rt)
    {
        // Entries are set by name, so applying the same settings twice ends in the same bindings.
        foreach (var kv in ButtonKeys) rt.Registry.ButtonKeys[kv.Key] = kv.Value;
        foreach (var kv in AxisKeys) rt.Registry.AxisKeys[kv.Key] = kv.Value;
        foreach (var kv in AxisPad) rt.Registry.AxisPad[kv.Key] = kv.Value;
    }

    /// <summary>
    /// Add throws ArgumentException when a name already stands for another number; names added
    /// before the clash stay in the table.
    /// </summary>
    public void ApplyTo(LayerNames names)
    {
        foreach (var kv in Layers) names.Add(kv.Key, kv.Value);
    }

    /// <summary>The sideways tilt the held tilt keys give (0 when none or both are held).</summary>
    public float TiltFromKeys(InputState input)
    {
        // With an amount of 0.5, left alone gives -0.5, right alone 0.5, and both cancel to 0.
        float x = 0f;
        if (AnyHeld(TiltLeftKeys, input)) x -= TiltAmount;
        if (AnyHeld(TiltRightKeys, input)) x += TiltAmount;
        return x;
    }

    // read every frame: a loop, not a delegate made per call
    static bool AnyHeld(KeyCode[] keys, InputState input)
    {
        foreach (var k in keys) if (input.GetKey(k)) return true;
        return false;
    }

    /// <summary>One line per binding, for the in-game help.</summary>
    public IEnumerable<string> KeyMapLines()
    {
        // Lines are made as the caller enumerates: axes, then buttons, then engine and tilt, which
        // appear only when they have keys.
        foreach (var kv in AxisKeys)
            yield return $"{kv.Key}: {Keys(kv.Value.neg)} and {Keys(kv.Value.pos)}";
        foreach (var kv in ButtonKeys) yield return $"{kv.Key}: {Keys(kv.Value)}";
        if (EngineKeys.Length > 0) yield return $"Engine: {Keys(EngineKeys)}";
        if (TiltLeftKeys.Length + TiltRightKeys.Length > 0)
            yield return $"Tilt: {Keys(TiltLeftKeys)} and {Keys(TiltRightKeys)}";
    }

    /// <summary>
    /// Indexed by the distance from JoystickButton0, so the order must follow the enum and the ten
    /// entries must match the range KeyName tests: JoystickButton5 gives index 5, "pad RB".
    /// </summary>
    static readonly string[] PadNames = { "pad A", "pad B", "pad X", "pad Y", "pad LB", "pad RB", "pad Back", "pad Start", "pad L-stick", "pad R-stick" };

    /// <summary>
    /// Joins alternatives as "R / PageUp"; an empty array gives an empty string. KeyName shortens
    /// digit keys, so Alpha3 becomes '0' + 3, shown as "3".
    /// </summary>
    static string Keys(KeyCode[] keys) => string.Join(" / ", keys.Select(KeyName));

    /// <summary>A key as the help shows it: "R", "PageUp", "pad RB".</summary>
    public static string KeyName(KeyCode k)
        => k is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton9 ? PadNames[k - KeyCode.JoystickButton0]
         : k is >= KeyCode.Alpha0 and <= KeyCode.Alpha9 ? ((char)('0' + (k - KeyCode.Alpha0))).ToString()
         : k.ToString();
}
