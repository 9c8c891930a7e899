namespace Liftyard.Game.Tests.core;

public class LevelNameTests
{
    [Theory]
    [InlineData("Level9", 9)]
    [InlineData("Level10", 10)]
    [InlineData("Level64", 64)]
    [InlineData("Level05", 5)]
    [InlineData("Levelx", 0)]
    [InlineData("LevelAB", 0)]
    [InlineData("Level1x", 0)]
    [InlineData("Level-5", 0)]
    [InlineData("Level 7", 0)]
    [InlineData("Level٣", 0)] // a non-ASCII digit is not a digit of a level name
    [InlineData("Stage12", 12)] // only the positions count, not the prefix
    [InlineData("Level", 33)]
    [InlineData("Level100", 33)]
    [InlineData("", 33)]
    [InlineData(null, 33)]
    public void The_number_comes_from_the_characters_at_position_five(string? name, int expected)
    {
        // 33 stands for the reader's current number, kept when the text has no level-name length.
        Assert.Equal(expected, LevelName.Parse(name, 33));
    }

    [Fact]
    public void Every_number_from_0_to_99_goes_through_a_name_and_back()
    {
        for (int n = 0; n <= 99; n++)
        {
            Assert.Equal("Level" + n, LevelName.Of(n));
            Assert.Equal(n, LevelName.Parse(LevelName.Of(n), -7));
        }
    }

    [Theory]
    [InlineData("Level3", true, 3)]
    [InlineData("Level", false, -1)]
    [InlineData("Level100", false, -1)]
    [InlineData("Levelz", true, 0)]
    public void TryParse_tells_whether_the_text_had_a_level_name_length(string name, bool ok, int number)
    {
        Assert.Equal(ok, LevelName.TryParse(name, out int n));
        Assert.Equal(number, n);
    }
}
