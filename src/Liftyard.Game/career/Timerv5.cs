using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Group-scene timer with whole-minute thresholds, several in-play interfaces and an ad button
/// for the time reduction. The result is scored once, and once more after a reduction.</summary>
public sealed class Timerv5 : LevelTimer
{
    [Serializable]
    public sealed class Levels
    {
        public string NameLevel = "";
        public int timeM;
        public int Money0S, Money1S, Money2S, Money3S;
        public int palletC;
    }

    public List<Levels> LevelList = new();
    public string Level = "";
    public int LevelS;
    public int LevelSC;
    public int NextLevel;
    public string NextLevelS = "";
    public List<GameObject> Gamemeiu = new();
    public List<AudioSource> lift = new();
    public int localpallet;
    public Text? PalletText, PalletText1;
    public int LevelAmount = 56;
    public Text? MoneyText;
    public int money;
    public int reset;
    public int localmoney;
    public int timerM, timerM2;
    public Button? ADSButton;

    int levelNumber;

    /// <summary>The record of the level being played (from the stored level name), or null outside this group.</summary>
    public Levels? CurrentRecord()
    {
        int n = LevelName.Parse(PrefStore.GetString(PrefKeys.LevelsValue1), 0) - LevelSC - 1;
        return n >= 0 && n < LevelList.Count ? LevelList[n] : null;
    }

    protected override void Start()
    {
        stateG = 0;
        SavePalletC();
        TimerStart();
    }

    protected override void Update()
    {
        Level = PrefStore.GetString(PrefKeys.LevelsValue1);
        levelNumber = LevelName.Parse(Level, levelNumber);
        LevelS = levelNumber - LevelSC - 1;

        // these levels give themselves three stars and open the next one as soon as they are played
        if (Level is "Level24" or "Level48" or "Level56")
        {
            score = 20000;
            CheckCurrentLevel();
        }

        if (LevelS < 0 || LevelS >= LevelList.Count) return;
        var rec = LevelList[LevelS];

        ReadPalletCount(ref localpallet, PalletText);
        SetText(PalletText1, "/" + rec.palletC);

        ReadStartMoney(ref reset, ref localmoney, MoneyText);
        // scored once, so the label would fall back to the start balance on the next frame: keep the reward shown
        if (stateG >= 2) SetText(MoneyText, money.ToString());

        RunClock();

        if (stateG == 0 && localpallet >= rec.palletC)
        {
            foreach (var s in lift) s?.Stop();
            TimerStop();
            foreach (var g in Gamemeiu) Show(g, false);
            Show(Final, true);
            stateG = 1;
        }

        if (stateG == 1 && timerMinutes != null)
        {
            if (ADSButton != null) ADSButton.interactable = true;
            timerM = LevelClock.ParseLabel(timerMinutes.text);
            ScoreBands(timerM, rec);
        }
        if (adsx == 2 && timerMinutes2 != null)
        {
            timerM2 = LevelClock.ParseLabel(timerMinutes2.text);
            ScoreBands(timerM2, rec);
        }
    }

    protected override void LateUpdate()
    {
        // once the reduction is used its button is spent
        if ((stateG == 3 || adsx == 2) && ADSButton != null) ADSButton.interactable = false;
    }

    void ScoreBands(int minutes, Levels rec)
    {
        if (minutes < rec.timeM) Award(3, 20000, rec.Money3S + 100);
        else if (minutes == rec.timeM) Award(3, 20000, rec.Money3S);
        else if (minutes == rec.timeM + 1) Award(2, 10000, rec.Money2S);
        else if (minutes == rec.timeM + 2) Award(1, 5000, rec.Money1S);
        else Award(0, 0, rec.Money0S);
    }

    void Award(int stars, int newScore, int reward)
    {
        ShowStars(stars);
        score = newScore;
        money = localmoney + reward;
        SetText(MoneyText, money.ToString());
        CheckCurrentLevel();
        SaveMyMoney();
        SavePalletC();
        stateG = 2;
    }

    /// <summary>The result panel's time reduction; only once the level is finished.</summary>
    public void TimerADS()
    {
        if (isRunning || adsx != 1 || stateG == 0) return;
        stateG = 3;
        ReduceShownTime(30);
    }

    public void CheckCurrentLevel()
    {
        if (!PrefStore.HasKey(PrefKeys.LevelsValue1)) return;
        Level = PrefStore.GetString(PrefKeys.LevelsValue1);
        NextLevel = LevelName.Parse(Level, NextLevel - 1) + 1;
        NextLevelS = NextLevel.ToString();
        SaveMyGame();
    }

    public void SaveMyGame() => CareerProgress.SaveResult(NextLevel, LevelAmount, Level + "_score", score);
    public void SaveMyMoney() => PrefStore.SetInt(PrefKeys.Money, money);
    public void SavePalletC() => PrefStore.SetInt(PrefKeys.PalletC, 0);
}
