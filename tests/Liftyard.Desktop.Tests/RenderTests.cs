/*
 * Draws small scenes through a DesktopHost window and compares the pixels read back with colours
 * or brightness differences that follow from the scene. A test hands its body to the shared
 * WindowThread, opens a host, calls NewScene, builds objects, runs frames, then takes a picture
 * with CaptureNextFrame or ReadBack. The camera's WorldToScreenPoint turns world points into pixel
 * positions, which Px samples and Near or Brightness judges. RenderSettings, QualitySettings and
 * RenderTexture.active are static, so scenes set the values they depend on, and set them after
 * NewScene.
 */
using System.Numerics;
using Liftyard.Desktop.Sandbox;
using Liftyard.Engine;

namespace Liftyard.Desktop.Tests;

/// <summary>Pictures drawn by the real window under a (virtual) display, read back and checked pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderTests
{
    /// <summary>
    /// xUnit passes this in through the constructor; test bodies are run through its Run method,
    /// not directly by the test method.
    /// </summary>
    readonly WindowThread window;
    public RenderTests(WindowThread window) => this.window = window;

    /// <summary>
    /// Multisampling is off so that edges stay unblended, and resizing is off because tests use
    /// fixed pixel positions. A host that fails to open comes back as null and is turned into an
    /// exception here, so the test fails with a clear message.
    /// </summary>
    static DesktopHost Open(int w = 320, int h = 240)
        => DesktopHost.Open(new WindowOptions { Width = w, Height = h, Audio = false, Msaa = false, Resizable = false })
           ?? throw new InvalidOperationException("the window did not open");

    /// <summary>
    /// The colour is emission over a black base, with the emission keyword switched on, so the
    /// expected pixel follows from c alone: (1, 0, 0) is checked as (255, 0, 0) with no lighting to
    /// work out.
    /// </summary>
    static GameObject Glowing(string name, Vector3 pos, Vector3 size, Color c)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = "box";
        var m = new Material(name, Color.Black) { emissionColor = c };
        m.EnableKeyword(Material.EmissionKeyword);
        r.sharedMaterial = m;
        return go;
    }

    /// <summary>
    /// The position is set before LookAt, because the direction to the target depends on it. With
    /// no target texture the camera draws to the window.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, Vector3 lookAt, Color background, RenderTexture? target = null)
    {
        var go = new GameObject("Cam");
        go.transform.position = pos;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.targetTexture = target;
        return cam;
    }

    /// <summary>
    /// RenderTexture.active is static, so it is put back to null after the read and later reads do
    /// not pick up this source. RGB24 gives the three bytes per pixel that Px counts on; w and h
    /// should match the source's size.
    /// </summary>
    static Texture2D ReadBack(RenderTexture? source, int w, int h)
    {
        RenderTexture.active = source;
        var tex = new Texture2D(w, h, TextureFormat.RGB24, false);
        tex.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        RenderTexture.active = null;
        return tex;
    }

    /// <summary>
    /// Drops the fraction of a projected position, so 20.7 reads column 20; the depth in Z is
    /// ignored.
    /// </summary>
    static (int r, int g, int b) Px(Texture2D t, Vector3 screen) => Px(t, (int)screen.X, (int)screen.Y);
    /// <summary>
    /// Rows are packed with no padding, three bytes a pixel, starting at the bottom: in a picture
    /// 64 wide, pixel (1, 1) starts at byte (1 * 64 + 1) * 3 = 195. x must stay below the width, or
    /// the index lands in the next row.
    /// </summary>
    static (int r, int g, int b) Px(Texture2D t, int x, int y)
    {
        var d = t.GetRawTextureData();
        int i = (y * t.width + x) * 3;
        return (d[i], d[i + 1], d[i + 2]);
    }

    /// <summary>
    /// The tolerance holds for each channel on its own. It absorbs rounding, such as 0.5 * 255 =
    /// 127.5 being stored as 127 or 128.
    /// </summary>
    static void Near((int r, int g, int b) got, (int r, int g, int b) want, int tol = 3)
        => Assert.True(Math.Abs(got.r - want.r) <= tol && Math.Abs(got.g - want.g) <= tol && Math.Abs(got.b - want.b) <= tol,
            $"expected {want}, got {got}");

    /// <summary>
    /// The sum runs from 0 to 765, and the brightness thresholds in the tests are on that scale: a
    /// difference of 100 is about 33 per channel.
    /// </summary>
    static int Brightness((int r, int g, int b) p) => p.r + p.g + p.b;

    [DisplayFact]
    public void OffScreenTargetHoldsTheColoursOfAKnownScene() => window.Run(() =>
    {
        using var host = Open();
        var engine = host.Engine;
        engine.NewScene("Known");
        RenderSettings.ambientLight = Color.Black;
        var target = new RenderTexture(64, 48);
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 5), new Color(0, 0, 1), target);
        var left = Glowing("Left", new(-1.2f, 0, 5), new(0.8f, 0.8f, 0.8f), new Color(1, 0, 0));
        var right = Glowing("Right", new(1.2f, 0, 5), new(0.8f, 0.8f, 0.8f), new Color(0, 1, 0));
        var top = Glowing("Top", new(0, 1.2f, 5), new(0.8f, 0.8f, 0.8f), new Color(1, 1, 0));
        engine.RunFrames(2);
        var tex = ReadBack(target, 64, 48);

        var pl = cam.WorldToScreenPoint(left.transform.position);
        var pr = cam.WorldToScreenPoint(right.transform.position);
        var pt = cam.WorldToScreenPoint(top.transform.position);
        // world +X is to the right of a camera looking along +Z, and read-back rows start at the bottom
        Assert.True(pl.X < 32 && pr.X > 32 && pt.Y > 24, $"projections {pl} {pr} {pt}");
        Near(Px(tex, pl), (255, 0, 0));
        Near(Px(tex, pr), (0, 255, 0));
        // The top box spans y 0.8 to 1.6, wholly above the view axis, so a picture read upside
        // down would show the blue background here.
        Near(Px(tex, pt), (255, 255, 0));
        Near(Px(tex, 1, 1), (0, 0, 255));
        Near(Px(tex, 62, 46), (0, 0, 255));
        Near(Px(tex, 32, 4), (0, 0, 255));
    });

    [DisplayFact]
    public void ExplicitRenderOfACameraFillsItsTargetForCapture() => window.Run(() =>
    {
        using var host = Open();
        var engine = host.Engine;
        engine.NewScene("Capture");
        RenderSettings.ambientLight = Color.Black;
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 5), new Color(0.5f, 0.5f, 0.5f));
        Glowing("Box", new(0, 0, 5), new(2, 2, 2), new Color(0, 1, 1));
        engine.RunFrames(1);
        var target = new RenderTexture(40, 30);
        // The target is attached only around the explicit Render call. The frame before it went to
        // the window, so what ReadBack finds in the texture comes from cam.Render().
        cam.targetTexture = target;
        cam.Render();
        cam.targetTexture = null;
        var tex = ReadBack(target, 40, 30);
        Near(Px(tex, 20, 15), (0, 255, 255));
        Near(Px(tex, 1, 1), (128, 128, 128));
        // the same bytes come out as a valid picture file
        var png = tex.EncodeToPNG();
        // Only the start of the PNG signature is compared, the byte 0x89 followed by "PNG" in
        // ASCII; the picture data is not decoded.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
    });

    /// <summary>A white floor under a box, lit from straight above; the floor point below the box sits in its shadow.</summary>
    static (int under, int away) ShadowScene(DesktopHost host, LightShadows shadows, int quality)
    {
        var engine = host.Engine;
        // A fresh scene per call lets one host draw several variants in turn. The last scene stays
        // loaded, and callers go on using it by the path "/Occluder" and through its only camera.
        engine.NewScene("Shadow");
        // The level is static and outlives the scene, so it is set on each call; otherwise a
        // variant would inherit the previous one's shadows.
        QualitySettings.SetQualityLevel(quality);
        RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f);
        var floor = new GameObject("Floor");
        // Centre at -0.05 and thickness 0.1 put the floor's top at y = 0, so sample points with y
        // = 0 lie exactly on the visible surface.
        floor.transform.position = new Vector3(0, -0.05f, 0);
        floor.transform.localScale = new Vector3(20, 0.1f, 20);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.mesh = "box";
        // Zero smoothness keeps highlights off the floor, so that brightness at different places
        // can be compared.
        fr.sharedMaterial = new Material("floor", new Color(0.9f, 0.9f, 0.9f)) { smoothness = 0 };
        var box = new GameObject("Occluder");
        // Lit from straight above, this box shades x and z from -0.6 to 0.6. The origin is inside
        // that square and the point (3, 0, 2) is outside it.
        box.transform.position = new Vector3(0, 2.5f, 0);
        box.transform.localScale = new Vector3(1.2f, 0.4f, 1.2f);
        var br = box.AddComponent<MeshRenderer>();
        br.mesh = "box";
        br.sharedMaterial = new Material("box", new Color(0.8f, 0.2f, 0.2f));
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(90, 0, 0);
        var l = sun.AddComponent<Light>();
        l.shadows = shadows;
        // From here the box does not hide the origin: the line of sight passes the height of the
        // box's underside, 2.3, at z = -1.7, well in front of its near side at z = -0.6.
        var cam = MakeCamera(new Vector3(0, 8, -6), Vector3.Zero, new Color(0, 0, 0));
        engine.RunFrames(2);
        var shot = host.CaptureNextFrame();
        int under = Brightness(Px(shot, cam.WorldToScreenPoint(Vector3.Zero)));
        int away = Brightness(Px(shot, cam.WorldToScreenPoint(new Vector3(3, 0, 2))));
        return (under, away);
    }

    /// <summary>
    /// The unshadowed scene is the baseline. The point under the box must lose more than 100, while
    /// the point away from it may differ by only 6, which catches shadowing that darkens the whole
    /// floor.
    /// </summary>
    [DisplayFact]
    public void ShadowsDarkenOnlyWhereTheyFall() => window.Run(() =>
    {
        using var host = Open();
        var off = ShadowScene(host, LightShadows.None, 3);
        var hard = ShadowScene(host, LightShadows.Hard, 3);
        var soft = ShadowScene(host, LightShadows.Soft, 3);
        Assert.True(off.under - hard.under > 100, $"hard shadow: {off.under} -> {hard.under}");
        Assert.True(off.under - soft.under > 100, $"soft shadow: {off.under} -> {soft.under}");
        Assert.InRange(hard.away - off.away, -6, 6);
        Assert.InRange(soft.away - off.away, -6, 6);
        // the lowest quality level draws no shadows at all, whatever the light asks for
        var veryLow = ShadowScene(host, LightShadows.Soft, 0);
        // With no shadow drawn, both points receive the same light and should match closely,
        // although the light asks for soft shadows.
        Assert.InRange(veryLow.under - veryLow.away, -12, 12);
    });

    [DisplayFact]
    public void ASoftShadowEdgeIsASmoothRampNotSteps() => window.Run(() =>
    {
        using var host = Open();
        var engine = host.Engine;
        engine.NewScene("Edge");
        QualitySettings.SetQualityLevel(3);
        RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f);
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.05f, 0);
        floor.transform.localScale = new Vector3(20, 0.1f, 20);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.mesh = "box";
        fr.sharedMaterial = new Material("floor", new Color(0.9f, 0.9f, 0.9f)) { smoothness = 0 };
        var box = new GameObject("Occluder");
        box.transform.position = new Vector3(0, 2.5f, 0);
        box.transform.localScale = new Vector3(1.2f, 0.4f, 1.2f);
        var br = box.AddComponent<MeshRenderer>();
        br.mesh = "box";
        br.sharedMaterial = new Material("box", new Color(0.8f, 0.2f, 0.2f));
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(90, 0, 0);
        sun.AddComponent<Light>().shadows = LightShadows.Soft;
        // close above the shadow's edge (x = 0.6), so one shadow-map texel covers several pixels
        var edge = new Vector3(0.6f, 0, 0);
        // The camera sits at height 0.8, below the box's underside at 2.3, so the box itself stays
        // out of the way and the row shows floor only.
        var cam = MakeCamera(edge + new Vector3(0, 0.8f, -0.2f), edge, Color.Black);
        engine.RunFrames(2);
        var shot = host.CaptureNextFrame();
        // The shadow's edge runs along z, so a single pixel row crosses it squarely. The ends are
        // x = 0.35, in shadow, and x = 0.85, in light.
        int row = (int)cam.WorldToScreenPoint(edge).Y;
        int x0 = (int)cam.WorldToScreenPoint(edge - new Vector3(0.25f, 0, 0)).X;
        int x1 = (int)cam.WorldToScreenPoint(edge + new Vector3(0.25f, 0, 0)).X;
        Assert.True(x1 - x0 > 100, $"the edge should span the picture: {x0}..{x1}");
        var line = Enumerable.Range(x0, x1 - x0).Select(x => Brightness(Px(shot, x, row))).ToArray();
        int dark = line.Min(), lit = line.Max();
        Assert.True(lit - dark > 100, $"the row should cross from shadow to light: {dark}..{lit}");
        // Pairs each pixel with its right-hand neighbour and keeps the largest change: 10, 14, 13
        // gives steps of 4 and 1, so 4.
        int jump = line.Zip(line.Skip(1), (a, b) => Math.Abs(a - b)).Max();
        // stepped filtering jumps a fifth of the way at every texel; a smooth ramp moves a little at each pixel
        Assert.True(jump * 10 < lit - dark, $"largest step {jump} of {lit - dark}: [{string.Join(",", line)}]");
    });

    [DisplayFact]
    public void AShadowFollowsItsCasterAndIsKeptWhileNothingMoves() => window.Run(() =>
    {
        using var host = Open();
        var engine = host.Engine;
        // These two values are the references for what follows: underStill is the floor in shadow
        // and awayStill the floor in light.
        var (underStill, awayStill) = ShadowScene(host, LightShadows.Hard, 2);
        var box = engine.FindByPath("/Occluder")!;
        var cam = engine.GetSystem<RenderWorld>().Cameras[0];
        // Read before a capture in which nothing has moved; the counter must grow during that
        // capture.
        long kept = host.Renderer.ShadowMapsReused;
        host.CaptureNextFrame();
        Assert.True(host.Renderer.ShadowMapsReused > kept, "a still scene should keep its shadow map");

        // the caster moves 3 m aside: its shadow goes with it, at once
        box.transform.position = new Vector3(3, 2.5f, 2);
        var moved = host.CaptureNextFrame();
        int underOld = Brightness(Px(moved, cam.WorldToScreenPoint(Vector3.Zero)));
        int underNew = Brightness(Px(moved, cam.WorldToScreenPoint(new Vector3(3, 0, 2))));
        Assert.True(underOld - underStill > 100, $"the old place should be lit again: {underStill} -> {underOld}");
        Assert.True(awayStill - underNew > 100, $"the new place should be in shadow: {awayStill} -> {underNew}");

        // a caster whose mesh changes in place redraws the map too
        var mesh = Mesh.Primitive("box").Copy();
        box.GetComponent<MeshRenderer>()!.sharedMesh = mesh;
        // Draws once with the copy at full size. The next change is then to the vertices alone and
        // not also a swap of meshes, which could cause a redraw by itself.
        host.CaptureNextFrame();
        var v = mesh.vertices;
        // Shrinks the shadow's half width from 0.6 to 0.03 around the same centre.
        for (int i = 0; i < v.Length; i++) v[i] *= 0.05f;
        mesh.vertices = v;
        var shrunk = host.CaptureNextFrame();
        // the sun shines straight down: beside the middle, under the old outline, the floor is lit again
        var beside = cam.WorldToScreenPoint(new Vector3(3.35f, 0, 2.35f));
        int besideBefore = Brightness(Px(moved, beside)), besideAfter = Brightness(Px(shrunk, beside));
        Assert.True(besideAfter - besideBefore > 100, $"a shrunken caster should leave the floor lit: {besideBefore} -> {besideAfter}");
    });

    [DisplayFact]
    public void StillCastersComeFromTheirKeptMapWhileAnotherMoves() => window.Run(() =>
    {
        using var host = Open();
        var engine = host.Engine;
        var (underStill, awayStill) = ShadowScene(host, LightShadows.Hard, 2);
        var mover = new GameObject("Mover");
        mover.transform.localScale = new Vector3(1.2f, 0.4f, 1.2f);
        var mr = mover.AddComponent<MeshRenderer>();
        mr.mesh = "box";
        mr.sharedMaterial = new Material("mover", new Color(0.2f, 0.2f, 0.8f));
        var cam = engine.GetSystem<RenderWorld>().Cameras[0];
        // Straight below these places are the floor points (3, 0, 2) and (-3, 0, 2), which are
        // sampled later.
        Vector3 a = new(3, 2.5f, 2), b = new(-3, 2.5f, 2);
        // the mover keeps moving while the occluder stands still long enough to go into the kept map
        for (int i = 0; i < 40; i++) { mover.transform.position = i % 2 == 0 ? a : b; host.Step(1f / 60f); }
        // Taken after the warm-up, so that the growth checked below comes from the one captured
        // frame, in which the mover changes place and the occluder does not.
        long kept = host.Renderer.StillCasterMapsReused;
        mover.transform.position = a; // the last step left it at b
        var split = host.CaptureNextFrame();
        Assert.True(host.Renderer.StillCasterMapsReused > kept, $"the still occluder should come from its kept map ({kept} -> {host.Renderer.StillCasterMapsReused}, casters {host.Renderer.ShadowCastersLastFrame}, kept whole {host.Renderer.ShadowMapsReused})");
        // The floor is evenly lit and matt, so awayStill, measured at another point before the
        // mover existed, serves as the lit reference here, and underStill as the shadowed one two
        // checks below.
        Assert.True(awayStill - Brightness(Px(split, cam.WorldToScreenPoint(Vector3.Zero))) > 100, "the still occluder's shadow is gone");
        Assert.True(awayStill - Brightness(Px(split, cam.WorldToScreenPoint(new Vector3(3, 0, 2)))) > 100, "the mover casts no shadow where it is");
        Assert.True(Brightness(Px(split, cam.WorldToScreenPoint(new Vector3(-3, 0, 2)))) - underStill > 100, "the mover's old shadow stayed");

        // the same picture as drawing every caster again
        host.Renderer.SplitStillCasters = false;
        // Moving away and back, with a frame drawn in between, makes the caster move in the
        // compared frame too. Left at a, it would be still, and a kept map could be shown in place
        // of a fresh drawing.
        mover.transform.position = b;
        host.CaptureNextFrame();
        mover.transform.position = a;
        var whole = host.CaptureNextFrame().GetRawTextureData();
        var parts = split.GetRawTextureData();
        int differ = 0;
        // Counts differing channel bytes, not pixels, with no tolerance: drawing from the kept map
        // must give exactly the same bytes.
        for (int i = 0; i < parts.Length; i++) if (parts[i] != whole[i]) differ++;
        Assert.Equal(0, differ);
    });

    /// <summary>A bright slanted square on black at a quality level: how many pixels are neither, and two samples.</summary>
    static (int between, int middle, int corner) EdgePicture(DesktopHost host, int quality)
    {
        var engine = host.Engine;
        engine.NewScene("Edge");
        QualitySettings.SetQualityLevel(quality);
        // The box is pure white (765) on black (0), so any value strictly between 30 and 735 comes
        // from an edge pixel that blends the two.
        var box = Glowing("Box", new Vector3(0, 0, 5), new Vector3(2, 2, 0.1f), new Color(1, 1, 1));
        // The tilt makes the edges cut across pixels at varying positions; edges in line with the
        // pixel grid might leave little to blend.
        box.transform.rotation = Quat.Euler(0, 0, 20);
        MakeCamera(Vector3.Zero, new Vector3(0, 0, 5), Color.Black);
        engine.RunFrames(2);
        var shot = host.CaptureNextFrame();
        int between = 0;
        // The bounds are the window size used by the calling test and must change along with it.
        for (int y = 0; y < 240; y++)
            for (int x = 0; x < 320; x++) { int b = Brightness(Px(shot, x, y)); if (b > 30 && b < 735) between++; }
        return (between, Brightness(Px(shot, 160, 120)), Brightness(Px(shot, 3, 3)));
    }

    [DisplayFact]
    public void OnlyLevelsThatAskForAntiAliasingSmoothEdges() => window.Run(() =>
    {
        // Opened directly because Open() turns multisampling off. The window must allow it here,
        // so that the quality level alone decides whether it is used.
        using var host = DesktopHost.Open(new WindowOptions { Width = 320, Height = 240, Audio = false, Msaa = true, Resizable = false })
                         ?? throw new InvalidOperationException("the window did not open");
        var medium = EdgePicture(host, 2);
        Assert.Equal(0, host.Renderer.SamplesLastFrame);
        // Without multisampling a pixel is either box or background, so even one blended pixel is
        // a failure.
        Assert.Equal(0, medium.between);
        var high = EdgePicture(host, 3);
        Assert.True(host.Renderer.SamplesLastFrame >= 2, $"High should draw multisampled, drew with {host.Renderer.SamplesLastFrame}");
        // the box's edges cross about 2 x 100 rows and 2 x 100 columns: most of those pixels blend
        Assert.True(high.between > 150, $"High's edges should blend: {high.between} pixels between");
        // the resolved picture is whole: the box's middle and the black around it
        Assert.True(high.middle > 735 && high.corner < 30, $"middle {high.middle}, corner {high.corner}");
    });

    /// <summary>A flattened box lit from the side, alone or with a copy elsewhere (then both go in one draw).</summary>
    static (int r, int g, int b) PanelPixel(DesktopHost host, bool withCopy)
    {
        var engine = host.Engine;
        engine.NewScene("Panel");
        RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);
        // One material object serves both panels; sharing mesh and material is what lets them go
        // in one draw.
        var mat = new Material("panel", new Color(0.8f, 0.8f, 0.8f)) { smoothness = 0 };
        GameObject Panel(Vector3 pos)
        {
            var go = new GameObject("Panel");
            go.transform.position = pos;
            go.transform.localScale = new Vector3(3, 2, 0.3f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = "box";
            r.sharedMaterial = mat;
            return go;
        }
        var panel = Panel(new Vector3(0, 0, 5));
        // The copy covers x 2.35 to 2.65 and lies behind the first panel, so it neither hides the
        // sampled middle nor stands between it and the sun.
        if (withCopy) Panel(new Vector3(2.5f, 0, 9)).transform.localScale = new Vector3(0.3f, 2, 3);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(5, 0, 0); // nearly level along +Z: it lights the face toward the camera, hardly the top
        // with shadows, the copies are also drawn together into the shadow map first
        sun.AddComponent<Light>().shadows = LightShadows.Hard;
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 5), Color.Black);
        engine.RunFrames(1);
        var shot = host.CaptureNextFrame();
        // Samples the face toward the camera: the panel is 0.3 thick around z = 5, so that face is
        // at z = 4.85.
        return Px(shot, cam.WorldToScreenPoint(panel.transform.position - new Vector3(0, 0, 0.15f)));
    }

    [DisplayFact]
    public void CopiesDrawnTogetherLookLikeOneDrawnAlone() => window.Run(() =>
    {
        using var host = Open();
        var alone = PanelPixel(host, false);
        var together = PanelPixel(host, true);
        Near(together, alone, 2);
        // Guards against a false match: two pictures that are equally black would pass the
        // comparison above.
        Assert.True(Brightness(alone) > 500, $"the lit face should be bright: {alone}");
    });

    static (int under, int aside) LampScene(DesktopHost host, LightType type)
    {
        var engine = host.Engine;
        engine.NewScene("Lamp");
        // With no ambient light the lamp is the only source, so floor outside a spot's cone should
        // be close to black.
        RenderSettings.ambientLight = Color.Black;
        var floor = new GameObject("Floor");
        floor.transform.localScale = new Vector3(20, 0.1f, 20);
        floor.transform.position = new Vector3(0, -0.05f, 0);
        var r = floor.AddComponent<MeshRenderer>();
        r.mesh = "box";
        r.sharedMaterial = new Material("floor", Color.White) { smoothness = 0 };
        var lamp = new GameObject("Lamp");
        lamp.transform.position = new Vector3(0, 3, 0);
        lamp.transform.rotation = Quat.Euler(90, 0, 0); // shining down
        var l = lamp.AddComponent<Light>();
        // The lamp hangs 3 above the floor, so the point (3, 0, 0) is 45 degrees off its axis,
        // outside the spot's cone, and about 4.2 away, well within the range of 12.
        l.type = type; l.range = 12; l.spotAngle = 30; l.intensity = 2;
        var cam = MakeCamera(new Vector3(0, 9, -7), Vector3.Zero, Color.Black);
        engine.RunFrames(1);
        var shot = host.CaptureNextFrame();
        return (Brightness(Px(shot, cam.WorldToScreenPoint(Vector3.Zero))), Brightness(Px(shot, cam.WorldToScreenPoint(new Vector3(3, 0, 0)))));
    }

    [DisplayFact]
    public void LampsLightAllRoundAndSpotsOnlyInsideTheirCone() => window.Run(() =>
    {
        using var host = Open();
        var point = LampScene(host, LightType.Point);
        var spot = LampScene(host, LightType.Spot);
        Assert.True(point.under > 150 && point.aside > 60, $"lamp: {point}");
        // On the axis a spot should be as bright as a point lamp of the same intensity; the cone
        // limits where light falls, not how strong it is.
        Assert.InRange(spot.under, point.under - 10, point.under + 10);
        Assert.True(spot.aside < 10, $"outside the cone: {spot.aside}");
    });

    [DisplayFact]
    public void SecondCameraWithAViewportAppearsAsAnInset() => window.Run(() =>
    {
        using var host = Open(320, 240);
        var engine = host.Engine;
        engine.NewScene("Inset");
        MakeCamera(Vector3.Zero, Vector3.UnitZ, new Color(1, 0, 0));
        var inset = MakeCamera(Vector3.Zero, Vector3.UnitZ, new Color(0, 1, 0));
        inset.depth = 1;
        // In a 320 by 240 window this covers x from 240 and y from 180, measured from the bottom
        // left, so of the four samples only (300, 220) is inside. With no objects in the scene
        // they show clear colours, so the inset's clear must stay within its rectangle.
        inset.rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        engine.RunFrames(1);
        var shot = host.CaptureNextFrame();
        Near(Px(shot, 300, 220), (0, 255, 0));
        Near(Px(shot, 160, 120), (255, 0, 0));
        Near(Px(shot, 300, 20), (255, 0, 0));
        Near(Px(shot, 20, 220), (255, 0, 0));
        // lower depth draws later when swapped: the inset is covered
        inset.depth = -1;
        var swapped = host.CaptureNextFrame();
        Near(Px(swapped, 300, 220), (255, 0, 0));
    });

    [DisplayFact]
    public void EachCameraShadesFromItsOwnViewpoint() => window.Run(() =>
    {
        // two cameras in one frame share a lit program: the inset, far above the floor, must see it fogged
        using var host = Open(320, 240);
        var engine = host.Engine;
        engine.NewScene("Fog");
        RenderSettings.fog = true;
        // The first camera is about 2 from the floor point it looks at, nearer than the fog's
        // start, and sees plain white. The inset is about 40 away, past the fog's end, and sees
        // pure fog colour.
        RenderSettings.fogStartDistance = 5;
        RenderSettings.fogEndDistance = 20;
        RenderSettings.fogColor = new Color(1, 0, 0);
        Glowing("Floor", new Vector3(0, -0.05f, 0), new Vector3(200, 0.1f, 200), Color.White);
        MakeCamera(new Vector3(0, 2, -0.5f), Vector3.Zero, Color.Black);
        var inset = MakeCamera(new Vector3(0, 40, -5), Vector3.Zero, Color.Black);
        inset.depth = 1;
        inset.rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        engine.RunFrames(1);
        // The second round also catches a viewpoint left over from the inset when the first camera
        // draws the next frame.
        for (int frame = 0; frame < 2; frame++)
        {
            var shot = host.CaptureNextFrame();
            Near(Px(shot, 100, 60), (255, 255, 255), 6);
            Near(Px(shot, 300, 220), (255, 0, 0), 6);
        }
    });

    [DisplayFact]
    public void TheSkyRisesFromTheHorizonAndShowsTheSun() => window.Run(() =>
    {
        using var host = Open(320, 240);
        var engine = host.Engine;
        engine.NewScene("Sky");
        Color top = new(0.1f, 0.2f, 0.9f), horizon = new(0.9f, 0.9f, 0.8f), ground = new(0.2f, 0.5f, 0.1f);
        RenderSettings.skybox = RenderSettings.MakeSky("sky", top, horizon, ground);
        var sunGo = new GameObject("Sun");
        // The light travels along its forward axis, so the sun is seen the opposite way: 20
        // degrees to the right of +Z and 8 degrees above the horizon.
        sunGo.transform.rotation = Quat.Euler(8, 200, 0); // low, a little right of the view
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.shadows = LightShadows.None;
        sun.color = new Color(1f, 0.5f, 0.2f);
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 10), Color.Black);
        cam.clearFlags = CameraClearFlags.Skybox;
        engine.RunFrames(1);
        var shot = host.CaptureNextFrame();
        Vector3 sunCol = new(sun.color.r * sun.intensity, sun.color.g * sun.intensity, sun.color.b * sun.intensity);
        static Vector3 V(Color c) => new(c.r, c.g, c.b);
        // Clamps before scaling, because sky plus sun can exceed 1: 1.3 becomes 255, and 0.5
        // becomes 128.
        int Byte(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        // the picture's colour against the sky's own formula, over a grid of pixels and at the sun itself
        var sunPx = cam.WorldToScreenPoint(-sun.direction * 100f);
        var points = new List<(int x, int y)> { ((int)sunPx.X, (int)sunPx.Y) };
        // Adds 64 points, x from 10 to 304 and y from 6 to 230, all inside the picture.
        for (int gx = 0; gx < 8; gx++) for (int gy = 0; gy < 8; gy++) points.Add((10 + gx * 42, 6 + gy * 32));
        foreach (var (x, y) in points)
        {
            // The half pixel aims at the pixel's centre. The depth of 10 does not matter, since
            // only the direction is kept.
            var d = Vector3.Normalize(cam.ScreenToWorldPoint(new Vector3(x + 0.5f, y + 0.5f, 10f)) - cam.transform.position);
            // Both branches give the horizon colour at d.Y = 0, so they meet without a seam. At
            // d.Y = 0.25 the upper blend is 0.25^0.6, about 0.44 of the way to the top colour.
            // These exponents must stay in step with the drawn sky.
            var col = d.Y >= 0 ? Vector3.Lerp(V(horizon), V(top), MathF.Pow(d.Y, 0.6f)) : Vector3.Lerp(V(horizon), V(ground), MathF.Pow(-d.Y, 0.4f));
            // Without the floor at 0, a dot product of -1 raised to the 12th power would add a
            // glow opposite the sun.
            float s = MathF.Max(Vector3.Dot(d, -sun.direction), 0f);
            // The first term is the small disc, the second the wide glow: at s = 0.99 the disc
            // adds about 0.0002 and the glow about 0.13 of the sun's colour.
            col += sunCol * (MathF.Pow(s, 900f) * 2f + MathF.Pow(s, 12f) * 0.15f);
            Near(Px(shot, x, y), (Byte(col.X), Byte(col.Y), Byte(col.Z)), 4);
        }
        Assert.True(Brightness(Px(shot, (int)sunPx.X, (int)sunPx.Y)) > 600, "the sun's disc is bright");
    });

    [DisplayFact]
    public void TheRealWindowShowsTheTestWarehouse() => window.Run(() =>
    {
        using var host = Open(640, 360);
        TestWarehouse.Build(host.Engine);
        host.Engine.RunFrames(3);
        var shot = host.CaptureNextFrame();
        var d = shot.GetRawTextureData();
        var colours = new HashSet<int>();
        long sum = 0;
        // Packs a pixel's three bytes into one integer so that the set counts distinct colours;
        // more than 200 rules out a blank or flat picture.
        for (int i = 0; i < d.Length; i += 3) { colours.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]); sum += d[i] + d[i + 1] + d[i + 2]; }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours on screen");
        // Pixels times three channels gives the average channel value from 0 to 255, so the range
        // below rejects a picture that is almost black or washed out.
        double mean = sum / (d.Length / 3.0) / 3.0;
        Assert.InRange(mean, 40, 230);
        Assert.Equal(0, host.Engine.ExceptionCount);
        // copies of one mesh and material share a draw
        int renderers = host.Engine.GetSystem<RenderWorld>().Renderers.Count;
        Assert.InRange(host.Renderer.DrawCallsLastFrame, 10, renderers);
    });
}
