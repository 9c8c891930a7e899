using System.Globalization;

namespace Liftyard.Game;

/// <summary>The value type a store key always holds.</summary>
public enum PrefType { Int, Float, String }

/// <summary>
/// Every key the game keeps in <c>PrefStore</c>, with the rules that build the numbered ones. Components use
/// these names instead of writing the texts themselves, so a key cannot be misspelt in one place only.
/// </summary>
public static class PrefKeys
{
    // Career progress.
    /// <summary>string: the selected or running career level as a level name ("Level1" .. "Level64"); see <see cref="LevelName"/>.</summary>
    public const string LevelsValue1 = "LevelsValue1";
    /// <summary>int: pallets delivered so far in the running level.</summary>
    public const string PalletC = "PalletC";
    /// <summary>int: the player's money, one balance for career and free roam.</summary>
    public const string Money = "Money";

    // Signals between components of one scene.
    /// <summary>int: stage of a sensor-controlled belt line, 0 (all running) to 5.</summary>
    public const string SenzorBnr = "SenzorBnr";
    /// <summary>int: contact count of a pallet at the first sensor of an accumulation line.</summary>
    public const string Senzor1nr = "Senzor1nr";
    /// <summary>int: 1 while the turret truck's forks traverse right or its turret turns.</summary>
    public const string Fork = "Fork";
    /// <summary>int: 1 while the driver holds a fork control that carries a touched pallet.</summary>
    public const string Fork1 = "Fork1";
    /// <summary>int: number of the pallet whose detector the forks touch (object "Pallet" + number).</summary>
    public const string Detection = "Detection";

    // Free-roam maps bought with money (int, 1 = bought).
    public const string Freeroom1 = "Freeroom1";
    public const string Freeroom2 = "Freeroom2";
    public const string Freeroom3 = "Freeroom3";
    public const string Freeroom4 = "Freeroom4";
    public static readonly IReadOnlyList<string> FreeroomMaps = new[] { Freeroom1, Freeroom2, Freeroom3, Freeroom4 };

    // One-time flags.
    /// <summary>int: main-menu hint progress, 1 = first hint due, 2 = second due, 3 = both done.</summary>
    public const string TutorialMainMenu = "TutorialMainMenu";
    /// <summary>int: 1 = the invitation to play the tutorial was dismissed.</summary>
    public const string TutorialTest = "TutorialTest";
    /// <summary>int: 0 = first start (the first-run graphics page is still due).</summary>
    public const string TestG = "TestG";

    // One-time social rewards (int, 1 = paid).
    public const string Facebook = "facebook";
    public const string Instagram = "instagram";
    public const string Youtube = "youtube";
    public const string Tiktok = "tiktok";
    public const string Twitter = "twitter";
    public static readonly IReadOnlyList<string> SocialRewards = new[] { Facebook, Instagram, Youtube, Tiktok, Twitter };

    // Settings.
    /// <summary>int: index of the engine's quality level, from 0.</summary>
    public const string Videosettings = "Videosettings";
    /// <summary>int: texture detail, 0 = low, 1 = medium, 2 = high.</summary>
    public const string Texturesettings = "Texturesettings";
    /// <summary>int: 1 = the scene light casts soft shadows.</summary>
    public const string mastershadows = "mastershadows";
    /// <summary>int: 1 = the frame-time readout is shown.</summary>
    public const string masterfps = "masterfps";
    /// <summary>int: 1 = rear-view mirror cameras are active while driving.</summary>
    public const string MirrorToggle = "MirrorToggle";
    /// <summary>int: 1 = the worker figure is used.</summary>
    public const string WorkerToggle = "WorkerToggle";
    /// <summary>int: 1 = random rain is enabled.</summary>
    public const string WeatherToggle = "WeatherToggle";
    /// <summary>int: 1 = soft wheel suspension, 0 = stiff.</summary>
    public const string SuspensionFToggle = "SuspensionFToggle";
    /// <summary>float: master volume, 0 to 1.</summary>
    public const string masterVolume = "masterVolume";
    /// <summary>float: sound-effect volume.</summary>
    public const string masterVolumeSFX = "masterVolumeSFX";
    /// <summary>float: radio volume.</summary>
    public const string masterVolumeRadio = "masterVolumeRadio";
    /// <summary>float: touch-look sensitivity.</summary>
    public const string masterSen = "masterSen";
    /// <summary>float: opacity of the on-screen controls, used as the alpha of their colour.</summary>
    public const string Opacity = "Opacity";
    /// <summary>int: 1 = the pallet truck drives and steers inverted.</summary>
    public const string InvertPalletTruck = "InvertPalletTruck";

    public static readonly IReadOnlyList<string> IntSettings = new[]
    {
        Videosettings, Texturesettings, mastershadows, masterfps, MirrorToggle, WorkerToggle, WeatherToggle,
        SuspensionFToggle, InvertPalletTruck,
    };
    public static readonly IReadOnlyList<string> FloatSettings = new[]
    {
        masterVolume, masterVolumeSFX, masterVolumeRadio, masterSen, Opacity,
    };

    /// <summary>int: index of the free-roam car's driving-behaviour preset.</summary>
    public const string BehaviorCar = "BehaviorCar";

    const string LevelPrefix = "Level";
    const string ScoreSuffix = "_score";
    const string CarUnlockPrefix = "CarUnlock";
    const string CarPaintPrefix = "CarPaint";

    /// <summary>int: unlock flag of career level n (1 = unlocked), e.g. "Level12".</summary>
    public static string Level(int n) => LevelPrefix + Number(n);
    /// <summary>int: best score of career level n (5000, 10000 or 20000 for one to three stars), e.g. "Level12_score".</summary>
    public static string LevelScore(int n) => LevelPrefix + Number(n) + ScoreSuffix;
    /// <summary>int: 1 = free-roam car i (its place in the car list, from 0) has been bought.</summary>
    public static string CarUnlock(int i) => CarUnlockPrefix + Number(i);
    /// <summary>string "#rrggbb": the body paint chosen for free-roam car i in the tuning zone (absent = the car's own).</summary>
    public static string CarPaint(int i) => CarPaintPrefix + Number(i);

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static readonly Dictionary<string, PrefType> fixedKeys = BuildFixed();

    static Dictionary<string, PrefType> BuildFixed()
    {
        var d = new Dictionary<string, PrefType>(StringComparer.Ordinal)
        {
            [LevelsValue1] = PrefType.String,
            [PalletC] = PrefType.Int, [Money] = PrefType.Int,
            [SenzorBnr] = PrefType.Int, [Senzor1nr] = PrefType.Int, [Fork] = PrefType.Int, [Fork1] = PrefType.Int, [Detection] = PrefType.Int,
            [TutorialMainMenu] = PrefType.Int, [TutorialTest] = PrefType.Int, [TestG] = PrefType.Int,
            [BehaviorCar] = PrefType.Int,
        };
        foreach (var k in FreeroomMaps) d[k] = PrefType.Int;
        foreach (var k in SocialRewards) d[k] = PrefType.Int;
        foreach (var k in IntSettings) d[k] = PrefType.Int;
        foreach (var k in FloatSettings) d[k] = PrefType.Float;
        foreach (var k in ControlLayoutKeys.All) d[k] = ControlLayoutKeys.TypeOf(k);
        return d;
    }

    /// <summary>Every key of the catalogue that has a fixed name (numbered keys excluded).</summary>
    public static IReadOnlyCollection<string> FixedKeys => fixedKeys.Keys;

    /// <summary>The type a catalogue key holds, numbered keys included; null for a text that is not a key of the game.</summary>
    public static PrefType? TypeOf(string key)
    {
        if (fixedKeys.TryGetValue(key, out var t)) return t;
        if (IsNumbered(key, LevelPrefix, ScoreSuffix) || IsNumbered(key, LevelPrefix, "") || IsNumbered(key, CarUnlockPrefix, "")) return PrefType.Int;
        if (IsNumbered(key, CarPaintPrefix, "")) return PrefType.String;
        return null;
    }

    /// <summary>prefix + a decimal number without sign or leading zeros + suffix.</summary>
    static bool IsNumbered(string key, string prefix, string suffix)
    {
        if (key.Length <= prefix.Length + suffix.Length || !key.StartsWith(prefix, StringComparison.Ordinal) || !key.EndsWith(suffix, StringComparison.Ordinal)) return false;
        var digits = key.AsSpan(prefix.Length, key.Length - prefix.Length - suffix.Length);
        if (digits.Length > 1 && digits[0] == '0') return false;
        foreach (char c in digits) if (!char.IsAsciiDigit(c)) return false;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }
}

/// <summary>The vehicle words that name each vehicle's control-layout keys.</summary>
public static class VehicleWords
{
    /// <summary>Counterbalance forklift, and the tutorial forklift.</summary>
    public const string Forklift = "Forklift";
    /// <summary>Very-narrow-aisle turret truck.</summary>
    public const string VNA = "VNA";
    /// <summary>Powered pallet truck.</summary>
    public const string Pallet = "Pallet";
    public const string ReachTruck = "ReachTruck";
    public const string Telehandler = "Telehandler";
    /// <summary>The free-roam car.</summary>
    public const string Car = "Car";
    /// <summary>In the order the control-layout page writes them.</summary>
    public static readonly IReadOnlyList<string> All = new[] { Forklift, VNA, Pallet, ReachTruck, Telehandler, Car };
}

/// <summary>The control-layout keys of one vehicle. A mirror key is null where the vehicle has no such mirror.</summary>
public sealed record VehicleLayoutKeys(
    string Vehicle,
    string Control, string Gear, string Slider,
    string ChairX, string ChairY,
    string? Mirror1X, string? Mirror1Y,
    string? Mirror2X, string? Mirror2Y)
{
    /// <summary>The int option keys: steering (1 wheel, 2 buttons, 3 tilt, 4 joystick), gear selector, pedals.</summary>
    public IReadOnlyList<string> Options => new[] { Control, Gear, Slider };

    /// <summary>The float slider keys this vehicle has: seat, then mirrors.</summary>
    public IReadOnlyList<string> Sliders =>
        new[] { ChairX, ChairY, Mirror1X, Mirror1Y, Mirror2X, Mirror2Y }.Where(k => k != null).Select(k => k!).ToArray();

    /// <summary>All keys of the vehicle, options first.</summary>
    public IReadOnlyList<string> All => Options.Concat(Sliders).ToArray();
}

/// <summary>
/// The 48 control-layout keys: Control, Gear and Slider (int options) and the seat and mirror sliders (floats)
/// for each vehicle word. The pallet truck has no mirrors and the reach truck only mirror 1.
/// </summary>
public static class ControlLayoutKeys
{
    public static readonly VehicleLayoutKeys Forklift = Make(VehicleWords.Forklift, 2);
    public static readonly VehicleLayoutKeys VNA = Make(VehicleWords.VNA, 2);
    public static readonly VehicleLayoutKeys Pallet = Make(VehicleWords.Pallet, 0);
    public static readonly VehicleLayoutKeys ReachTruck = Make(VehicleWords.ReachTruck, 1);
    public static readonly VehicleLayoutKeys Telehandler = Make(VehicleWords.Telehandler, 2);
    public static readonly VehicleLayoutKeys Car = Make(VehicleWords.Car, 2);

    /// <summary>The vehicles in the order the control-layout page writes them.</summary>
    public static readonly IReadOnlyList<VehicleLayoutKeys> Vehicles = new[] { Forklift, VNA, Pallet, ReachTruck, Telehandler, Car };

    /// <summary>All 48 keys, one vehicle after the other.</summary>
    public static readonly IReadOnlyList<string> All = Vehicles.SelectMany(v => v.All).ToArray();

    /// <summary>The keys of a vehicle word; null for a word that is not one of the six.</summary>
    public static VehicleLayoutKeys? For(string vehicleWord) => Vehicles.FirstOrDefault(v => v.Vehicle == vehicleWord);

    /// <summary>Option keys hold ints, seat and mirror keys floats.</summary>
    internal static PrefType TypeOf(string key) =>
        key.StartsWith("Control", StringComparison.Ordinal) || key.StartsWith("Gear", StringComparison.Ordinal) || key.StartsWith("Slider", StringComparison.Ordinal)
            ? PrefType.Int : PrefType.Float;

    static VehicleLayoutKeys Make(string v, int mirrors) => new(
        v, "Control" + v, "Gear" + v, "Slider" + v, "Chair" + v + "X", "Chair" + v + "Y",
        mirrors >= 1 ? "Mirror1" + v + "X" : null, mirrors >= 1 ? "Mirror1" + v + "Y" : null,
        mirrors >= 2 ? "Mirror2" + v + "X" : null, mirrors >= 2 ? "Mirror2" + v + "Y" : null);
}
