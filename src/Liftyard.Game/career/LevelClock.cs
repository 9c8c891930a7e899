using Liftyard.Engine;

using System.Globalization;

namespace Liftyard.Game;

/// <summary>Stopwatch arithmetic the level timers share: splitting elapsed time for the clock labels,
/// writing minutes and seconds the way the clock shows them, and the time reduction offered after a level.</summary>
public static class LevelClock
{
    /// <summary>Elapsed time as the clock shows it.</summary>
    public readonly record struct Reading(int wholeSeconds, int minutes, int seconds, int hundredths);

    public static Reading Split(float elapsed)
    {
        if (!(elapsed > 0f)) elapsed = 0f; // also catches NaN: the clock never shows negative time
        int s = (int)elapsed;
        int h = (int)Math.Floor(((double)elapsed - s) * 100.0);
        h = Math.Clamp(h, 0, 99);
        return new Reading(s, s / 60, s % 60, h);
    }

    /// <summary>Two digits with a leading 0 for 0..9, plain digits from ten on.</summary>
    public static string TwoDigits(int value)
        => value is >= 0 and <= 9 ? "0" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Minutes of the in-play clock: the leading 0 is kept while the whole time is below ten minutes.</summary>
    public static string InPlayMinutes(Reading r)
        => r.wholeSeconds <= 599 ? "0" + r.minutes.ToString(CultureInfo.InvariantCulture) : r.minutes.ToString(CultureInfo.InvariantCulture);

    /// <summary>A number read back from a clock label; text that is not a number reads as 0.</summary>
    public static int ParseLabel(string? text)
        => int.TryParse((text ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Takes <paramref name="cut"/> seconds off a shown time. A time shorter than the cut stops at 00:00,
    /// since the clock has no negative minutes.</summary>
    public static (int minutes, int seconds) Reduce(int minutes, int seconds, int cut)
    {
        if (minutes * 60 + seconds < cut) return (0, 0);
        if (seconds >= cut) return (minutes, seconds - cut);
        return (minutes - 1, seconds - cut + 60);
    }
}
