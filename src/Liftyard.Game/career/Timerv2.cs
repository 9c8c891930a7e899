/*
 * Runs the clock from Start until more than two contacts with "finich" are counted, then shows the
 * final panel and scores the minutes label. stateG carries the run: 0 playing, 1 finished, 2
 * scored, 3 reduction requested. TimerADS shortens display set 2, and the next Update scores the
 * level again from that set.
 */
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Timer of a one-level scene that ends when the pallet is inside the timer's own finish volume.
/// Fixed thresholds, no money.</summary>
public sealed class Timerv2 : LevelTimer
{
    public GameObject? Gamemeiu;
    public AudioSource? lift;
    public GameObject? FPS;
    public int collisionCount;
    public int LevelAmount = 3;
    public int CurrentLevel;
    public Button? ADSButton;

    protected override void Start() => TimerStart();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.name == "finich") collisionCount++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.name == "finich") collisionCount--;
    }

    protected override void Update()
    {
        // Comes before the finish check, so the labels show the same time that TimerStop keeps.
        RunClock();

        if (collisionCount > 2 && stateG == 0)
        {
            lift?.Stop();
            TimerStop();
            Show(Gamemeiu, false);
            Show(FPS, false);
            Show(Final, true);
            stateG = 1;
        }

        if (stateG == 1 && timerMinutes != null)
        {
            if (ADSButton != null) ADSButton.interactable = true;
            ScoreBands(timerMinutes.text);
        }
        // 02:03 less 5 seconds reads 01:58, which lifts the level from two stars to three. adsx
        // stays 2, so this repeats on later frames.
        if (adsx == 2 && timerMinutes2 != null) ScoreBands(timerMinutes2.text);
    }

    protected override void LateUpdate()
    {
        if ((stateG == 3 || adsx == 2) && ADSButton != null) ADSButton.interactable = false;
    }

    void ScoreBands(string minutes)
    {
        switch (minutes)
        {
            case "00" or "01": Award(3, 20000); break;
            case "02": Award(2, 10000); break;
            case "03": Award(1, 5000); break;
            default: Award(0, 0); break;
        }
    }

    void Award(int stars, int newScore)
    {
        ShowStars(stars);
        score = newScore;
        stateG = 2;
        CheckCurrentLevel();
    }

    public void TimerADS()
    {
        // ReduceShownTime makes the same running and adsx tests; making them here first keeps
        // stateG from becoming 3 when no time is cut.
        if (isRunning || adsx != 1 || stateG == 0) return;
        stateG = 3;
        ReduceShownTime(5);
    }

    public void CheckCurrentLevel()
    {
        int level = LevelOfScene(LevelAmount);
        if (level <= 0) return;
        CurrentLevel = level;
        CareerProgress.SaveResult(level + 1, LevelAmount, PrefKeys.LevelScore(level), score);
    }
}
