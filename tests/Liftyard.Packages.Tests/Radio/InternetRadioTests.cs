/*
 * Drives an InternetRadio against a local TestStation over HTTP and judges it by the sound that
 * reaches the output. The constructor makes a scene, puts a MeterBackend behind the AudioSystem
 * and registers the radio. A test then sets stations, plays, and steps the runtime through Until
 * or Frames, which sleep briefly so that the radio's thread can work. The meter adds up over
 * frames, so tests reset it just before the stretch they measure. xUnit builds a new test object
 * for each case, so station, runtime and radio are not shared between cases.
 */
using System.Diagnostics;
using Liftyard.Engine;
using Liftyard.Packages.Radio;

namespace Liftyard.Packages.Tests.Radio;

/// <summary>A sound device that takes 1/60 s of mixed sound every frame and measures it.</summary>
public sealed class MeterBackend : IAudioBackend
{
    readonly AudioMixer mixer = new();
    /// <summary>
    /// Interleaved left and right samples for one frame: 44100 / 60 = 735 sample pairs.
    /// </summary>
    readonly float[] buf = new float[735 * 2];
    public float Peak;
    /// <summary>
    /// Frames counts sample pairs, not game frames, and only from blocks with sound. Hz divides by
    /// it: 440 crossings in 44100 pairs give 440 Hz.
    /// </summary>
    public long Frames, Crossings;
    /// <summary>
    /// Kept from one block to the next, so a swing that starts below zero in one block and rises in
    /// the next still counts.
    /// </summary>
    bool low;
    public void Update(AudioSystem audio)
    {
        mixer.Mix(audio, buf, 735);
        bool any = false;
        for (int i = 0; i < 735; i++)
        {
            // Only the left channel is measured; the right one at i * 2 + 1 is not looked at.
            float l = buf[i * 2];
            Peak = MathF.Max(Peak, MathF.Abs(l));
            // upward crossings with a margin, so coding noise near zero does not count twice
            if (l < -0.05f) low = true;
            else if (l > 0.05f && low) { Crossings++; low = false; }
            if (l != 0) any = true;
        }
        if (any) Frames += 735; // a block that ran dry is not counted as time the tone played
    }
    public void Reset() { Peak = 0; Frames = 0; Crossings = 0; }
    public void Shutdown() { }
    /// <summary>The tone's pitch, from the upward zero crossings of the sound frames heard.</summary>
    public float Hz => Frames == 0 ? 0 : Crossings * 44100f / Frames;
}

public class InternetRadioTests : IDisposable
{
    readonly TestStation station = new();
    readonly Runtime rt = new();
    readonly MeterBackend meter = new();
    readonly InternetRadio radio;

    public InternetRadioTests()
    {
        rt.NewScene("T");
        rt.GetSystem<AudioSystem>().Backend = meter;
        radio = new InternetRadio();
        rt.Services.Register<IInternetRadio>(radio);
    }

    public void Dispose()
    {
        // The radio goes first, while the runtime and the station it is connected to still exist.
        radio.Dispose();
        rt.Dispose();
        station.Dispose();
    }

    /// <summary>Runs frames (with a little real time between them, for the radio's thread) until the condition holds.</summary>
    void Until(Func<bool> done, string what, double seconds = 15)
    {
        // The limit is in real time, not in frames, because connecting and receiving do not follow
        // the game's clock. On a timeout the radio's state and message go into the failure text.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what} did not happen in {seconds} s: {radio.State}, \"{radio.Message}\"");
            rt.Frame(1f / 60f);
            Thread.Sleep(2);
        }
    }

    void Frames(int n) { for (int i = 0; i < n; i++) { rt.Frame(1f / 60f); Thread.Sleep(2); } }

    [Theory]
    [InlineData("/mp3")]
    [InlineData("/ogg")]
    public void A_stream_plays_its_tone_with_its_title(string path)
    {
        radio.SetStations(new[] { new RadioStation("Test FM", station.Url(path)) });
        radio.Volume = 1f;
        radio.Play();
        Assert.True(radio.IsPlaying);
        Until(() => radio.State == RadioState.Playing, "playing");
        // Measuring starts once the state is Playing. The 90 frames that follow hold at most 1.5 s
        // of sound, which is about 660 upward crossings at 440 Hz.
        meter.Reset();
        Frames(90);
        Assert.True(meter.Peak > 0.3f, $"peak {meter.Peak}");
        // Allows 418 to 462 Hz. Sound played at a wrong rate, such as 44100 Hz samples taken as
        // 48000, would come out near 479 Hz and fail.
        Assert.InRange(meter.Hz, ToneFiles.Frequency * 0.95f, ToneFiles.Frequency * 1.05f);
        // The title may arrive after the sound. For MP3 it is in a block that follows each 2048
        // bytes of audio; the Ogg answer has no such blocks, so its title has to come from the
        // artist and title tags in the stream.
        Until(() => radio.NowPlaying != "", "a title");
        Assert.Equal(TestStation.StreamTitle, radio.NowPlaying);
        Assert.Equal("Playing Test FM", radio.Message);
    }

    [Fact]
    public void Volume_scales_what_reaches_the_output()
    {
        radio.SetStations(new[] { new RadioStation("Test FM", station.Url("/mp3")) });
        radio.Play();
        Until(() => radio.State == RadioState.Playing, "playing");
        radio.Volume = 1f;
        // Five frames run before the reset, so sound mixed before the volume change is kept out of
        // the measured peak.
        Frames(5); meter.Reset(); Frames(30);
        float loud = meter.Peak;
        radio.Volume = 0.25f;
        Frames(5); meter.Reset(); Frames(30);
        // A quarter of the volume should give a quarter of the peak, with some room for coding
        // noise: if loud is 0.48, the peak must lie between 0.096 and 0.144.
        Assert.InRange(meter.Peak, loud * 0.2f, loud * 0.3f);
    }

    [Theory]
    [InlineData("/mp3")]
    [InlineData("/ogg")]
    public void A_dropped_connection_is_called_again_and_plays_on(string path)
    {
        radio.SetStations(new[] { new RadioStation("Test FM", station.Url(path)) });
        radio.Play();
        Until(() => radio.State == RadioState.Playing, "playing");
        // Taken before the cut, so a quick reconnect cannot slip into the starting count.
        int before = station.Connections;
        station.DropAll();
        // what was already read off the line plays first: a low-rate Ogg stream holds many seconds in a few kilobytes
        Until(() => station.Connections > before, "a new connection", 45);
        Until(() => radio.State == RadioState.Playing, "playing again");
        meter.Reset();
        Frames(60);
        Assert.True(meter.Peak > 0.3f);
    }

    [Theory]
    [InlineData("dead", "does not answer (connection refused)")]
    [InlineData("/html", "is not an audio stream (it sent text/html)")]
    [InlineData("/missing", "answered 404 Not Found")]
    public void A_station_that_cannot_play_says_why(string path, string expected)
    {
        // "dead" is a marker, not a path: it selects a port that was opened and closed again, so
        // the connection is refused.
        var url = path == "dead" ? $"http://127.0.0.1:{TestStation.DeadPort()}/live" : station.Url(path);
        radio.SetStations(new[] { new RadioStation("Quiet FM", url) });
        radio.Play();
        Until(() => radio.State == RadioState.Failed, "a failure");
        Assert.Equal($"Quiet FM {expected}", radio.Message);
        // The log must carry the same reason as the message, and the failure must not surface as
        // an exception counted by the runtime.
        Assert.Contains("Radio: " + radio.Message, rt.Log.Lines);
        Assert.False(radio.IsPlaying);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Stop_ends_the_connection_and_the_sound()
    {
        radio.SetStations(new[] { new RadioStation("Test FM", station.Url("/mp3")) });
        radio.Play();
        Until(() => radio.State == RadioState.Playing, "playing");
        radio.Stop();
        Assert.Equal(RadioState.Stopped, radio.State);
        Assert.Equal("", radio.NowPlaying);
        // Counted after Stop, so an equal count 60 frames later shows that the radio did not call
        // the station again.
        int connections = station.Connections;
        meter.Reset();
        Frames(60);
        Assert.Equal(0f, meter.Peak);
        Assert.Equal(connections, station.Connections);
        Assert.DoesNotContain(rt.Log.Lines, l => l.StartsWith("Radio:"));
    }

    [Fact]
    public void Next_and_previous_go_round_the_list_and_play()
    {
        radio.SetStations(new[]
        {
            new RadioStation("One", station.Url("/mp3")), new RadioStation("Two", station.Url("/ogg")), new RadioStation("Three", station.Url("/html")),
        });
        // The list wraps at both ends: back from One to Three, then forward from Three to One.
        radio.Previous();
        Assert.Equal("Three", radio.Current!.Name);
        radio.Next();
        Assert.Equal("One", radio.Current!.Name);
        radio.Next();
        Assert.Equal("Two", radio.Current!.Name);
        // Two must play even though the radio was first sent to Three, whose web page cannot play.
        Until(() => radio.State == RadioState.Playing, "playing");
        radio.Stop();
    }

    [Fact]
    public void With_no_station_play_asks_for_one()
    {
        radio.SetStations(Array.Empty<RadioStation>());
        radio.Play();
        // No frame has run since Play, so the failure must be set before that call returns.
        Assert.Equal(RadioState.Failed, radio.State);
        Assert.Equal("No stations yet: add one", radio.Message);
    }
}
