namespace Liftyard.Engine;

/// <summary>A sound device that plays what the mixer makes. The desktop supplies one; headless runs have none.</summary>
public interface IAudioBackend
{
    /// <summary>Called once per frame, after the positions have advanced.</summary>
    void Update(AudioSystem audio);
    void Shutdown();
}

/// <summary>The engine's sounds: every enabled source, the master volume, one-shots and the built-in clips.
/// Positions advance by real frame time, so playback works the same headless.</summary>
public sealed class AudioSystem : IEngineSystem
{
    internal sealed class OneShot { public AudioSource source = null!; public AudioClip clip = null!; public float scale; public double position; public double mixPosition; }

    readonly List<AudioSource> sources = new();
    readonly List<OneShot> oneShots = new();
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.OrdinalIgnoreCase);
    readonly List<AudioStream> streams = new();
    float master = 1f;

    public float MasterVolume { get => master; set => master = Mathf.Clamp01(value); }
    public bool Paused { get; set; }
    public AudioListener? Listener { get; internal set; }
    public IAudioBackend? Backend { get; set; }
    public IReadOnlyList<AudioSource> Sources => sources;
    internal IReadOnlyList<OneShot> OneShots => oneShots;
    /// <summary>Streams that play beside the scene's sources (the radio); they outlive scene loads and menus' pause.</summary>
    public IReadOnlyList<AudioStream> Streams => streams;
    public void AddStream(AudioStream s) { if (!streams.Contains(s)) streams.Add(s); }
    public void RemoveStream(AudioStream s) => streams.Remove(s);
    public int PlayingCount { get { int n = 0; foreach (var s in sources) if (s.isPlaying) n++; return n + oneShots.Count; } }

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s)
    {
        sources.Remove(s);
        oneShots.RemoveAll(o => o.source == s);
    }

    internal void PlayOneShot(AudioSource s, AudioClip c, float scale)
        => oneShots.Add(new OneShot { source = s, clip = c, scale = Mathf.Clamp01(scale), position = 0 });

    public AudioClip Clip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        var bank = (Runtime.CurrentOrNull?.SceneSource as Scenes.AssetSceneSource)?.Sounds ?? Scenes.ContentFiles.ShippedSounds;
        c = bank.Make(name);
        clips[name] = c;
        return c;
    }

    /// <summary>Adds a clip under a name (scenes may bring their own).</summary>
    public void Register(AudioClip clip) => clips[clip.name] = clip;

    void IEngineSystem.AfterLateUpdate()
    {
        float dt = Runtime.Current.Clock.unscaledDeltaTime;
        if (!Paused)
        {
            foreach (var s in sources) s.Advance(dt);
            for (int i = oneShots.Count - 1; i >= 0; i--)
            {
                var o = oneShots[i];
                o.position += dt * Math.Abs(o.source.pitch) * o.clip.frequency;
                if (o.position >= o.clip.samples) oneShots.RemoveAt(i);
            }
        }
        if (Backend == null) foreach (var st in streams) st.Drain(dt);
        Backend?.Update(this);
    }

    void IEngineSystem.SceneUnloading(Scene scene) => oneShots.RemoveAll(o => o.source.isDestroyed || o.source.gameObject.scene == scene);

    void IEngineSystem.Shutdown() { Backend?.Shutdown(); Backend = null; }

    /// <summary>How loud a source is for the listener: its volume, the master volume and distance fading.</summary>
    public float GainOf(AudioSource s)
    {
        if (s.mute) return 0f;
        float g = s.volume * master;
        if (s.spatialBlend > 0 && Listener != null && !Listener.isDestroyed)
        {
            float d = Vector3.Distance(s.transform.position, Listener.transform.position);
            float fade = d <= s.minDistance ? 1f : MathF.Max(0f, 1f - (d - s.minDistance) / MathF.Max(0.001f, s.maxDistance - s.minDistance));
            g *= Mathf.LerpUnclamped(1f, fade, Mathf.Clamp01(s.spatialBlend));
        }
        return g;
    }
}

/// <summary>Mixes every playing source into interleaved stereo floats for a sound device. Each voice keeps its
/// own read position and follows the source whenever it is played, stopped or moved.</summary>
public sealed class AudioMixer
{
    sealed class Voice { public double cursor; public int version = -1; public bool live; }
    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<AudioSource> gone = new();
    public int SampleRate { get; }

    public AudioMixer(int sampleRate = 44100) => SampleRate = sampleRate;

    public void Mix(AudioSystem audio, float[] stereo, int frames)
    {
        Array.Clear(stereo, 0, frames * 2);
        foreach (var st in audio.Streams)
            if (!st.mute && st.SampleRate == SampleRate) st.MixInto(stereo, frames, st.volume * audio.MasterVolume);
        if (audio.Paused) { Clip(stereo, frames); return; }
        foreach (var v in voices.Values) v.live = false;
        foreach (var s in audio.Sources)
        {
            if (!voices.TryGetValue(s, out var v)) voices[s] = v = new Voice();
            v.live = true;
            if (v.version != s.playVersion) { v.cursor = s.position; v.version = s.playVersion; }
            if (!s.isPlaying || s.clip == null) continue;
            float gain = audio.GainOf(s);
            bool ended = MixClip(s.clip, ref v.cursor, s.pitch, s.loop, gain, stereo, frames);
            if (ended) v.cursor = 0;
        }
        foreach (var o in audio.OneShots)
        {
            if (o.source.isDestroyed) continue;
            MixClip(o.clip, ref o.mixPosition, MathF.Abs(o.source.pitch), false, audio.GainOf(o.source) * o.scale, stereo, frames);
        }
        gone.Clear();
        foreach (var kv in voices) if (!kv.Value.live) gone.Add(kv.Key);
        foreach (var g in gone) voices.Remove(g);
        Clip(stereo, frames);
    }

    static void Clip(float[] stereo, int frames)
    {
        for (int i = 0; i < frames * 2; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    /// <summary>Adds one clip with linear resampling; true when a clip that does not loop ran out.</summary>
    bool MixClip(AudioClip clip, ref double cursor, float pitch, bool loop, float gain, float[] stereo, int frames)
    {
        if (gain <= 0f || pitch == 0f) return false;
        var data = clip.Data;
        int n = clip.samples, ch = clip.channels;
        double step = pitch * (double)clip.frequency / SampleRate;
        for (int i = 0; i < frames; i++)
        {
            if (cursor >= n || cursor < 0)
            {
                if (!loop) return true;
                cursor %= n; if (cursor < 0) cursor += n;
            }
            int a = (int)cursor;
            int b = a + 1 >= n ? (loop ? 0 : a) : a + 1;
            float f = (float)(cursor - a);
            float l, r;
            if (ch == 1) { l = r = data[a] + (data[b] - data[a]) * f; }
            else
            {
                l = data[a * 2] + (data[b * 2] - data[a * 2]) * f;
                r = data[a * 2 + 1] + (data[b * 2 + 1] - data[a * 2 + 1]) * f;
            }
            stereo[i * 2] += l * gain;
            stereo[i * 2 + 1] += r * gain;
            cursor += step;
        }
        return false;
    }
}
