using Liftyard.Engine;
using Liftyard.Packages.Localization;
using Liftyard.Engine.Scenes;

namespace Liftyard.Packages.Radio;

/// <summary>The radio player placed in a scene: finds the radio service (making the real one when the host has
/// registered none), gives it the stations of the settings file and the radio volume of the settings. Only the first
/// player of a run owns the radio; copies that later scenes bring leave it alone when they go.</summary>
public sealed class RadioPlayer : Component
{
    /// <summary>The station list, relative to the assets folder.</summary>
    public string stationsFile = "settings/radio.yaml";
    /// <summary>Starts the current station when the scene starts.</summary>
    public bool playOnStart;
    [NotBound] public IInternetRadio? radio;
    bool owner;

    public static IInternetRadio Service() => Runtime.Current.Services.GetOrAdd<IInternetRadio>(() => new InternetRadio());

    protected override void Awake()
    {
        radio = Service();
        if (radio.Owner is RadioPlayer { isDestroyed: false }) return;
        radio.Owner = this;
        owner = true;
        radio.SetStations(LoadStations());
        ApplyVolume();
    }

    protected override void Start()
    {
        if (owner && playOnStart && radio != null && !radio.IsPlaying && radio.Stations.Count > 0) radio.Play();
    }

    protected override void Update() { if (owner) ApplyVolume(); }

    void ApplyVolume()
    {
        // written by the settings pages; until then the radio keeps its own volume
        if (radio != null && PrefStore.HasKey("masterVolumeRadio")) radio.Volume = Mathf.Clamp01(PrefStore.GetFloat("masterVolumeRadio"));
    }

    protected override void OnDestroy()
    {
        if (!owner || radio == null) return;
        radio.Stop();
        radio.Owner = null;
    }

    List<RadioStation> LoadStations()
    {
        var dir = (Runtime.Current.SceneSource as AssetSceneSource)?.AssetsDirectory;
        if (dir == null || string.IsNullOrEmpty(stationsFile)) return new();
        var path = Path.Combine(dir, stationsFile);
        var problems = new List<string>();
        List<RadioStation> list;
        try { list = RadioStations.ParseSettings(File.ReadAllText(path), path, problems); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Radio: no station list: {path} cannot be read ({e.Message})");
            return new();
        }
        foreach (var p in problems) Log.Write("Radio: station skipped: " + p);
        return list;
    }
}

/// <summary>The radio's panel: station, now-playing title and status, play, stop, next and previous, the list of
/// stations and the page where the player adds one. Its texts follow the radio every frame.</summary>
public sealed class RadioPanel : Component
{
    public Text? stationText;
    public Text? titleText;
    public Text? statusText;
    public Text? listText;
    public InputField? nameField;
    public InputField? urlField;
    public Text? addMessage;
    /// <summary>The panel that <see cref="Close"/> hides (the radio page itself).</summary>
    public GameObject? panel;
    /// <summary>How many stations the list page shows around the current one.</summary>
    public int listLines = 8;

    static IInternetRadio? Radio => GameServices.Find<IInternetRadio>();

    protected override void Update()
    {
        var r = Radio;
        if (r == null) return;
        var cur = r.Current;
        if (stationText != null) stationText.text = cur?.Name ?? Localizer.GetPhrase("No station");
        if (titleText != null) titleText.text = r.NowPlaying.Length > 0 ? r.NowPlaying : r.IsPlaying ? "" : "-";
        if (statusText != null) statusText.text = r.Message;
        if (listText != null)
        {
            // the list is made again only when it changes, not every frame
            var key = (r.Stations.Count, r.CurrentIndex, r.Stations.Count > 0 ? r.Stations[^1].Name : "", Localizer.GetCurrentLanguage());
            if (key != shownList) { shownList = key; listText.text = ListLines(r); }
        }
    }

    (int, int, string, SupportedLanguages) shownList = (-1, -1, "", SupportedLanguages.English);

    string ListLines(IInternetRadio r)
    {
        var list = r.Stations;
        if (list.Count == 0) return Localizer.GetPhrase("No stations yet.\nAdd one with its name and stream address.");
        int cur = r.CurrentIndex, first = Math.Clamp(cur - listLines / 2, 0, Math.Max(0, list.Count - listLines));
        var lines = new List<string>();
        for (int i = first; i < Math.Min(list.Count, first + listLines); i++)
            lines.Add((i == cur ? "> " : "   ") + list[i].Name + (list[i].AddedByPlayer ? "  " + Localizer.GetPhrase("(yours)") : ""));
        return string.Join("\n", lines);
    }

    public void Play() => Radio?.Play();
    public void Stop() => Radio?.Stop();
    public void Next() => Radio?.Next();
    public void Previous() => Radio?.Previous();
    /// <summary>Starts or stops the current station.</summary>
    public void Toggle() { var r = Radio; if (r == null) return; if (r.IsPlaying) r.Stop(); else r.Play(); }
    public void Close() => (panel ?? gameObject).SetActive(false);

    /// <summary>Adds the station typed on the add page; on success the fields empty and it plays.</summary>
    public void AddStation()
    {
        var r = Radio;
        if (r == null) return;
        var why = r.AddStation(nameField?.text ?? "", urlField?.text ?? "");
        if (addMessage != null) addMessage.text = why ?? Localizer.GetPhrase("Station added");
        if (why != null) return;
        if (nameField != null) nameField.text = "";
        if (urlField != null) urlField.text = "";
        r.Play(r.Stations.Count - 1);
    }

    /// <summary>Removes the current station when it is one the player added.</summary>
    public void RemoveCurrent()
    {
        var r = Radio;
        if (r == null) return;
        if (!r.RemoveStation(r.CurrentIndex) && addMessage != null) addMessage.text = Localizer.GetPhrase("Only stations you added can be removed");
    }
}
