using System.Globalization;
using Liftyard.Engine;
using Liftyard.Packages.Localization;

namespace Liftyard.Game;

/// <summary>The banner that opens a task: what to do, the target, and for a timed task the times the stars are
/// given for, with a word that the clock is already running. It chimes, stays a few seconds, then fades; a
/// click on it (or Enter) closes it at once. Use the task_banner prefab; set the texts, and point
/// <see cref="timer"/> at the level's timer to have the star times read from it.</summary>
public sealed class TaskBanner : Component
{
    public string taskName = "";
    public string target = "";
    /// <summary>The star times as shown; when empty they are read from <see cref="timer"/>.</summary>
    public string starTimes = "";
    public LevelTimer? timer;
    public Text? titleText, targetText, starsText;
    public AudioSource? sound;
    public float showSeconds = 9f;
    public float fadeSeconds = 0.8f;
    [NotBound] public float shownFor;
    [NotBound] CanvasGroup? group;

    protected override void Start()
    {
        group = GetComponent<CanvasGroup>();
        if (titleText != null) titleText.text = Localizer.GetPhrase(taskName);
        if (targetText != null) targetText.text = Localizer.GetPhrase(target);
        // the level's own timer knows the current bands; written times are the fallback
        string stars = StarTimes(timer);
        if (stars.Length == 0) stars = Localizer.GetPhrase(starTimes);
        if (starsText != null)
        {
            starsText.text = stars.Length > 0 ? stars + "\n" + Localizer.GetPhrase("The clock is running") : "";
            starsText.gameObject.SetActive(stars.Length > 0);
        }
        sound?.Play();   // Start runs once every object of the scene is alive
        Log.Write("Task: " + taskName + (target.Length > 0 ? " (" + target + ")" : ""));
    }

    protected override void Update()
    {
        shownFor += Time.unscaledDeltaTime;
        if (group != null) group.alpha = Mathf.Clamp01((showSeconds + fadeSeconds - shownFor) / MathF.Max(fadeSeconds, 1e-3f));
        if (shownFor >= showSeconds + fadeSeconds) Dismiss();
    }

    public void Dismiss() => gameObject.SetActive(false);

    /// <summary>The star times of a level timer whose stars go by whole minutes on the clock, e.g.
    /// "3 stars: under 2:00 · 2 stars: under 3:00 · 1 star: under 4:00"; empty for a timer it cannot read.</summary>
    public static string StarTimes(LevelTimer? timer) => timer switch
    {
        Timerv3 t => Bands(Max(t.timeM_1, t.timeM), Minute(t.timeM1), Minute(t.timeM2)),
        Timerv2 => Bands(1, 2, 3),
        Timerv5 t when t.CurrentRecord() is { } rec => Bands(rec.timeM, rec.timeM + 1, rec.timeM + 2),
        _ => "",
    };

    static int Minute(string s) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : -1;
    static int Max(string a, string b) => Math.Max(Minute(a), Minute(b));

    /// <summary>The bands for the last clock minute that still earns three, two and one stars (-1: none).</summary>
    public static string Bands(int three, int two, int one)
    {
        var parts = new List<string>();
        if (three >= 0) parts.Add(Localizer.Format("3 stars: under {0}", Under(three)));
        if (two >= 0) parts.Add(Localizer.Format("2 stars: under {0}", Under(two)));
        if (one >= 0) parts.Add(Localizer.Format("1 star: under {0}", Under(one)));
        return string.Join("  ·  ", parts);
    }

    static string Under(int lastMinute) => (lastMinute + 1).ToString(CultureInfo.InvariantCulture) + ":00";
}

/// <summary>The end of a task: a panel that chimes when it opens and offers a way on — play the task again, or
/// carry on (to <see cref="nextScene"/> when there is one, else back to free play in the same place). Put it on
/// the panel a timer opens, or call <see cref="Show"/>. Use the task_complete prefab.</summary>
public sealed class TaskComplete : Component
{
    public AudioSource? sound;
    public Text? titleText, detailText;
    public string nextScene = "";
    [NotBound] public int timesShown;

    [NotBound] bool chimePending;

    protected override void OnEnable()
    {
        timesShown++;
        // the chime is a child that comes alive after this panel: it plays on the panel's first frame
        chimePending = true;
        Log.Write("Task complete" + (titleText != null ? ": " + titleText.text : ""));
    }

    protected override void Update()
    {
        if (!chimePending) return;
        chimePending = false;
        sound?.Play();
    }

    public void Show(string title, string detail)
    {
        if (titleText != null && title.Length > 0) titleText.text = Localizer.GetPhrase(title);
        if (detailText != null) detailText.text = Localizer.GetPhrase(detail);
        gameObject.SetActive(true);
    }

    public void PlayAgain() => SceneLoader.LoadSceneDirect(SceneLoader.ActiveSceneName);

    public void Continue()
    {
        if (nextScene.Length > 0) SceneLoader.LoadLevel(nextScene);
        else gameObject.SetActive(false);
    }
}

/// <summary>An untimed placing task: done once the load rests inside the target area (this object's axes,
/// <see cref="size"/> centred on it) for <see cref="restSeconds"/>, let go by the forks. Then the task line says
/// so and the completion panel opens.</summary>
public sealed class PlacementTask : Component
{
    public GameObject? load;
    public Vector3 size = new(2.6f, 0.8f, 1.1f);
    public float restSeconds = 1f;
    public Text? taskLine;
    public string doneLine = "Task done";
    public TaskComplete? complete;
    public string title = "Task complete";
    [NotBound] public bool done;
    [NotBound] public float still;
    [NotBound] public float elapsed;

    public bool Contains(Vector3 world)
    {
        var l = transform.InverseTransformPoint(world);
        return MathF.Abs(l.X) <= size.X * 0.5f && MathF.Abs(l.Y) <= size.Y * 0.5f && MathF.Abs(l.Z) <= size.Z * 0.5f;
    }

    protected override void Update()
    {
        if (done || load == null) return;
        elapsed += Time.deltaTime;
        var body = load.GetComponent<Rigidbody>();
        bool resting = load.transform.parent == null && (body == null || body.velocity.Length() < 0.05f);
        still = resting && Contains(load.transform.position) ? still + Time.deltaTime : 0f;
        if (still < restSeconds) return;
        done = true;
        if (taskLine != null) taskLine.text = Localizer.GetPhrase(doneLine);
        var r = LevelClock.Split(elapsed);
        complete?.Show(title, Localizer.Format("Time {0}", r.minutes.ToString(CultureInfo.InvariantCulture) + ":" + LevelClock.TwoDigits(r.seconds)));
    }
}

/// <summary>The key help: F1 shows and hides it; shown, it fades to a small "F1: keys" tab after a while, so it
/// never covers the view for long. Put it on the help panel with the key text as <see cref="keys"/>.</summary>
public sealed class KeyHelpPanel : Component
{
    public Text? keys;
    public float fadeAfter = 20f;
    public float fadeSeconds = 1f;
    public Vector2 tabSize = new(120f, 30f);
    public string tabText = "F1: keys";
    [NotBound] public bool open = true;
    [NotBound] public float openFor;
    [NotBound] string fullText = "";
    [NotBound] Vector2 fullSize;
    [NotBound] CanvasGroup? group;
    [NotBound] RectTransform? rect;

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        rect = GetComponent<RectTransform>();
        fullSize = rect?.sizeDelta ?? Vector2.Zero;
        fullText = keys?.text ?? "";
    }

    public void Toggle() => SetOpen(!open);

    public void SetOpen(bool on)
    {
        open = on;
        openFor = 0f;
        if (keys != null) keys.text = Localizer.GetPhrase(on ? fullText : tabText);
        if (rect != null) rect.sizeDelta = on ? fullSize : tabSize;
        if (group != null) group.alpha = 1f;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F1)) Toggle();
        if (!open) return;
        openFor += Time.unscaledDeltaTime;
        if (group != null) group.alpha = Mathf.Clamp01((fadeAfter + fadeSeconds - openFor) / MathF.Max(fadeSeconds, 1e-3f));
        if (openFor >= fadeAfter + fadeSeconds) SetOpen(false);
    }
}
