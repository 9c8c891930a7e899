using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The stopwatch, clock labels, stars, result panel and time reduction that every level timer has.</summary>
public abstract class LevelTimer : Component
{
    public GameObject? Final;
    public GameObject? Star1, Star2, Star3;
    public Text? timerMinutes, timerSeconds, timerSeconds100;
    public Text? timerMinutes1, timerSeconds1, timerSeconds1001;
    public Text? timerMinutes2, timerSeconds2, timerSeconds1002;
    public float startTime, stopTime, timerTime;
    public bool isRunning;
    public int adsx = 1;
    public int stateG;
    public int adssec, adsmin;
    public int score;
    // the start to the clock's full precision: late in a long session the single-precision engine time has
    // only about a millisecond left, which the hundredths would show
    double startedAt;

    public void TimerStart()
    {
        if (isRunning) return;
        Log.Write("START");
        isRunning = true;
        startTime = Time.time;
        startedAt = Time.timeAsDouble;
    }

    public void TimerStop()
    {
        if (!isRunning) return;
        Log.Write("STOP");
        isRunning = false;
        stopTime = timerTime;
    }

    public void TimerReset()
    {
        Log.Write("RESET");
        stopTime = 0f;
        isRunning = false;
    }

    /// <summary>Advances the elapsed time and, while the clock runs, writes it to all three label sets.
    /// A stopped clock keeps the last time written.</summary>
    protected void RunClock()
    {
        if (!isRunning) return;
        timerTime = stopTime + (float)(Time.timeAsDouble - startedAt);
        var r = LevelClock.Split(timerTime);
        string mm = LevelClock.TwoDigits(r.minutes), ss = LevelClock.TwoDigits(r.seconds), hh = LevelClock.TwoDigits(r.hundredths);
        SetText(timerMinutes, LevelClock.InPlayMinutes(r));
        SetText(timerSeconds, ss); SetText(timerSeconds100, hh);
        SetText(timerMinutes1, mm); SetText(timerSeconds1, ss); SetText(timerSeconds1001, hh);
        SetText(timerMinutes2, mm); SetText(timerSeconds2, ss); SetText(timerSeconds1002, hh);
    }

    /// <summary>Cuts <paramref name="cut"/> seconds off display set 2, once, after the clock has stopped.
    /// Sets 0 and 1 keep the real time.</summary>
    protected bool ReduceShownTime(int cut)
    {
        if (isRunning || adsx != 1) return false;
        Log.Write("ADS");
        adssec = LevelClock.ParseLabel(timerSeconds2?.text);
        adsmin = LevelClock.ParseLabel(timerMinutes2?.text);
        var (m, s) = LevelClock.Reduce(adsmin, adssec, cut);
        SetText(timerSeconds2, LevelClock.TwoDigits(s));
        SetText(timerMinutes2, LevelClock.TwoDigits(m));
        adsx = 2;
        return true;
    }

    protected void ShowStars(int stars)
    {
        Show(Star1, stars >= 1);
        Show(Star2, stars >= 2);
        Show(Star3, stars >= 3);
    }

    /// <summary>Looks the running scene's name up among "Level1".."Level{amount}"; 0 when it is none of them.</summary>
    protected static int LevelOfScene(int amount)
    {
        string scene = SceneLoader.ActiveSceneName;
        for (int i = 1; i <= amount; i++)
            if (scene == PrefKeys.Level(i)) return i;
        return 0;
    }

    /// <summary>Takes the delivered count from the store when it is there (else keeps the last count) and shows it.</summary>
    protected static void ReadPalletCount(ref int localpallet, Text? label)
    {
        if (!PrefStore.HasKey(PrefKeys.PalletC)) return;
        localpallet = PrefStore.GetInt(PrefKeys.PalletC);
        SetText(label, localpallet.ToString());
    }

    /// <summary>The balance is read once, on the first frame, so the reward always adds to the start balance;
    /// after that the running balance is shown.</summary>
    protected static void ReadStartMoney(ref int reset, ref int localmoney, Text? label)
    {
        if (reset == 0)
        {
            if (PrefStore.HasKey(PrefKeys.Money)) localmoney = PrefStore.GetInt(PrefKeys.Money);
            else SetText(label, localmoney.ToString());
            reset++;
        }
        else SetText(label, localmoney.ToString());
    }

    protected static void SetText(Text? label, string value) { if (label != null) label.text = value; }
    protected static void Show(GameObject? go, bool on) { if (go != null) go.SetActive(on); }
}
