/*
 * Checks CalendarExample in two ways: FormatValue on a bare instance without a runtime, and
 * CalendarButtonClicked on a component in an empty scene, with the result read from PrefStore and
 * the money label.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The daily reward's payout into the money and its value format.</summary>
public class CalendarExampleTests
{
    [Theory]
    [InlineData(500, "500")]
    [InlineData(1500, "1.500")]
    [InlineData(1000000, "1.000.000")]
    [InlineData(0, "0")]
    [InlineData(-2500, "-2.500")]
    public void Values_show_with_a_dot_before_every_group_of_three_digits(int value, string text)
        => Assert.Equal(text, new CalendarExample().FormatValue(value));

    [Fact]
    public void A_claim_adds_to_the_stored_money_and_with_none_stored_pays_from_nothing()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var label = UiFactory.Text(null, "Money", "");
        var pay = new GameObject("Calendar").AddComponent<CalendarExample>();
        pay.MoneyText = label;
        PrefStore.SetInt(PrefKeys.Money, 900);
        pay.CalendarButtonClicked(3, 250);
        Assert.Equal(1150, PrefStore.GetInt(PrefKeys.Money));
        // 900 + 250, shown as plain digits; the dots of FormatValue are not used for this label.
        Assert.Equal("1150", label.text);
        // everything deleted since: the money last seen is not paid back
        PrefStore.DeleteAll();
        pay.CalendarButtonClicked(1, 100);
        Assert.Equal(100, PrefStore.GetInt(PrefKeys.Money));
        // reward is a running total of the claims, 250 + 100, and deleting the store does not
        // reset it.
        Assert.Equal(350, pay.reward);
    }
}
