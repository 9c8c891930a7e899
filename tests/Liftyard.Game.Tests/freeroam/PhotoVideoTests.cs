/*
 * Takes screenshots with the photo components and checks the files that reach the disk: their
 * content, numbering, size and folder, and what is logged when writing fails. Most tests follow
 * one path: NewRuntime installs a fake render backend, Camera builds the capturing object, Snap
 * requests a picture and runs a frame, and WaitForWrites holds until the background writers have
 * logged their results. Files may be read only after that wait. The last class presses the photo
 * button in a full scene instead.
 */
using System.Text;
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

public class PhotoVideoTests : IDisposable
{
    /// <summary>Draws a known picture into any target: a smooth gradient, so JPEG stays close, with the picture's
    /// own left/right and top/bottom told apart. Records what was visible when the camera rendered.</summary>
    sealed class PatternBackend : IRenderBackend
    {
        /// <summary>
        /// While this is null, renders are not recorded; set it before the first capture whose
        /// visibility matters.
        /// </summary>
        public GameObject? watched;
        public readonly List<bool> watchedVisible = new();
        /// <summary>
        /// The factors keep the channels within a byte at the sizes used here: at 64x48 the largest
        /// values are 189, 188 and 155, and at width 80 red reaches 237. From x = 86 red would pass
        /// 255 and wrap, which would break the smooth gradient.
        /// </summary>
        public static (byte r, byte g, byte b) At(int x, int y) => ((byte)(x * 3), (byte)(y * 4), (byte)(100 + (x + y) / 2));
        public void RenderCamera(Runtime engine, Camera camera) { if (watched != null) watchedVisible.Add(watched.activeSelf); }
        /// <summary>
        /// Fills the buffer from the coordinates alone and ignores the source, so the expected
        /// colour of a pixel can be computed without rendering. Buffer row 0 is picture row y, and
        /// the array must hold width * height * 4 bytes.
        /// </summary>
        public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, byte[] rgba)
        {
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                {
                    var (r, g, b) = At(x + col, y + row);
                    // Four bytes a pixel, row after row: at width 64, column 2 of row 1 starts at
                    // (64 + 2) * 4 = 264.
                    int i = (row * width + col) * 4;
                    rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255;
                }
        }
        public void ReleaseTarget(RenderTexture target) { }
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case its own
    /// folder and numbering starts from a known state.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "ly-shots-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Where pictures land when a test leaves the component's folder unset.
    /// </summary>
    string Shots => Path.Combine(dataDir, "screenshots");

    /// <summary>
    /// A missing directory also raises an IOException, so a test that created nothing still ends
    /// cleanly, as does one whose files are still held open.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dataDir, true); } catch (IOException) { } }

    /// <summary>
    /// Calling this twice in one test stands for two runs of the game, because both runtimes share
    /// dataDir. The backend is handed out so that a test can set what it watches.
    /// </summary>
    Runtime NewRuntime(out PatternBackend backend)
    {
        var rt = new Runtime(new EngineOptions { DataDirectory = dataDir });
        rt.NewScene("T");
        backend = new PatternBackend();
        rt.GetSystem<RenderWorld>().Backend = backend;
        return rt;
    }

    /// <summary>
    /// T selects which photo component is tested. Size and format are set here, before the first
    /// capture reads them.
    /// </summary>
    static PhotoVideoBase Camera<T>(PhotoVideoBase.Format format, int w = 64, int h = 48) where T : PhotoVideoBase, new()
    {
        var go = new GameObject("Main Camera");
        go.AddComponent<Camera>();
        var p = go.AddComponent<T>();
        p.format = format; p.captureWidth = w; p.captureHeight = h;
        return p;
    }

    /// <summary>Waits for the writer threads: every capture ends with its own log line.</summary>
    static void WaitForWrites(Runtime rt, int count)
    {
        // Polls up to 500 times with 10 ms between, so it gives up after roughly five seconds. The
        // count is the total since this runtime started, not the number of new lines, and failed
        // writes count as well as good ones.
        for (int i = 0; i < 500; i++)
        {
            if (rt.Log.Lines.Count(l => l.StartsWith("Wrote screenshot ") || l.Contains("could not be written")) >= count) return;
            Thread.Sleep(10);
        }
        Assert.Fail("the screenshot writers did not finish");
    }

    /// <summary>
    /// One frame carries out the request, but the file may still be on its way to disk when this
    /// returns.
    /// </summary>
    static void Snap(Runtime rt, PhotoVideoBase p) { p.CaptureScreenshot(); rt.RunFrames(1); }

    [Theory]
    [InlineData(PhotoVideoBase.Format.PNG)]
    [InlineData(PhotoVideoBase.Format.JPG)]
    [InlineData(PhotoVideoBase.Format.PPM)]
    [InlineData(PhotoVideoBase.Format.RAW)]
    public void Each_format_decodes_back_to_the_captured_picture(PhotoVideoBase.Format format)
    {
        using var rt = NewRuntime(out _);
        var p = Camera<PhotoVideo>(format);
        Snap(rt, p);
        WaitForWrites(rt, 1);
        string ext = format.ToString().ToLowerInvariant();
        // The name holds width, height and number; the folder starts out empty, so the number is
        // 0.
        var path = Path.Combine(Shots, $"screen_64x48_0.{ext}");
        var bytes = File.ReadAllBytes(path);
        const int w = 64, h = 48;

        switch (format)
        {
            case PhotoVideoBase.Format.PNG:
            case PhotoVideoBase.Format.JPG:
            {
                // The 1x1 size is only a placeholder that LoadImage replaces, which the size check
                // below confirms.
                var t = new Texture2D(1, 1, TextureFormat.RGB24, false);
                Assert.True(t.LoadImage(bytes));
                Assert.Equal((w, h), (t.width, t.height));
                // Sums the absolute channel differences. Divided by 64 * 48 * 3 = 9216 channel
                // values, it gives the mean error a channel.
                double err = 0;
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        var c = t.GetPixel(x, y); // bottom-left origin, like the read-back
                        var (r, g, b) = PatternBackend.At(x, y);
                        int dr = Math.Abs((int)MathF.Round(c.r * 255) - r), dg = Math.Abs((int)MathF.Round(c.g * 255) - g), db = Math.Abs((int)MathF.Round(c.b * 255) - b);
                        // PNG is lossless, so each pixel must match exactly; JPG is held only to
                        // the mean below.
                        if (format == PhotoVideoBase.Format.PNG) Assert.Equal(0, dr + dg + db);
                        err += dr + dg + db;
                    }
                Assert.True(err / (w * h * 3) < 4, $"JPEG mean error {err / (w * h * 3):F2}");
                break;
            }
            case PhotoVideoBase.Format.PPM:
            {
                // The header takes 3 + 6 + 4 = 13 bytes, so the whole file is 13 + 9216 = 9229
                // bytes long.
                var header = Encoding.ASCII.GetBytes("P6\n64 48\n255\n");
                Assert.Equal(header, bytes[..header.Length]);
                Assert.Equal(header.Length + w * h * 3, bytes.Length);
                for (int row = 0; row < h; row++) // the file runs from the top row down
                    for (int x = 0; x < w; x++)
                    {
                        int i = header.Length + (row * w + x) * 3;
                        // File row 0 is picture row 47, hence h - 1 - row; without the flip an
                        // upside-down file would pass.
                        Assert.Equal(PatternBackend.At(x, h - 1 - row), (bytes[i], bytes[i + 1], bytes[i + 2]));
                    }
                break;
            }
            case PhotoVideoBase.Format.RAW:
                Assert.Equal(w * h * 3, bytes.Length);
                for (int y = 0; y < h; y++) // no header, bottom row first
                    for (int x = 0; x < w; x++)
                    {
                        int i = (y * w + x) * 3;
                        Assert.Equal(PatternBackend.At(x, y), (bytes[i], bytes[i + 1], bytes[i + 2]));
                    }
                break;
        }
        // the logged size is the pixel data without any header
        int logged = format is PhotoVideoBase.Format.PPM ? bytes.Length - 13 : bytes.Length;
        // For PPM this is 9229 - 13 = 9216, the same as RAW; PNG and JPG log their full encoded
        // length.
        Assert.Contains($"Wrote screenshot {Shots}/screen_64x48_0.{ext} of size {logged}", rt.Log.Lines);
    }

    [Fact]
    public void Numbering_follows_the_pictures_already_there_and_never_replaces_one()
    {
        Directory.CreateDirectory(Shots);
        foreach (var f in new[] { "screen_64x48_0.ppm", "screen_64x48_1.ppm", "screen_64x48_7.png", "screen_32x32_5.ppm" })
            File.WriteAllText(Path.Combine(Shots, f), "old");
        // The block disposes the first runtime before the second one opens the same folder.
        using (var rt = NewRuntime(out _))
        {
            var p = Camera<PhotoVideo>(PhotoVideoBase.Format.PPM);
            Snap(rt, p);
            // The picture must be on disk before the runtime goes, since the next step counts
            // files.
            WaitForWrites(rt, 1);
        }
        // only same size and format count: two files, so the next is number 2
        Assert.True(File.Exists(Path.Combine(Shots, "screen_64x48_2.ppm")));

        // a gap: 0 deleted, so three files count 2 (whose number is taken); the picture goes to 3 instead of replacing 2
        File.Delete(Path.Combine(Shots, "screen_64x48_0.ppm"));
        using var rt2 = NewRuntime(out _);
        // The other photo component is used here, so both must follow the same numbering.
        var p2 = Camera<PhotoVideo1>(PhotoVideoBase.Format.PPM);
        Snap(rt2, p2);
        WaitForWrites(rt2, 1);
        Assert.True(File.Exists(Path.Combine(Shots, "screen_64x48_3.ppm")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(Shots, "screen_64x48_1.ppm")));
        // Number 2 holds the first run's picture, so it is checked for not being one of the seeded
        // text files.
        Assert.NotEqual("old", File.ReadAllText(Path.Combine(Shots, "screen_64x48_2.ppm")));
    }

    [Fact]
    public void Two_runs_write_distinct_files()
    {
        // The first pass writes 0 and 1; the second finds two files and goes on with 2 and 3.
        for (int run = 0; run < 2; run++)
        {
            using var rt = NewRuntime(out _);
            var p = Camera<PhotoVideo>(PhotoVideoBase.Format.RAW);
            Snap(rt, p);
            // Taken without waiting for the first write, so the numbers must differ even if that
            // file is not there yet.
            Snap(rt, p);
            WaitForWrites(rt, 2);
        }
        // GetFiles promises no order, so the names are sorted before comparing.
        var names = Directory.GetFiles(Shots).Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "screen_64x48_0.raw", "screen_64x48_1.raw", "screen_64x48_2.raw", "screen_64x48_3.raw" }, names);
    }

    [Fact]
    public void A_scene_set_folder_starts_at_zero_but_skips_pictures_already_there()
    {
        var own = Path.Combine(dataDir, "own");
        Directory.CreateDirectory(own);
        File.WriteAllText(Path.Combine(own, "screen_64x48_0.png"), "old");
        using var rt = NewRuntime(out _);
        var p = Camera<PhotoVideo>(PhotoVideoBase.Format.PNG);
        // Set before the first capture, so the default folder is never created, as the last check
        // shows.
        p.folder = own;
        Snap(rt, p);
        WaitForWrites(rt, 1);
        Assert.Equal("old", File.ReadAllText(Path.Combine(own, "screen_64x48_0.png")));
        Assert.True(File.Exists(Path.Combine(own, "screen_64x48_1.png")));
        Assert.False(Directory.Exists(Shots));
    }

    [Fact]
    public void Held_video_key_writes_a_numbered_picture_every_frame_and_the_photo_key_one()
    {
        using var rt = NewRuntime(out var backend);
        var p = Camera<PhotoVideo>(PhotoVideoBase.Format.RAW);
        var controls = new GameObject("Controls");
        p.hideObject = controls;
        backend.watched = controls;
        // V is down for three frames and gives three pictures. The two frames after its release
        // add none, and one tap of K adds a single picture over two frames, which makes four,
        // numbered 0 to 3.
        rt.Input.SetKey(KeyCode.V, true);
        rt.RunFrames(3);
        rt.Input.SetKey(KeyCode.V, false);
        rt.RunFrames(2);
        rt.Input.TapKey(KeyCode.K);
        rt.RunFrames(2);
        WaitForWrites(rt, 4);
        Assert.Equal(4, Directory.GetFiles(Shots).Length);
        Assert.True(File.Exists(Path.Combine(Shots, "screen_64x48_3.raw")));
        // the controls are hidden while each picture is taken and shown again afterwards
        Assert.Equal(new[] { false, false, false, false }, backend.watchedVisible);
        Assert.True(controls.activeSelf);
    }

    [Theory]
    [InlineData(true, 64)]   // the kept target keeps its first size
    [InlineData(false, 80)]  // made afresh for every picture
    public void Size_change_after_the_first_picture_follows_the_kept_target(bool keep, int secondWidth)
    {
        using var rt = NewRuntime(out _);
        var p = Camera<PhotoVideo>(PhotoVideoBase.Format.RAW);
        // With the target kept, the second picture is still 64 wide despite the new captureWidth;
        // otherwise it is 80 wide. It is number 1 in both cases, although no 80x48 picture exists
        // yet, because the component counts on from its first.
        p.optimizeForManyScreenshots = keep;
        Snap(rt, p);
        p.captureWidth = 80;
        Snap(rt, p);
        WaitForWrites(rt, 2);
        Assert.True(File.Exists(Path.Combine(Shots, $"screen_{secondWidth}x48_1.raw")));
        // The component holds on to a render texture only when it is meant to be reused.
        Assert.Equal(keep, p.renderTexture != null);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_logged_once_and_the_game_goes_on()
    {
        Directory.CreateDirectory(dataDir);
        // A plain file now occupies the folder's path, so creating the directory has to fail.
        File.WriteAllText(Shots, "a file where the folder should be");
        using var rt = NewRuntime(out _);
        var p = Camera<PhotoVideo>(PhotoVideoBase.Format.PNG);
        Snap(rt, p);
        Snap(rt, p);
        // WaitForWrites would time out here, because the captures stop before any writer logs a
        // line.
        rt.RunFrames(2);
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Single(rt.Log.Lines, l => l.StartsWith("Screenshots are off: the folder") && l.Contains(Shots));
        Assert.Equal("", p.folder);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_once()
    {
        Directory.CreateDirectory(dataDir);
        var blocker = Path.Combine(dataDir, "blocker");
        File.WriteAllText(blocker, "x");
        using var rt = NewRuntime(out _);
        var p = Camera<PhotoVideo>(PhotoVideoBase.Format.PPM);
        p.folder = Path.Combine(blocker, "sub"); // below a plain file: no file can be made there
        Snap(rt, p);
        // A second failing capture is needed to show that the message is not repeated.
        Snap(rt, p);
        WaitForWrites(rt, 1);
        // The wait above ends at the first failure line; this pause gives the second writer time
        // to log another, which the single-line check would then catch.
        Thread.Sleep(100);
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Single(rt.Log.Lines, l => l.Contains("could not be written"));
    }
}

/// <summary>
/// Runs the button inside the real scene, so component, camera and notice are tested together with
/// the scene's own settings.
/// </summary>
public class PhotoButtonTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "ly-photo-scene-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dataDir, true); } catch (IOException) { } }

    [Fact]
    public void The_photo_button_takes_the_screens_view_and_says_where_it_went()
    {
        // The session gets its own preference store and data folder, so neither stored settings
        // nor earlier pictures affect the number 0 expected below.
        using var s = new Liftyard.Engine.Headless.HeadlessSession(new Liftyard.Engine.Headless.HeadlessOptions { Prefs = new MemoryPrefStore(), DataDirectory = dataDir });
        s.LoadScene("Warehouse");
        s.Step(2);
        s.Do("click /PhotoCamera/PhotoUI/PhotoButton");
        s.Step(3);
        var photo = s.Runtime.FindByPath("/PhotoCamera")!.GetComponent<PhotoVideo>()!;
        Assert.Equal(1, photo.taken);
        // The test sets no size, so 1920x1080 comes from the scene's component.
        Assert.EndsWith("/screenshots/screen_1920x1080_0.png", photo.lastFile);
        // the capture camera stood where the screen's camera stood (the worker's view has swayed a little since)
        var view = ScreenViewCamera.ScreenView(photo.GetComponent<Camera>())!;
        Assert.True(Vector3.Distance(view.transform.position, photo.transform.position) < 0.1f);
        var notice = s.Runtime.FindByPath("/PhotoCamera/PhotoUI/Notice")!.GetComponent<Text>()!;
        Assert.Equal("Photo saved: screen_1920x1080_0.png", notice.text);
        // The notice is temporary: three more seconds are enough for its text to be cleared.
        s.Runtime.RunSeconds(3f);
        Assert.Equal("", notice.text);
    }
}
