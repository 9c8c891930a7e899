/*
 * Tests the parts of the radio that need no connection: checking a name and address, reading
 * stations from settings text, keeping the player's stations, taking a title from a now-playing
 * block and telling the kind of a stream. The checking and parsing tests call static methods
 * directly with inputs and expected results. The store test builds two runtimes one after the
 * other over a single MemoryPrefStore, so the second acts as a later start of the game.
 */
using Liftyard.Engine;
using Liftyard.Packages.Radio;

namespace Liftyard.Packages.Tests.Radio;

public class RadioStationTests
{
    /// <summary>
    /// A null result means the station is accepted. Spaces around a name or address are allowed,
    /// but one inside the address is refused. The long name has 53 characters against a limit of
    /// 40.
    /// </summary>
    [Theory]
    [InlineData("Yard FM", "http://radio.example/live", null)]
    [InlineData(" Yard FM ", " https://radio.example:8443/live.ogg ", null)]
    [InlineData("", "http://radio.example/live", "Give the station a name")]
    [InlineData("Yard FM", "", "Give the station's stream address")]
    [InlineData("Yard FM", "ftp://radio.example/live", "The address must start with http:// or https:// and name a server")]
    [InlineData("Yard FM", "file:///etc/passwd", "The address must start with http:// or https:// and name a server")]
    [InlineData("Yard FM", "radio.example/live", "The address must start with http:// or https:// and name a server")]
    [InlineData("Yard FM", "http://radio.example/a b", "A stream address cannot hold spaces")]
    [InlineData("Yard\tFM", "http://radio.example/live", "A station name cannot hold control characters")]
    [InlineData("A name far too long for the little station panel line", "http://radio.example/live", "A station name has at most 40 characters")]
    public void Station_name_and_address_are_checked(string name, string url, string? why)
        => Assert.Equal(why, RadioStations.Check(name, url));

    [Fact]
    public void Settings_file_stations_load_and_bad_entries_are_named_by_line()
    {
        var problems = new List<string>();
        var list = RadioStations.ParseSettings("""
            stations:
              - { name: Yard FM, url: "http://radio.example/yard" }
              - { name: Broken, url: "gopher://old.example" }
              - just a line
              - { name: Dock Radio, url: "https://dock.example/live.ogg" }
            """, "radio.yaml", problems);
        Assert.Equal(new[] { "Yard FM", "Dock Radio" }, list.Select(s => s.Name));
        Assert.Equal(2, problems.Count);
        Assert.StartsWith("radio.yaml: line 3:", problems[0]);
        Assert.StartsWith("radio.yaml: line 4:", problems[1]);

        problems.Clear();
        // Text that is not valid YAML must give no stations and one problem, not an exception.
        Assert.Empty(RadioStations.ParseSettings("stations: [ {name: x", "radio.yaml", problems));
        Assert.Single(problems);
        // An empty list is valid and reports nothing. The assignment inside the call passes a
        // fresh list, so the check below does not see the earlier problem.
        Assert.Empty(RadioStations.ParseSettings("stations: []", "radio.yaml", problems = new()));
        Assert.Empty(problems);
    }

    [Fact]
    public void Stations_the_player_adds_are_kept_in_the_store_and_come_back()
    {
        // Outlives both runtimes and is all that the first hands to the second.
        var store = new MemoryPrefStore();
        using (var rt = new Runtime(new EngineOptions { Prefs = store }))
        {
            using var radio = new InternetRadio();
            radio.SetStations(new[] { new RadioStation("Yard FM", "http://radio.example/yard") });
            Assert.Null(radio.AddStation("Night Shift", "http://night.example/live"));
            Assert.Equal("That station is already in the list", radio.AddStation("Again", "HTTP://radio.example/yard"));
            Assert.Equal("Give the station a name", radio.AddStation(" ", "http://x.example/"));
            Assert.False(radio.RemoveStation(0)); // the settings' own stations stay
        }
        using (var rt = new Runtime(new EngineOptions { Prefs = store }))
        {
            using var radio = new InternetRadio();
            // The settings' stations are given again on each start; the player's saved ones are
            // then expected after them, still marked as added by the player.
            radio.SetStations(new[] { new RadioStation("Yard FM", "http://radio.example/yard") });
            Assert.Equal(new[] { "Yard FM", "Night Shift" }, radio.Stations.Select(s => s.Name));
            Assert.True(radio.Stations[1].AddedByPlayer);
            Assert.True(radio.RemoveStation(1));
            // Read before the radio is disposed, so the removal itself must update the store.
            Assert.Equal("", store.GetString(RadioStations.StoreKey));
        }
    }

    /// <summary>
    /// A block without StreamTitle gives null, unlike one whose title is present but empty. A quote
    /// inside the title does not end it, doubled quotes are kept as they are, and a block cut short
    /// gives what there is.
    /// </summary>
    [Theory]
    [InlineData("StreamTitle='Test Band - Yard Tone';StreamUrl='';", "Test Band - Yard Tone")]
    [InlineData("StreamTitle='It''s late';", "It''s late")]
    [InlineData("StreamTitle='';", "")]
    [InlineData("StreamUrl='x';", null)]
    [InlineData("StreamTitle='cut off", "cut off")]
    public void Now_playing_blocks_give_their_title(string block, string? title)
        => Assert.Equal(title, IcyStream.ParseTitle(block));

    /// <summary>
    /// A clear audio type decides even when the bytes say nothing, and the first bytes decide when
    /// the type is empty or general. A text/html answer is refused even if it begins with OggS.
    /// "unsupported" marks audio that is recognised but cannot be played, while null means it is
    /// not taken for audio at all.
    /// </summary>
    [Theory]
    [InlineData("audio/mpeg", new byte[] { 0, 0, 0, 0 }, "mp3")]
    [InlineData("application/ogg", new byte[] { 0, 0, 0, 0 }, "ogg")]
    [InlineData("", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S' }, "ogg")]
    [InlineData("application/octet-stream", new byte[] { 0xFF, 0xFB, 0x90, 0 }, "mp3")]
    [InlineData("audio/aac", new byte[] { 0xFF, 0xF1, 0, 0 }, "unsupported")] // AAC frames share the sync bits but have no MPEG layer
    [InlineData("audio/aacp", new byte[] { 1, 2, 3, 4 }, "unsupported")]
    [InlineData("text/html", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S' }, null)]
    [InlineData("", new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m' }, null)]
    public void Stream_kind_comes_from_its_type_and_first_bytes(string type, byte[] head, string? kind)
        => Assert.Equal(kind, InternetRadio.Detect(type, head));
}
