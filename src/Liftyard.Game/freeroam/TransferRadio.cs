using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Keeps the radio playing across scene loads: the radio objects (tagged "DontDestroy") of the first scene
/// that has them survive every later load, and the copies a new scene brings are removed within a frame, except its
/// radio panels ("UIController Radio"). Also opens the radio panel, or removes the whole radio on request.</summary>
public sealed class TransferRadio : Component
{
    public const string Tag = "DontDestroy";
    public const string PanelName = "UIController Radio";

    public GameObject[] RadioDestroy = Array.Empty<GameObject>();
    public GameObject? RadioUI;
    public int LengthRadio;

    protected override void Awake()
    {
        if (RadioDestroy.Length > 0) return;
        var tagged = GameObject.FindGameObjectsWithTag(Tag);
        // a later scene's copy finds the first scene's radio already carried: it is one of the copies to go
        if (tagged.Any(Carried) && !Carried(gameObject)) return;
        RadioDestroy = tagged;
        LengthRadio = tagged.Length;
        foreach (var go in tagged) DontDestroyOnLoad(go);
    }

    /// <summary>Carried objects live in the scene that outlasts loads; the engine does not promise to list them first,
    /// so that, not their place in the list, tells them from a new scene's copies.</summary>
    static bool Carried(GameObject go) => go.scene == Runtime.Current.PersistentScene;

    protected override void Update() => RadioQuit();

    readonly List<GameObject> tagged = new();

    void RadioQuit()
    {
        if (!Carried(gameObject)) return; // only the carried radio cleans up
        GameObject.FindGameObjectsWithTag(Tag, tagged);
        // the carried objects first, as the list is read by RadioOpen; the list is made again only when it changed
        int carried = 0;
        foreach (var g in tagged) if (Carried(g)) carried++;
        if (!SameOrder(carried))
        {
            RadioDestroy = new GameObject[tagged.Count];
            int a = 0, b = carried;
            foreach (var g in tagged) RadioDestroy[Carried(g) ? a++ : b++] = g;
        }
        LengthRadio = Math.Min(LengthRadio, carried);
        for (int i = LengthRadio; i < RadioDestroy.Length; i++)
            if (RadioDestroy[i].name != PanelName && !Carried(RadioDestroy[i])) Destroy(RadioDestroy[i]);
    }

    bool SameOrder(int carried)
    {
        if (RadioDestroy.Length != tagged.Count) return false;
        int a = 0, b = carried;
        foreach (var g in tagged)
            if (!ReferenceEquals(RadioDestroy[Carried(g) ? a++ : b++], g)) return false;
        return true;
    }

    /// <summary>Shows the radio panel: the first child of the first tagged object named "UIController Radio".</summary>
    public void RadioOpen()
    {
        var ui = RadioDestroy.FirstOrDefault(g => g != null && !g.isDestroyed && g.name == PanelName);
        if (ui == null || ui.transform.childCount == 0) return;
        RadioUI = ui.transform.GetChild(0).gameObject;
        RadioUI.SetActive(true);
    }

    /// <summary>Removes every carried radio object (leaving for a scene without radio).</summary>
    public void DestroyObject()
    {
        foreach (var go in RadioDestroy) if (go != null && !go.isDestroyed) Destroy(go);
    }
}

/// <summary>Switches the radio panel between its station list and its add-station page.</summary>
public sealed class TestQorvRadio : Component
{
    public GameObject? CanvasL;
    public GameObject? CanvasA;

    protected override void Start() => List();

    public void List() { CanvasL?.SetActive(true); CanvasA?.SetActive(false); }
    public void Add() { CanvasA?.SetActive(true); CanvasL?.SetActive(false); }
}
