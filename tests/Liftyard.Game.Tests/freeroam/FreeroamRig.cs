using System.Reflection;
using Liftyard.Engine;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>Small pieces for free-roam component tests: contacts delivered as the physics would, labels, objects.</summary>
static class Freeroam
{
    static readonly MethodInfo enter = typeof(Component).GetMethod("OnTriggerEnter", BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly MethodInfo exit = typeof(Component).GetMethod("OnTriggerExit", BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>A collider on an object of the given name (and tag, layer, shown flag).</summary>
    public static Collider Other(string name, string tag = "Untagged", int layer = 0, bool shown = true)
    {
        var go = new GameObject(name) { tag = tag, layer = layer };
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        go.SetActive(shown);
        return c;
    }

    public static void Enter(Component c, Collider other) => enter.Invoke(c, new object[] { other });
    public static void Exit(Component c, Collider other) => exit.Invoke(c, new object[] { other });

    public static Text Label(string name = "Label") => new GameObject(name).AddComponent<Text>();
    public static GameObject Obj(string name, bool shown = true) { var g = new GameObject(name); g.SetActive(shown); return g; }
    public static Button ButtonOn(string name) => new GameObject(name).AddComponent<Button>();

    public static bool Loaded(Runtime rt, string scene) => rt.Log.Lines.Contains("Loading scene: " + scene);
}
