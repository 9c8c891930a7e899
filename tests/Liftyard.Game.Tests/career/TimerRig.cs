using Liftyard.Engine;

namespace Liftyard.Game.Tests.career;

/// <summary>A level timer with its clock labels, stars, result panel and in-play interface, built in code.</summary>
sealed class TimerRig<T> where T : LevelTimer, new()
{
    public const float Dt = 0.25f; // exact in binary, so times add up without drift
    public readonly GameObject Root, Final, Gamemeiu, Star1, Star2, Star3;
    public readonly T Timer;
    public readonly Text MoneyText, PalletText, PalletText1;
    public readonly Runtime Rt;

    public TimerRig(Runtime rt)
    {
        Rt = rt;
        Root = new GameObject("Timer");
        Final = new GameObject("Final"); Final.SetActive(false);
        Gamemeiu = new GameObject("Gamemeiu");
        Star1 = new GameObject("Star1"); Star2 = new GameObject("Star2"); Star3 = new GameObject("Star3");
        foreach (var s in new[] { Star1, Star2, Star3 }) s.SetActive(false);
        Timer = Root.AddComponent<T>();
        Timer.Final = Final;
        Timer.Star1 = Star1; Timer.Star2 = Star2; Timer.Star3 = Star3;
        Timer.timerMinutes = Label("m0"); Timer.timerSeconds = Label("s0"); Timer.timerSeconds100 = Label("h0");
        Timer.timerMinutes1 = Label("m1"); Timer.timerSeconds1 = Label("s1"); Timer.timerSeconds1001 = Label("h1");
        Timer.timerMinutes2 = Label("m2"); Timer.timerSeconds2 = Label("s2"); Timer.timerSeconds1002 = Label("h2");
        MoneyText = Label("money"); PalletText = Label("pallets"); PalletText1 = Label("target");
    }

    static Text Label(string name) => new GameObject(name).AddComponent<Text>();

    public int Stars => (Star1.activeSelf ? 1 : 0) + (Star2.activeSelf ? 1 : 0) + (Star3.activeSelf ? 1 : 0);

    public string Shown(int set) => set switch
    {
        0 => $"{Timer.timerMinutes!.text}:{Timer.timerSeconds!.text}.{Timer.timerSeconds100!.text}",
        1 => $"{Timer.timerMinutes1!.text}:{Timer.timerSeconds1!.text}.{Timer.timerSeconds1001!.text}",
        _ => $"{Timer.timerMinutes2!.text}:{Timer.timerSeconds2!.text}.{Timer.timerSeconds1002!.text}",
    };

    /// <summary>Starts the level (first frame) and plays until the clock shows <paramref name="seconds"/>,
    /// raising the delivery counter to <paramref name="delivered"/> so the level completes on that frame.</summary>
    public void FinishAt(float seconds, int delivered)
    {
        Rt.Frame(Dt); // start: the clock starts at this frame's time
        int frames = (int)MathF.Round(seconds / Dt);
        Rt.RunFrames(frames - 1, Dt);
        PrefStore.SetInt(PrefKeys.PalletC, delivered);
        Rt.Frame(Dt);
    }
}
