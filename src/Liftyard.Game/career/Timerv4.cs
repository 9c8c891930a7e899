/*
 * Runs one scene's level from clock start to saved result. Each frame reads the stored level name,
 * picks the matching record and compares the stored pallet count, which Timerv3_pallet raises,
 * with the record's target. Reaching it stops the clock and sets stateG to 1, after which the
 * minute label decides stars, score and money. PrefStore carries the level name, pallet count and
 * balance between components.
 */
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The timer of a group scene: eight levels, each with its own record of minute texts, rewards and pallet target.</summary>
public sealed class Timerv4 : LevelTimer
{
    [Serializable]
    public sealed class Levels
    {
        public string NameLevel = "";
        public string timeM_1 = "";
        public string timeM = "";
        public string timeM1 = "";
        public string timeM2 = "";
        public int Money0S, Money1S, Money2S, Money3S;
        public int palletC;
    }

    public List<Levels> LevelList = new();
    public string Level = "";
    public int LevelS;
    public int LevelSC;
    public int NextLevel;
    public string NextLevelS = "";
    public GameObject? Gamemeiu, Gamemeiu_vna;
    public AudioSource? lift, lift_vna;
    public int localpallet;
    public Text? PalletText, PalletText1;
    public int LevelAmount = 56;
    public Text? MoneyText;
    public int money;
    public int reset;
    public int localmoney;

    int levelNumber;

    protected override void Start()
    {
        // Zeroes the stored count first, so pallets delivered in an earlier run do not count
        // towards this target.
        SavePalletC();
        TimerStart();
    }

    protected override void Update()
    {
        Level = PrefStore.GetString(PrefKeys.LevelsValue1);
        levelNumber = LevelName.Parse(Level, levelNumber);
        // Zero-based index into LevelList: level number 10 with LevelSC 8 gives 1, the second
        // record.
        LevelS = levelNumber - LevelSC - 1;

        // level 24 gives itself three stars and opens level 25 as soon as it is played
        if (Level == "Level24")
        {
            score = 20000;
            CheckCurrentLevel();
        }

        // Leaving here also skips the clock, pallet check and scoring below.
        if (LevelS < 0 || LevelS >= LevelList.Count) return; // not a level of this group
        var rec = LevelList[LevelS];

        ReadPalletCount(ref localpallet, PalletText);
        SetText(PalletText1, "/" + rec.palletC);

        ReadStartMoney(ref reset, ref localmoney, MoneyText);

        RunClock();

        // a count past the target (two pallets counted in one frame) finishes the level too
        if (stateG == 0 && localpallet >= rec.palletC)
        {
            lift?.Stop();
            lift_vna?.Stop();
            TimerStop();
            Show(Gamemeiu, false);
            Show(Gamemeiu_vna, false);
            Show(Final, true);
            stateG = 1;
        }

        // Stays true on later frames, so the award is repeated; the adsx check runs second and its
        // result overwrites this one.
        if (stateG == 1 && timerMinutes != null) ScoreBands(timerMinutes.text, rec);
        if (adsx == 2 && timerMinutes2 != null) ScoreBands(timerMinutes2.text, rec);
    }

    /// <summary>
    /// Labels are compared as exact text and the checks are independent, so if two record texts are
    /// equal the later, lower award stands.
    /// </summary>
    void ScoreBands(string minutes, Levels rec)
    {
        bool any = false;
        if (minutes == rec.timeM_1) { Award(3, 20000, rec.Money3S + 100); any = true; }
        if (minutes == rec.timeM) { Award(3, 20000, rec.Money3S); any = true; }
        if (minutes == rec.timeM1) { Award(2, 10000, rec.Money2S); any = true; }
        if (minutes == rec.timeM2) { Award(1, 5000, rec.Money1S); any = true; }
        if (!any) Award(0, 0, rec.Money0S);
    }

    void Award(int stars, int newScore, int reward)
    {
        ShowStars(stars);
        score = newScore;
        // Adds to localmoney rather than to money, so repeated awards do not pile up while
        // localmoney is unchanged.
        money = localmoney + reward;
        SetText(MoneyText, money.ToString());
        CheckCurrentLevel();
        SaveMyMoney();
        SavePalletC();
    }

    public void TimerADS() => ReduceShownTime(30);

    public void CheckCurrentLevel()
    {
        if (!PrefStore.HasKey(PrefKeys.LevelsValue1)) return;
        Level = PrefStore.GetString(PrefKeys.LevelsValue1);
        // Passing NextLevel - 1 means that NextLevel keeps its value if Parse returns that
        // argument.
        NextLevel = LevelName.Parse(Level, NextLevel - 1) + 1;
        NextLevelS = NextLevel.ToString();
        SaveMyGame();
    }

    public void SaveMyGame() => CareerProgress.SaveResult(NextLevel, LevelAmount, Level + "_score", score);
    public void SaveMyMoney() => PrefStore.SetInt(PrefKeys.Money, money);
    public void SavePalletC() => PrefStore.SetInt(PrefKeys.PalletC, 0);
}
