using System.Globalization;
using Liftyard.Engine;

namespace Liftyard.Packages.Calendar;

/// <summary>What a day of the calendar shows.</summary>
public enum CalendarDayState
{
    /// <summary>Paid out in this month.</summary>
    Claimed,
    /// <summary>The one day that may be claimed now.</summary>
    Claimable,
    /// <summary>Not yet: an earlier day is unclaimed, or today's claim is done.</summary>
    Locked,
}

/// <summary>
/// The daily-reward calendar: a month of numbered days, each with a value. Days are claimed in order, one per
/// calendar day of the player's clock. The claims live in the game's store, so they survive a restart; a clock
/// put back never reopens a day, and a clock put forward opens only the next day, so no day is paid twice.
/// </summary>
public interface IRewardCalendar
{
    int DaysInMonth { get; }
    /// <summary>The value of day 1..<see cref="DaysInMonth"/>; 0 for a day outside the month.</summary>
    int ValueOf(int day);
    CalendarDayState StateOf(int day);
    /// <summary>Days claimed in the running month.</summary>
    int ClaimedDays { get; }
    /// <summary>Claims a day if it is the claimable one: stores the claim, then calls <see cref="DayClicked"/>.
    /// False (and nothing paid) for any other day.</summary>
    bool TryClaim(int day);
    /// <summary>Called with the day number and its value when a day is claimed.</summary>
    Action<int, int>? DayClicked { get; set; }
    /// <summary>Turns a value into the text the day shows; plain decimal when unset.</summary>
    Func<int, string>? ValueFormatter { get; set; }
    string Format(int value);
}

/// <summary>The calendar's month: how many days and what each pays.</summary>
public sealed class RewardCalendarSettings
{
    /// <summary>Value of each day, day 1 first.</summary>
    public int[] Values { get; init; } = DefaultValues();

    /// <summary>A 28-day month that pays a little more each day and a bonus at the end of every week.</summary>
    public static int[] DefaultValues()
    {
        var v = new int[28];
        for (int d = 1; d <= v.Length; d++) v[d - 1] = d % 7 == 0 ? 1000 * (d / 7) : 100 + 50 * ((d - 1) % 7);
        return v;
    }
}

/// <summary>The calendar on the game's store. The keys it keeps: "CalendarClaimed" (days claimed this month),
/// "CalendarLastClaim" (the date of the last claim, yyyy-MM-dd) and "CalendarSeen" (the latest date the game has
/// seen, so a clock put back cannot reopen days).</summary>
public sealed class RewardCalendar : IRewardCalendar
{
    public const string ClaimedKey = "CalendarClaimed";
    public const string LastClaimKey = "CalendarLastClaim";
    public const string SeenKey = "CalendarSeen";
    const string DateFormat = "yyyy-MM-dd";

    readonly int[] values;
    readonly Func<DateTime> now;

    public RewardCalendar(RewardCalendarSettings? settings = null, Func<DateTime>? clock = null)
    {
        values = (settings ?? new RewardCalendarSettings()).Values;
        if (values.Length == 0) throw new ArgumentException("a calendar month has at least one day", nameof(settings));
        now = clock ?? (() => DateTime.Now);
    }

    public int DaysInMonth => values.Length;
    public Action<int, int>? DayClicked { get; set; }
    public Func<int, string>? ValueFormatter { get; set; }

    public int ValueOf(int day) => day >= 1 && day <= values.Length ? values[day - 1] : 0;

    public string Format(int value) => ValueFormatter?.Invoke(value) ?? value.ToString(CultureInfo.InvariantCulture);

    public int ClaimedDays
    {
        get
        {
            int c = PrefStore.GetInt(ClaimedKey);
            if (c < 0 || c > values.Length) return 0; // damaged: start the month again rather than pay past its end
            // a month fully claimed starts again once a new day has come
            if (c == values.Length && ClaimOpenToday()) return 0;
            return c;
        }
    }

    public CalendarDayState StateOf(int day)
    {
        if (day < 1 || day > values.Length) return CalendarDayState.Locked;
        int claimed = ClaimedDays;
        if (day <= claimed) return CalendarDayState.Claimed;
        return day == claimed + 1 && ClaimOpenToday() ? CalendarDayState.Claimable : CalendarDayState.Locked;
    }

    public bool TryClaim(int day)
    {
        if (StateOf(day) != CalendarDayState.Claimable) return false;
        var today = Today();
        PrefStore.SetInt(ClaimedKey, day);
        PrefStore.SetString(LastClaimKey, Text(today));
        PrefStore.SetString(SeenKey, Text(today));
        DayClicked?.Invoke(day, ValueOf(day));
        return true;
    }

    /// <summary>The player's date, never earlier than the latest one seen.</summary>
    DateTime Today()
    {
        var today = now().Date;
        var seen = Read(SeenKey);
        if (seen is { } s && s > today) return s;
        PrefStore.SetString(SeenKey, Text(today));
        return today;
    }

    bool ClaimOpenToday()
    {
        var last = Read(LastClaimKey);
        if (last == null) return true;
        // put back: nothing opens until the clock passes the last claim again
        return now().Date > last.Value;
    }

    static DateTime? Read(string key)
    {
        var t = PrefStore.GetString(key);
        return DateTime.TryParseExact(t, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
    }

    static string Text(DateTime d) => d.ToString(DateFormat, CultureInfo.InvariantCulture);
}
