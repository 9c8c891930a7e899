/*
 * Checks the level clock's arithmetic with tables of inputs and expected results: elapsed seconds
 * into display digits, a cut in the shown time, and label text back into a number. The cases call
 * static methods directly, so they need no session or scene.
 */
namespace Liftyard.Game.Tests.career;

public class LevelClockTests
{
    /// <summary>
    /// Minutes do not roll over into hours, so 6000 s shows 100 minutes, and a negative time shows
    /// as zero.
    /// </summary>
    [Theory]
    [InlineData(599.5f, "09", "09", "59", "50")]
    [InlineData(600.0f, "10", "10", "00", "00")]
    [InlineData(125.5f, "02", "02", "05", "50")]
    [InlineData(0f, "00", "00", "00", "00")]
    [InlineData(3599.75f, "59", "59", "59", "75")]
    [InlineData(6000f, "100", "100", "00", "00")]
    [InlineData(-3f, "00", "00", "00", "00")]
    public void Elapsed_time_is_shown_as_minutes_seconds_and_hundredths(float elapsed, string inPlayMinutes, string minutes, string seconds, string hundredths)
    {
        var r = LevelClock.Split(elapsed);
        Assert.Equal(inPlayMinutes, LevelClock.InPlayMinutes(r));
        Assert.Equal(minutes, LevelClock.TwoDigits(r.minutes));
        Assert.Equal(seconds, LevelClock.TwoDigits(r.seconds));
        Assert.Equal(hundredths, LevelClock.TwoDigits(r.hundredths));
    }

    /// <summary>
    /// The cut borrows from the minutes: 3:10 less 30 s is 190 - 30 = 160 s, so 2:40.
    /// </summary>
    [Theory]
    [InlineData(3, 45, 30, 3, 15)]
    [InlineData(3, 30, 30, 3, 0)]
    [InlineData(3, 10, 30, 2, 40)]
    [InlineData(0, 30, 30, 0, 0)]
    [InlineData(0, 20, 30, 0, 0)] // shorter than the cut: stops at 00:00 instead of going negative
    [InlineData(0, 15, 5, 0, 10)]
    [InlineData(1, 3, 5, 0, 58)]
    [InlineData(0, 3, 5, 0, 0)]
    public void The_time_reduction_cuts_the_shown_time(int min, int sec, int cut, int expMin, int expSec)
        => Assert.Equal((expMin, expSec), LevelClock.Reduce(min, sec, cut));

    /// <summary>
    /// Empty, null or non-numeric text reads as 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("07", 7)]
    [InlineData("12", 12)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("x1", 0)]
    public void Clock_labels_read_back_as_numbers(string? text, int expected) => Assert.Equal(expected, LevelClock.ParseLabel(text));
}
