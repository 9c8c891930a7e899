/*
 * Starts the game, either headless or in a window. For a window, the command line is parsed first,
 * then assets load on other threads while DesktopHost opens on the main thread; the callback given
 * to Open joins the two. Next the preference store, package services, settings and command-line
 * overrides are applied in that order, and the start scene is loaded. The frame loop then runs
 * until the window closes or the frame count is reached, with a screenshot at the end if asked.
 * The local variables source and packages carry the loaded assets from the callback to the later
 * steps.
 */
using Liftyard.Desktop.Sandbox;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Engine.Scenes;
using Liftyard.Packages;

namespace Liftyard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The switch counts anywhere on the line, and the headless runner then gets all the
        // arguments, so the window's own parser does not see them.
        if (args.Contains("--headless")) return HeadlessRunner.Run(args);
        return RunWindow(args);
    }

    /// <summary>
    /// Printed for --help and after a parse error. Keep it in step with ValueOptions and Flags,
    /// which decide what is accepted.
    /// </summary>
    public const string WindowUsage =
        "usage: Liftyard [--scene NAME] [--size WxH] [--quality 0..5] [--frames N] [--screenshot FILE.png]\n" +
        "                [--no-shadows] [--no-inset] [--no-audio] [--assets DIR] [--data-dir DIR] [--seed N] [--set KEY=VALUE]...\n" +
        "                [--uncapped] [--frame-time]   (no frame-rate cap nor vertical sync; the frame-time readout)\n" +
        "       Liftyard --headless ...   (no window; Liftyard --headless --help lists its options)";

    /// <summary>
    /// Each of these takes the argument after it as its value. Matching is ordinal, so case counts.
    /// </summary>
    static readonly HashSet<string> ValueOptions = new(StringComparer.Ordinal)
        { "--size", "--quality", "--frames", "--screenshot", "--scene", "--assets", "--data-dir", "--seed", "--set" };
    /// <summary>
    /// These stand alone; Parse only records that they were present.
    /// </summary>
    static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--no-shadows", "--no-inset", "--no-audio", "--uncapped", "--frame-time" };

    /// <summary>The window's command line, checked whole before anything opens: an unknown option or a bad value
    /// is an error with the usage, never silently ignored.</summary>
    internal sealed class WindowArgs
    {
        /// <summary>
        /// Keyed by option name with its dashes. A repeated option overwrites the earlier value,
        /// whereas repeated --set entries collect in StoreSets.
        /// </summary>
        public readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
        public readonly HashSet<string> Set = new(StringComparer.Ordinal);
        public readonly List<StoreSetting> StoreSets = new();
        /// <summary>
        /// Frames of -1 means no limit. The parser accepts digits only, so a user cannot type that
        /// value.
        /// </summary>
        public int Width = 1280, Height = 720, Frames = -1;
        /// <summary>
        /// Null means not given, which keeps an explicit 0 distinct.
        /// </summary>
        public int? Quality, Seed;
        public bool Help;
        public string? Opt(string name) => Values.TryGetValue(name, out var v) ? v : null;

        /// <summary>
        /// Stops at the first error and returns what was read so far, so the result is usable only
        /// when error is null or Help is set.
        /// </summary>
        public static WindowArgs Parse(string[] args, out string? error)
        {
            var w = new WindowArgs();
            error = null;
            for (int i = 0; i < args.Length; i++)
            {
                var a = args[i];
                // Parsing goes on after --help, but the caller tests Help before the error, so
                // "--help --bad" still prints the usage and succeeds.
                if (a is "--help" or "-h") { w.Help = true; continue; }
                if (Flags.Contains(a)) { w.Set.Add(a); continue; }
                if (!ValueOptions.Contains(a))
                {
                    error = a.StartsWith('-') ? $"unknown argument '{a}'" : $"unexpected argument '{a}' (options start with --)";
                    return w;
                }
                // A following "--" word counts as a missing value, so "--scene --uncapped" is an
                // error rather than a scene of that name. A single dash passes, which lets "--seed
                // -5" through; --set is exempt and leaves the check to its own parser.
                if (i + 1 >= args.Length || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && a != "--set"))
                {
                    error = $"{a} needs a value";
                    return w;
                }
                var v = args[++i];
                if (a == "--set")
                {
                    // Kept in command-line order, which is also the order they are applied in.
                    if (!StoreSetting.TryParse(v, out var st, out var why)) { error = $"--set {v}: {why}"; return w; }
                    w.StoreSets.Add(st);
                    continue;
                }
                if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a value (an empty one is refused)"; return w; }
                w.Values[a] = v;
            }
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (w.Opt("--size") is { } size)
            {
                // The split must give exactly two parts of plain digits: "1280x720" passes, while
                // "1280x720x2", "+1280x720" and a capital X are refused.
                if (size.Split('x') is not [var sw, var sh] || !int.TryParse(sw, System.Globalization.NumberStyles.None, inv, out var pw)
                    || !int.TryParse(sh, System.Globalization.NumberStyles.None, inv, out var ph) || pw < 320 || ph < 240 || pw > 16384 || ph > 16384)
                { error = $"--size {size}: write WIDTHxHEIGHT, from 320x240 to 16384x16384"; return w; }
                w.Width = pw; w.Height = ph;
            }
            // TryParse writes straight into Frames and leaves 0 there on failure, which does no
            // harm because the error ends the run.
            if (w.Opt("--frames") is { } fr && (!int.TryParse(fr, System.Globalization.NumberStyles.None, inv, out w.Frames) || w.Frames > HeadlessRunner.MaxFrames))
            { error = $"--frames {fr}: a whole number of frames (0 to {HeadlessRunner.MaxFrames})"; return w; }
            if (w.Opt("--quality") is { } q)
            {
                // Digits only, so no lower bound is needed; the upper bound follows the number of
                // presets.
                if (!int.TryParse(q, System.Globalization.NumberStyles.None, inv, out var ql) || ql > QualityState.Presets.Count - 1)
                { error = $"--quality {q}: a level from 0 to {QualityState.Presets.Count - 1}"; return w; }
                w.Quality = ql;
            }
            if (w.Opt("--seed") is { } sd)
            {
                // The one number here that may carry a sign.
                if (!int.TryParse(sd, System.Globalization.NumberStyles.AllowLeadingSign, inv, out var sv)) { error = $"--seed {sd}: a whole number"; return w; }
                w.Seed = sv;
            }
            if (w.Opt("--screenshot") is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            { error = $"--screenshot {shot}: the picture is written as PNG; name it .png"; return w; }
            return w;
        }
    }

    /// <summary>
    /// Returns 0 after a normal run or --help, 2 for a bad command line and 3 when the host could
    /// not be opened.
    /// </summary>
    static int RunWindow(string[] argv)
    {
        var cmd = WindowArgs.Parse(argv, out var error);
        if (cmd.Help) { Console.WriteLine(WindowUsage); return 0; }
        if (error != null)
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine(WindowUsage);
            return 2;
        }
        // Starts after parsing; the timings logged later add the time the process had already
        // spent before this point.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string? Opt(string name) => cmd.Opt(name);
        int w = cmd.Width, h = cmd.Height;
        int frames = cmd.Frames;
        // what needs no window (the assets' settings, the start scene and its prefabs, the texts, the component
        // classes, the sounds, the UI's pictures) is read and made on other cores while the window opens; the scene
        // build waits first for the component classes and the source, which get threads of their own
        _ = Task.Factory.StartNew(ComponentTypes.Prepare, TaskCreationOptions.LongRunning);
        // Worked out here so that package reading can begin before the scene source has settled on
        // its folder.
        var assetsGuess = Opt("--assets") is { } given ? Path.GetFullPath(given) : Liftyard.Engine.Scenes.AssetPaths.FindAssetsDirectory();
        var packagesEarly = PackageFiles.Start(assetsGuess);
        // Yields the source, its packages and a problem text that is null on success. Exceptions
        // other than those caught below surface on the main thread when the callback waits for the
        // result.
        var sourceReady = Task.Factory.StartNew(() =>
        {
            try
            {
                var s = new AssetSceneSource(Opt("--assets"));
                // The command line wins over the settings, the same choice StartScene gets below,
                // so the scene prefetched is the one loaded. An empty name skips the prefetch.
                if ((Opt("--scene") ?? s.Settings?.StartScene) is { Length: > 0 } first) s.Prefetch(first);
                _ = s.Sounds.RenderAhead();
                // The early reading is kept if the folder was guessed right; otherwise it starts
                // again for the folder in use.
                return (source: s, packages: s.AssetsDirectory == assetsGuess ? packagesEarly : PackageFiles.Start(s.AssetsDirectory), problem: (string?)null);
            }
            catch (Exception e) when (e is SceneLoadException or DirectoryNotFoundException or IOException)
            {
                // without a source the texts come from the assets folder found from the program, as a runtime's do
                var found = Liftyard.Engine.Scenes.AssetPaths.FindAssetsDirectory();
                return (source: (AssetSceneSource?)null, packages: found == assetsGuess ? packagesEarly : PackageFiles.Start(found), problem: e.Message);
            }
        }, TaskCreationOptions.LongRunning);
        _ = Task.Run(BuiltinSprites.PaintAll);
        // Both are filled by the callback below, which Open runs once the window is up. If Open
        // fails before that, the null host ends the run before either is used.
        AssetSceneSource? source = null;
        PackageFiles? packages = null;
        using var host = DesktopHost.Open(new WindowOptions
        {
            Width = w, Height = h, Audio = !cmd.Set.Contains("--no-audio"), DataDirectory = Opt("--data-dir"),
            Uncapped = cmd.Set.Contains("--uncapped"),
        }, () =>
        {
            // Blocks the main thread until the source is ready. GetResult rethrows the original
            // exception rather than an AggregateException.
            var ready = sourceReady.GetAwaiter().GetResult();
            if (ready.problem != null) Console.Error.WriteLine($"Liftyard: {ready.problem}; starting the built-in test warehouse");
            (source, packages) = (ready.source, ready.packages);
            return (new EngineOptions
            {
                EchoLogToConsole = true, SceneSource = source, Seed = cmd.Seed,
                LogFile = Path.Combine(AppServices.ResolveDataDirectory(Opt("--data-dir")), "liftyard.log"),
            }, source?.Settings);
        });
        // Open has already written the reason to stderr.
        if (host == null) return 3;
        var engine = host.Engine;
        double windowAt = clock.Elapsed.TotalMilliseconds;
        // the player's progress and settings, kept in the data folder
        FilePrefStore.Attach(engine);
        // the packages' services (texts and languages, ads, connectivity, reward calendar, radio) once the store is
        // the player's own: the language choice is kept beside it
        PackageServices.RegisterDefaults(engine, packages);
        // Comes before --set and --quality, so that the command line is applied last.
        source?.Settings?.ApplyTo(engine);
        foreach (var st in cmd.StoreSets) st.Apply(engine.Prefs);
        // Written after the --set values, so --quality wins if both name the graphics choice.
        if (cmd.Quality is int q)
        {
            // kept as the graphics choice too: a scene's settings panel applies the stored level as it starts, and
            // would otherwise put the run back to the level chosen in the menu
            engine.Prefs.SetInt(Liftyard.Game.PrefKeys.Videosettings, q);
            QualitySettings.SetQualityLevel(q);
        }
        double loadFrom = clock.Elapsed.TotalMilliseconds;
        StartScene(engine, Opt("--scene") ?? source?.Settings?.StartScene, !cmd.Set.Contains("--no-shadows"), !cmd.Set.Contains("--no-inset"));
        if (cmd.Set.Contains("--frame-time"))
        {
            // kept across scene loads
            var readout = new GameObject("FrameTimeReadout");
            EngineObject.DontDestroyOnLoad(readout);
            readout.AddComponent<FrameTimeReadout>().color = new Color(1f, 0.95f, 0.3f, 1f);
        }
        var shotPath = Opt("--screenshot");
        // A screenshot without --frames is taken on frame 30, since an unlimited run would have no
        // set moment for it.
        if (shotPath != null && frames < 0) frames = 30;
        double sceneAt = clock.Elapsed.TotalMilliseconds;
        // The first frame is stepped apart from the loop so that it can be timed, and is then
        // taken off the count. With --frames 10, one runs here and nine in Run.
        if (frames != 0 && !host.ShouldClose)
        {
            host.Step();
            double frameAt = clock.Elapsed.TotalMilliseconds;
            // the process's own start time is read once, after the frame: reading it costs milliseconds
            long since = SinceStart();
            // The milliseconds between process start and the clock's start. If the process is 1500
            // ms old and the clock reads 1200, before is 300, and a window opened at 400 is logged
            // as 700. When the start time is unknown it is 0, and the times count from the clock.
            long before = since < 0 ? 0 : since - (long)clock.Elapsed.TotalMilliseconds;
            engine.Log.Write($"Start: window open {before + (long)windowAt} ms, start scene ready {before + (long)sceneAt} ms (loaded in {sceneAt - loadFrom:F0} ms), " +
                             $"first frame drawn {before + (long)frameAt} ms after the process started");
            if (frames > 0) frames--;
        }
        // One frame is held back for the capture: by default 30 is one timed frame, 28 here and
        // the captured one. A count of -1 passes through and runs until the window closes.
        host.Run(shotPath != null ? Math.Max(0, frames - 1) : frames);
        if (shotPath != null)
        {
            var shot = host.CaptureNextFrame();
            // The full path is taken first because a bare file name has no folder part of its own.
            // CreateDirectory does nothing when the folder exists.
            var dir = Path.GetDirectoryName(Path.GetFullPath(shotPath));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(shotPath, shot.EncodeToPNG());
            Console.WriteLine($"screenshot written: {shotPath}");
        }
        return 0;
    }

    /// <summary>
    /// Wall-clock milliseconds since the process started, or -1 when the system will not give the
    /// start time.
    /// </summary>
    static long SinceStart()
    {
        try { return (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>The scene named on the command line or by the settings; the built-in test warehouse when it
    /// cannot be loaded (the loader has logged why).</summary>
    static void StartScene(Runtime engine, string? name, bool shadows, bool inset)
    {
        // A null result from LoadSceneNow means the scene loaded; anything else falls through to
        // the test warehouse.
        if (!string.IsNullOrEmpty(name) && engine.SceneSource != null && engine.LoadSceneNow(name) == null)
        {
            if (!shadows)
                foreach (var l in engine.GetSystem<RenderWorld>().Lights) l.shadows = LightShadows.None;
            // An inset is a camera whose view covers less than the full width or height. The list
            // is copied first, so disabling a camera cannot upset the enumeration.
            if (!inset)
                foreach (var c in engine.GetSystem<RenderWorld>().Cameras.ToArray()) if (c.rect.width < 1f || c.rect.height < 1f) c.enabled = false;
            return;
        }
        // With no name at all the warehouse starts without this log line.
        if (!string.IsNullOrEmpty(name)) engine.Log.Write($"Scene {name} is not available; starting the built-in test warehouse");
        TestWarehouse.Build(engine, shadows, inset);
    }
}
