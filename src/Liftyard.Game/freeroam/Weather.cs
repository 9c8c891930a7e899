using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Rolls at scene start whether it rains (one start in <c>percentNR - 1</c>), when the player allows weather
/// in the settings, and shows or hides the rain and its sound to match.</summary>
public sealed class Rain_random : Component
{
    public GameObject? Rain;
    public GameObject? Audio_rain;
    /// <summary>The roll: 1 means rain.</summary>
    public int reset;
    /// <summary>The roll's exclusive upper end.</summary>
    public int percentNR = 3;

    protected override void Start()
    {
        reset = GameRandom.Range(1, percentNR); // an empty range (percentNR 1 or less) gives 1: always rain
        if (!PrefStore.HasKey(PrefKeys.WeatherToggle)) return; // no settings yet: the scene's own weather
        if (PrefStore.GetInt(PrefKeys.WeatherToggle) != 0)
        {
            Show(reset == 1);
            return;
        }
        reset = 0;
        Show(false);
    }

    void Show(bool on)
    {
        Rain?.SetActive(on);
        Audio_rain?.SetActive(on);
    }
}

/// <summary>Keeps the rain over the player: it follows the player's position across the ground at its own fixed height.</summary>
public sealed class RainFPS : Component
{
    public Transform? fpsp;
    public Transform? rain;
    [NotBound] public Vector3 fps;
    public int y;

    protected override void Update()
    {
        if (fpsp == null || rain == null) return;
        fps = fpsp.localPosition;
        rain.localPosition = new Vector3(fps.X, y, fps.Z);
    }
}

/// <summary>A marker some scenes carry; it does nothing.</summary>
public sealed class ERCallback : Component { }
