using Liftyard.Engine.Scenes;

namespace Liftyard.Engine;

/// <summary>Makes the game's sounds from their recipes in assets/sounds.yaml (oscillators, noise and envelopes),
/// so the game ships no sound files and a new machine adds its sounds as data. Looping sounds run their tones in
/// whole periods and cross-fade their noise, so the loop point does not click.</summary>
public static class AudioSynth
{
    public const int Rate = 44100;

    /// <summary>The shipped sounds, by name.</summary>
    public static IReadOnlyList<string> Names => ContentFiles.ShippedSounds.Names;

    /// <summary>Shipped sounds that are meant to loop.</summary>
    public static IReadOnlyList<string> Loops => ContentFiles.ShippedSounds.Loops;

    /// <summary>A shipped sound by name; unknown names are an error.</summary>
    public static AudioClip Make(string name) => ContentFiles.ShippedSounds.Make(name);

    /// <summary>Renders one recipe into a mono clip.</summary>
    public static AudioClip Render(SoundRecipe r)
    {
        int n = Math.Max(1, (int)(r.Length * Rate));
        var s = new float[n];
        foreach (var layer in r.Layers) AddLayer(s, layer, r.Loop);
        if (r.FadeOut > 0) FadeOut(s, (int)(r.FadeOut * Rate));
        Normalize(s, r.Peak);
        return AudioClip.FromSamples(r.Name, s, 1, Rate);
    }

    static void AddLayer(float[] s, SoundLayer l, bool loop)
    {
        int n = s.Length;
        int from = Math.Min(n, (int)(l.Start * Rate));
        int to = l.End > 0 ? Math.Min(n, (int)(l.End * Rate)) : n;
        if (l.Wave == SoundWave.Drops) { AddDrops(s, l); return; }
        float[]? noise = l.Wave == SoundWave.Noise ? (loop ? LoopNoise(n, l.Seed, l.Brightness) : Noise(n, l.Seed, l.Brightness)) : null;
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            float t = (float)i / Rate;
            float local = t - l.Start;
            double f = Frequency(l, t, local);
            float v = l.Wave switch
            {
                SoundWave.Sine => MathF.Sin(MathF.Tau * (float)(phase - Math.Floor(phase))),
                SoundWave.Saw => (float)(2 * (phase - Math.Floor(phase)) - 1),
                SoundWave.Square => phase - Math.Floor(phase) < 0.5 ? 1f : -1f,
                SoundWave.Diesel => Diesel(phase, l.Brightness),
                _ => noise![i],
            };
            phase += f / Rate;
            s[i] += l.Gain * Envelope(l, t, local, to - from) * v;
        }
    }

    static double Frequency(SoundLayer l, float t, float local)
    {
        double f = l.Freq;
        if (l.GlideTo is float target)
        {
            if (l.GlideTime > 0) f += (target - f) * Math.Min(1.0, local / l.GlideTime);
            else f = target + (f - target) * Math.Exp(-l.GlideRate * local);
        }
        if (l.VibratoDepth > 0) f += l.VibratoDepth * Math.Sin(Math.Tau * l.VibratoRate * t);
        return Math.Max(0, f);
    }

    static float Envelope(SoundLayer l, float t, float local, int span)
    {
        float e = 1f;
        if (l.Attack > 0) e *= MathF.Min(1f, local / l.Attack);
        if (l.Decay > 0) e *= MathF.Exp(-l.Decay * local);
        if (l.Taper) e *= MathF.Max(0f, 1f - local * Rate / span);
        if (l.TremoloDepth > 0) e *= 1f - l.TremoloDepth + l.TremoloDepth * MathF.Sin(MathF.Tau * l.TremoloRate * t);
        if (l.PulseRate > 0) { float p = l.PulseRate * t; e *= MathF.Exp(-l.PulseSharpness * (p - MathF.Floor(p))); }
        if (l.SwellRate > 0) e *= MathF.Pow(0.5f - 0.5f * MathF.Cos(MathF.Tau * l.SwellRate * t), l.SwellPower);
        if (l.GatePeriod > 0)
        {
            float into = t % l.GatePeriod;
            if (into >= l.GateOn) return 0f;
            if (l.GateRamp > 0) e *= MathF.Min(1f, MathF.Min(into, l.GateOn - into) / l.GateRamp);
        }
        return e;
    }

    /// <summary>A diesel's firing pulses: each cycle a sharp rise and decay, with falling harmonics for body.</summary>
    static float Diesel(double phase, float brightness)
    {
        float p = (float)(phase - Math.Floor(phase));
        float pulse = MathF.Exp(-p * 7f) * (1f - MathF.Exp(-p * 120f));
        float body = 0f;
        for (int h = 1; h <= 8; h++) body += (float)Math.Sin(Math.Tau * h * phase) / (h * (1.2f - brightness * 0.6f));
        return 0.55f * pulse + 0.12f * body;
    }

    /// <summary>Short pings at random times and pitches (rain drops), wrapping round the clip's end.</summary>
    static void AddDrops(float[] s, SoundLayer l)
    {
        var rng = new Random(l.Seed);
        int n = s.Length, len = Math.Max(1, (int)(l.DropLength * Rate));
        for (int d = 0; d < l.Count; d++)
        {
            int at = rng.Next(n);
            float f = l.Freq + (float)rng.NextDouble() * l.Spread, amp = l.Gain + (float)rng.NextDouble() * l.GainSpread;
            for (int k = 0; k < len; k++)
            {
                float t = (float)k / Rate;
                s[(at + k) % n] += amp * MathF.Exp(-t * l.Decay) * MathF.Sin(MathF.Tau * f * t);
            }
        }
    }

    /// <summary>Low-passed noise (brightness 0..1: higher is brighter).</summary>
    static float[] Noise(int n, int seed, float brightness)
    {
        var rng = new Random(seed);
        var s = new float[n];
        float lp = 0;
        for (int i = 0; i < n; i++) { lp += ((float)rng.NextDouble() * 2 - 1 - lp) * brightness; s[i] = lp; }
        return s;
    }

    /// <summary>Low-passed noise whose end blends into its start.</summary>
    static float[] LoopNoise(int n, int seed, float brightness)
    {
        int fade = Math.Min(n / 4, (int)(0.1f * Rate));
        var raw = Noise(n + fade, seed, brightness);
        var s = new float[n];
        Array.Copy(raw, s, n);
        for (int i = 0; i < fade; i++)
        {
            float w = (float)i / fade;
            s[i] = raw[n + i] * (1 - w) + raw[i] * w;
        }
        return s;
    }

    static void FadeOut(float[] s, int n)
    {
        for (int i = 0; i < n && i < s.Length; i++) s[s.Length - 1 - i] *= (float)i / n;
    }

    static void Normalize(float[] s, float peak)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / m;
    }
}

public enum SoundWave { Sine, Saw, Square, Diesel, Noise, Drops }

/// <summary>One sound of assets/sounds.yaml: its length, whether it loops, its peak level and its layers.</summary>
public sealed class SoundRecipe
{
    /// <summary>Longest sound a recipe may make, in seconds (keeps a slip from filling the memory).</summary>
    public const float MaxLength = 30f;
    public const int MaxLayers = 32;
    public string Name = "";
    public float Length = 1f;
    public bool Loop;
    public float Peak = 0.7f;
    public float FadeOut;
    public readonly List<SoundLayer> Layers = new();
}

/// <summary>One voice of a sound: a wave with its pitch movement and its loudness envelope.</summary>
public sealed class SoundLayer
{
    public SoundWave Wave;
    public float Freq, Gain = 1f, Brightness = 0.5f;
    public int Seed = 1;
    public float Start, End, Attack, Decay;
    public bool Taper;
    public float? GlideTo;
    public float GlideTime, GlideRate;
    public float VibratoRate, VibratoDepth, TremoloRate, TremoloDepth;
    public float GatePeriod, GateOn, GateRamp;
    public float PulseRate, PulseSharpness, SwellRate, SwellPower = 1f;
    public int Count;
    public float Spread, GainSpread, DropLength = 0.02f;
}

/// <summary>The sounds of one assets folder, rendered on first use.</summary>
public sealed class SoundBank
{
    readonly Dictionary<string, SoundRecipe> recipes;
    // each sound is rendered once per bank (a bank stands for one sounds file as read), on first use or ahead of
    // it on the thread pool; every clip handed out gets its own copy of the samples
    readonly Dictionary<string, Lazy<AudioClip>> rendered;

    public SoundBank(Dictionary<string, SoundRecipe> recipes)
    {
        this.recipes = new(recipes, StringComparer.OrdinalIgnoreCase);
        rendered = new(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, r) in this.recipes) rendered[k] = new Lazy<AudioClip>(() => AudioSynth.Render(r), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Starts rendering every sound on the thread pool (a start does it while its window opens), so the
    /// scenes that use them do not wait for it.</summary>
    public Task RenderAhead() => Task.Run(() => Parallel.ForEach(rendered.Values, Background, l => _ = l.Value));

    // a few cores: the window opening and the scene being built want the rest
    internal static readonly ParallelOptions Background = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) };

    public IReadOnlyList<string> Names => recipes.Values.Select(r => r.Name).ToList();
    public IReadOnlyList<string> Loops => recipes.Values.Where(r => r.Loop).Select(r => r.Name).ToList();
    public bool Has(string name) => recipes.ContainsKey(name);
    public SoundRecipe? Recipe(string name) => recipes.TryGetValue(name, out var r) ? r : null;

    public AudioClip Make(string name)
    {
        if (!rendered.TryGetValue(name, out var clip)) throw new ArgumentException($"unknown sound '{name}' (known: {string.Join(", ", Names)})");
        var c = clip.Value;
        return AudioClip.FromSamples(c.name, c.Data.ToArray(), c.channels, c.frequency);
    }
}
