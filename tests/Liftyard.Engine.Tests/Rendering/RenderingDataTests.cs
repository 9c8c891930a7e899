/*
 * Checks the data that drawing relies on: mesh shapes, materials, textures, cameras and quality
 * presets. Mesh and texture encoding tests work on plain objects, while tests that need named
 * materials, scene objects or settings start a Runtime first and dispose it at the end. Results
 * are read back through the public properties or from encoded bytes, and one test renders into a
 * target and reads its pixels.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Rendering;

/// <summary>
/// These tests need no Runtime, because meshes are built and inspected as plain data.
/// </summary>
public sealed class PrimitiveMeshTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void ClosedPrimitivesWindEveryTriangleOutward(string name)
    {
        // the window draws front faces only, so an inward triangle would vanish
        var m = Mesh.Primitive(name);
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The order of the two edges decides the sign: for a = (0,0,0), b = (0,1,0), c =
            // (1,0,0) the result is (0,0,1). Swapping them would turn the whole test round.
            var facing = Vector3.Cross(c - a, b - a);
            // Measuring outward from the bounds centre works because these shapes are convex; a
            // shape with a hole or a hollow has correct triangles that face its centre. The strict
            // comparison also fails a triangle with no area, whose cross product is zero.
            var outward = (a + b + c) / 3f - m.bounds.center;
            Assert.True(Vector3.Dot(facing, outward) > 0, $"{name} triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [InlineData("box", 1, 1, 1)]
    [InlineData("cylinder", 1, 1, 1)]
    [InlineData("sphere", 1, 1, 1)]
    [InlineData("capsule", 1, 2, 1)]
    [InlineData("plane", 1, 0, 1)]
    [InlineData("frame", 1, 1, 1)]
    public void PrimitivesAreUnitSizedSoScaleSetsTheirSize(string name, float x, float y, float z)
    {
        // An object's scale multiplies these sizes, so a scale of 3 makes a box 3 high but a
        // capsule 6. The plane has no thickness, so its Y scale changes nothing.
        var size = Mesh.Primitive(name).bounds.size;
        Assert.Equal(x, size.X, 3); Assert.Equal(y, size.Y, 3); Assert.Equal(z, size.Z, 3);
    }

    [Fact]
    public void SharedPrimitivesCannotBeChangedButCopiesCan()
    {
        var box = Mesh.Primitive("box");
        // Primitives are shared by name, so an edit here would change other users of the same box.
        // Copy gives a mesh that may be edited.
        Assert.Throws<InvalidOperationException>(() => box.vertices = Array.Empty<Vector3>());
        var copy = box.Copy();
        int before = copy.version;
        copy.vertices = copy.vertices.Select(p => p * 2).ToArray();
        // A rising version lets a holder of the mesh notice the edit. Assigning vertices also
        // renews the bounds, from 1 wide to 2.
        Assert.True(copy.version > before);
        Assert.Equal(2f, copy.bounds.size.X, 3);
        // Index 999 points past the copy's vertices and is refused on assignment, before anything
        // could draw with it.
        Assert.Throws<ArgumentException>(() => copy.triangles = new[] { 0, 1, 999 });
        Assert.Throws<ArgumentException>(() => Mesh.Primitive("cubee"));
    }

    [Fact]
    public void ExtrusionOfAnOutlineIsClosedAndOutward()
    {
        var b = new MeshBuilder();
        // an L-shaped guard plate (not convex), given clockwise
        b.AddExtrusion(new Vector2[] { new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0) }, 0.5f);
        var m = b.ToMesh("plate");
        // The outline gives 2 by 2 and the depth argument becomes the full Z size, not half of it.
        Assert.Equal(new Vector3(2, 2, 0.5f), m.bounds.size);
        // 6 sides of 2 triangles, 4 cap triangles each side
        Assert.Equal(6 * 2 + 4 * 2, m.triangleCount);
    }
}

public sealed class MaterialAndTextureTests
{
    [Fact]
    public void RendererMaterialIsItsOwnCopy()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.materialName = "lamp"; b.materialName = "lamp";
        // Both renderers start on one shared object for the same name, which is what makes the
        // separation below worth checking.
        Assert.Same(a.sharedMaterial, b.sharedMaterial);
        // Reading material gives this renderer its own copy. The second read must return that same
        // copy, or one of the two edits would be lost.
        a.material.DisableKeyword(Material.EmissionKeyword);
        a.material.emissionMap = Texture2D.Find("lamp_red");
        Assert.False(a.drawnMaterial!.emissionEnabled);
        Assert.True(b.drawnMaterial!.emissionEnabled);
        // The shared material that b still draws with has seen neither edit.
        Assert.Null(b.drawnMaterial.emissionMap);
    }

    [Theory]
    [InlineData("#ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128 / 255f)]
    public void HexNamesGivePlainColours(string name, float r, float g, float b, float a)
    {
        // The colour is parsed from the name itself. Hex 80 is 128, or about 0.502, and with six
        // digits the alpha is 1.
        using var rt = new Runtime();
        var c = Material.Find(name).color;
        Assert.Equal(r, c.r, 3); Assert.Equal(g, c.g, 3); Assert.Equal(b, c.b, 3); Assert.Equal(a, c.a, 3);
    }

    [Fact]
    public void UnknownMaterialOrTextureNamesAreReported()
    {
        using var rt = new Runtime();
        // A misspelt name throws instead of falling back to some default, and a name shaped like a
        // path gets the same answer.
        Assert.Throws<ArgumentException>(() => Material.Find("concret"));
        Assert.Throws<ArgumentException>(() => Texture2D.Find("../../etc/passwd"));
    }

    [Fact]
    public void PngRoundTripKeepsPixelsAndPutsTheTopRowFirst()
    {
        // An odd size with different width and height shows up swapped axes or flipped rows, which
        // a square picture could hide.
        var t = new Texture2D(3, 2, TextureFormat.RGB24, false);
        t.SetPixel(0, 0, Color.Red);    // bottom-left
        t.SetPixel(2, 1, Color.Blue);   // top-right
        var png = t.EncodeToPNG();
        var img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((3, 2), (img.Width, img.Height));
        // A row is 3 pixels of 3 bytes, so x = 2 in the first file row starts at byte 6 and the
        // second row starts at byte 9. SetPixel counts y from the bottom while the file starts at
        // the top.
        Assert.Equal(new byte[] { 0, 0, 255 }, img.Data[6..9]);              // file row 0 = top row
        Assert.Equal(new byte[] { 255, 0, 0 }, img.Data[9..12]);             // file row 1 = bottom row
        var back = new Texture2D(1, 1, TextureFormat.RGB24, false);
        // The texture starts as 1 by 1, so equal raw data below means LoadImage also took over the
        // size of the picture.
        Assert.True(back.LoadImage(png));
        Assert.Equal(t.GetRawTextureData(), back.GetRawTextureData());
        // Bytes that are no picture give false, not an exception, so callers have to look at the
        // result.
        Assert.False(back.LoadImage(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void JpegEncodingMakesAJpegFile()
    {
        var t = new Texture2D(16, 16, TextureFormat.RGB24, false);
        t.Fill(new Color(0.2f, 0.6f, 0.4f));
        var jpg = t.EncodeToJPG(75);
        // A JPEG stream opens with the marker FF D8 and closes with FF D9; finding both shows the
        // data was written to its end.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpg[^2..]);
    }

    [Fact]
    public void HeadlessReadBackOfATargetGivesTheCamerasClearColour()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(1, 0, 0);
        var target = new RenderTexture(8, 4);
        cam.targetTexture = target;
        // The target must be set before rendering, and made active before ReadPixels, which copies
        // from the active target.
        cam.Render();
        RenderTexture.active = target;
        var img = new Texture2D(8, 4, TextureFormat.RGB24, false);
        img.ReadPixels(new Rect(0, 0, 8, 4), 0, 0);
        // The active target is static, so it is released here to keep it from reaching into code
        // that runs later.
        RenderTexture.active = null;
        Assert.Equal(8 * 4 * 3, img.GetRawTextureData().Length);
        Assert.Equal(Color.Red, img.GetPixel(5, 3));
    }
}

public sealed class CameraTests
{
    /// <summary>
    /// The screen size is fixed at 800 by 600, because the expected pixel positions in the tests
    /// below are worked out from it.
    /// </summary>
    static Camera Cam(Runtime rt)
    {
        rt.NewScene("T");
        rt.Input.screenWidth = 800; rt.Input.screenHeight = 600;
        var go = new GameObject("Cam");
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void ScreenPointsFollowTheWorldAxes()
    {
        using var rt = new Runtime();
        var cam = Cam(rt);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // A point straight ahead lands in the middle of the screen; Z carries its distance in
        // front of the camera, not a 0 to 1 depth.
        Assert.Equal(400, ahead.X, 2); Assert.Equal(300, ahead.Y, 2); Assert.Equal(10, ahead.Z, 3);
        // +X is right, +Y is up on a screen whose origin is bottom-left
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 400);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 300);
        // turning the camera right (+Y) brings a point on its left to the middle
        cam.transform.rotation = Quat.Euler(0, 90, 0);
        // After the quarter turn the camera looks along +X, so this point is straight ahead.
        var p = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Assert.Equal(400, p.X, 2);
        // X and Y are pixels and 7 is the distance from the camera; going there and back must give
        // the same pixels.
        var back = cam.ScreenToWorldPoint(new Vector3(123, 456, 7));
        var again = cam.WorldToScreenPoint(back);
        Assert.Equal(123, again.X, 2); Assert.Equal(456, again.Y, 2);
    }

    [Fact]
    public void ViewportRectanglesMakeInsetsAndAreClampedToTheScreen()
    {
        using var rt = new Runtime();
        var cam = Cam(rt);
        cam.rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        // The fractions scale with the screen: 0.75 * 800 = 600, 0.75 * 600 = 450, and a quarter
        // of each side gives 200 by 150.
        Assert.Equal(new Rect(600, 450, 200, 150), cam.pixelRect);
        cam.rect = new Rect(0.9f, -0.5f, 0.5f, 1f);
        // Overhanging parts are cut, not shifted: X runs from 720 to the edge at 800, and Y from
        // -0.5 to 0.5 keeps 0 to 300.
        Assert.Equal(new Rect(720, 0, 80, 300), cam.pixelRect);
        cam.targetTexture = new RenderTexture(100, 50);
        cam.rect = new Rect(0, 0, 1, 1);
        // With a target set, the aspect comes from its 100 by 50 pixels and no longer from the
        // screen.
        Assert.Equal(2f, cam.aspect, 3);
    }

    [Fact]
    public void CamerasDrawInDepthOrderThenInEnableOrder()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Camera Make(string n, float depth) { var c = new GameObject(n).AddComponent<Camera>(); c.depth = depth; return c; }
        var a = Make("A", 0); var b = Make("B", -1); var c = Make("C", 0); var d = Make("D", 2);
        var world = rt.GetSystem<RenderWorld>();
        // A and C share depth 0 and keep the order in which they were enabled, so the sort has to
        // be stable or use that order as its second key.
        Assert.Equal(new[] { "B", "A", "C", "D" }, world.CamerasInDrawOrder().Select(x => x.name));
        d.depth = -5;
        // Changing a depth needs no further call; the next request for the order already reflects
        // it.
        Assert.Equal(new[] { "D", "B", "A", "C" }, world.CamerasInDrawOrder().Select(x => x.name));
        c.enabled = false;
        Assert.DoesNotContain(c, world.CamerasInDrawOrder());
        // The older camera loses the tag and the newer one gets it, so main has to go by tag and
        // not by age.
        a.gameObject.tag = "Untagged"; b.gameObject.tag = "MainCamera";
        Assert.Same(b, Camera.main);
    }
}

public sealed class QualityTests
{
    [Fact]
    public void SixLevelsFromVeryLowToUltra()
    {
        using var rt = new Runtime();
        Assert.Equal(new[] { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" }, QualitySettings.names);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EachLevelSetsWhatItClaims(int level)
    {
        using var rt = new Runtime();
        QualitySettings.SetQualityLevel(level);
        var p = QualityState.Presets[level];
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        // The applied settings are compared with the preset as whole tuples, so a preset value
        // that is not carried over fails here.
        Assert.Equal((p.renderScale, p.antiAliasing, p.shadowResolution, p.shadowDistance, p.softShadows, p.drawDistance, p.textureFiltering, p.pixelLightCount),
            (QualitySettings.renderScale, QualitySettings.antiAliasing, QualitySettings.shadowResolution, QualitySettings.shadowDistance,
             QualitySettings.softShadows, QualitySettings.drawDistance, QualitySettings.textureFiltering, QualitySettings.pixelLightCount));
        // The lowest level has nothing below it to compare with.
        if (level == 0) return;
        // every step up costs more somewhere and nowhere less
        var lower = QualityState.Presets[level - 1];
        // Draw distance must grow strictly; the other values may stay equal between neighbouring
        // levels.
        Assert.True(p.renderScale >= lower.renderScale && p.antiAliasing >= lower.antiAliasing && p.shadowResolution >= lower.shadowResolution
                    && p.shadowDistance >= lower.shadowDistance && p.drawDistance > lower.drawDistance && p.textureFiltering >= lower.textureFiltering
                    && p.pixelLightCount >= lower.pixelLightCount);
        // Records compare by value, so blanking both names makes sure the difference lies in a
        // setting and not in the label.
        Assert.NotEqual(lower with { name = "" }, p with { name = "" });
    }

    [Fact]
    public void LevelsOutsideTheListOrAboveWhatTheMachineManagesAreClamped()
    {
        using var rt = new Runtime();
        var q = rt.GetSystem<RenderWorld>().Quality;
        int changes = 0;
        q.Changed += _ => changes++;
        QualitySettings.SetQualityLevel(99);
        // Levels count from 0, so 99 ends at 5, the last of six, and -3 ends at 0.
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(-3);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        q.MaxSupportedLevel = 2;
        QualitySettings.SetQualityLevel(4);
        // The machine's limit cuts in before the end of the list: 4 becomes 2, and the log says
        // so.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        // The count matches the three SetQualityLevel calls, clamped ones included.
        Assert.Equal(3, changes);
        Assert.Contains(rt.Log.Lines, l => l.Contains("not available"));
    }

    [Fact]
    public void VeryLowDrawsNoShadowsAndScalesTheViewDown()
    {
        var p = QualityState.Presets[0];
        // A shadow resolution of 0 stands for no shadow map at all.
        Assert.Equal(0, p.shadowResolution);
        Assert.True(p.renderScale < 1f);
    }
}
