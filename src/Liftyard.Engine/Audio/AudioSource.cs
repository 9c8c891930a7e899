namespace Liftyard.Engine;

/// <summary>Plays a clip: volume, pitch (speed; negative plays backward), loop and mute. The engine keeps the
/// playback position itself, so <see cref="isPlaying"/> and <see cref="time"/> behave the same with or without
/// a sound device.</summary>
public sealed class AudioSource : Component
{
    float vol = 1f, pit = 1f;
    internal double position; // sample frames into the clip
    internal bool playing, paused;
    /// <summary>Bumped by every play, stop and seek, so the mixer knows to follow.</summary>
    internal int playVersion;
    AudioSystem? sys;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    /// <summary>0 = heard everywhere alike; 1 = fades with distance from the listener up to <see cref="maxDistance"/>.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 50f;

    [Bind] public float volume { get => vol; set => vol = Mathf.Clamp01(value); }
    [Bind] public float pitch { get => pit; set => pit = Mathf.Clamp(value, -3f, 3f); }

    public bool isPlaying => playing && !paused && clip != null;

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => clip == null ? 0f : (float)(position / clip.frequency);
        set { if (clip != null) { position = Math.Clamp(value * (double)clip.frequency, 0, clip.samples); playVersion++; } }
    }

    public int timeSamples
    {
        get => (int)position;
        set { if (clip != null) { position = Math.Clamp(value, 0, clip.samples); playVersion++; } }
    }

    protected internal override void Awake() => sys = Runtime.Current.GetSystem<AudioSystem>();

    protected internal override void OnEnable()
    {
        sys ??= Runtime.Current.GetSystem<AudioSystem>();
        sys.Add(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        // a disabled source falls silent and starts from the beginning next time
        playing = false; paused = false;
        sys?.Remove(this);
    }

    /// <summary>Starts the clip from its beginning (from its end with a negative pitch).</summary>
    public void Play()
    {
        if (clip == null) return;
        position = pit < 0 ? clip.samples - 1 : 0;
        playing = true; paused = false;
        playVersion++;
    }

    public void Stop() { playing = false; paused = false; position = 0; playVersion++; }
    public void Pause() { if (playing) paused = true; }
    public void UnPause() { if (playing) paused = false; }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        (sys ??= Runtime.Current.GetSystem<AudioSystem>()).PlayOneShot(this, oneShot, volumeScale);
    }

    /// <summary>Moves the position by <paramref name="dt"/> seconds of real time; false once a clip that does not loop has ended.</summary>
    internal void Advance(float dt)
    {
        if (!isPlaying) return;
        var c = clip!;
        position += dt * pit * c.frequency;
        if (position >= c.samples || position < 0)
        {
            if (loop)
            {
                position %= c.samples;
                if (position < 0) position += c.samples;
            }
            else { playing = false; position = 0; }
        }
    }
}

/// <summary>Hears the scene. Its <see cref="volume"/> is the game's master volume.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Global output volume 0..1 of the running engine.</summary>
    public static float volume
    {
        get => Runtime.Current.GetSystem<AudioSystem>().MasterVolume;
        set => Runtime.Current.GetSystem<AudioSystem>().MasterVolume = value;
    }

    /// <summary>Pauses every sound (menus use it).</summary>
    public static bool pause
    {
        get => Runtime.Current.GetSystem<AudioSystem>().Paused;
        set => Runtime.Current.GetSystem<AudioSystem>().Paused = value;
    }

    protected internal override void OnEnable() => Runtime.Current.GetSystem<AudioSystem>().Listener = this;
    protected internal override void OnDisable()
    {
        var s = Runtime.Current.GetSystem<AudioSystem>();
        if (s.Listener == this) s.Listener = null;
    }
}
