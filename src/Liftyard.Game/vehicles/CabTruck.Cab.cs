using Liftyard.Engine;

namespace Liftyard.Game;

// Getting in and out of the cab, the on-foot and cab UI, and the cab camera views.
public abstract partial class CabTruck
{
    public Transform? exitPosition;
    public GameObject? FPS;
    [NotBound] public bool canEnter;
    [NotBound] public bool enter;
    public GameObject? Enterbutton;
    public GameObject? c1, c2;
    public GameObject? savebutton;
    public GameObject?[] FCamera = Array.Empty<GameObject?>();
    public GameObject?[] Scamera = Array.Empty<GameObject?>();
    public string cameraButton = "Cam";
    public string ScameraButton = "SCam";
    [NotBound] public int cam = 1;
    [NotBound] public int Scam;

    /// <summary>The hidden worker rides along as a child of the exit point (otherwise it waits where it got in).</summary>
    protected virtual bool CarriesDriver => false;
    /// <summary>The body is frozen while parked and a physics body while driven.</summary>
    protected virtual bool FreezesWhenParked => true;
    /// <summary>Getting out silences the reverse beeper.</summary>
    protected virtual bool SilencesBeeperOnExit => false;
    /// <summary>The settings menu's save button hidden while driving.</summary>
    protected virtual GameObject? SaveButton => savebutton;

    protected virtual void OnEntered() { }
    protected virtual void OnLeft() { }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Show(Enterbutton, true);
        canEnter = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Show(Enterbutton, false);
        canEnter = false;
    }

    /// <summary>The enter button passes "Enter", the cab's exit button "Exit"; anything else does nothing.</summary>
    public void EnterExit(string ButtonType)
    {
        if (ButtonType == "Enter" && canEnter && !enter)
        {
            if (rb != null && FreezesWhenParked) rb.isKinematic = false;
            if (FPS != null)
            {
                FPS.SetActive(false);
                if (CarriesDriver) FPS.transform.SetParent(exitPosition);
            }
            enter = true;
            Show(Enterbutton, false);
            ShowAllCanvas(true);
            ShowCanvas(5, false);
            ShowCanvas(6, false);
            Show(c1, true);
            Show(c2, true);
            Show(FPScontrol, false);
            Show(SaveButton, false);
            OnEntered();
        }
        else if (ButtonType == "Exit")
        {
            enter = false;
            if (rb != null && FreezesWhenParked) rb.isKinematic = true;
            if (FPS != null)
            {
                FPS.transform.SetParent(null);
                FPS.SetActive(true);
                if (exitPosition != null) FPS.transform.position = exitPosition.position;
            }
            ShowAll(FCamera, false);
            ShowAll(Scamera, false);
            ShowAllCanvas(false);
            ShowCanvas(5, true);
            ShowCanvas(6, true);
            Show(c1, false);
            Show(c2, false);
            Show(FPScontrol, true);
            Show(SaveButton, true);
            cam = 1;
            if (SilencesBeeperOnExit && revers != null) revers.volume = 0f;
            OnLeft();
        }
    }

    /// <summary>Cycles the cab views on the view button and shows the current one: views 1 to 3, and 4 wraps to 1.</summary>
    public virtual void CameraValue()
    {
        if (InputRegistry.GetButtonDown(cameraButton))
        {
            cam++;
            Scam = 0;
        }
        if (cam is >= 1 and <= 3) ShowView(cam - 1);
        else if (cam == 4) cam = 1;
    }

    /// <summary>Hides every view, shows every UI group, then the given camera entries (up to three; -1 for none).
    /// Plain arguments rather than a list, as this runs every frame for every truck.</summary>
    protected void ShowView(int entry, int also = -1, int andAlso = -1)
    {
        ShowAll(FCamera, false);
        ShowAll(Scamera, false);
        ShowAllCanvas(true);
        ShowCamera(entry, true);
        ShowCamera(also, true);
        ShowCamera(andAlso, true);
    }

    /// <summary>As above for a longer list of camera entries (keep the list in a field, not made anew each frame).</summary>
    protected void ShowView(int[] entries)
    {
        ShowAll(FCamera, false);
        ShowAll(Scamera, false);
        ShowAllCanvas(true);
        foreach (int i in entries) ShowCamera(i, true);
    }

    protected void ShowCamera(int i, bool on)
    {
        if (i >= 0 && i < FCamera.Length) Show(FCamera[i], on);
    }

    void FootStep()
    {
        ShowAll(FCamera, false);
        ShowAll(Scamera, false);
        ShowAllCanvas(false);
        for (int i = 3; i <= 6; i++) ShowCanvas(i, true);
        Show(c1, false);
        Show(c2, false);
        Show(GearUI, false);
    }

    protected void ShowCanvas(int i, bool on)
    {
        if (i < Canvas.Length) Show(Canvas[i], on);
    }

    protected void ShowAllCanvas(bool on) => ShowAll(Canvas, on);

    protected void ShowAll(GameObject?[] list, bool on)
    {
        foreach (var g in list) Show(g, on);
    }
}
