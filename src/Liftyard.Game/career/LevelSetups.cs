using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Show or hide a list of scene objects, skipping empty entries.</summary>
internal static class SceneObjects
{
    public static void Show(IEnumerable<GameObject?>? list, bool on)
    {
        if (list == null) return;
        foreach (var go in list) go?.SetActive(on);
    }

    /// <summary>The level number in "LevelsValue1" by the one level-name rule.</summary>
    public static int SelectedLevel(ref string level, int current)
    {
        level = PrefStore.GetString(PrefKeys.LevelsValue1);
        return LevelName.Parse(level, current);
    }
}

/// <summary>The loading dock's set-up for levels 17 to 24: each level's objects, the ready pallets taken away
/// in 22 and 23, and the camera flight of 24 instead of the play interface.</summary>
public sealed class Level17_24 : Component
{
    public string Level = "";
    public int LevelS;
    public List<GameObject?> L17_19 = new(), L20 = new(), L21 = new(), L22 = new(), L23 = new();
    public GameObject? Pallet1R, Pallet2R;
    public List<GameObject?> Camera = new();
    public GameObject? BCamera, FPS, Cameral24;
    public List<GameObject?> Canvas = new();
    public GameObject? CanvasFPS;

    protected override void Start()
    {
        LevelS = SceneObjects.SelectedLevel(ref Level, LevelS);
        SceneObjects.Show(L17_19, false);
        SceneObjects.Show(L20, false);
        SceneObjects.Show(L21, false);
        SceneObjects.Show(L22, false);
        SceneObjects.Show(L23, false);
        SceneObjects.Show(Camera, false);
        switch (LevelS)
        {
            case 17: case 18: case 19:
                SceneObjects.Show(L17_19, true);
                break;
            case 20: SceneObjects.Show(L20, true); break;
            case 21: SceneObjects.Show(L21, true); break;
            case 22:
                SceneObjects.Show(L22, true);
                Pallet1R?.SetActive(false);
                Pallet2R?.SetActive(false);
                break;
            case 23:
                SceneObjects.Show(L23, true);
                Pallet1R?.SetActive(false);
                Pallet2R?.SetActive(false);
                break;
            case 24:
                SceneObjects.Show(L17_19, true);
                SceneObjects.Show(Canvas, false);
                Pallet1R?.SetActive(false);
                Pallet2R?.SetActive(false);
                FPS?.SetActive(false);
                Cameral24?.SetActive(true);
                break;
        }
    }

    protected override void Update()
    {
        if (LevelS == 23 && BCamera != null && BCamera.activeSelf) BCamera.SetActive(false);
        if (LevelS == 24 && CanvasFPS != null && CanvasFPS.activeSelf) CanvasFPS.SetActive(false);
    }
}

/// <summary>Level 48 plays itself: its play interface gives way to the showpiece's own.</summary>
public sealed class Level48 : Component
{
    public string Level = "";
    public int LevelS;
    public List<GameObject?> Canvas = new(), CanvasT = new();

    protected override void Start()
    {
        LevelS = SceneObjects.SelectedLevel(ref Level, LevelS);
        if (LevelS != 48) return;
        SceneObjects.Show(Canvas, false);
        SceneObjects.Show(CanvasT, true);
    }
}

/// <summary>Level 56 plays itself the morning after the snow: the snowfall stops, the sky clears, the sun is up.</summary>
public sealed class Level56 : Component
{
    public string Level = "";
    public int LevelS;
    public List<GameObject?> Canvas = new(), CanvasT = new();
    public Material? skybox1;
    public Light? Light;
    public GameObject? Snow;

    protected override void Start()
    {
        LevelS = SceneObjects.SelectedLevel(ref Level, LevelS);
        if (LevelS != 56) return;
        // the snow object carries the weather: switch off what it runs
        if (Snow != null)
            foreach (var c in Snow.GetComponents<Component>())
                if (c is not Transform) c.enabled = false;
        SceneObjects.Show(Canvas, false);
        SceneObjects.Show(CanvasT, true);
        if (skybox1 != null) RenderSettings.skybox = skybox1;
        if (Light != null) Light.intensity = 1f;
    }
}
