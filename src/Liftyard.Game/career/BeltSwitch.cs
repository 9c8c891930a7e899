using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Starts and stops belt sections: a section runs while its belt component is enabled.</summary>
public static class BeltSwitch
{
    // the sensors switch belts every frame: one list per thread, reused
    [ThreadStatic] static List<Component>? found;

    public static void Set(GameObject? section, bool run)
    {
        if (section == null) return;
        var list = found ??= new List<Component>();
        section.GetComponents(list);
        foreach (var c in list)
            if (c is Belt or Banda) c.enabled = run;
        list.Clear();
    }

    public static void SetAll(List<GameObject>? sections, bool run)
    {
        if (sections == null) return;
        foreach (var s in sections) Set(s, run);
    }
}

/// <summary>The contact count every sensor-like component keeps: +1 when an object of the watched name enters,
/// -1 when it leaves. A pallet's three detectors make 3 when the pallet is fully inside.</summary>
public static class TriggerCount
{
    public const int FullyInside = 3;

    public static int Step(int count, Collider other, string? watched, int delta)
        => !string.IsNullOrEmpty(watched) && other.name == watched ? count + delta : count;
}
