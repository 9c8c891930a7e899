using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Headless;

public sealed class HeadlessOptions
{
    /// <summary>The assets folder; found the usual way when null.</summary>
    public string? AssetsDirectory { get; init; }
    /// <summary>Where the durable store keeps its files; null keeps the store in memory.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>A store to use instead (tests share one between sessions).</summary>
    public IKeyValueStore? Prefs { get; init; }
    public bool EchoLog { get; init; }
    /// <summary>A scene source to use instead of the assets folder (tests build scenes from texts).</summary>
    public AssetSceneSource? Source { get; init; }
    /// <summary>The random seed (`--seed N`). Without one a session uses seed 1, so scripted tests repeat; the
    /// command-line runner picks one from the clock instead and writes it into the dump.</summary>
    public int? Seed { get; init; }
    /// <summary>Receives every log line from the start, the store's own reports included.</summary>
    public Action<string>? LogLine { get; init; }
    /// <summary>Receives warnings about the input script ("file:line: warning: ...").</summary>
    public Action<string>? Warning { get; init; }
}

/// <summary>The game with no window and no audio: load a scene from the assets, step frames of exactly 1/60 s
/// and feed scripted input. The command-line runner and the end-to-end tests both drive the game through it.</summary>
public sealed class HeadlessSession : IDisposable
{
    public const float FrameTime = 1f / 60f;

    readonly List<(int frame, int line, Action act)> pointerQueue = new();
    readonly List<InputAction> asked = new();
    int nextAction;
    float scriptedTilt;
    bool tiltScripted, keyTilting;

    public Runtime Runtime { get; }
    public AssetSceneSource Source { get; }
    /// <summary>The settings file, or null when the assets have none.</summary>
    public GameSettings? Settings { get; }
    public InputScript Script { get; private set; } = InputScript.Empty;
    /// <summary>Frames run so far; the next frame to run is <see cref="FramesRun"/> + 1.</summary>
    public int FramesRun { get; private set; }

    public HeadlessSession(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Source = options.Source ?? new AssetSceneSource(options.AssetsDirectory);
        Settings = Source.Settings;
        Runtime = new Runtime(new EngineOptions
        {
            Headless = true,
            EchoLogToConsole = options.EchoLog,
            DataDirectory = options.DataDirectory,
            Prefs = options.Prefs ?? OpenStore(options.DataDirectory, StoreNote),
            SceneSource = Source,
            Seed = options.Seed ?? 1,
        });
        if (options.LogLine != null) Runtime.Log.LineWritten += options.LogLine;
        warn = options.Warning;
        lock (storeNotes)
        {
            foreach (var note in storeNotes) Runtime.Log.Write(note);
            storeNotes.Clear();
            notesReady = true;
        }
        Settings?.ApplyTo(Runtime);
    }

    readonly List<string> storeNotes = new();
    bool notesReady;
    readonly Action<string>? warn;
    readonly HashSet<string> warnedNames = new(StringComparer.Ordinal);

    /// <summary>A scripted button or axis that nothing in the scene or the key map knows does nothing: say so once.</summary>
    void CheckName(InputAction a, bool axis)
    {
        var r = Runtime.Registry;
        bool known = axis ? r.AxisExists(a.Target) || r.AxisKeys.ContainsKey(a.Target) || r.AxisPad.ContainsKey(a.Target)
                          : r.ButtonExists(a.Target) || r.ButtonKeys.ContainsKey(a.Target);
        if (known || !warnedNames.Add((axis ? "axis " : "button ") + a.Target)) return;
        var names = axis ? r.AxisKeys.Keys.Concat(r.AxisPad.Keys) : r.ButtonKeys.Keys;
        var line = $"{a.File}:{a.Line}: warning: no {(axis ? "axis" : "button")} '{a.Target}' in scene {Runtime.ActiveSceneName} or the key map" +
                   Scenes.SceneYaml.DidYouMean(a.Target, names) + "; the line does nothing";
        if (warn != null) warn(line); else Runtime.Log.Write(line);
    }

    // the store may report from its own thread, and before the runtime (and its log) exists
    void StoreNote(string line)
    {
        lock (storeNotes)
        {
            if (notesReady) Runtime.Log.Write(line);
            else storeNotes.Add(line);
        }
    }

    /// <summary>The durable store in the data folder when one is given; otherwise a run saves nothing,
    /// so scripted runs never touch the player's own progress.</summary>
    static IKeyValueStore OpenStore(string? dataDirectory, Action<string> note)
    {
        if (dataDirectory == null) return new MemoryPrefStore();
        return FilePrefStore.Open(AppServices.ResolveDataDirectory(dataDirectory), note);
    }

    /// <summary>Loads a scene now. Throws the scene's <see cref="SceneLoadException"/>; the running scene then stays.</summary>
    public Scene LoadScene(string sceneName)
    {
        Runtime.MakeCurrent();
        var error = Runtime.LoadSceneNow(sceneName);
        if (error != null) throw error;
        return Runtime.ActiveScene;
    }

    /// <summary>Uses this script from the next frame on; its frame numbers count from the session's first frame.</summary>
    public void UseScript(InputScript script)
    {
        Script = script;
        nextAction = 0;
        while (nextAction < script.Actions.Count && script.Actions[nextAction].Frame <= FramesRun) nextAction++;
    }

    /// <summary>Runs frames, carrying out the script's actions due before each. Throws <see cref="InputScriptException"/>
    /// for an action that cannot be carried out (an object to click that does not exist, no UI to click on).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.MakeCurrent();
            int frame = FramesRun + 1;
            ApplyDue(frame);
            Runtime.Frame(FrameTime);
            Runtime.Input.EndFrame();
            FramesRun = frame;
        }
    }

    /// <summary>Carries out one action before the next frame, written as an input-file line without its frame
    /// number: <c>Do("hold Up")</c>, <c>Do("click /Canvas/Start")</c>.</summary>
    public void Do(string action)
    {
        int next = FramesRun + 1;
        var parsed = InputScript.Parse($"{next} {action}", $"Do(\"{action}\")");
        if (parsed.Actions.Count != 1) throw new ArgumentException($"'{action}' is not one action", nameof(action));
        asked.Add(parsed.Actions[0]);
    }

    /// <summary>Steps until <paramref name="done"/> holds (checked after each frame). Returns the frames it took;
    /// throws <see cref="TimeoutException"/> when it still does not hold after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> done, int maxFrames, string? what = null)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (done()) return i;
        }
        throw new TimeoutException($"{what ?? "the condition"} did not hold within {maxFrames} frames (at frame {FramesRun})");
    }

    /// <summary>Runs frames until <paramref name="frame"/> frames have run in all.</summary>
    public void RunTo(int frame) => Step(Math.Max(0, frame - FramesRun));

    void ApplyDue(int frame)
    {
        var input = Runtime.Input;
        var actions = Script.Actions;
        while (nextAction < actions.Count && actions[nextAction].Frame <= frame)
            Apply(actions[nextAction++], frame);
        if (asked.Count > 0)
        {
            var now = asked.ToArray();
            asked.Clear();
            foreach (var a in now) Apply(a, frame);
        }
        for (int i = 0; i < pointerQueue.Count; i++)
        {
            if (pointerQueue[i].frame > frame) continue;
            pointerQueue[i].act();
            pointerQueue.RemoveAt(i--);
        }
        // the tilt is only touched while tilt keys or tilt lines drive it, so code may set it too
        float keys = Settings?.TiltFromKeys(input) ?? 0f;
        if (keys != 0f) { input.acceleration.X = keys; keyTilting = true; }
        else if (keyTilting || tiltScripted)
        {
            input.acceleration.X = scriptedTilt;
            keyTilting = tiltScripted = false;
        }
    }

    void Apply(InputAction a, int frame)
    {
        var input = Runtime.Input;
        switch (a.Verb)
        {
            case InputVerb.Hold: CheckName(a, false); Runtime.Registry.Force(a.Target, true); break;
            case InputVerb.Release: CheckName(a, false); Runtime.Registry.Force(a.Target, null); break;
            case InputVerb.Axis: CheckName(a, true); Runtime.Registry.ForceAxis(a.Target, a.Clear ? null : a.Value); break;
            case InputVerb.Key: input.TapKey(Enum.Parse<KeyCode>(a.Target)); break;
            case InputVerb.KeyDown: input.SetKey(Enum.Parse<KeyCode>(a.Target), true); break;
            case InputVerb.KeyUp: input.SetKey(Enum.Parse<KeyCode>(a.Target), false); break;
            case InputVerb.Tilt: scriptedTilt = a.Value; tiltScripted = true; break;
            case InputVerb.Pad: input.SetPadAxis(a.Target, a.Value); break;
            case InputVerb.Type: input.typed += a.Target; break;
            case InputVerb.Click:
                {
                    var p = Locate(a, frame);
                    MovePointer(p, true);
                    pointerQueue.Add((frame + 1, a.Line, () => MovePointer(p, false)));
                    break;
                }
            case InputVerb.Drag:
                {
                    var at = DragPoints(a, frame);
                    var from = at(a.From);
                    var to = at(a.To);
                    MovePointer(from, true);
                    for (int k = 1; k <= a.Frames; k++)
                    {
                        var p = Vector2.Lerp(from, to, k / (float)a.Frames);
                        pointerQueue.Add((frame + k, a.Line, () => MovePointer(p, true)));
                    }
                    pointerQueue.Add((frame + a.Frames + 1, a.Line, () => MovePointer(to, false)));
                    break;
                }
        }
    }

    /// <summary>Moves the pointer. Like a finger, a press lands where it lands; only moving while held counts as motion.</summary>
    void MovePointer(Vector2 p, bool down)
    {
        var input = Runtime.Input;
        if (input.pointerHeld) input.mouseDelta += p - input.pointerPosition;
        input.SetPointer(p, down);
    }

    GameObject Target(InputAction a, int frame)
        => Runtime.FindByPath(a.Target)
           ?? throw new InputScriptException(a.File, a.Line, $"{a.Verb.ToString().ToLowerInvariant()} at frame {frame}: no object '{a.Target}' in scene {Runtime.ActiveSceneName}");

    Vector2 Locate(InputAction a, int frame)
    {
        var go = Target(a, frame);
        if (Runtime.UiLocator == null)
            throw new InputScriptException(a.File, a.Line, $"click at frame {frame}: scene {Runtime.ActiveSceneName} has no UI to click on");
        return Runtime.UiLocator(go)
               ?? throw new InputScriptException(a.File, a.Line, $"click at frame {frame}: '{a.Target}' is not on screen");
    }

    /// <summary>Screen points for points given relative to the object's UI rectangle (0..1 across, 0..1 up).</summary>
    Func<Vector2, Vector2> DragPoints(InputAction a, int frame)
    {
        var go = Target(a, frame);
        if (Runtime.UiLocator == null)
            throw new InputScriptException(a.File, a.Line, $"drag at frame {frame}: scene {Runtime.ActiveSceneName} has no UI to drag on");
        // asking the UI first also brings its layout up to date
        if (Runtime.UiLocator(go) == null || go.GetComponent<RectTransform>() is not { } rect)
            throw new InputScriptException(a.File, a.Line, $"drag at frame {frame}: '{a.Target}' is not on screen");
        var r = rect.rect;
        var t = go.transform;
        return rel =>
        {
            var w = t.TransformPoint(new Vector3(r.x + rel.X * r.width, r.y + rel.Y * r.height, 0f));
            return new Vector2(w.X, w.Y);
        };
    }

    public void Dispose() => Runtime.Dispose();
}
