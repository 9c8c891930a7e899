using System.Globalization;
using Liftyard.Engine;
using Liftyard.Packages.Localization;

namespace Liftyard.Game;

/// <summary>The car selection: makes the copy of the chosen car template ("SetCar_" + index, kept hidden in the scene)
/// that the player drives, named "SetCar_" + index + "(Clone)". In a map only bought cars (and car 0, which is free)
/// can be chosen; the car scene's selection may show any car so it can be bought. The choice of a bought car is kept
/// under "CarSelected". <see cref="Next"/> and <see cref="Previous"/> swap the copy; with a <see cref="Car_spawn"/> the
/// new copy is set down where the old one stood.</summary>
public sealed class CarSelection : Component
{
    public const string SelectedKey = "CarSelected";

    public GameObject?[] templates = Array.Empty<GameObject?>();
    public Transform? spawn;
    public Car_spawn? carSpawn;
    /// <summary>Show cars not yet bought (the car scene, where they are bought).</summary>
    public bool showUnbought;
    public Text? nameText;
    /// <summary>The car list panel the list button opens and closes.</summary>
    public GameObject? listPanel;
    public string[] carNames = Array.Empty<string>();

    [NotBound] public GameObject? current;
    [NotBound] public int index = -1;

    public static bool Owned(int i) => i == 0 || PrefStore.GetInt(PrefKeys.CarUnlock(i)) == 1;

    protected override void Start()
    {
        foreach (var t in templates) t?.SetActive(false);
        int want = PrefStore.GetInt(SelectedKey);
        if (want < 0 || want >= templates.Length || !Owned(want)) want = 0;
        Show(want, atSpawn: true);
    }

    // a car bought while shown (the buy button reloads the scene) is the one chosen next time
    protected override void OnDisable()
    {
        if (index >= 0 && Owned(index)) PrefStore.SetInt(SelectedKey, index);
    }

    /// <summary>The gear button of the car UI: the change-gear action of the car now in use.</summary>
    public void ChangeGear() => current?.GetComponent<Packages.Vehicle.CarController>()?.ChangeGear();

    public void ToggleList() => listPanel?.SetActive(!listPanel.activeSelf);

    public void Next() => Step(+1);
    public void Previous() => Step(-1);

    void Step(int dir)
    {
        if (templates.Length == 0) return;
        for (int k = 1; k <= templates.Length; k++)
        {
            int i = ((index + dir * k) % templates.Length + templates.Length) % templates.Length;
            if (templates[i] == null || (!showUnbought && !Owned(i))) continue;
            carSpawn?.StopSpawn();
            Show(i, atSpawn: carSpawn == null);
            return;
        }
    }

    /// <summary>Replaces the copy with one of car <paramref name="i"/>.</summary>
    public void Show(int i, bool atSpawn)
    {
        if (i < 0 || i >= templates.Length || templates[i] is not { } template) return;
        var pos = current != null ? current.transform.position : spawn?.position ?? template.transform.position;
        var rot = current != null ? current.transform.rotation : spawn?.rotation ?? template.transform.rotation;
        if (atSpawn && spawn != null) { pos = spawn.position; rot = spawn.rotation; }
        if (current != null) EngineObject.Destroy(current);
        var copy = EngineObject.Instantiate(template, pos, rot, template.transform.parent);
        copy.name = CarCopies.Name(i);
        copy.SetActive(true);
        current = copy;
        index = i;
        if (Owned(i)) PrefStore.SetInt(SelectedKey, i);
        if (nameText != null)
            nameText.text = i < carNames.Length ? carNames[i] : Localizer.Format("Car {0}", i + 1);
    }
}
