/*
 * Runs a scene or checks the content from command-line arguments and turns the outcome into an
 * exit code. Run parses the arguments before it opens anything, then either hands over to Check or
 * loads the input script, opens a session, writes the store settings, loads the scene, steps the
 * frames and writes the dump, in that order. StoreSetting parses a setting during argument
 * parsing, so a bad one stops the run early, and writes it later, once the session's store exists.
 * Failures go through Fail, which prints the message and hands back the code to return.
 */
using System.Globalization;

namespace Liftyard.Engine.Headless;

/// <summary>Runs a scene with no window and no audio device:
/// `--headless [--scene NAME] --frames N [--input FILE] [--data-dir DIR] [--assets DIR] [--seed N] [--set KEY=VALUE]... [--dump FILE]`,
/// or checks that the content builds: `--headless --check [--scene NAME] [--assets DIR]`.
/// Exit codes: 0 done; 1 the scene, settings, input or store is bad; 2 bad command line;
/// 3 the run finished but game code threw (the log says where).</summary>
public static class HeadlessRunner
{
    public const string Usage =
        "usage: Liftyard --headless [--scene NAME] --frames N [--input FILE] [--data-dir DIR] [--assets DIR]\n" +
        "                [--seed N] [--set KEY=VALUE]... [--dump FILE.json]\n" +
        "       Liftyard --headless --check [--scene NAME] [--assets DIR]   (builds the content without running it)\n" +
        "  --set KEY=VALUE   writes a store key before the scene loads: a whole number, a number or a text\n" +
        "                    (KEY:int=, KEY:float=, KEY:string= force the type); repeat it for more keys\n" +
        "  --dump FILE       writes every store key and every object's path, active flag and world pose as JSON\n" +
        "  --seed N          seeds the game's random source, so a run repeats exactly";

    /// <summary>The longest run the command line accepts (about 46 hours of game time).</summary>
    public const int MaxFrames = 10_000_000;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? scene = null, input = null, dataDir = null, assets = null, dump = null;
        // -1 means --frames was not given, since 0 is a valid count.
        int frames = -1;
        int? seed = null;
        bool check = false;
        // Kept in command-line order and applied in that order. The single-value options overwrite
        // an earlier use instead.
        var sets = new List<StoreSetting>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument as a value and moves i past it. An argument starting
            // with "--" is left for the loop, so "--scene --frames 5" reports a missing scene
            // name. A single dash is accepted, which lets "--seed -5" work.
            string? Next()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": break;
                // Returns at once, so arguments after it are not looked at, but a bad one before
                // it has already failed.
                case "--help" or "-h":
                    stdout.WriteLine(Usage);
                    return 0;
                case "--check": check = true; break;
                case "--scene": scene = Next(); if (string.IsNullOrEmpty(scene)) return Fail(stderr, 2, "--scene needs a scene name"); break;
                case "--input": input = Next(); if (string.IsNullOrEmpty(input)) return Fail(stderr, 2, "--input needs a file"); break;
                case "--data-dir":
                    dataDir = Next();
                    // an empty folder name would quietly mean the player's own progress
                    if (string.IsNullOrWhiteSpace(dataDir)) return Fail(stderr, 2, "--data-dir needs a folder name (an empty one is refused, so a run never writes the player's own progress by mistake)");
                    break;
                case "--assets": assets = Next(); if (string.IsNullOrWhiteSpace(assets)) return Fail(stderr, 2, "--assets needs a folder"); break;
                case "--dump": dump = Next(); if (string.IsNullOrWhiteSpace(dump)) return Fail(stderr, 2, "--dump needs a file"); break;
                case "--frames":
                    var f = Next();
                    // NumberStyles.None allows digits only, so "-1", "+5" and " 5" are refused, as
                    // is a number too large for an int.
                    if (f == null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames > MaxFrames)
                        return Fail(stderr, 2, $"--frames needs a whole number of frames (0 to {MaxFrames})");
                    break;
                case "--seed":
                    var sd = Next();
                    if (sd == null || !int.TryParse(sd, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sv))
                        return Fail(stderr, 2, "--seed needs a whole number");
                    seed = sv;
                    break;
                case "--set":
                    // Reads the next argument without Next, so a key that starts with "--" can
                    // still be set.
                    var kv = i + 1 < args.Length ? args[++i] : null;
                    if (kv == null) return Fail(stderr, 2, "--set needs KEY=VALUE");
                    if (!StoreSetting.TryParse(kv, out var setting, out var why)) return Fail(stderr, 2, $"--set {kv}: {why}");
                    sets.Add(setting);
                    break;
                default:
                    return Fail(stderr, 2, a.StartsWith('-') ? $"unknown argument '{a}'" : $"unexpected argument '{a}' (options start with --)");
            }
        }
        // Comes before the frame test because a check needs no --frames. Of the other options,
        // only --assets and --scene reach it.
        if (check) return Check(assets, scene, stdout, stderr);
        if (frames < 0) return Fail(stderr, 2, "--frames is required");

        InputScript script = InputScript.Empty;
        // Loaded before the session opens, so a bad script ends the run without starting the
        // engine.
        if (input != null)
        {
            try { script = InputScript.Load(input); }
            catch (InputScriptException e) { return Fail(stderr, 1, e.Message); }
            foreach (var w in script.Warnings) stderr.WriteLine(w);
        }

        try
        {
            // Disposed on every way out of this block, including the early returns below. Without
            // --seed the tick count is used, so such runs can differ.
            using var session = new HeadlessSession(new HeadlessOptions
            {
                AssetsDirectory = assets, DataDirectory = dataDir, Seed = seed ?? Environment.TickCount,
                LogLine = stdout.WriteLine, Warning = stderr.WriteLine,
            });
            // The start scene comes from the assets' settings, which are known only once the
            // session is open; that is why a missing scene name is reported this late.
            scene ??= session.Settings?.StartScene;
            if (string.IsNullOrEmpty(scene)) return Fail(stderr, 2, "--scene is required (the assets have no settings with a startScene)");
            // Written before the scene loads, so game code that reads the store while starting up
            // finds these values.
            foreach (var s in sets) s.Apply(session.Runtime.Prefs);
            session.LoadScene(scene);
            session.UseScript(script);
            // Only a warning, and the run goes on. With --frames 600 an action at frame 601 is
            // listed here, one at frame 600 is not.
            var late = script.Actions.Where(x => x.Frame > frames).ToList();
            if (late.Count > 0)
                stderr.WriteLine($"{script.File}:{late[0].Line}: warning: frame {late[0].Frame} is after the last frame ({frames}); {late.Count} action(s) not run");
            session.Step(frames);
            // Pushes the log out before the dump and any final error are written, so the output
            // keeps its order when both streams go to one place.
            stdout.Flush();
            // Written before the exception count is looked at, so a run in which game code threw
            // still leaves its dump for study.
            if (dump != null)
            {
                // Only failures to write the file become exit code 1, and that code then wins over
                // 3. Other exceptions pass through this filter.
                try { RunDump.Write(session.Runtime, dump, frames); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return Fail(stderr, 1, $"{dump}: cannot write the dump: {e.Message}");
                }
            }
            // Game exceptions are counted by the runtime while the frames go on, so they show up
            // here and not in the catch blocks below.
            int thrown = session.Runtime.ExceptionCount;
            if (thrown > 0)
                return Fail(stderr, 3, $"{thrown} exception(s) in game code during {frames} frame(s) of {scene}; the last: {session.Runtime.LastException?.Message}");
            return 0;
        }
        catch (SceneLoadException e) { return Fail(stderr, 1, e.Message); }
        catch (InputScriptException e) { return Fail(stderr, 1, e.Message); }
        catch (DirectoryNotFoundException e) { return Fail(stderr, 1, e.Message); }
        finally { stdout.Flush(); }
    }

    /// <summary>Builds every scene of the assets (or the one named) without running it, and reports each
    /// that fails; also checks that the settings' start scene exists. Exit 0 when all build, 1 otherwise.</summary>
    static int Check(string? assets, string? only, TextWriter stdout, TextWriter stderr)
    {
        Scenes.AssetSceneSource source;
        // One source serves the whole check. If it can't be opened there is nothing to build, so
        // this ends the check, unlike a bad scene below.
        try { source = new Scenes.AssetSceneSource(assets); }
        catch (Exception e) when (e is SceneLoadException or DirectoryNotFoundException) { return Fail(stderr, 1, e.Message); }
        stdout.WriteLine($"ok content: {source.Materials.Count} materials, {source.Sounds.Names.Count} sounds, {source.Layers.Names.Count()} layer names");
        var scenesDir = Path.Combine(source.AssetsDirectory!, "scenes");
        // The folder is needed only to list scenes; a scene named on the command line goes
        // straight to Build.
        if (only == null && !Directory.Exists(scenesDir)) return Fail(stderr, 1, $"assets/scenes: no scenes folder in {source.AssetsDirectory}");
        // Only the top level of the folder is searched, and ordinal sorting gives the same report
        // order on every machine.
        var names = only != null
            ? new List<string> { only }
            : Directory.EnumerateFileSystemEntries(scenesDir, "*.yaml")
                .Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList();
        int failed = 0;
        // Skipped when the assets have no settings. A start scene that doesn't exist makes the
        // exit code 1 even if every scene builds, also when a single scene was named.
        if (source.Settings is { } settings && !source.Exists(settings.StartScene))
        {
            failed++;
            stderr.WriteLine($"error: assets/{Scenes.GameSettings.FileName}:{settings.StartSceneLine}: startScene '{settings.StartScene}' names no scene in assets/scenes");
        }
        foreach (var name in names)
        {
            // Each scene gets a runtime of its own, disposed at the end of its turn before the
            // next one is made.
            using var rt = new Runtime(new EngineOptions { SceneSource = source });
            try
            {
                // A scene that fails to load is reported and counted, and the loop goes on, so one
                // check lists every bad scene. Only SceneLoadException is handled this way;
                // another exception ends the check.
                var scene = source.Build(name);
                stdout.WriteLine($"ok {name}: {scene.AllObjects().Count()} objects");
            }
            catch (SceneLoadException e)
            {
                failed++;
                stderr.WriteLine($"error: {e.Message}");
            }
        }
        stdout.WriteLine($"{names.Count - failed} of {names.Count} scene(s) build" + (failed > names.Count ? "; the settings are bad too" : ""));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns the code it was given, so callers can report and leave in one statement. The usage
    /// text follows only for code 2, where the command line itself is at fault.
    /// </summary>
    static int Fail(TextWriter stderr, int code, string message)
    {
        stderr.WriteLine($"error: {message}");
        if (code == 2) stderr.WriteLine(Usage);
        return code;
    }
}

/// <summary>One `--set KEY=VALUE` of the command line.</summary>
public readonly record struct StoreSetting(string Key, object Value)
{
    /// <summary>KEY=VALUE: a whole number becomes an int, another number a float, anything else a text;
    /// KEY:int=, KEY:float=, KEY:string= say the type.</summary>
    public static bool TryParse(string text, out StoreSetting setting, out string? problem)
    {
        setting = default; problem = null;
        int eq = text.IndexOf('=');
        // Refuses both a missing "=" (-1) and an empty key (0). The first "=" splits the text, so
        // "a=b=c" gives key "a" and value "b=c".
        if (eq <= 0) { problem = "write KEY=VALUE"; return false; }
        string key = text[..eq], value = text[(eq + 1)..], type = "";
        // The last colon is used and must be followed by a known type, so "a:b:int" is key "a:b"
        // as an int, while "a:b" stays a plain key.
        int colon = key.LastIndexOf(':');
        if (colon > 0 && key[(colon + 1)..] is "int" or "float" or "string") { type = key[(colon + 1)..]; key = key[..colon]; }
        // Runs after the type is cut off, so it tests the key that will be stored. Spaces pass;
        // control characters and anything above 127 do not.
        foreach (char ch in key)
            if (ch > 127 || char.IsControl(ch)) { problem = $"store key '{key}' must be plain ASCII text"; return false; }
        var inv = CultureInfo.InvariantCulture;
        // The invariant culture keeps "1.5" the same number on every machine, whatever its
        // regional decimal sign.
        bool isInt = int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out var i);
        bool isNum = double.TryParse(value, NumberStyles.Float, inv, out var d);
        switch (type)
        {
            case "int":
                if (!isInt) { problem = $"'{value}' is not a whole number from {int.MinValue} to {int.MaxValue}"; return false; }
                setting = new(key, i); return true;
            case "float":
                // The range is tested after the cast, because a valid double such as 1e39 turns
                // into infinity as a float. "NaN" is refused here as well.
                if (!isNum || !float.IsFinite((float)d)) { problem = $"'{value}' is not a number a float can hold"; return false; }
                setting = new(key, (float)d); return true;
            case "string": setting = new(key, value); return true;
        }
        // Without a stated type the int reading is tried first, so "5" is an int and "5.0" a
        // float.
        if (isInt) { setting = new(key, i); return true; }
        // The digit test keeps words that parse as numbers, such as "NaN" and "Infinity", as
        // texts.
        if (isNum && value.Any(char.IsDigit))
        {
            if (!float.IsFinite((float)d) || !double.IsFinite(d)) { problem = $"'{value}' does not fit a float (write {key}:string= for a text)"; return false; }
            // Digits and signs alone mean a whole number was intended. "3000000000" exceeds an
            // int, and a float would silently round many such values, so the user has to state the
            // type.
            if (value.All(c => char.IsDigit(c) || c is '-' or '+')) { problem = $"'{value}' is too large for a whole number (write {key}:float= or {key}:string=)"; return false; }
            setting = new(key, (float)d); return true;
        }
        // Whatever is not a number ends here, such as "12abc".
        setting = new(key, value);
        return true;
    }

    public void Apply(IKeyValueStore store)
    {
        // The type of Value picks the store method. TryParse produces only int, float and string,
        // which the cast in the default case relies on; a new type needs its own case.
        switch (Value)
        {
            case int i: store.SetInt(Key, i); break;
            case float f: store.SetFloat(Key, f); break;
            default: store.SetString(Key, (string)Value); break;
        }
    }
}
