/*
 * Serialises a runtime's state to indented JSON, reading it without stepping the game. The path
 * overload makes the folder, opens a temporary file beside the target and passes its stream to the
 * stream overload, which emits the run's header values, the store and then the objects. Vec writes
 * each pose as an array of numbers.
 */
using System.Text.Json;

namespace Liftyard.Engine.Headless;

/// <summary>What a run left behind, as JSON for scripts and CI: every store key with its value and type, and the
/// name path, active flag and world pose of every object of the running scene and of the kept-across-loads ones.</summary>
public static class RunDump
{
    public static void Write(Runtime rt, string path, int frames)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            Write(rt, fs, frames);
        // Runs only once the using block has closed the finished file, so a write that throws
        // leaves an earlier dump at this path as it was.
        File.Move(tmp, full, overwrite: true);
    }

    public static void Write(Runtime rt, Stream stream, int frames)
    {
        // Disposing the writer flushes the JSON but leaves the stream open; closing it is the
        // caller's job.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", rt.ActiveSceneName);
        w.WriteNumber("frames", frames);
        w.WriteNumber("seed", rt.Random.Seed);
        w.WriteNumber("time", rt.Clock.time);
        w.WriteStartObject("store");
        // Ordinal order depends on neither culture nor snapshot order, so dumps compare line by
        // line.
        foreach (var kv in rt.Prefs.Snapshot().OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            switch (kv.Value)
            {
                case int i: w.WriteNumber(kv.Key, i); break;
                case float f when float.IsFinite(f): w.WriteNumber(kv.Key, f); break;
                // Catches NaN and infinities, which JSON cannot express and the writer rejects by
                // throwing.
                case float: w.WriteNull(kv.Key); break;
                default: w.WriteString(kv.Key, kv.Value?.ToString() ?? ""); break;
            }
        }
        w.WriteEndObject();
        w.WriteStartArray("objects");
        foreach (var scene in new[] { rt.ActiveScene, rt.PersistentScene })
            foreach (var go in scene.AllObjects())
            {
                if (go.isDestroyed) continue;
                var t = go.transform;
                w.WriteStartObject();
                w.WriteString("path", t.GetPath());
                w.WriteBoolean("active", go.activeInHierarchy);
                w.WriteBoolean("activeSelf", go.activeSelf);
                Vec(w, "position", t.position.X, t.position.Y, t.position.Z);
                var r = t.rotation;
                Vec(w, "rotation", r.X, r.Y, r.Z, r.W);
                var e = t.eulerAngles;
                Vec(w, "euler", e.X, e.Y, e.Z);
                w.WriteEndObject();
            }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void Vec(Utf8JsonWriter w, string name, params float[] v)
    {
        w.WriteStartArray(name);
        // Adding 0f turns negative zero into plain zero: -0.000001 rounds to -0 and is written as
        // 0.
        foreach (var x in v) { if (float.IsFinite(x)) w.WriteNumberValue(MathF.Round(x, 5) + 0f); else w.WriteNullValue(); }
        w.WriteEndArray();
    }
}
