/*
 * Tests sound playback at three levels: AudioSource state over engine time, the samples AudioMixer
 * writes, and the content of the synthesized sounds. The source tests advance a Runtime and check
 * position and playing state. The mixer tests call Mix directly on the runtime's audio system and
 * compare the buffer with values worked out by hand. SynthesizedSoundTests measures rendered clips
 * with Power, Peak and Rms, which work on plain sample spans and need no engine.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// At 1000 samples a second, 0.5 seconds makes 500 samples. Play on awake is off, so timing
    /// starts at the test's own call to Play.
    /// </summary>
    static AudioSource Source(Runtime rt, float seconds, bool loop = false, float pitch = 1f)
    {
        var go = new GameObject("Speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = AudioClip.Create("tone", (int)(seconds * 1000), 1, 1000);
        s.loop = loop;
        s.pitch = pitch;
        return s;
    }

    /// <summary>
    /// Playing time is the length divided by the size of the pitch: 0.5 / 2 = 0.25 seconds, which
    /// lies between the 0.2 and 0.3 rows, and 0.5 / 0.5 = 1 second. A negative pitch lasts as long
    /// as its positive twin.
    /// </summary>
    [Theory]
    // clip length, pitch, loop, seconds run, still playing
    [InlineData(0.5f, 1f, false, 0.45f, true)]
    [InlineData(0.5f, 1f, false, 0.55f, false)]
    [InlineData(0.5f, 2f, false, 0.2f, true)]
    [InlineData(0.5f, 2f, false, 0.3f, false)]
    [InlineData(0.5f, 0.5f, false, 0.9f, true)]
    [InlineData(0.5f, -1f, false, 0.45f, true)]
    [InlineData(0.5f, -1f, false, 0.55f, false)]
    [InlineData(0.5f, 1f, true, 2.3f, true)]
    public void PlaysUntilItsClipHasRunOut(float length, float pitch, bool loop, float run, bool playing)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var s = Source(rt, length, loop, pitch);
        s.Play();
        rt.RunSeconds(run);
        Assert.Equal(playing, s.isPlaying);
    }

    [Fact]
    public void PauseHoldsThePositionAndStopRewinds()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var s = Source(rt, 2f);
        s.Play();
        rt.RunSeconds(0.5f);
        Assert.InRange(s.time, 0.45f, 0.55f);
        s.Pause();
        // A full second passes while paused; the position must not move, and after UnPause it goes
        // on from 0.5 to about 1.
        rt.RunSeconds(1f);
        Assert.False(s.isPlaying);
        Assert.InRange(s.time, 0.45f, 0.55f);
        s.UnPause();
        rt.RunSeconds(0.5f);
        Assert.InRange(s.time, 0.95f, 1.05f);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenTheObjectAppearsAndDisablingSilences()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("Door");
        // Switched off before the component is added, so play on awake cannot start until the
        // object is activated below.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = AudioClip.Find("roller_door");
        s.loop = true;
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        go.SetActive(false);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void TheGameKeepsTimeWhilePausedByTimeScale()
    {
        // sounds run on real time: a paused game (time scale 0) still finishes its click
        using var rt = new Runtime();
        rt.NewScene("T");
        var s = Source(rt, 0.1f);
        s.Play();
        rt.Clock.timeScale = 0f;
        rt.RunSeconds(0.2f);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// The expected level is the constant sample 0.5 times source volume times master volume, such
    /// as 0.5 * 0.5 * 0.5 = 0.125; mute gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 0.5f, false, 0.125f)]
    [InlineData(1f, 0.2f, false, 0.1f)]
    [InlineData(1f, 1f, true, 0f)]
    public void MixerAppliesSourceAndMasterVolume(float volume, float master, bool mute, float expected)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("S");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        // 4410 samples outlast the 512 frames mixed below, so the end of the clip cannot put
        // silence into the buffer.
        var samples = Enumerable.Repeat(0.5f, 4410).ToArray();
        s.clip = AudioClip.FromSamples("dc", samples, 1, 44100);
        s.volume = volume; s.mute = mute;
        AudioListener.volume = master;
        s.Play();
        var mixer = new AudioMixer(44100);
        // Two interleaved values per frame; the mono clip must reach both at full level.
        var buf = new float[512 * 2];
        mixer.Mix(rt.GetSystem<AudioSystem>(), buf, 512);
        Assert.All(buf, v => Assert.Equal(expected, v, 4));
    }

    [Fact]
    public void MixerResamplesByPitchAndStopsAtTheEnd()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("S");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        // a ramp 0..1 over 100 samples played at double speed runs out after 50 output samples
        s.clip = AudioClip.FromSamples("ramp", Enumerable.Range(0, 100).Select(i => i / 100f).ToArray(), 1, 1000);
        s.pitch = 2f;
        s.Play();
        var mixer = new AudioMixer(1000);
        var buf = new float[80 * 2];
        mixer.Mix(rt.GetSystem<AudioSystem>(), buf, 80);
        // Index 10 * 2 is the first channel of frame 10. At double speed that frame reads sample
        // 20, which is 0.2, and frame 45 reads sample 90, which is 0.9. Frame 60 would need sample
        // 120 of 100, so it is silent.
        Assert.Equal(0.2f, buf[10 * 2], 3);
        Assert.Equal(0.9f, buf[45 * 2], 3);
        Assert.Equal(0f, buf[60 * 2]);
    }
}

/// <summary>The built-in sounds are measured: where their energy sits, how long they last, whether loops join up.</summary>
public sealed class SynthesizedSoundTests
{
    /// <summary>Energy at one frequency (Goertzel), per sample.</summary>
    static double Power(ReadOnlySpan<float> s, double freq, int rate)
    {
        // The recurrence keeps just the last two states, so one frequency is measured without a
        // full transform. Dividing by the length does not make a steady tone independent of
        // length, so compare results taken from the same span. An empty span gives NaN.
        double k = 2 * Math.Cos(2 * Math.PI * freq / rate), s1 = 0, s2 = 0;
        foreach (var x in s) { double s0 = x + k * s1 - s2; s2 = s1; s1 = s0; }
        return (s1 * s1 + s2 * s2 - k * s1 * s2) / s.Length;
    }

    /// <summary>The loudest of a set of probe frequencies.</summary>
    static double Peak(ReadOnlySpan<float> s, int rate, params double[] probes)
    {
        // Returns 0 when no probe finds energy; on a tie the earlier probe stays.
        double best = 0, at = 0;
        foreach (var f in probes) { var p = Power(s, f, rate); if (p > best) { best = p; at = f; } }
        return at;
    }

    /// <summary>
    /// The Max keeps an empty span from dividing by zero; it gives 0.
    /// </summary>
    static double Rms(ReadOnlySpan<float> s) { double a = 0; foreach (var x in s) a += x * x; return Math.Sqrt(a / Math.Max(1, s.Length)); }

    /// <summary>
    /// In hertz. Peak can answer with nothing but one of these, so an expected value names the
    /// strongest probe, not the exact pitch of the sound.
    /// </summary>
    static readonly double[] probes = { 30, 60, 100, 150, 300, 600, 1000, 2200, 3000, 5000 };

    [Theory]
    // name, loudest probe frequency
    [InlineData("engine_idle", 30)]
    [InlineData("reverse_beeper", 1000)]
    [InlineData("hydraulic_lift", 300)]
    [InlineData("roller_door", 100)]
    [InlineData("wrapping_machine", 60)]
    [InlineData("menu_click", 2200)]
    public void EachSoundHasItsEnergyWhereItsSourceMakesIt(string name, double loudest)
    {
        var c = AudioSynth.Make(name);
        Assert.Equal(loudest, Peak(c.Data, c.frequency, probes));
    }

    [Fact]
    public async Task ASoundRenderedAheadIsTheSameAsOneRenderedOnDemandAndEachClipOwnsItsSamples()
    {
        var bank = Liftyard.Engine.Scenes.ContentFiles.ParseSounds(File.ReadAllText(Path.Combine(
            Liftyard.Engine.Scenes.AssetPaths.FindAssetsDirectory()!, Liftyard.Engine.Scenes.ContentFiles.SoundsFile)), "assets/sounds.yaml");
        // The time limit turns a render that never finishes into a failure instead of a hung run.
        await bank.RenderAhead().WaitAsync(TimeSpan.FromSeconds(30));
        foreach (var name in bank.Names)
            Assert.Equal(AudioSynth.Render(bank.Recipe(name)!).Data.ToArray(), bank.Make(name).Data.ToArray());
        var a = bank.Make("menu_click");
        var b = bank.Make("menu_click");
        // Silencing the first clip must leave the second audible, which fails if both share one
        // sample array.
        a.SetData(new float[a.samples], 0);
        Assert.NotEqual(0f, b.Data.ToArray().Max(Math.Abs));
    }

    [Fact]
    public void TheBeeperBeepsHalfASecondAndPausesHalfASecond()
    {
        var c = AudioSynth.Make("reverse_beeper");
        // The slices stop 500 samples before the half-second mark and resume 10 after it, so the
        // edge of the beep is not measured in either.
        var on = c.Data[..(c.frequency / 2 - 500)];
        var off = c.Data[(c.frequency / 2 + 10)..];
        Assert.True(Rms(on) > 0.3, $"beep rms {Rms(on)}");
        Assert.Equal(0, Rms(off), 6);
    }

    [Theory]
    [InlineData("menu_click", 0.02, 0.1)]
    [InlineData("fork", 0.2, 0.5)]
    [InlineData("engine_start", 1, 2)]
    [InlineData("engine_stop", 0.5, 1.5)]
    public void OneShotsLastAsLongAsTheEventTakes(string name, double min, double max)
    {
        var c = AudioSynth.Make(name);
        Assert.InRange(c.length, min, max);
        // and they fade out instead of ending on a click
        Assert.True(Math.Abs(c.Data[^1]) < 0.01);
    }

    [Fact]
    public void TheEngineStopsSpinningDown()
    {
        var c = AudioSynth.Make("engine_stop");
        int q = c.samples / 4;
        // Compares the first quarter with the last: the loudness must fall to less than a third.
        Assert.True(Rms(c.Data[..q]) > 3 * Rms(c.Data[(3 * q)..]));
    }

    [Fact]
    public void TheStarterCranksBeforeTheEngineRuns()
    {
        var c = AudioSynth.Make("engine_start");
        // cranking (first half second) is a starter whine well above the firing rate; running has a low pulse
        var crank = c.Data[..(c.frequency / 2)];
        // Starts at 0.9 seconds, leaving the changeover after the first half second out of both
        // slices.
        var run = c.Data[(int)(c.frequency * 0.9)..];
        Assert.True(Power(crank, 150, c.frequency) > Power(crank, 30, c.frequency));
        Assert.True(Power(run, 30, c.frequency) + Power(run, 60, c.frequency) > Power(run, 150, c.frequency));
    }

    [Fact]
    public void LoopingSoundsJoinWithoutAJump()
    {
        foreach (var name in AudioSynth.Loops)
        {
            var d = AudioSynth.Make(name).Data;
            // The largest step between neighbouring samples is the sound's own yardstick: the jump
            // from the last sample back to the first may not exceed it, so loud and quiet loops
            // are judged alike.
            double typical = 0;
            for (int i = 1; i < d.Length; i++) typical = Math.Max(typical, Math.Abs(d[i] - d[i - 1]));
            double seam = Math.Abs(d[0] - d[^1]);
            Assert.True(seam <= typical, $"{name}: seam {seam:0.###} against largest step {typical:0.###}");
        }
    }

    [Fact]
    public void RainIsBroadbandNoise()
    {
        var c = AudioSynth.Make("rain");
        // no single tone dominates: the strongest probe holds less than half of the probes' energy
        var powers = probes.Select(f => Power(c.Data, f, c.frequency)).ToArray();
        Assert.True(powers.Max() < 0.5 * powers.Sum());
        // The share above says nothing about loudness, so this rules out a clip that is noise but
        // barely audible.
        Assert.True(Rms(c.Data) > 0.05);
    }

    [Fact]
    public void UnknownSoundNamesAreRefused()
    {
        using var rt = new Runtime();
        Assert.Throws<ArgumentException>(() => AudioClip.Find("engine_idel"));
        // Lookup ignores case and gives back the same clip object, not an equal copy.
        Assert.Same(AudioClip.Find("engine_idle"), AudioClip.Find("ENGINE_IDLE"));
    }

    [Fact]
    public void WavExportHasAValidHeader()
    {
        var wav = AudioSynth.Make("menu_click").ToWav();
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // A 44-byte header followed by two bytes per sample.
        Assert.Equal(44 + AudioSynth.Make("menu_click").samples * 2, wav.Length);
    }
}
