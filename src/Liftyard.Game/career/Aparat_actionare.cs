using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The volume at a wrapping machine: the operate button shows while the worker stands in it.</summary>
public sealed class Aparat_actionare : Component
{
    public GameObject? Enterbutton;

    protected override void Start() => Application.targetFrameRate = 60;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && Enterbutton != null) Enterbutton.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && Enterbutton != null) Enterbutton.SetActive(false);
    }
}
