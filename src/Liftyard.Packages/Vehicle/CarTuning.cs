using System.Globalization;
using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>A car's own set-up from the car settings panel: wheel camber, suspension travel, springs and dampers per
/// axle, the exhaust flame, the gearbox's shift and clutch points, and two steering aids. Kept in the store as one
/// line of "key=value;" pairs.</summary>
[Serializable]
public sealed class CarTuning
{
    /// <summary>Degrees; negative leans the wheel tops inward (more cornering grip up to a few degrees, less drive).</summary>
    public float frontCamber, rearCamber;
    /// <summary>Suspension travel, metres.</summary>
    public float frontSuspension = 0.2f, rearSuspension = 0.2f;
    /// <summary>Spring rate, N/m, and damper rate, N·s/m.</summary>
    public float frontSpring = 35000f, rearSpring = 35000f, frontDamper = 3500f, rearDamper = 3500f;
    public bool exhaustFlame;
    /// <summary>Engine speed the automatic shifts up at, and the one the clutch lets the engine rise to pulling away.</summary>
    public float shiftUpRPM = 6200f, launchRPM = 2800f;
    /// <summary>0..1: how hard the car keeps its yaw to what the steering asks, and how far it steers into a slide.</summary>
    public float steeringHelper, counterSteering;

    /// <summary>Each value's store key and range; the panel's sliders use the same.</summary>
    public static readonly (string key, float min, float max)[] Ranges =
    {
        ("fc", -6f, 2f), ("rc", -6f, 2f), ("fs", 0.08f, 0.35f), ("rs", 0.08f, 0.35f),
        ("fk", 12000f, 80000f), ("rk", 12000f, 80000f), ("fd", 1000f, 9000f), ("rd", 1000f, 9000f),
        ("up", 4800f, 6600f), ("cl", 1500f, 4200f), ("sh", 0f, 1f), ("cs", 0f, 1f),
    };

    public float this[string key]
    {
        get => key switch
        {
            "fc" => frontCamber, "rc" => rearCamber, "fs" => frontSuspension, "rs" => rearSuspension,
            "fk" => frontSpring, "rk" => rearSpring, "fd" => frontDamper, "rd" => rearDamper,
            "up" => shiftUpRPM, "cl" => launchRPM, "sh" => steeringHelper, "cs" => counterSteering,
            "ex" => exhaustFlame ? 1f : 0f,
            _ => throw new ArgumentException($"no tuning value '{key}'"),
        };
        set
        {
            if (key == "ex") { exhaustFlame = value >= 0.5f; return; }
            var (_, min, max) = Range(key);
            float v = Math.Clamp(value, min, max);
            switch (key)
            {
                case "fc": frontCamber = v; break;
                case "rc": rearCamber = v; break;
                case "fs": frontSuspension = v; break;
                case "rs": rearSuspension = v; break;
                case "fk": frontSpring = v; break;
                case "rk": rearSpring = v; break;
                case "fd": frontDamper = v; break;
                case "rd": rearDamper = v; break;
                case "up": shiftUpRPM = v; break;
                case "cl": launchRPM = v; break;
                case "sh": steeringHelper = v; break;
                case "cs": counterSteering = v; break;
            }
        }
    }

    public static (string key, float min, float max) Range(string key)
    {
        foreach (var r in Ranges) if (r.key == key) return r;
        throw new ArgumentException($"no tuning value '{key}'");
    }

    public CarTuning Clone() => (CarTuning)MemberwiseClone();

    /// <summary>The store line: "fc=-1.5;rc=-1;...;ex=1".</summary>
    public string Save()
    {
        var parts = new List<string>();
        foreach (var (key, _, _) in Ranges) parts.Add(key + "=" + this[key].ToString("0.###", CultureInfo.InvariantCulture));
        parts.Add("ex=" + (exhaustFlame ? "1" : "0"));
        return string.Join(";", parts);
    }

    /// <summary>Reads a stored line over <paramref name="defaults"/>. A part that is not a known key with a number is
    /// left out and named in <paramref name="problems"/>; a value out of its range is brought into it and named too.</summary>
    public static CarTuning Parse(string line, CarTuning defaults, List<string> problems)
    {
        var t = defaults.Clone();
        foreach (var raw in (line ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var part = raw.Trim();
            int eq = part.IndexOf('=');
            var key = eq > 0 ? part[..eq].Trim() : part;
            bool known = key == "ex" || Array.Exists(Ranges, r => r.key == key);
            if (eq <= 0 || !known)
            {
                problems.Add($"'{Short(part)}' is not a setting");
                continue;
            }
            if (!float.TryParse(part[(eq + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                problems.Add($"the value of {key} is not a number ('{Short(part)}')");
                continue;
            }
            if (key != "ex")
            {
                var (_, min, max) = Range(key);
                if (v < min || v > max) problems.Add($"{key} = {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; brought into it");
            }
            t[key] = v;
        }
        return t;
    }

    static string Short(string s) => s.Length > 30 ? s[..30] + "..." : s;

    /// <summary>Side grip for a wheel leaning <paramref name="camber"/> degrees: a little more up to about −3°,
    /// falling off beyond, and less with the top leaning out.</summary>
    public static float CamberSideGrip(float camber)
    {
        float neg = Math.Clamp(-camber, 0f, 6f);
        float gain = neg <= 3f ? 0.025f * neg : 0.075f - 0.03f * (neg - 3f);
        return 1f + gain - 0.04f * Math.Clamp(camber, 0f, 2f);
    }

    /// <summary>Drive and brake grip: the tyre stands on less of its tread the more it leans.</summary>
    public static float CamberForwardGrip(float camber) => 1f - 0.012f * MathF.Abs(camber);
}

/// <summary>Where each car's set-up is kept: "CarTuning" + the number of the car template it was made from.</summary>
public static class CarTuningStore
{
    public const string KeyPrefix = "CarTuning";

    public static string KeyFor(CarController c)
    {
        var m = System.Text.RegularExpressions.Regex.Match(c.gameObject.name, @"SetCar_(\d+)");
        return KeyPrefix + (m.Success ? m.Groups[1].Value : c.gameObject.name.Replace("(Clone)", "").Trim());
    }

    public static void Save(CarController c) => PrefStore.SetString(KeyFor(c), c.tuning.Save());

    /// <summary>The kept set-up over the car's own, or null when none is kept; a damaged line is logged and its
    /// good parts kept.</summary>
    public static CarTuning? Load(CarController c)
    {
        var key = KeyFor(c);
        if (!PrefStore.HasKey(key)) return null;
        var problems = new List<string>();
        var t = CarTuning.Parse(PrefStore.GetString(key), c.FactoryTuning, problems);
        foreach (var p in problems) Log.Write($"Car set-up \"{key}\": {p}");
        return t;
    }
}

/// <summary>Puts a car's kept set-up on it when it comes into the scene, so a saved tuning lasts from one drive to
/// the next. Sits on the car.</summary>
public sealed class CarTuningLoader : Component
{
    protected override void Start()
    {
        var c = GetComponent<CarController>();
        if (c != null && CarTuningStore.Load(c) is { } kept) c.ApplyTuning(kept);
    }
}
