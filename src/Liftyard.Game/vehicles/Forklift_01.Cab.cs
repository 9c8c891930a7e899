using Liftyard.Engine;

namespace Liftyard.Game;

// Getting in and out of the cab, the on-foot and cab UI, and the cab camera views.
public sealed partial class Forklift_01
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
            if (rb != null) rb.isKinematic = false;
            if (FPS != null)
            {
                FPS.SetActive(false);
                FPS.transform.SetParent(exitPosition);
            }
            enter = true;
            Show(Enterbutton, false);
            ShowAllCanvas(true);
            ShowCanvas(5, false);
            ShowCanvas(6, false);
            Show(c1, true);
            Show(c2, true);
            Show(FPScontrol, false);
            Show(savebutton, false);
        }
        else if (ButtonType == "Exit")
        {
            enter = false;
            if (rb != null)
            {
                // the truck stops where it is left: it must not roll off with its old speed when taken again
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
                rb.isKinematic = true;
            }
            if (FPS != null)
            {
                FPS.transform.SetParent(null);
                FPS.SetActive(true);
                if (exitPosition != null)
                {
                    FPS.transform.position = exitPosition.position;
                    // step down facing out and ahead, not into the guard's post a hand's breadth away
                    var fwd = transform.forward;
                    var outward = new Vector3(fwd.X, 0f, fwd.Z) * 0.5f + Vector3.Normalize(exitPosition.position - transform.position with { Y = exitPosition.position.Y }) * 0.87f;
                    if (outward.LengthSquared() > 1e-6f) FPS.transform.rotation = Quat.LookRotation(Vector3.Normalize(outward), Vector3.UnitY);
                }
            }
            ShowAll(FCamera, false);
            ShowAll(Scamera, false);
            ShowAllCanvas(false);
            ShowCanvas(5, true);
            ShowCanvas(6, true);
            Show(c1, false);
            Show(c2, false);
            Show(FPScontrol, true);
            Show(savebutton, true);
            cam = 1;
            Scam = 0;
            if (revers != null) revers.volume = 0f;
        }
    }

    /// <summary>Cycles the cab views on the view button and shows the current one. The second view button steps
    /// through the second set (the carriage camera) and back to the cab views; the first button always returns
    /// to the cab views.</summary>
    public void CameraValue()
    {
        if (InputRegistry.GetButtonDown(cameraButton))
        {
            cam++;
            Scam = 0;
            foreach (var v in FCamera) v?.GetComponent<CabLook>()?.Recenter();
        }
        if (Scamera.Length > 0 && InputRegistry.GetButtonDown(ScameraButton))
            Scam = Scam >= Scamera.Length ? 0 : Scam + 1;
        if (cam is >= 1 and <= 3)
        {
            ShowAll(FCamera, false);
            ShowAll(Scamera, false);
            ShowAllCanvas(true);
            if (Scam > 0 && Scam - 1 < Scamera.Length) Show(Scamera[Scam - 1], true);
            else if (cam - 1 < FCamera.Length) Show(FCamera[cam - 1], true);
        }
        else if (cam == 4) cam = 1;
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

    void ShowCanvas(int i, bool on)
    {
        if (i < Canvas.Length) Show(Canvas[i], on);
    }

    void ShowAllCanvas(bool on) => ShowAll(Canvas, on);

    void ShowAll(GameObject?[] list, bool on)
    {
        foreach (var g in list) Show(g, on);
    }
}
