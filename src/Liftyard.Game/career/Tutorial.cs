using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>
/// The driving tutorial: the truck drives through numbered checkpoint volumes ("Tutorial_1" .. "Tutorial_4"),
/// and each one reached in turn moves the marker on and swaps the message panels. A volume counts as reached
/// when two or more of the truck's colliders are inside it, so brushing it with one corner does not count.
/// Checkpoints reached out of turn do nothing.
/// </summary>
public sealed class Tutorial : Component
{
    public GameObject? Final1, Final2, Final3, Final4, Final5;
    public GameObject? TutorialM1, TutorialM2, TutorialM3, TutorialM4, TutorialM41, TutorialM42;
    public int nr;
    public int collisionCount, collisionCount1, collisionCount2, collisionCount3;
    /// <summary>The panel that closes the course with a chime and the ways on.</summary>
    public TaskComplete? complete;
    public string completeTitle = "Driving lesson complete";

    public const int Reached = 2;
    /// <summary>The last step: the course is done.</summary>
    public const int Done = 7;

    protected override void OnTriggerEnter(Collider other) => Count(other, +1);
    protected override void OnTriggerExit(Collider other) => Count(other, -1);

    void Count(Collider other, int d)
    {
        collisionCount = TriggerCount.Step(collisionCount, other, "Tutorial_1", d);
        collisionCount1 = TriggerCount.Step(collisionCount1, other, "Tutorial_2", d);
        collisionCount2 = TriggerCount.Step(collisionCount2, other, "Tutorial_3", d);
        collisionCount3 = TriggerCount.Step(collisionCount3, other, "Tutorial_4", d);
    }

    public bool ReachedCheckpoint(int k) => k switch
    {
        1 => collisionCount >= Reached,
        2 => collisionCount1 >= Reached,
        3 => collisionCount2 >= Reached,
        4 => collisionCount3 >= Reached,
        _ => false,
    };

    protected override void Update()
    {
        // one step after another within the frame, as the course is laid out
        if (nr == 0 && ReachedCheckpoint(1)) { Hide(Final1); Show(Final2); nr = 1; }
        if (nr == 1 && ReachedCheckpoint(2)) { Hide(Final2); Show(Final3); nr = 2; }
        if (nr == 2 && ReachedCheckpoint(3)) { Hide(Final3); Hide(TutorialM1); Show(TutorialM2); Show(Final4); nr = 3; }
        if (nr == 3 && ReachedCheckpoint(1)) { Hide(Final4); Show(Final2); nr = 4; }
        if (nr == 4 && ReachedCheckpoint(2)) { Hide(Final2); Show(Final5); nr = 5; }
        if (nr == 5 && ReachedCheckpoint(3)) { Hide(Final5); Hide(TutorialM2); Show(TutorialM4); Show(TutorialM41); Show(TutorialM42); nr = 6; }
        if (nr == 6 && ReachedCheckpoint(4))
        {
            Hide(Final5); Hide(TutorialM2); Show(TutorialM4); Show(TutorialM42); Hide(TutorialM41); nr = 7;
            complete?.Show(completeTitle, CourseTime(Time.timeSinceLevelLoad));
        }
    }

    /// <summary>"Time: 2:05", for the finish panel.</summary>
    public static string CourseTime(float seconds)
    {
        int s = (int)MathF.Max(0f, seconds);
        return $"Time: {s / 60}:{s % 60:00}";
    }

    static void Show(GameObject? g) => g?.SetActive(true);
    static void Hide(GameObject? g) => g?.SetActive(false);
}

/// <summary>Something that counts the trigger contacts of another object (a <see cref="TriggerRelay"/> passes them on).</summary>
public interface ITriggerContacts
{
    void ContactEnter(Collider other);
    void ContactExit(Collider other);
}

/// <summary>Passes the trigger contacts of its object on to components elsewhere, so they keep counting while
/// this object is hidden (the worker hides while seated in a truck).</summary>
public sealed class TriggerRelay : Component
{
    public List<Component> targets = new();

    protected override void OnTriggerEnter(Collider other) { foreach (var t in targets) (t as ITriggerContacts)?.ContactEnter(other); }
    protected override void OnTriggerExit(Collider other) { foreach (var t in targets) (t as ITriggerContacts)?.ContactExit(other); }
}

/// <summary>
/// The walking tutorial: four tasks, each ticked green in turn: walk to the first point, get into the truck, get
/// out again, walk to the end point. Its volumes ("Tutorial_1", "Tutorial_2") count with one contact. It sits on
/// an object of the scene that stays active (the worker hides in the cab) and hears the worker's contacts through
/// a <see cref="TriggerRelay"/> on the worker, or its own when placed on the worker's object. At the end the
/// worker stops.
/// </summary>
public sealed class Tutorial1 : Component, ITriggerContacts
{
    public GameObject? Final1, Final2, Final;
    public OnFootWalker? ScriptPlayer;
    public Text? Task1, Task2, Task3, Task4;
    public int nr;
    public int collisionCount, collisionCount1;
    public GameObject? FPS;
    public GameObject? Tutorial_1;
    /// <summary>The panel that closes the lesson with a chime and the ways on.</summary>
    public TaskComplete? complete;
    public string completeTitle = "Walking lesson complete";
    bool shownComplete;

    public static readonly Color Done = new(0f, 1f, 0f, 1f);
    /// <summary>Where the first volume moves once reached, so it cannot be reached again on the way.</summary>
    public static readonly Vector3 FirstVolumeParked = new(-17.15f, -2.92f, 27.94f);

    protected override void OnTriggerEnter(Collider other) => Count(other, +1);
    protected override void OnTriggerExit(Collider other) => Count(other, -1);
    public void ContactEnter(Collider other) => Count(other, +1);
    public void ContactExit(Collider other) => Count(other, -1);

    void Count(Collider other, int d)
    {
        collisionCount = TriggerCount.Step(collisionCount, other, "Tutorial_1", d);
        collisionCount1 = TriggerCount.Step(collisionCount1, other, "Tutorial_2", d);
    }

    protected override void Update()
    {
        if (nr == 0) Final1?.SetActive(true);
        if (collisionCount >= 1 && nr == 0)
        {
            Final1?.SetActive(false);
            Green(Task1);
            if (Tutorial_1 != null) Tutorial_1.transform.localPosition = FirstVolumeParked;
            nr = 1;
        }
        bool onFoot = FPS != null && FPS.activeInHierarchy;
        if (nr == 1 && FPS != null && !onFoot) { Green(Task2); nr = 2; }
        if (nr == 2 && onFoot) { Green(Task3); Final2?.SetActive(true); nr = 3; }
        if (collisionCount1 >= 1 && nr == 3)
        {
            Green(Task4);
            Final2?.SetActive(false);
            Final?.SetActive(false);
            ScriptPlayer?.Stop();
            if (!shownComplete) { shownComplete = true; complete?.Show(completeTitle, Tutorial.CourseTime(Time.timeSinceLevelLoad)); }
        }
    }

    /// <summary>All four tasks are ticked.</summary>
    public bool Finished => nr == 3 && Task4 != null && Task4.color == Done;

    static void Green(Text? t) { if (t != null) t.color = Done; }
}

/// <summary>The help overlay: one page per control (touch area, wheel, forks, pedals), paged with next, back and
/// skip. Page 0 (and 5 after the last) shows nothing.</summary>
public sealed class Tutorial_UI : Component
{
    public GameObject? Touch_B, Touch, Wheel_B, Wheel, Fork_B, Fork, Pedals_B, Pedals;
    public int nr;

    public void Next() => nr++;
    public void Back() => nr--;
    public void Skip() => nr = 0;
    /// <summary>Opens the first page the first time it is called in a scene (the cab's enter button calls it).</summary>
    public void Open() { if (opened) return; opened = true; nr = 1; }
    bool opened;

    protected override void Update()
    {
        if (nr < 0 || nr > 5) return;
        Set(Touch_B, nr == 1); Set(Touch, nr == 1);
        Set(Wheel_B, nr == 2); Set(Wheel, nr == 2);
        Set(Fork_B, nr == 3); Set(Fork, nr == 3);
        Set(Pedals_B, nr == 4); Set(Pedals, nr == 4);
    }

    static void Set(GameObject? g, bool on) { if (g != null && g.activeSelf != on) g.SetActive(on); }
}

/// <summary>
/// Two one-time hints on the main menu that point a new player at the game modes: the first on one menu page,
/// then the second on another, then none. Their progress (1, 2, 3 = done) is kept in "TutorialMainMenu".
/// </summary>
public sealed class Tutorial_UI_MainMenu : Component
{
    public int TutorialMainMenu;
    public int Hide1, Hide2;
    public GameObject? MainMenuMode, MainMenuMode1;
    public GameObject? MainMenuT, MainMenuF;
    /// <summary>The menu's own tutorial offer: while it is up, the first hint waits, so a new player is not asked
    /// twice at once.</summary>
    public GameObject? Offer;

    public const string Key = "TutorialMainMenu";

    protected override void Start()
    {
        TutorialMainMenu = PrefStore.GetInt(Key);
        if (TutorialMainMenu == 0)
        {
            TutorialMainMenu = 1;
            PrefStore.SetInt(Key, TutorialMainMenu);
        }
    }

    protected override void Update()
    {
        bool offerUp = Offer != null && Offer.activeInHierarchy;
        if (MainMenuMode != null && MainMenuMode.activeInHierarchy && TutorialMainMenu == 1 && Hide1 == 0 && !offerUp) { Set(MainMenuT, true); Set(MainMenuF, false); }
        else Set(MainMenuT, false);
        if (MainMenuMode1 != null && MainMenuMode1.activeInHierarchy && TutorialMainMenu == 2 && Hide2 == 0) { Set(MainMenuF, true); Set(MainMenuT, false); }
        else Set(MainMenuF, false);
        if (TutorialMainMenu == 3) { Set(MainMenuT, false); Set(MainMenuF, false); }
        if (TutorialMainMenu > 3) TutorialMainMenu = 3;
        PrefStore.SetInt(Key, TutorialMainMenu);
    }

    public void HideT() { Hide1 = 1; Set(MainMenuT, false); }
    public void HideF() { Hide2 = 1; Set(MainMenuF, false); }
    public void Next() { if (TutorialMainMenu != 0) TutorialMainMenu++; }
    public void Skip() => TutorialMainMenu = 3;
    public void Reset() => TutorialMainMenu = 1;

    static void Set(GameObject? g, bool on) { if (g != null && g.activeSelf != on) g.SetActive(on); }
}
