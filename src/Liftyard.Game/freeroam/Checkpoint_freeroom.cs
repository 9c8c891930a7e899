using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The checkpoint panel of a free-roam map: a destination marker placed on one of three spots, free fast travel
/// of the car and the worker to one of three spots, and the car now in use (the last shown car copy).</summary>
public sealed class Checkpoint_freeroom : Component
{
    [Serializable]
    public sealed class Fast
    {
        public string NameFast = "";
        public Vector3 PositionFPS;
        public Vector3 PositionCar;
        public Vector3 PositionCarR;
    }

    public GameObject? UICanvas, VehicleCanvas, FpsCanvas;
    public GameObject? CheckpointCanvas;
    /// <summary>The on-foot buttons (GET IN THE CAR): put away while the map is open, back as they were after.</summary>
    public GameObject? FpsControls;
    [NotBound] bool fpsControlsShown;
    public Transform? FPS;
    public GameObject? Checkpoint;
    public Vector3[] PositionCheckpoint = new Vector3[4];
    public List<Fast> FastList = new();
    public GameObject? FPS1;
    public GameObject? Car;
    public GameObject[] CanvasCar = Array.Empty<GameObject>();
    public Vector3 FPSZero;

    bool reported;

    protected override void Start()
    {
        if (PositionCheckpoint.Length < 4) Report($"PositionCheckpoint has {PositionCheckpoint.Length} entries, 4 are needed");
        if (FastList.Count < 3) Report($"FastList has {FastList.Count} entries, 3 are needed");
        if (Checkpoint == null) return;
        Checkpoint.transform.SetParent(FPS, false);
        if (PositionCheckpoint.Length > 0) Checkpoint.transform.localPosition = PositionCheckpoint[0];
        Checkpoint.SetActive(false);
    }

    void Report(string problem)
    {
        if (reported) return;
        reported = true;
        Log.Write($"Checkpoint_freeroom on {gameObject.name}: {problem}; the missing spots do nothing");
    }

    protected override void Update()
    {
        CanvasCar = GameObject.FindGameObjectsWithTag("Player");
        foreach (var o in CanvasCar)
        {
            int a = CarCopies.IndexOf(o.name, CanvasCar.Length);
            if (a >= 0 && o.activeSelf) Car = o;
        }
    }

    /// <summary>While the map is open the driving and walking controls stay hidden behind it: a car standing by
    /// shows the walking controls again every frame, so they are put away after everything has updated.</summary>
    protected override void LateUpdate()
    {
        if (CheckpointCanvas == null || !CheckpointCanvas.activeSelf) return;
        if (UICanvas is { activeSelf: true }) UICanvas.SetActive(false);
        if (VehicleCanvas is { activeSelf: true }) VehicleCanvas.SetActive(false);
        if (FpsCanvas is { activeSelf: true }) FpsCanvas.SetActive(false);
        if (FpsControls is { activeSelf: true }) { fpsControlsShown = true; FpsControls.SetActive(false); }
    }

    public void MouseClick(string action)
    {
        if (action != "Checkpoint" && action != "Back") return;
        bool open = action == "Checkpoint";
        UICanvas?.SetActive(!open);
        VehicleCanvas?.SetActive(!open);
        FpsCanvas?.SetActive(!open);
        if (open)
        {
            fpsControlsShown = FpsControls is { activeSelf: true };
            FpsControls?.SetActive(false);
        }
        else if (fpsControlsShown)
        {
            FpsControls?.SetActive(true);
            fpsControlsShown = false;
        }
        CheckpointCanvas?.SetActive(open);
    }

    public void SetCheckponint(string where)
    {
        if (Checkpoint == null) return;
        int spot = where switch { "Map1" => 1, "Map2" => 2, "Map3" => 3, _ => 0 };
        if (spot > 0)
        {
            if (spot >= PositionCheckpoint.Length) { Report($"no checkpoint spot {spot}"); return; }
            Checkpoint.transform.SetParent(null);
            Checkpoint.transform.position = PositionCheckpoint[spot];
            Checkpoint.SetActive(true);
            return;
        }
        if (where != "RemoveCheckpont") return;
        Checkpoint.transform.SetParent(FPS, false);
        if (PositionCheckpoint.Length > 0) Checkpoint.transform.localPosition = PositionCheckpoint[0];
        Checkpoint.SetActive(false);
    }

    public void FastTravel(string where)
    {
        int i = where switch { "Map1" => 0, "Map23" => 1, "Map4" => 2, _ => -1 };
        if (i < 0) return;
        if (i >= FastList.Count || FastList[i] == null) { Report($"no fast-travel spot {i + 1}"); return; }
        var e = FastList[i];
        if (Car != null)
        {
            Car.transform.localPosition = e.PositionCar;
            Car.transform.eulerAngles = e.PositionCarR;
        }
        if (FPS1 != null) FPS1.transform.localPosition = e.PositionFPS;
        if (FPS != null) FPS.localPosition = FPSZero;
    }
}

/// <summary>What the two map-exit zones share: walking into the zone opens its panel and stops the worker; the panel
/// loads <see cref="SceneLoad"/> or gives control back, and stays closed until the worker has left and come back.</summary>
public abstract class MapZoneBase : Component
{
    public string SceneLoad = "";
    public int collisionCount;
    public int collisionT;
    public GameObject? UI;
    public GameObject? MapUI;
    public GameObject? CharacterUI;
    public GameObject? load;
    public GameObject? Background;

    protected abstract void StopPlayer();
    protected abstract void PlayPlayer();
    protected abstract void ShowCarUI(bool shown);

    protected override void OnTriggerEnter(Collider other) { if (other.gameObject.name == "FPS") collisionCount++; }
    protected override void OnTriggerExit(Collider other) { if (other.gameObject.name == "FPS") collisionCount--; }

    protected override void Update()
    {
        if (collisionCount == 0)
        {
            collisionT = 0;
            MapUI?.SetActive(false);
        }
        else if (collisionCount > 0 && collisionT == 0)
        {
            ShowCarUI(false);
            UI?.SetActive(false);
            CharacterUI?.SetActive(false);
            MapUI?.SetActive(true);
            StopPlayer();
        }
    }

    public void LoadFreeroom(string action)
    {
        if (action == "LoadScene")
        {
            collisionT = 1;
            MapUI?.SetActive(false);
            UI?.SetActive(false);
            CharacterUI?.SetActive(false);
            Background?.SetActive(true);
            load?.SetActive(true);
            if (SceneLoad.Length > 0) SceneLoader.LoadLevel(SceneLoad);
            else Log.Write($"{GetType().Name} on {gameObject.name}: no scene to load");
        }
        else if (action == "Back")
        {
            PlayPlayer();
            collisionT = 1;
            ShowCarUI(true);
            UI?.SetActive(true);
            CharacterUI?.SetActive(true);
            MapUI?.SetActive(false);
        }
    }
}

/// <summary>A map zone of a free-roam map whose worker is a <see cref="Player_Script"/>.</summary>
public sealed class UI_map_Exit : MapZoneBase
{
    public Player_Script? ScriptPlayer;
    public GameObject?[] CarUI = Array.Empty<GameObject?>();
    protected override void StopPlayer() => ScriptPlayer?.Stop();
    protected override void PlayPlayer() => ScriptPlayer?.Play();
    protected override void ShowCarUI(bool shown) { foreach (var o in CarUI) o?.SetActive(shown); }
}

/// <summary>The same zone for a scene whose worker is a <see cref="Player_Script_V"/> and whose car controls are one object.</summary>
public sealed class UI_map_selection : MapZoneBase
{
    public Player_Script_V? ScriptPlayer;
    public GameObject? CarUI;
    protected override void StopPlayer() => ScriptPlayer?.Stop();
    protected override void PlayPlayer() => ScriptPlayer?.Play();
    protected override void ShowCarUI(bool shown) => CarUI?.SetActive(shown);
}
