using System.Globalization;

namespace Liftyard.Engine.Headless;

/// <summary>A line of an input file that cannot be read or carried out. The message names the file and the line.</summary>
public sealed class InputScriptException : Exception
{
    public int Line { get; }
    public InputScriptException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}") => Line = line;
}

public enum InputVerb { Hold, Release, Axis, Key, KeyDown, KeyUp, Click, Drag, Tilt, Pad, Type }

/// <summary>One scripted action, carried out just before frame <see cref="Frame"/> runs (frames count from 1).</summary>
public sealed record InputAction(int Frame, int Line, InputVerb Verb, string Target, float Value = 0f, bool Clear = false,
    Vector2 From = default, Vector2 To = default, int Frames = 0)
{
    /// <summary>The file the action was read from, for error messages.</summary>
    public string File { get; init; } = "";
}

/// <summary>Scripted input, one action per line: "FRAME VERB ARGS", "# comments" and blank lines ignored.
/// <code>
/// 10 hold Up                 registry button held from frame 10
/// 40 release Up
/// 10 axis Horizontal 0.5     registry axis forced (axis Horizontal clear gives it back)
/// 12 key E                   key tapped (down and up within frame 12)
/// 12 keydown W / 30 keyup W  key held from 12, released at 30
/// 50 click /Canvas/Panel/Button
/// 60 drag /Canvas/Slider 0.1,0.5 0.9,0.5 [frames]   points relative to the object's rect, 10 frames unless told
/// 70 tilt 0.3                device tilt (sideways acceleration, in g)
/// 80 pad LeftX -1            game-pad axis
/// 90 type Hello yard         text typed into the focused text field (the rest of the line)
/// </code></summary>
public sealed class InputScript
{
    /// <summary>Limits that keep a slip (or a hostile file) from hanging the run or filling the memory.</summary>
    public const int MaxBytes = 1 << 20, MaxActions = 100_000, MaxFrame = 10_000_000, MaxDragFrames = 36_000;

    public string File { get; }
    public IReadOnlyList<InputAction> Actions { get; }
    /// <summary>Lines that are read but probably not what was meant ("file:line: warning: ...").</summary>
    public IReadOnlyList<string> Warnings { get; }

    InputScript(string file, List<InputAction> actions, List<string> warnings) { File = file; Actions = actions; Warnings = warnings; }

    public static InputScript Empty { get; } = new("(none)", new List<InputAction>(), new List<string>());

    public static InputScript Load(string path)
    {
        if (!Scenes.TextFiles.TryRead(path, MaxBytes, out var text, out var problem))
            throw new InputScriptException(path, 0, $"cannot read the input file: {problem}");
        return Parse(text!, path);
    }

    public static InputScript Parse(string text, string file = "input")
    {
        var actions = new List<InputAction>();
        var warnings = new List<string>();
        int lastFrame = 0, lastFrameLine = 0;
        if (text.Length > MaxBytes) throw new InputScriptException(file, 0, $"the input file is larger than {MaxBytes / 1024} KB");
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            int ln = i + 1;
            InputScriptException Bad(string problem) => new(file, ln, problem);
            if (!int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw Bad(w[0].All(char.IsAsciiDigit) && w[0].TrimStart('0').Length > 0
                    ? $"frame {w[0]} is beyond the last frame a script may name ({MaxFrame})"
                    : $"a line starts with its frame number (1 or more), got '{w[0]}'");
            if (frame > MaxFrame) throw Bad($"frame {w[0]} is beyond the last frame a script may name ({MaxFrame})");
            if (actions.Count >= MaxActions) throw Bad($"more than {MaxActions} actions; split the script");
            if (frame < lastFrame)
                warnings.Add($"{file}:{ln}: warning: frame {frame} comes after frame {lastFrame} (line {lastFrameLine}); actions run in frame order");
            else { lastFrame = frame; lastFrameLine = ln; }
            if (w.Length < 2) throw Bad("a verb is missing after the frame number");
            string verb = w[1].ToLowerInvariant();
            void Args(int n, string usage) { if (w.Length != n + 2) throw Bad($"usage: FRAME {usage}"); }
            float Num(string s, string what)
                => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                    ? f : throw Bad($"{what} must be a number, got '{s}'");
            KeyCode Key(string s)
                => Enum.TryParse<KeyCode>(s, false, out var k) && Enum.IsDefined(k) && k != KeyCode.None && !char.IsDigit(s[0])
                    ? k : throw Bad($"unknown key '{s}'" + Scenes.SceneYaml.DidYouMean(s, Enum.GetNames<KeyCode>()));
            Vector2 Point(string s)
            {
                var parts = s.Split(',');
                if (parts.Length != 2) throw Bad($"a point is written x,y (relative, 0..1), got '{s}'");
                return new Vector2(Num(parts[0], "x"), Num(parts[1], "y"));
            }

            switch (verb)
            {
                case "hold": Args(1, "hold BUTTON"); actions.Add(new(frame, ln, InputVerb.Hold, w[2])); break;
                case "release": Args(1, "release BUTTON"); actions.Add(new(frame, ln, InputVerb.Release, w[2])); break;
                case "axis":
                    Args(2, "axis NAME VALUE|clear");
                    actions.Add(w[3] == "clear"
                        ? new(frame, ln, InputVerb.Axis, w[2], Clear: true)
                        : new(frame, ln, InputVerb.Axis, w[2], Math.Clamp(Num(w[3], "the axis value"), -1f, 1f)));
                    break;
                case "key": Args(1, "key KEY"); actions.Add(new(frame, ln, InputVerb.Key, Key(w[2]).ToString())); break;
                case "keydown": Args(1, "keydown KEY"); actions.Add(new(frame, ln, InputVerb.KeyDown, Key(w[2]).ToString())); break;
                case "keyup": Args(1, "keyup KEY"); actions.Add(new(frame, ln, InputVerb.KeyUp, Key(w[2]).ToString())); break;
                case "click": Args(1, "click /PATH"); actions.Add(new(frame, ln, InputVerb.Click, w[2])); break;
                case "drag":
                    if (w.Length is not (5 or 6)) throw Bad("usage: FRAME drag /PATH x0,y0 x1,y1 [FRAMES]");
                    int frames = 10;
                    if (w.Length == 6 && (!int.TryParse(w[5], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1 || frames > MaxDragFrames))
                        throw Bad($"the drag's frame count must be 1 or more and at most {MaxDragFrames} (10 minutes), got '{w[5]}'");
                    actions.Add(new(frame, ln, InputVerb.Drag, w[2], From: Point(w[3]), To: Point(w[4]), Frames: frames));
                    break;
                case "tilt": Args(1, "tilt X"); actions.Add(new(frame, ln, InputVerb.Tilt, "", Num(w[2], "the tilt"))); break;
                case "type":
                    {
                        // the text keeps its inner spaces: everything after the verb
                        var rest = line.TrimStart()[w[0].Length..].TrimStart()[w[1].Length..].Trim();
                        if (rest.Length == 0) throw Bad("usage: FRAME type TEXT");
                        actions.Add(new(frame, ln, InputVerb.Type, rest));
                        break;
                    }
                case "pad": Args(2, "pad AXIS VALUE"); actions.Add(new(frame, ln, InputVerb.Pad, w[2], Num(w[3], "the pad value"))); break;
                default: throw Bad($"unknown verb '{w[1]}' (hold, release, axis, key, keydown, keyup, click, drag, tilt, pad, type)");
            }
        }
        // stable: actions of one frame keep the file's order
        return new InputScript(file, actions.Select(a => a with { File = file }).OrderBy(a => a.Frame).ThenBy(a => a.Line).ToList(), warnings);
    }
}
