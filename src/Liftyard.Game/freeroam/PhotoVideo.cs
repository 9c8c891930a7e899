using System.Collections.Concurrent;
using System.Text;
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Screenshots and video frames from the camera this sits on. K (or <see cref="CaptureScreenshot"/> from
/// an on-screen button) takes one picture; holding the video key writes a numbered picture every frame. The picture
/// is rendered off screen at a fixed size and read back on the main thread; each file is compressed (PNG, JPEG) and
/// written by a thread of its own, so the frame never waits for the encoder or the disk.</summary>
public abstract class PhotoVideoBase : Component
{
    public enum Format { RAW = 0, JPG = 1, PNG = 2, PPM = 3 }

    public int captureWidth = 1920;
    public int captureHeight = 1080;
    /// <summary>Hidden while the picture is taken (the on-screen controls, say).</summary>
    public GameObject? hideObject;
    /// <summary>Keeps the off-screen target and the read-back image between captures.</summary>
    public bool optimizeForManyScreenshots = true;
    public Format format = Format.PPM;
    /// <summary>Where the files go; empty: the screenshots folder in the game's data folder.</summary>
    public string folder = "";
    [NotBound] public Rect rect;
    [NotBound] public RenderTexture? renderTexture;
    [NotBound] public Texture2D? screenShot;
    public int counter;
    public bool captureScreenshot;
    public bool captureVideo;
    /// <summary>The photo key, and the key that records video frames while held.</summary>
    public KeyCode photoKey = KeyCode.K;
    public KeyCode videoKey = KeyCode.V;

    // Files named by a capture whose writer may not have created them yet, across every capture component of the
    // process, so two cameras (or a second game window) writing into one folder never pick the same name.
    /// <summary>The file the last picture went to, and why the last one failed (for the on-screen notice).</summary>
    [NotBound] public string lastFile = "";
    [NotBound] public volatile string lastError = "";
    /// <summary>Pictures taken since the component started.</summary>
    [NotBound] public int taken;

    static readonly ConcurrentDictionary<string, byte> claimed = new(StringComparer.Ordinal);
    bool folderFailureLogged;
    int writeFailureLogged;

    /// <summary>The file name, optional header and pixel bytes of one capture, written on its own thread.</summary>
    sealed class WriteJob
    {
        public string filename = "";
        public byte[]? fileHeader;
        public byte[] fileData = Array.Empty<byte>();
        /// <summary>Compresses the picture on the writer thread (PNG and JPEG take far longer than a frame).</summary>
        public Func<byte[]>? encode;
    }

    /// <summary>Takes one picture at the next frame (for an on-screen button).</summary>
    public void CaptureScreenshot() => captureScreenshot = true;

    protected override void Update()
    {
        captureScreenshot = captureScreenshot || Input.GetKeyDown(photoKey);
        captureVideo = Input.GetKey(videoKey);
        if (!captureScreenshot && !captureVideo) return;
        captureScreenshot = false;
        Capture();
    }

    void Capture()
    {
        bool hid = hideObject != null && hideObject.activeSelf;
        if (hid) hideObject!.SetActive(false);
        try
        {
            if (renderTexture == null)
            {
                rect = new Rect(0, 0, captureWidth, captureHeight);
                renderTexture = new RenderTexture(captureWidth, captureHeight, 24);
                renderTexture.Create();
                screenShot = new Texture2D(captureWidth, captureHeight, TextureFormat.RGB24, false);
            }

            GetComponent<ScreenViewCamera>()?.Follow();
            var cam = GetComponent<Camera>();
            var before = cam?.targetTexture;
            if (cam != null)
            {
                cam.targetTexture = renderTexture;
                cam.Render();
            }
            RenderTexture.active = renderTexture;
            screenShot!.ReadPixels(rect, 0, 0);
            if (cam != null) cam.targetTexture = before;
            RenderTexture.active = null;

            var job = Encode((int)rect.width, (int)rect.height);
            if (job != null) StartWriter(job);
        }
        finally
        {
            if (hid && hideObject != null) hideObject.SetActive(true);
            if (!optimizeForManyScreenshots)
            {
                renderTexture?.Release();
                renderTexture = null;
                screenShot = null;
            }
        }
    }

    WriteJob? Encode(int w, int h)
    {
        var filename = UniqueFilename(w, h);
        if (filename == null) return null;
        var job = new WriteJob { filename = filename };
        lastFile = filename;
        taken++;
        var raw = screenShot!.GetRawTextureData();
        switch (format)
        {
            case Format.PNG: { var copy = Snapshot(raw); job.encode = () => copy.EncodeToPNG(); break; }
            case Format.JPG: { var copy = Snapshot(raw); job.encode = () => copy.EncodeToJPG(75); break; }
            case Format.RAW: job.fileData = (byte[])raw.Clone(); break; // the image is reused by the next capture
            default:
                job.fileHeader = Encoding.ASCII.GetBytes(string.Format("P6\n{0} {1}\n255\n", w, h));
                job.fileData = TopRowFirst(raw, screenShot.width * 3, screenShot.height);
                break;
        }
        return job;
    }

    Texture2D Snapshot(byte[] raw)
    {
        var copy = new Texture2D(screenShot!.width, screenShot.height, TextureFormat.RGB24, false);
        copy.LoadRawTextureData(raw);
        return copy;
    }

    /// <summary>The image's rows in reverse order: picture files run from the top row down.</summary>
    static byte[] TopRowFirst(byte[] bottomFirst, int rowBytes, int rows)
    {
        var flipped = new byte[bottomFirst.Length];
        for (int y = 0; y < rows; y++) Buffer.BlockCopy(bottomFirst, y * rowBytes, flipped, (rows - 1 - y) * rowBytes, rowBytes);
        return flipped;
    }

    string Extension => format.ToString().ToLowerInvariant();

    /// <summary>The next file name for a picture of this size and format, or null when the folder cannot be made.</summary>
    string? UniqueFilename(int w, int h)
    {
        if (string.IsNullOrEmpty(folder))
        {
            var dir = Application.persistentDataPath + "/screenshots";
            try
            {
                Directory.CreateDirectory(dir);
                counter = Directory.GetFiles(dir, string.Format("screen_{0}x{1}*.{2}", w, h, Extension), SearchOption.TopDirectoryOnly).Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (!folderFailureLogged) Log.Write($"Screenshots are off: the folder {dir} cannot be made ({ex.Message})");
                lastError = $"Photos cannot be saved: {dir} cannot be made";
                folderFailureLogged = true;
                return null;
            }
            folder = dir;
        }
        // a name already on disk or claimed by a capture still being written is skipped, so no earlier picture is
        // ever replaced (the count above misses numbers when a file was deleted from the middle)
        while (true)
        {
            var name = string.Format("{0}/screen_{1}x{2}_{3}.{4}", folder, w, h, counter, Extension);
            counter++;
            if (File.Exists(name) || !claimed.TryAdd(name, 0)) continue;
            return name;
        }
    }

    void StartWriter(WriteJob job)
    {
        var log = Runtime.Current.Log;
        // not a background thread: a picture still being written when the game closes is finished first
        var thread = new Thread(() => Write(job, log)) { IsBackground = false, Name = "screenshot writer" };
        thread.Start();
    }

    void Write(WriteJob job, LogSink log)
    {
        try
        {
            if (job.encode != null) job.fileData = job.encode();
            using (var f = new FileStream(job.filename, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (job.fileHeader != null) f.Write(job.fileHeader);
                f.Write(job.fileData);
            }
            log.Write(string.Format("Wrote screenshot {0} of size {1}", job.filename, job.fileData.Length));
        }
        catch (Exception ex)
        {
            // a writer thread must never take the game down with it
            lastError = $"Photo not saved: {ex.Message}";
            if (Interlocked.Exchange(ref writeFailureLogged, 1) == 0)
                log.Write($"Screenshot {job.filename} could not be written ({ex.Message}); later failures are not logged");
        }
        finally
        {
            claimed.TryRemove(job.filename, out _);
        }
    }
}

/// <summary>The capture component of the main camera.</summary>
public sealed class PhotoVideo : PhotoVideoBase { }

/// <summary>The same capture component under a second name, so a second camera can carry one too.</summary>
public sealed class PhotoVideo1 : PhotoVideoBase { }
