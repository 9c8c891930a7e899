using Liftyard.Engine;

namespace Liftyard.Packages.Calendar;

/// <summary>The calendar the game registered, or the standard month on the game's store when it registered none.</summary>
public static class RewardCalendars
{
    public static IRewardCalendar Current => Runtime.Current.Services.GetOrAdd<IRewardCalendar>(() => new RewardCalendar());
}

/// <summary>One day cell of the calendar: its number, its value, and a look for claimed, claimable and locked.
/// Its button claims the day.</summary>
public sealed class CalendarDay : Component
{
    public int day;
    public Text? dayText;
    public Text? valueText;
    /// <summary>Shown once the day is claimed (a tick).</summary>
    public GameObject? claimedMark;
    public Image? background;
    public Color claimableColor = new(0.98f, 0.71f, 0.11f, 1f);
    public Color claimedColor = new(0.22f, 0.45f, 0.28f, 1f);
    public Color lockedColor = new(0.22f, 0.25f, 0.3f, 1f);
    [NotBound] public CalendarDayState state = CalendarDayState.Locked;
    [NotBound] bool dayWritten;
    [NotBound] Localization.SupportedLanguages dayLanguage;

    /// <summary>The day cell's button calls this.</summary>
    public void Claim() => RewardCalendars.Current.TryClaim(day);

    internal void Show(IRewardCalendar calendar)
    {
        state = calendar.StateOf(day);
        // the day's name is worded again only when the language changes, not every frame
        var language = Localization.Localizer.GetCurrentLanguage();
        if (dayText != null && (!dayWritten || language != dayLanguage))
        {
            dayText.text = Localization.Localizer.GetPhrase("Day " + day);
            dayWritten = true; dayLanguage = language;
        }
        if (valueText != null) valueText.text = calendar.Format(calendar.ValueOf(day));
        claimedMark?.SetActive(state == CalendarDayState.Claimed);
        if (background != null)
            background.color = state switch
            {
                CalendarDayState.Claimed => claimedColor,
                CalendarDayState.Claimable => claimableColor,
                _ => lockedColor,
            };
        if (GetComponent<Button>() is { } b) b.interactable = state == CalendarDayState.Claimable;
    }
}

/// <summary>The calendar's month on screen: keeps every <see cref="CalendarDay"/> below it up to date and says
/// when the next day opens.</summary>
public sealed class CalendarView : Component
{
    public Text? status;
    CalendarDay[] days = Array.Empty<CalendarDay>();

    protected override void OnEnable() => days = GetComponentsInChildren<CalendarDay>(true);

    protected override void Update()
    {
        var calendar = RewardCalendars.Current;
        bool any = false;
        foreach (var d in days)
        {
            d.Show(calendar);
            any |= d.state == CalendarDayState.Claimable;
        }
        if (status != null)
            status.text = Localization.Localizer.GetPhrase(any ? "Today's reward is ready: press the glowing day" : "Come back tomorrow for the next reward");
    }
}
