/*
 * Tests RadioPanel against a FakeRadio, so no network or sound is involved. The test registers the
 * fake, gives the panel text and input parts made as child objects, and then acts as a player
 * would: switch on, add a station, move through the list, remove, switch off and close. The
 * station, title, status and list texts are read after RunFrames, while the replies to adding and
 * removing are read straight after the call.
 */
using Liftyard.Engine;
using Liftyard.Packages.Radio;

namespace Liftyard.Packages.Tests.Radio;

public class RadioPanelTests
{
    /// <summary>A radio that plays nothing: it keeps the list and says what it was asked.</summary>
    sealed class FakeRadio : IInternetRadio
    {
        readonly List<RadioStation> list = new();
        public IReadOnlyList<RadioStation> Stations => list;
        public int CurrentIndex { get; set; } = -1;
        /// <summary>
        /// Null while CurrentIndex is -1, which is its value before any station is set and after an
        /// empty list.
        /// </summary>
        public RadioStation? Current => CurrentIndex < 0 ? null : list[CurrentIndex];
        public RadioState State { get; set; }
        public string Message { get; set; } = "Radio off";
        public string NowPlaying { get; set; } = "";
        public float Volume { get; set; } = 1;
        public bool IsPlaying => State == RadioState.Playing;
        public object? Owner { get; set; }
        public void SetStations(IEnumerable<RadioStation> s) { list.Clear(); list.AddRange(s); CurrentIndex = list.Count > 0 ? 0 : -1; }
        public string? AddStation(string name, string url)
        {
            // Uses the real check, so the panel is tested with the real wording. Null means
            // accepted; otherwise the reason is returned and the list stays as it was.
            var why = RadioStations.Check(name, url);
            if (why == null) list.Add(new RadioStation(name.Trim(), url.Trim(), true));
            return why;
        }
        /// <summary>
        /// Refuses stations the player did not add. After a removal the index is pulled back into
        /// the list: with two stations and index 1, Min(1, 0) gives 0, and removing the last one
        /// left gives -1.
        /// </summary>
        public bool RemoveStation(int index) { if (index < 0 || !list[index].AddedByPlayer) return false; list.RemoveAt(index); CurrentIndex = Math.Min(CurrentIndex, list.Count - 1); return true; }
        public void Play() => Play(CurrentIndex);
        public void Play(int index) { CurrentIndex = index; State = RadioState.Playing; Message = "Playing " + Current!.Name; }
        public void Stop() { State = RadioState.Stopped; Message = "Radio off"; }
        public void Next() => Play((CurrentIndex + 1) % list.Count);
        /// <summary>
        /// Count is added before the remainder because C# would otherwise give a negative index: at
        /// 0 of 2 stations, (0 - 1 + 2) % 2 = 1.
        /// </summary>
        public void Previous() => Play((CurrentIndex - 1 + list.Count) % list.Count);
        public void Dispose() { }
    }

    static T Part<T>(GameObject parent, string name) where T : Component, new()
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent.transform, false);
        return g.AddComponent<T>();
    }

    [Fact]
    public void The_panel_shows_the_radio_and_adds_and_removes_the_players_stations()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var radio = new FakeRadio();
        rt.Services.Register<IInternetRadio>(radio);
        radio.SetStations(new[] { new RadioStation("Yard FM", "http://yard.example/live") });
        var go = new GameObject("Panel");
        var panel = go.AddComponent<RadioPanel>();
        panel.stationText = Part<Text>(go, "Station");
        panel.titleText = Part<Text>(go, "Title");
        panel.statusText = Part<Text>(go, "Status");
        panel.listText = Part<Text>(go, "List");
        panel.addMessage = Part<Text>(go, "Message");
        panel.nameField = Part<InputField>(go, "Name");
        panel.urlField = Part<InputField>(go, "Address");

        panel.Toggle();
        // The fake never fills this in by itself; the next frame lets the panel pick it up.
        radio.NowPlaying = "Test Band - Yard Tone";
        rt.RunFrames(1);
        Assert.Equal(("Yard FM", "Test Band - Yard Tone", "Playing Yard FM"), (panel.stationText.text, panel.titleText.text, panel.statusText.text));
        Assert.Equal("> Yard FM", panel.listText.text);

        // The name is good and only the address is bad, so the refusal must speak of the address.
        panel.nameField.text = "Night Shift"; panel.urlField.text = "ftp://night.example/";
        panel.AddStation();
        Assert.Equal("The address must start with http:// or https:// and name a server", panel.addMessage.text);
        Assert.Equal("Night Shift", panel.nameField.text); // kept, so the player can mend the address

        panel.urlField.text = "http://night.example/live";
        panel.AddStation();
        Assert.Equal("Station added", panel.addMessage.text);
        Assert.Equal(("", ""), (panel.nameField.text, panel.urlField.text));
        // FakeRadio.AddStation only appends, so the marker on the new line shows that the panel
        // itself asked for that station to play.
        rt.RunFrames(1);
        Assert.Equal("   Yard FM\n> Night Shift  (yours)", panel.listText.text); // the new station plays

        // Goes from Night Shift at index 1 to Yard FM at 0, which came through SetStations and so
        // may not be removed.
        panel.Previous();
        panel.RemoveCurrent();
        Assert.Equal("Only stations you added can be removed", panel.addMessage.text);
        // Back to the player's own station, whose removal leaves one in the list.
        panel.Next();
        panel.RemoveCurrent();
        Assert.Single(radio.Stations);

        // The same call that started the radio must now find it on and stop it.
        panel.Toggle();
        Assert.Equal(RadioState.Stopped, radio.State);
        panel.Close();
        Assert.False(go.activeSelf);
    }
}
