namespace Liftyard.Engine;

/// <summary>Makes the game's sounds from oscillators, noise and envelopes at start, so the game ships no sound
/// files. Looping sounds are built from whole periods and cross-faded noise, so their loop point does not click.</summary>
public static class AudioSynth
{
    public const int Rate = 44100;

    public static readonly IReadOnlyList<string> Names = new[]
    {
        "engine_idle", "engine_start", "engine_stop", "reverse_beeper", "hydraulic_lift", "fork",
        "roller_door", "wrapping_machine", "rain", "menu_click",
    };

    /// <summary>Built-in sounds that are meant to loop.</summary>
    public static readonly IReadOnlyList<string> Loops = new[] { "engine_idle", "reverse_beeper", "hydraulic_lift", "roller_door", "wrapping_machine", "rain" };

    public static AudioClip Make(string name)
    {
        float[] s = name.ToLowerInvariant() switch
        {
            "engine_idle" => EngineIdle(),
            "engine_start" => EngineStart(),
            "engine_stop" => EngineStop(),
            "reverse_beeper" => Beeper(),
            "hydraulic_lift" => Hydraulic(),
            "fork" => Fork(),
            "roller_door" => RollerDoor(),
            "wrapping_machine" => Wrapper(),
            "rain" => Rain(),
            "menu_click" => Click(),
            _ => throw new ArgumentException($"unknown sound '{name}' (known: {string.Join(", ", Names)})"),
        };
        return AudioClip.FromSamples(name, s, 1, Rate);
    }

    static int N(float seconds) => (int)(seconds * Rate);

    /// <summary>A diesel's firing pulses: a 30 Hz fundamental with falling harmonics, each pulse a sharp rise and
    /// decay, plus low rumble. The phase runs in whole cycles, so the clip loops.</summary>
    static float Diesel(float phase, float brightness)
    {
        float p = phase - MathF.Floor(phase);
        float pulse = MathF.Exp(-p * 7f) * (1f - MathF.Exp(-p * 120f));
        float body = 0f;
        for (int h = 1; h <= 8; h++) body += MathF.Sin(MathF.Tau * h * phase) / (h * (1.2f - brightness * 0.6f));
        return 0.55f * pulse + 0.12f * body;
    }

    static float[] EngineIdle()
    {
        const float f0 = 30f; // 1 s holds exactly 30 firing cycles
        var s = new float[N(1f)];
        var noise = LoopNoise(s.Length, 11, 0.05f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            s[i] = 0.6f * Diesel(f0 * t, 0.2f) + noise[i] * 0.15f;
        }
        return Normalize(s, 0.7f);
    }

    static float[] EngineStart()
    {
        var s = new float[N(1.4f)];
        var rng = new Random(5);
        double phaseStarter = 0, phaseEngine = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            // starter motor: a whine that surges with each compression stroke
            float crank = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 9f * t);
            phaseStarter += (140 + 40 * crank) / Rate;
            float starter = t < 0.75f ? (float)(2 * (phaseStarter - Math.Floor(phaseStarter)) - 1) * 0.25f * (0.6f + 0.4f * crank) : 0f;
            // the engine catches at 0.6 s and settles from a rev to idle
            float rpm = t < 0.6f ? 0f : 30f + 35f * MathF.Exp(-(t - 0.6f) * 3f);
            phaseEngine += rpm / Rate;
            float catchEnv = t < 0.6f ? 0f : MathF.Min(1f, (t - 0.6f) * 8f);
            lp += ((float)rng.NextDouble() * 2 - 1 - lp) * 0.05f;
            s[i] = starter + catchEnv * 0.7f * Diesel((float)phaseEngine, 0.5f) + lp * 0.1f;
        }
        FadeOut(s, N(0.05f));
        return Normalize(s, 0.75f);
    }

    static float[] EngineStop()
    {
        var s = new float[N(1.0f)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float rpm = 30f * MathF.Max(0.15f, 1f - t * 1.1f);
            phase += rpm / Rate;
            float env = MathF.Exp(-t * 3.5f) * (1f - t);
            s[i] = env * Diesel((float)phase, 0.1f);
        }
        FadeOut(s, N(0.05f));
        return Normalize(s, 0.7f);
    }

    /// <summary>A back-up alarm: 1 kHz tone, half a second on, half off.</summary>
    static float[] Beeper()
    {
        var s = new float[N(1f)];
        int on = N(0.5f), ramp = N(0.005f);
        for (int i = 0; i < on; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, MathF.Min(i, on - i) / (float)ramp);
            s[i] = env * (0.8f * MathF.Sin(MathF.Tau * 1000f * t) + 0.15f * MathF.Sin(MathF.Tau * 3000f * t));
        }
        return Normalize(s, 0.8f);
    }

    /// <summary>A hydraulic pump: a gear whine at 300 Hz over a hissing flow.</summary>
    static float[] Hydraulic()
    {
        var s = new float[N(1f)];
        var hiss = LoopNoise(s.Length, 3, 0.35f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float whine = MathF.Sin(MathF.Tau * 300f * t) * 0.35f + MathF.Sin(MathF.Tau * 600f * t) * 0.15f + MathF.Sin(MathF.Tau * 50f * t) * 0.3f;
            s[i] = whine * (0.85f + 0.15f * MathF.Sin(MathF.Tau * 5f * t)) + hiss[i] * 0.25f;
        }
        return Normalize(s, 0.6f);
    }

    /// <summary>A fork valve: a short metallic knock and a puff of oil.</summary>
    static float[] Fork()
    {
        var s = new float[N(0.35f)];
        var rng = new Random(9);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            lp += ((float)rng.NextDouble() * 2 - 1 - lp) * 0.2f;
            float knock = MathF.Exp(-t * 30f) * (MathF.Sin(MathF.Tau * 95f * t) + 0.4f * MathF.Sin(MathF.Tau * 410f * t));
            float puff = MathF.Exp(-t * 12f) * lp * 0.5f;
            s[i] = knock + puff;
        }
        FadeOut(s, N(0.03f));
        return Normalize(s, 0.7f);
    }

    /// <summary>A roller door: motor hum and the slats rattling over the drum, 2 s loop.</summary>
    static float[] RollerDoor()
    {
        var s = new float[N(2f)];
        var noise = LoopNoise(s.Length, 21, 0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float hum = MathF.Sin(MathF.Tau * 100f * t) * 0.3f + MathF.Sin(MathF.Tau * 200f * t) * 0.1f;
            float slat = t * 12f - MathF.Floor(t * 12f); // 24 slats over the loop
            float rattle = MathF.Exp(-slat * 25f) * noise[i];
            s[i] = hum + rattle * 0.9f;
        }
        return Normalize(s, 0.6f);
    }

    /// <summary>A stretch-wrapper: turntable motor and the film squeaking once a turn, 2 s loop.</summary>
    static float[] Wrapper()
    {
        var s = new float[N(2f)];
        var noise = LoopNoise(s.Length, 31, 0.1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float motor = MathF.Sin(MathF.Tau * 60f * t) * 0.35f + MathF.Sin(MathF.Tau * 120f * t) * 0.15f;
            float turn = 0.5f - 0.5f * MathF.Cos(MathF.Tau * 0.5f * t);
            float film = MathF.Sin(MathF.Tau * (800f * t + 4f * MathF.Sin(MathF.Tau * 7f * t))) * 0.2f * turn * turn;
            s[i] = motor + film + noise[i] * 0.15f;
        }
        return Normalize(s, 0.6f);
    }

    /// <summary>Rain: soft broadband noise with scattered drops, 3 s loop.</summary>
    static float[] Rain()
    {
        int n = N(3f);
        var s = LoopNoise(n, 41, 0.6f);
        var rng = new Random(43);
        for (int d = 0; d < 240; d++)
        {
            int at = rng.Next(n);
            float f = 2000f + (float)rng.NextDouble() * 3000f, amp = 0.2f + (float)rng.NextDouble() * 0.4f;
            for (int k = 0; k < N(0.02f); k++)
            {
                float t = (float)k / Rate;
                s[(at + k) % n] += amp * MathF.Exp(-t * 250f) * MathF.Sin(MathF.Tau * f * t);
            }
        }
        return Normalize(s, 0.5f);
    }

    /// <summary>A menu click: a 40 ms tick.</summary>
    static float[] Click()
    {
        var s = new float[N(0.04f)];
        var rng = new Random(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            s[i] = MathF.Exp(-t * 180f) * (MathF.Sin(MathF.Tau * 2200f * t) * 0.8f + ((float)rng.NextDouble() * 2 - 1) * 0.3f);
        }
        FadeOut(s, N(0.005f));
        return Normalize(s, 0.6f);
    }

    /// <summary>Low-passed noise (smoothing 0..1: higher is brighter) whose end blends into its start.</summary>
    static float[] LoopNoise(int n, int seed, float brightness)
    {
        var rng = new Random(seed);
        int fade = Math.Min(n / 4, N(0.1f));
        var raw = new float[n + fade];
        float lp = 0;
        for (int i = 0; i < raw.Length; i++) { lp += ((float)rng.NextDouble() * 2 - 1 - lp) * brightness; raw[i] = lp; }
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

    static float[] Normalize(float[] s, float peak)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / m;
        return s;
    }
}
