using System.Globalization;
using System.Text;
using Liftyard.Engine;
using Liftyard.Packages.Calendar;

namespace Liftyard.Game;

/// <summary>Pays a claimed day of the daily-reward calendar into the player's money and shows the values with
/// a dot between thousands.</summary>
public sealed class CalendarExample : Component
{
    public int reward;
    public int localmoney;
    public Text? MoneyText;
    public int money;

    protected override void Start()
    {
        var calendar = RewardCalendars.Current;
        calendar.DayClicked = CalendarButtonClicked;
        calendar.ValueFormatter = FormatValue;
    }

    protected override void OnDestroy()
    {
        if (GameServices.Find<IRewardCalendar>() is { } c)
        {
            if (c.DayClicked == CalendarButtonClicked) c.DayClicked = null;
            if (c.ValueFormatter == FormatValue) c.ValueFormatter = null;
        }
    }

    /// <summary>1500 shows as 1.500, a million as 1.000.000.</summary>
    public string FormatValue(int value)
    {
        var digits = Math.Abs((long)value).ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder(value < 0 ? "-" : "");
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) sb.Append('.');
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    public void CalendarButtonClicked(int day, int value)
    {
        Log.Write($"Click {day} {value}");
        reward += value;
        if (PrefStore.HasKey(PrefKeys.Money)) localmoney = PrefStore.GetInt(PrefKeys.Money);
        else
        {
            // no balance stored (a fresh start, or everything deleted): the balance is nothing, not what was last seen
            localmoney = 0;
            MenuUi.SetText(MoneyText, MenuUi.Plain(localmoney));
        }
        money = localmoney + value;
        MenuUi.SetText(MoneyText, MenuUi.Plain(money));
        PrefStore.SetInt(PrefKeys.Money, money);
    }
}
