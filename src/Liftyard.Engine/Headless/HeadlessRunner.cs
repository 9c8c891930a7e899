using System.Globalization;

namespace Liftyard.Engine.Headless;

/// <summary>Runs a scene with no window and no audio device:
/// `--headless [--scene NAME] --frames N [--input FILE] [--data-dir DIR] [--assets DIR]`, or checks that scene
/// files build: `--headless --check [--scene NAME] [--assets DIR]`.
/// Exit codes: 0 done; 1 the scene, settings or input file is bad; 2 bad command line;
/// 3 the run finished but game code threw (the log says where).</summary>
public static class HeadlessRunner
{
    public const string Usage = "usage: Liftyard --headless [--scene NAME] --frames N [--input FILE] [--data-dir DIR] [--assets DIR]\n" +
                                "       Liftyard --headless --check [--scene NAME] [--assets DIR]   (builds scenes without running them)";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? scene = null, input = null, dataDir = null, assets = null;
        int frames = -1;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": break;
                case "--check": check = true; break;
                case "--scene": scene = Next(); if (scene == null) return Fail(stderr, 2, "--scene needs a scene name"); break;
                case "--input": input = Next(); if (input == null) return Fail(stderr, 2, "--input needs a file"); break;
                case "--data-dir": dataDir = Next(); if (dataDir == null) return Fail(stderr, 2, "--data-dir needs a folder"); break;
                case "--assets": assets = Next(); if (assets == null) return Fail(stderr, 2, "--assets needs a folder"); break;
                case "--frames":
                    var f = Next();
                    if (f == null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out frames))
                        return Fail(stderr, 2, "--frames needs a whole number of frames (0 or more)");
                    break;
                default: return Fail(stderr, 2, $"unknown argument '{a}'");
            }
        }
        if (check) return Check(assets, scene, stdout, stderr);
        if (frames < 0) return Fail(stderr, 2, "--frames is required");

        InputScript script = InputScript.Empty;
        if (input != null)
        {
            try { script = InputScript.Load(input); }
            catch (InputScriptException e) { return Fail(stderr, 1, e.Message); }
        }

        try
        {
            using var session = new HeadlessSession(new HeadlessOptions { AssetsDirectory = assets, DataDirectory = dataDir });
            session.Runtime.Log.LineWritten += stdout.WriteLine;
            scene ??= session.Settings?.StartScene;
            if (string.IsNullOrEmpty(scene)) return Fail(stderr, 2, "--scene is required (the assets have no settings with a startScene)");
            session.LoadScene(scene);
            session.UseScript(script);
            var late = script.Actions.Where(x => x.Frame > frames).ToList();
            if (late.Count > 0)
                stderr.WriteLine($"{script.File}:{late[0].Line}: warning: frame {late[0].Frame} is after the last frame ({frames}); {late.Count} action(s) not run");
            session.Step(frames);
            stdout.Flush();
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
    /// that fails. Exit 0 when all build, 1 otherwise.</summary>
    static int Check(string? assets, string? only, TextWriter stdout, TextWriter stderr)
    {
        Scenes.AssetSceneSource source;
        try { source = new Scenes.AssetSceneSource(assets); }
        catch (Exception e) when (e is SceneLoadException or DirectoryNotFoundException) { return Fail(stderr, 1, e.Message); }
        var names = only != null
            ? new List<string> { only }
            : Directory.EnumerateFiles(Path.Combine(source.AssetsDirectory!, "scenes"), "*.yaml")
                .Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList();
        int failed = 0;
        foreach (var name in names)
        {
            using var rt = new Runtime(new EngineOptions { SceneSource = source });
            try
            {
                var scene = source.Build(name);
                stdout.WriteLine($"ok {name}: {scene.AllObjects().Count()} objects");
            }
            catch (SceneLoadException e)
            {
                failed++;
                stderr.WriteLine($"error: {e.Message}");
            }
        }
        stdout.WriteLine($"{names.Count - failed} of {names.Count} scene(s) build");
        return failed == 0 ? 0 : 1;
    }

    static int Fail(TextWriter stderr, int code, string message)
    {
        stderr.WriteLine($"error: {message}");
        if (code == 2) stderr.WriteLine(Usage);
        return code;
    }
}
