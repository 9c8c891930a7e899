using System.Text;

namespace Liftyard.Engine.Scenes;

/// <summary>Reads the game's text files (scenes, prefabs, settings, palettes, input scripts) with a size limit,
/// so a huge file, a folder in a file's place or a device that never ends (/dev/zero) is a clear message.</summary>
public static class TextFiles
{
    /// <summary>The largest text file the game reads; shipped scenes are a few tens of kilobytes.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>The file's text; throws <see cref="SceneLoadException"/> naming <paramref name="display"/>.</summary>
    public static string Read(string path, string display, int maxBytes = MaxBytes)
        => TryRead(path, maxBytes, out var text, out var problem) ? text! : throw new SceneLoadException(display, 0, problem!);

    /// <summary>Like <see cref="Read"/>; false with the problem when the file is missing, a folder, too big or unreadable.</summary>
    public static bool TryRead(string path, int maxBytes, out string? text, out string? problem)
    {
        text = null; problem = null;
        if (string.IsNullOrEmpty(path)) { problem = "no file named"; return false; }
        if (Directory.Exists(path)) { problem = "is a folder, not a file"; return false; }
        if (!File.Exists(path)) { problem = "no such file"; return false; }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            var buf = new byte[Math.Min(maxBytes + 1, 1 << 16)];
            using var ms = new MemoryStream();
            int n;
            while ((n = fs.Read(buf, 0, buf.Length)) > 0)
            {
                ms.Write(buf, 0, n);
                if (ms.Length > maxBytes) { problem = $"is larger than {maxBytes / 1024} KB; this is not a file the game wrote"; return false; }
            }
            var bytes = ms.GetBuffer().AsSpan(0, (int)ms.Length);
            if (bytes.IndexOf((byte)0) >= 0) { problem = "holds binary data (a zero byte), not text"; return false; }
            text = new UTF8Encoding(false, false).GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"cannot read the file: {e.Message}";
            return false;
        }
    }
}
