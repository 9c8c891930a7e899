/*
 * Clears the stored pallet count, starts the clock and reads the count each frame until it reaches
 * palletC. Then it stops the clock, shows the final panel and turns the minutes label into stars,
 * score and money. stateG stays 1 from then on, so scoring repeats each frame, with the reward
 * added to the start balance in localmoney.
 */
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Timer of a scene that plays one level: the thresholds, rewards and target are its own fields,
/// and the level is known from the scene's name.</summary>
public sealed class Timerv3 : LevelTimer
{
    public string timeM_1 = "";
    public string timeM = "";
    public string timeM1 = "";
    public string timeM2 = "";
    public int Money0S, Money1S, Money2S, Money3S;
    public int palletC;
    public GameObject? Gamemeiu, Gamemeiu_vna;
    public AudioSource? lift, lift_vna;
    public int localpallet;
    public Text? PalletText;
    public int LevelAmount = 56;
    public Text? MoneyText;
    public int money;
    public int reset;
    public int localmoney;

    protected override void Start()
    {
        SavePalletC();
        TimerStart();
    }

    protected override void Update()
    {
        ReadPalletCount(ref localpallet, PalletText);

        // Must come before scoring: it writes localmoney to the label, which Award then replaces
        // with the new total.
        ReadStartMoney(ref reset, ref localmoney, MoneyText);

        RunClock();

        if (stateG == 0 && localpallet >= palletC)
        {
            lift?.Stop();
            lift_vna?.Stop();
            TimerStop();
            Show(Gamemeiu, false);
            Show(Gamemeiu_vna, false);
            Show(Final, true);
            stateG = 1;
        }

        if (stateG == 1 && timerMinutes != null) ScoreBands(timerMinutes.text);
        // Comes second so that the reduced time, not the real one, decides the final result.
        if (adsx == 2 && timerMinutes2 != null) ScoreBands(timerMinutes2.text);
    }

    void ScoreBands(string minutes)
    {
        bool any = false;
        // Thresholds are compared as label text, so seven minutes is "07", not "7". If two are
        // equal, the later match decides.
        if (minutes == timeM_1) { Award(3, 20000, Money3S + 100); any = true; }
        if (minutes == timeM) { Award(3, 20000, Money3S); any = true; }
        if (minutes == timeM1) { Award(2, 10000, Money2S); any = true; }
        if (minutes == timeM2) { Award(1, 5000, Money1S); any = true; }
        if (!any) Award(0, 0, Money0S);
    }

    void Award(int stars, int newScore, int reward)
    {
        ShowStars(stars);
        score = newScore;
        // Starting from 500 with Money3S at 300, a timeM_1 match gives 500 + 300 + 100 = 900,
        // however often it runs.
        money = localmoney + reward;
        SetText(MoneyText, money.ToString());
        CheckCurrentLevel();
        SaveMyMoney();
        SavePalletC();
    }

    public void TimerADS() => ReduceShownTime(30);

    public void CheckCurrentLevel()
    {
        int level = LevelOfScene(LevelAmount);
        if (level > 0) CareerProgress.SaveResult(level + 1, LevelAmount, PrefKeys.LevelScore(level), score);
    }

    public void SaveMyMoney() => PrefStore.SetInt(PrefKeys.Money, money);
    public void SavePalletC() => PrefStore.SetInt(PrefKeys.PalletC, 0);
}
