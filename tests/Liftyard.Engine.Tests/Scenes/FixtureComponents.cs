/*
 * Supplies enums, records, components and a named asset type that scene YAML in the tests can name
 * and fill, so binding can be checked against known C# shapes. FixtureCrate carries the data
 * fields, while FixtureMenu, FixtureFaulty and FixturePointerProbe record or provoke behaviour at
 * run time. A bulb written as text reaches FixtureLight through FixtureBulbConverter. Components
 * are written in YAML by their short class name, so renaming a class or field here breaks the YAML
 * that mentions it.
 */
using System.Numerics;
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Scenes;

public enum CrateSize { Small, Medium, Large }

/// <summary>
/// Values are single bits so that marks combine: Fragile and Wet together are 1 + 4 = 5.
/// </summary>
[Flags]
public enum CrateMarks { None = 0, Fragile = 1, Heavy = 2, Wet = 4 }

/// <summary>
/// A nested record held by reference: two crates given the same CrateLevel object would see each
/// other's changes, so each prefab instance needs its own copy.
/// </summary>
[Serializable]
public sealed class CrateLevel
{
    public int number;
    public string title = "";
    public Vector3 start;
    public float[] times = Array.Empty<float>();
    public Transform? spawn;
}

/// <summary>A component with one field of every kind scene files can set.</summary>
public sealed class FixtureCrate : Component
{
    /// <summary>
    /// The initial values below are what a crate keeps when its YAML leaves a field out, for
    /// example weight 1 and label "none".
    /// </summary>
    public int count;
    public long serial;
    public byte shade;
    public float weight = 1f;
    public double precise;
    public bool open;
    public string label = "none";
    public CrateSize size = CrateSize.Medium;
    public CrateMarks marks;
    public CrateMarks[] markList = Array.Empty<CrateMarks>();
    public Vector2 tile;
    public Vector3 offset;
    public Vector4 corners;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Rect area;
    public int[] codes = Array.Empty<int>();
    public List<string> notes = new();
    public CrateLevel level = new();
    public List<CrateLevel> levels = new();
    public int? maybe;
    public GameObject? other;
    public Transform? pivot;
    public FixtureCrate? buddy;
    public Component? anyPart;
    public Transform[] wheels = Array.Empty<Transform>();
    public GameEvent onOpen = new();
    public GameEvent<float> onValue = new();
    public RegistryButton lift = new("Up");
    /// <summary>
    /// A property is open to scene files through the Bind mark, whereas a public field needs no
    /// mark and NotBound takes it out again.
    /// </summary>
    [Bind] public int Stock { get; set; }
    public int hidden { get; set; } // not marked: scene files cannot set it
    [NotBound] public int runtimeOnly;

    public int awakeCalls, startCalls;
    protected internal override void Awake() => awakeCalls++;
    protected internal override void Start() => startCalls++;
}

/// <summary>A handler target that records what it was called with.</summary>
public sealed class FixtureMenu : Component
{
    [NotBound] public List<string> calls = new();
    public void Options(string arg) => calls.Add("Options:" + arg);
    public void Reset() => calls.Add("Reset");
    /// <summary>
    /// The invariant culture keeps the recorded text the same on machines that write decimals with
    /// a comma: 0.5 gives "Volume:0.5".
    /// </summary>
    public void Volume(float v) => calls.Add("Volume:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Level(int n) => calls.Add("Level:" + n);
    public void Show(GameObject go) => calls.Add("Show:" + go.name);
}

public sealed class FixtureLight : Component
{
    public float intensity = 1f;
    public FixtureBulb? bulb;
}

/// <summary>A named asset, found by its name the way pictures and sounds are.</summary>
[System.ComponentModel.TypeConverter(typeof(FixtureBulbConverter))]
public sealed class FixtureBulb
{
    public string name = "";
    /// <summary>
    /// Shared instances, so a bulb bound from "warm" can be compared by reference with Warm.
    /// </summary>
    public static readonly FixtureBulb Warm = new() { name = "warm" }, Cold = new() { name = "cold" };
}

public sealed class FixtureBulbConverter : System.ComponentModel.TypeConverter
{
    public override bool CanConvertFrom(System.ComponentModel.ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string);
    /// <summary>
    /// Matching is by exact text: "none" gives null, and "Warm" with a capital falls through to the
    /// FormatException.
    /// </summary>
    public override object? ConvertFrom(System.ComponentModel.ITypeDescriptorContext? context, System.Globalization.CultureInfo? culture, object value)
        => value switch
        {
            "warm" => FixtureBulb.Warm,
            "cold" => FixtureBulb.Cold,
            "none" => null,
            _ => throw new FormatException($"no bulb named '{value}'"),
        };
}

/// <summary>Throws every frame, to show that a run reports game-code failures.</summary>
public sealed class FixtureFaulty : Component
{
    protected internal override void Update() => throw new InvalidOperationException("faulty on purpose");
}

/// <summary>Records the pointer it sees each frame.</summary>
public sealed class FixturePointerProbe : Component
{
    /// <summary>
    /// Each Update appends one entry here and one to deltas, so the same index in both lists means
    /// the same frame.
    /// </summary>
    [NotBound] public List<(int frame, Vector2 pos, bool held, bool down, bool up)> seen = new();
    [NotBound] public List<Vector2> deltas = new();
    protected internal override void Update()
    {
        seen.Add((Time.frameCount, Input.mousePosition, Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0)));
        deltas.Add(Runtime.Current.Input.mouseDelta);
    }
}

/// <summary>
/// Two components with the same short name in different outer classes, so "Twin" alone does not
/// tell which one is meant.
/// </summary>
public static class TwinA { public sealed class Twin : Component { } }
public static class TwinB { public sealed class Twin : Component { } }
