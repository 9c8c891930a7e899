/*
 * Feeds argument arrays to the window's parser and checks both outcomes: a bad line sets the out
 * error to a message containing the expected text, and a good line leaves it null and fills in the
 * values.
 */
namespace Liftyard.Desktop.Tests;

/// <summary>The window's command line is checked whole before anything opens.</summary>
public class WindowArgsTests
{
    /// <summary>
    /// The expected text is a fragment of the message, so the rest of the wording may change. An
    /// option followed by another option counts as having no value, as with --scene --no-audio.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "unknown argument '--fast'")]
    [InlineData(new[] { "Warehouse" }, "unexpected argument 'Warehouse'")]
    [InlineData(new[] { "--size", "0x0" }, "--size 0x0: write WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "1280" }, "--size 1280: write WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "99999x720" }, "--size 99999x720")]
    [InlineData(new[] { "--quality", "9" }, "--quality 9: a level from 0 to")]
    [InlineData(new[] { "--frames", "-3" }, "--frames -3")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "--no-audio" }, "--scene needs a value")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a value (an empty one is refused)")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "name it .png")]
    [InlineData(new[] { "--set", "Big=1e300" }, "does not fit a float")]
    [InlineData(new[] { "--seed", "soon" }, "--seed soon: a whole number")]
    public void A_bad_window_command_line_is_an_error(string[] args, string expected)
    {
        Program.WindowArgs.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_good_command_line_gives_its_values()
    {
        var a = Program.WindowArgs.Parse(new[] { "--size", "1600x900", "--quality", "2", "--frames", "30", "--no-audio",
            "--seed", "-4", "--set", "LevelsValue1=Level9", "--set", "Money=5", "--screenshot", "a.png", "--scene", "Warehouse" }, out var error);
        Assert.Null(error);
        // The seed accepts -4 although --frames refuses -3, so a leading minus does not by itself
        // make a value invalid.
        Assert.Equal((1600, 900, 2, 30, -4), (a.Width, a.Height, a.Quality, a.Frames, a.Seed));
        Assert.Contains("--no-audio", a.Set);
        // The values are typed and keep their order: "5" must arrive as an int, since the string
        // "5" would not equal it here.
        Assert.Equal(new object[] { "Level9", 5 }, a.StoreSets.Select(s => s.Value));
        Assert.Equal("Warehouse", a.Opt("--scene"));
        Assert.True(Program.WindowArgs.Parse(new[] { "--help" }, out _).Help);
    }
}
