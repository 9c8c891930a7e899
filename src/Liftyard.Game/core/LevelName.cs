using System.Globalization;

namespace Liftyard.Game;

/// <summary>
/// Level names ("Level" followed by the level number) and the one rule every reader uses to take the number
/// out of such a text, so the level select, the level scenes, the timers and the next-level action agree.
/// </summary>
public static class LevelName
{
    public const string Prefix = "Level";

    /// <summary>The level name of a number, e.g. 12 gives "Level12".</summary>
    public static string Of(int number) => Prefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The level number in <paramref name="name"/>. A 6-character text gives the number of its character at
    /// position 5, a 7-character text the number of its two characters from position 5; any other length
    /// (an absent key reads as the empty text) gives <paramref name="current"/> back unchanged. Characters that
    /// are not digits parse as 0, so a name carries the numbers 0 to 99.
    /// </summary>
    public static int Parse(string? name, int current)
    {
        if (name == null) return current;
        return name.Length switch
        {
            6 => Digits(name.AsSpan(5, 1)),
            7 => Digits(name.AsSpan(5, 2)),
            _ => current,
        };
    }

    /// <summary>As <see cref="Parse"/>, for readers that must know whether the text had a level-name length at all.</summary>
    public static bool TryParse(string? name, out int number)
    {
        number = Parse(name, -1);
        return number >= 0;
    }

    /// <summary>Only plain ASCII digits make a number; a sign, a blank or a letter makes the whole text 0.</summary>
    static int Digits(ReadOnlySpan<char> s)
    {
        int n = 0;
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c)) return 0;
            n = n * 10 + (c - '0');
        }
        return n;
    }
}
