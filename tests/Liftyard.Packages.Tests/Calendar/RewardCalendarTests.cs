/*
 * Drives the daily-reward calendar from a clock the test holds, to check which day can be claimed
 * when and what a claim pays. Make hands each calendar a function returning the now field, so
 * changing that field moves time even for calendars already built. Payments come back through
 * DayClicked, which appends to paid. The claims sit in PrefStore, so two calendars made in one
 * test see the same progress. xUnit builds a new instance for each case, giving each its own
 * Runtime, clock and list.
 */
using Liftyard.Engine;
using Liftyard.Packages.Calendar;

namespace Liftyard.Packages.Tests.Calendar;

/// <summary>The daily-reward calendar: one day a day, in order, remembered in the store, and never paid twice
/// whichever way the clock is moved.</summary>
public class RewardCalendarTests : IDisposable
{
    readonly Runtime rt = new();
    /// <summary>
    /// Late enough in the day that five more hours (20:00 to 01:00) cross midnight: a new calendar
    /// day well before 24 hours have passed.
    /// </summary>
    DateTime now = new(2026, 5, 4, 20, 0, 0);
    readonly List<(int day, int value)> paid = new();

    RewardCalendar Make(int[]? values = null)
    {
        var c = new RewardCalendar(values == null ? null : new RewardCalendarSettings { Values = values }, () => now);
        c.DayClicked = (d, v) => paid.Add((d, v));
        return c;
    }

    public void Dispose() => rt.Dispose();

    [Fact]
    public void Days_are_claimed_in_order_one_per_calendar_day_and_each_pays_its_value_once()
    {
        var c = Make(new[] { 100, 200, 300 });
        Assert.Equal(CalendarDayState.Claimable, c.StateOf(1));
        Assert.False(c.TryClaim(2));
        Assert.True(c.TryClaim(1));
        Assert.False(c.TryClaim(1));
        Assert.False(c.TryClaim(2)); // tomorrow
        Assert.Equal(CalendarDayState.Claimed, c.StateOf(1));
        Assert.Equal(CalendarDayState.Locked, c.StateOf(2));
        now = now.AddHours(5); // past midnight: a new day
        Assert.True(c.TryClaim(2));
        // The whole list is compared, so a refused claim that still paid would fail here.
        Assert.Equal(new[] { (1, 100), (2, 200) }, paid);
    }

    [Fact]
    public void The_claims_live_in_the_store_so_a_new_calendar_carries_on_where_the_last_stopped()
    {
        Make().TryClaim(1);
        var again = Make();
        Assert.Equal(1, again.ClaimedDays);
        Assert.False(again.TryClaim(1));
        now = now.AddDays(1);
        Assert.True(again.TryClaim(2));
        PrefStore.DeleteAll();
        Assert.Equal(0, Make().ClaimedDays);
    }

    /// <summary>
    /// Thirty days back lands on the same day number one month earlier, and 400 days back in an
    /// earlier year, so comparing only the day or the month with the last claim would not pass.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-30)]
    [InlineData(-400)]
    public void A_clock_put_back_opens_nothing_until_it_passes_the_last_claim_again(int days)
    {
        var c = Make();
        c.TryClaim(1);
        now = now.AddDays(days);
        Assert.Equal(CalendarDayState.Locked, c.StateOf(2));
        Assert.False(c.TryClaim(2));
        Assert.False(c.TryClaim(1));
        now = now.AddDays(-days); // back to the day of the claim: still nothing
        Assert.False(c.TryClaim(2));
        now = now.AddDays(1);
        Assert.True(c.TryClaim(2));
        Assert.Equal(2, paid.Count);
    }

    [Fact]
    public void A_clock_put_forward_opens_only_the_next_day_and_putting_it_back_after_a_claim_opens_none()
    {
        var c = Make();
        c.TryClaim(1);
        now = now.AddDays(10);
        Assert.True(c.TryClaim(2));
        Assert.False(c.TryClaim(3));
        // 10 - 9 leaves the clock one day after the first claim but nine days before the second,
        // and the later claim is the one that counts.
        now = now.AddDays(-9); // the real date again
        Assert.False(c.TryClaim(3));
        Assert.Equal(new[] { 1, 2 }, paid.Select(p => p.day));
    }

    [Fact]
    public void A_full_month_starts_again_the_next_day_and_damaged_claims_restart_it_without_paying_past_its_end()
    {
        var c = Make(new[] { 10, 20 });
        c.TryClaim(1); now = now.AddDays(1); c.TryClaim(2);
        Assert.Equal(2, c.ClaimedDays);
        now = now.AddDays(1);
        // Two values make a two-day month; once it is full, the next day alone resets the count,
        // before anything is claimed.
        Assert.Equal(0, c.ClaimedDays);
        Assert.True(c.TryClaim(1));
        PrefStore.SetInt(RewardCalendar.ClaimedKey, 99);
        PrefStore.SetString(RewardCalendar.LastClaimKey, "not a date");
        // A count of 99 in a two-day month with an unreadable date reads as a fresh start, so day
        // 1 is open although it was claimed moments ago.
        Assert.Equal(CalendarDayState.Claimable, c.StateOf(1));
        Assert.Equal(0, c.ValueOf(3));
        Assert.False(c.TryClaim(3));
    }

    [Fact]
    public void Values_show_through_the_formatter_the_game_sets()
    {
        var c = Make(new[] { 1500 });
        Assert.Equal("1500", c.Format(1500));
        c.ValueFormatter = v => $"${v}";
        Assert.Equal("$1500", c.Format(c.ValueOf(1)));
    }
}
