namespace Liftyard.Engine;

/// <summary>The engine's clock. Game time stops while the time scale is 0; unscaled time never does. The times
/// add up in double precision: summed in single precision, each 1/60 s frame would be rounded to the clock's
/// last bit, and after a quarter of an hour of play the clock would run some 0.4 % fast or slow.</summary>
public sealed class Clock
{
    public float timeScale = 1f;
    public float fixedDeltaTime = 1f / 50f;
    public int maxFixedStepsPerFrame = 8;
    public float maximumDeltaTime = 1f / 3f;

    double now, unscaledNow, fixedNow, sinceLoad;

    public float time => (float)now;
    public double timeAsDouble => now;
    public float unscaledTime => (float)unscaledNow;
    public double unscaledTimeAsDouble => unscaledNow;
    public float fixedTime => (float)fixedNow;
    /// <summary>Game time since the running scene was activated.</summary>
    public float timeSinceLevelLoad => (float)sinceLoad;
    public float frameDeltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public int frameCount { get; internal set; }
    internal bool inFixedStep;

    /// <summary>Frame time in game seconds; inside a fixed step, the fixed step.</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDeltaTime;

    internal void BeginFrame(float realDt)
    {
        realDt = MathF.Max(0f, realDt);
        unscaledDeltaTime = realDt;
        unscaledNow += realDt;
        frameDeltaTime = MathF.Min(realDt, maximumDeltaTime) * MathF.Max(0f, timeScale);
        now += frameDeltaTime;
        sinceLoad += frameDeltaTime;
    }

    internal void FixedStepDone(float fdt) => fixedNow += fdt;

    internal void SceneActivated() => sinceLoad = 0;
}

/// <summary>Time of the running engine, read by game code.</summary>
public static class Time
{
    static Clock C => Runtime.Current.Clock;
    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float time => C.time;
    public static float timeSinceLevelLoad => C.timeSinceLevelLoad;
    public static double timeAsDouble => C.timeAsDouble;
    public static double unscaledTimeAsDouble => C.unscaledTimeAsDouble;
    public static float unscaledTime => C.unscaledTime;
    public static float realtimeSinceStartup => C.unscaledTime;
    public static float fixedTime => C.fixedTime;
    public static int frameCount => C.frameCount;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    public static float timeScale { get => C.timeScale; set => C.timeScale = MathF.Max(0f, value); }
}
