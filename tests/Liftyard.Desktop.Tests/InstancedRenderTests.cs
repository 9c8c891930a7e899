/*
 * Builds one small scene, runs a frame, captures the next one and judges single pixels of it. The
 * sample points are world positions projected through the scene's own camera, so they follow the
 * objects and not fixed screen coordinates. The whole body goes through WindowThread.Run, and the
 * host it opens is disposed before that call's work ends.
 */
using System.Numerics;
using Liftyard.Engine;

namespace Liftyard.Desktop.Tests;

/// <summary>Instanced sets drawn by the real window: a copy looks like the same mesh drawn alone, takes its tint,
/// and a cut-out card lets the background through where its texture is clear.</summary>
[Collection(WindowCollection.Name)]
public sealed class InstancedRenderTests
{
    readonly WindowThread window;
    public InstancedRenderTests(WindowThread window) => this.window = window;

    /// <summary>
    /// Truncates the screen point to whole pixels and reads three bytes per pixel from tightly
    /// packed rows, with screen y 0 taken as the first row. The point must lie inside the picture,
    /// as nothing here checks it.
    /// </summary>
    static (int r, int g, int b) Px(Texture2D t, Vector3 screen)
    {
        var d = t.GetRawTextureData();
        int i = ((int)screen.Y * t.width + (int)screen.X) * 3;
        return (d[i], d[i + 1], d[i + 2]);
    }

    [DisplayFact]
    public void CopiesMatchAPlainDrawTakeTheirTintAndCutOutClearTexels() => window.Run(() =>
    {
        using var host = DesktopHost.Open(new WindowOptions { Width = 320, Height = 240, Audio = false, Msaa = false, Resizable = false })
            ?? throw new InvalidOperationException("the window did not open");
        var engine = host.Engine;
        engine.NewScene("Instances");
        RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(20, 0, 0);
        // Without shadows no box can darken another, which keeps the plain box and its instanced
        // copy comparable.
        sun.AddComponent<Light>().shadows = LightShadows.None;
        var grey = new Material("grey", new Color(0.8f, 0.8f, 0.8f)) { smoothness = 0 };

        var plain = new GameObject("Plain");
        plain.transform.position = new Vector3(-2, 0, 8);
        var pr = plain.AddComponent<MeshRenderer>();
        pr.mesh = "box"; pr.sharedMaterial = grey;

        var set = new GameObject("Set").AddComponent<InstancedMeshRenderer>();
        set.mesh = "box"; set.sharedMaterial = grey;
        set.Add(new Vector3(0, 0, 8), Quaternion.Identity, Vector3.One, Color.White);
        set.Add(new Vector3(2, 0, 8), Quaternion.Identity, Vector3.One, new Color(1, 0, 0));

        // a card whose texture is clear on its left half
        var tex = new Texture2D(8, 8, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        // Rows 0 to 3 have alpha 0 and rows 4 to 7 alpha 1. As v runs along the quad's x, the
        // clear rows land on the card's left side, sampled below at x = -0.5.
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, y < 4 ? new Color(1, 1, 1, 0) : Color.White); // the quad runs v along its x
        tex.Apply();
        var cards = new GameObject("Cards").AddComponent<InstancedMeshRenderer>();
        // The cutoff of 0.5 lies between the two alphas of the texture, so each texel is either
        // dropped or drawn whole.
        cards.mesh = "quad"; cards.facing = InstanceFacing.Camera; cards.doubleSided = true; cards.alphaCutoff = 0.5f;
        cards.sharedMaterial = new Material("card", Color.White) { mainTexture = tex, smoothness = 0 };
        cards.Add(new Vector3(0, 2, 8), Quaternion.Identity, new Vector3(2, 1, 1), Color.White);

        var camGo = new GameObject("Cam");
        camGo.transform.LookAt(new Vector3(0, 0, 1));
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 1);
        engine.RunFrames(1);
        var shot = host.CaptureNextFrame();

        // The boxes are centred at z = 8; z = 7.5 aims at the middle of the face turned to the
        // camera.
        var alone = Px(shot, cam.WorldToScreenPoint(new Vector3(-2, 0, 7.5f)));
        var copy = Px(shot, cam.WorldToScreenPoint(new Vector3(0, 0, 7.5f)));
        var red = Px(shot, cam.WorldToScreenPoint(new Vector3(2, 0, 7.5f)));
        // The tolerance of 2 allows for rounding. The bound of 100 on red rules out a false match
        // where both points show the background, whose red is 0.
        Assert.True(Math.Abs(alone.r - copy.r) <= 2 && Math.Abs(alone.g - copy.g) <= 2 && alone.r > 100, $"alone {alone}, copy {copy}");
        Assert.True(red.r > 100 && red.g < 10 && red.b < 10, $"tinted copy {red}");
        // the card: clear half shows the blue background, the solid half is lit white
        var clearHalf = Px(shot, cam.WorldToScreenPoint(new Vector3(-0.5f, 2, 8)));
        var solidHalf = Px(shot, cam.WorldToScreenPoint(new Vector3(0.5f, 2, 8)));
        Assert.True(clearHalf.r < 10 && clearHalf.b > 240, $"clear half {clearHalf}");
        Assert.True(solidHalf.r > 100 && solidHalf.g > 100, $"solid half {solidHalf}");
        // Two boxes and one card make three instances; the plain box is not counted.
        Assert.Equal(3, host.Renderer.InstancesLastFrame);
    });
}
