using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>A roller door the worker opens and closes with the buttons beside it; the traffic lights show
/// its state and the motor is heard only while it moves.</summary>
public sealed class Door_warehouse : Component
{
    public AudioSource? sound;
    public float maxDoor = 4.8f;
    public float minDoor = 2.1f;
    public Texture2D? open, close;
    public GameObject? trafficLight, trafficLight1;
    public GameObject? buttondooropen, buttondoorclose;
    public bool isOpen;
    public Vector3 pos;
    public Transform? door;
    public MeshRenderer? exterior_unit, interior_unit;

    protected override void Start()
    {
        isOpen = false;
        if (sound != null) sound.volume = 0f;
        exterior_unit = trafficLight?.GetComponent<MeshRenderer>();
        interior_unit = trafficLight1?.GetComponent<MeshRenderer>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Show(buttondooropen, !isOpen);
        Show(buttondoorclose, isOpen);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Show(buttondooropen, false);
        Show(buttondoorclose, false);
    }

    /// <summary>The door buttons: "Enter" opens, "Exit" closes; anything else does nothing.</summary>
    public void DoorAction(string ButtonType)
    {
        if (ButtonType == "Enter" && buttondooropen != null)
        {
            isOpen = true;
            Show(buttondooropen, false);
            Show(buttondoorclose, true);
            SetLamps(open);
        }
        else if (ButtonType == "Exit")
        {
            isOpen = false;
            Show(buttondooropen, true);
            Show(buttondoorclose, false);
            SetLamps(close);
        }
    }

    protected override void Update()
    {
        if (door == null) return;
        pos = door.localPosition;
        float y = pos.Y;
        // the motor is heard only while the door moves; at either end it is silent
        if (isOpen)
        {
            if (y < maxDoor)
            {
                door.Translate(0f, 0f, 0.1f * Time.deltaTime, Space.Self);
                SetVolume(0.1f);
                if (sound != null) sound.mute = false;
            }
            else SetVolume(0f);
        }
        else
        {
            if (y > minDoor)
            {
                door.Translate(0f, 0f, -0.1f * Time.deltaTime, Space.Self);
                SetVolume(0.1f);
            }
            else SetVolume(0f);
        }
    }

    void SetVolume(float v) { if (sound != null) sound.volume = v; }

    void SetLamps(Texture2D? tex)
    {
        if (exterior_unit != null) exterior_unit.material.emissionMap = tex;
        if (interior_unit != null) interior_unit.material.emissionMap = tex;
    }

    static void Show(GameObject? g, bool on) { if (g != null) g.SetActive(on); }
}
