namespace Liftyard.Engine;

/// <summary>The one random source of a runtime. Random loads, weather and jobs all draw from it, so a run started
/// with the same seed (`--seed N`) repeats exactly.</summary>
public sealed class RandomSource
{
    Random rng;
    public int Seed { get; private set; }

    public RandomSource(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>A whole number in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
    /// <summary>A number in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
    /// <summary>A number in [0, 1).</summary>
    public float Value => (float)rng.NextDouble();
    /// <summary>A whole number in [0, count).</summary>
    public int Next(int count) => count <= 0 ? 0 : rng.Next(count);
    /// <summary>A point in the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float a = Value * MathF.Tau, r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}

/// <summary>Game code's facade for the running runtime's random source.</summary>
public static class GameRandom
{
    static RandomSource R => Runtime.Current.Random;
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float value => R.Value;
    public static int Next(int count) => R.Next(count);
    public static Vector2 insideUnitCircle => R.InsideUnitCircle;
    public static int seed => R.Seed;
}
