using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>A row of choice buttons where the chosen one is shown as current (not pressable) and the others stay
/// pressable; each button calls <see cref="Choose"/> with its place in the row, from 1.</summary>
public sealed class ChoiceRow : Component
{
    public Button?[] buttons = Array.Empty<Button?>();

    public void Choose(int choice)
    {
        if (choice < 1 || choice > buttons.Length) return;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] != null) buttons[i]!.interactable = i != choice - 1;
    }
}

/// <summary>Drifts the menu's camera slowly round a point of the warehouse behind the panels.</summary>
public sealed class MenuCameraDrift : Component
{
    public Vector3 target = new(0f, 1.5f, 0f);
    public float radius = 11f;
    public float height = 4.5f;
    /// <summary>How fast the swing goes, degrees of its cycle a second (6 is one swing each way a minute).</summary>
    public float speed = 6f;
    public float startAngle = 210f;
    /// <summary>How far either way of the start it swings, degrees.</summary>
    public float swing = 25f;

    protected override void Start() => Place();
    protected override void LateUpdate() => Place();

    void Place()
    {
        float a = (startAngle + swing * MathF.Sin(Time.unscaledTime * speed * Mathf.Deg2Rad)) * Mathf.Deg2Rad;
        var pos = target + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        transform.position = pos;
        transform.LookAt(target);
    }
}

/// <summary>A button that goes to another scene behind the loading screen.</summary>
public sealed class SceneChange : Component
{
    public void Load(string sceneName) => SceneLoader.LoadLevel(sceneName);
}

/// <summary>Shows why the last scene failed to load (the game came back to this scene instead), once.</summary>
public sealed class SceneErrorNotice : Component
{
    public GameObject? panel;
    public Text? message;

    protected override void Start()
    {
        if (SceneLoader.LastError is not { } error) return;
        MenuUi.SetText(message, Liftyard.Packages.Localization.Localizer.Format("Sorry, that part of the game could not be opened.\n\n{0}", error.Message));
        MenuUi.Show(panel);
        SceneLoader.ClearLastError();
    }

    public void Close() => MenuUi.Hide(panel);
}
