/*
 * Pins the stored preference keys, names and value types alike, so that a renamed or retyped key
 * fails here before it loses a player's saved choice. The expected names are typed out by hand
 * instead of being built from the code under test. ExpectedLayoutKeys is shared by two tests: one
 * compares it with ControlLayoutKeys.All in order, the other joins it to the remaining fixed names
 * to check PrefKeys.FixedKeys. The others cover single vehicles, the type of a key and the
 * numbered keys.
 */
namespace Liftyard.Game.Tests.core;

public class PrefKeysTests
{
    // The control-layout table, written out by hand.
    static readonly string[] ExpectedLayoutKeys =
    {
        "ControlForklift", "GearForklift", "SliderForklift", "ChairForkliftX", "ChairForkliftY",
        "Mirror1ForkliftX", "Mirror1ForkliftY", "Mirror2ForkliftX", "Mirror2ForkliftY",
        "ControlVNA", "GearVNA", "SliderVNA", "ChairVNAX", "ChairVNAY",
        "Mirror1VNAX", "Mirror1VNAY", "Mirror2VNAX", "Mirror2VNAY",
        "ControlPallet", "GearPallet", "SliderPallet", "ChairPalletX", "ChairPalletY",
        "ControlReachTruck", "GearReachTruck", "SliderReachTruck", "ChairReachTruckX", "ChairReachTruckY",
        "Mirror1ReachTruckX", "Mirror1ReachTruckY",
        "ControlTelehandler", "GearTelehandler", "SliderTelehandler", "ChairTelehandlerX", "ChairTelehandlerY",
        "Mirror1TelehandlerX", "Mirror1TelehandlerY", "Mirror2TelehandlerX", "Mirror2TelehandlerY",
        "ControlCar", "GearCar", "SliderCar", "ChairCarX", "ChairCarY",
        "Mirror1CarX", "Mirror1CarY", "Mirror2CarX", "Mirror2CarY",
    };

    [Fact]
    public void The_control_layout_keys_are_exactly_the_48_of_the_table_in_page_order()
    {
        // Checks the hand-written table itself first: 9 Forklift, 9 VNA, 5 Pallet, 7 ReachTruck, 9
        // Telehandler and 9 Car keys make 48.
        Assert.Equal(48, ExpectedLayoutKeys.Length);
        Assert.Equal(ExpectedLayoutKeys, ControlLayoutKeys.All);
    }

    [Fact]
    public void Vehicles_without_a_mirror_have_no_key_for_it()
    {
        // A mirror the vehicle lacks is null, not a made-up name, so a caller has to test for null
        // before it reads or stores the key.
        Assert.Null(ControlLayoutKeys.Pallet.Mirror1X);
        Assert.Null(ControlLayoutKeys.Pallet.Mirror2Y);
        Assert.Equal("Mirror1ReachTruckY", ControlLayoutKeys.ReachTruck.Mirror1Y);
        Assert.Null(ControlLayoutKeys.ReachTruck.Mirror2X);
        Assert.Equal(new[] { "ControlPallet", "GearPallet", "SliderPallet" }, ControlLayoutKeys.Pallet.Options);
        Assert.Equal(new[] { "ChairPalletX", "ChairPalletY" }, ControlLayoutKeys.Pallet.Sliders);
        // Same compares references: For hands out the one shared Telehandler set, and the
        // lower-case name below finds nothing.
        Assert.Same(ControlLayoutKeys.Telehandler, ControlLayoutKeys.For("Telehandler"));
        Assert.Null(ControlLayoutKeys.For("forklift"));
    }

    /// <summary>
    /// A null type means the key is not in the catalogue. The null rows are near misses: Level07
    /// has a leading zero, which LevelName.Parse would accept but a key may not have, and
    /// Mirror1PalletX names a mirror that the pallet truck lacks.
    /// </summary>
    [Theory]
    [InlineData("ControlCar", PrefType.Int)]
    [InlineData("SliderReachTruck", PrefType.Int)]
    [InlineData("ChairForkliftX", PrefType.Float)]
    [InlineData("Mirror2VNAY", PrefType.Float)]
    [InlineData("LevelsValue1", PrefType.String)]
    [InlineData("Money", PrefType.Int)]
    [InlineData("masterSen", PrefType.Float)]
    [InlineData("Opacity", PrefType.Float)]
    [InlineData("InvertPalletTruck", PrefType.Int)]
    [InlineData("twitter", PrefType.Int)]
    [InlineData("Freeroom4", PrefType.Int)]
    [InlineData("Level1", PrefType.Int)]
    [InlineData("Level64_score", PrefType.Int)]
    [InlineData("CarUnlock0", PrefType.Int)]
    [InlineData("CarUnlock12", PrefType.Int)]
    [InlineData("Level07", null)]
    [InlineData("Level", null)]
    [InlineData("Level_score", null)]
    [InlineData("Mirror1PalletX", null)]
    [InlineData("Mirror2ReachTruckX", null)]
    [InlineData("money", null)]
    [InlineData("Freeroom5", null)]
    public void Every_key_has_its_one_type(string key, PrefType? type) => Assert.Equal(type, PrefKeys.TypeOf(key));

    [Fact]
    public void Numbered_keys_are_plain_concatenation()
    {
        Assert.Equal("Level12", PrefKeys.Level(12));
        Assert.Equal("Level12_score", PrefKeys.LevelScore(12));
        Assert.Equal("CarUnlock3", PrefKeys.CarUnlock(3));
        // A level's name and its own key are the same text, so the two builders must change
        // together.
        Assert.Equal(LevelName.Of(57), PrefKeys.Level(57));
    }

    [Fact]
    public void The_catalogue_names_every_fixed_key_once()
    {
        var expected = new[]
        {
            "LevelsValue1", "PalletC", "Money", "SenzorBnr", "Senzor1nr", "Fork", "Fork1", "Detection",
            "Freeroom1", "Freeroom2", "Freeroom3", "Freeroom4", "TutorialMainMenu", "TutorialTest", "TestG",
            "facebook", "instagram", "youtube", "tiktok", "twitter",
            "Videosettings", "Texturesettings", "mastershadows", "masterfps", "MirrorToggle", "WorkerToggle",
            "WeatherToggle", "SuspensionFToggle", "masterVolume", "masterVolumeSFX", "masterVolumeRadio", "masterSen",
            "Opacity", "InvertPalletTruck", "BehaviorCar",
        }.Concat(ExpectedLayoutKeys);
        // Both sides are sorted, so order is free here, but a missing, extra or doubled name still
        // fails: 35 names plus the 48 layout keys make 83. Ordinal sorting keeps the result
        // independent of the machine's culture.
        Assert.Equal(expected.OrderBy(k => k, StringComparer.Ordinal), PrefKeys.FixedKeys.OrderBy(k => k, StringComparer.Ordinal));
    }
}
