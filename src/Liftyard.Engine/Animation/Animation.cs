namespace Liftyard.Engine;

/// <summary>The playing state of one clip of an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => this.clip = clip;
    public AnimationClip clip { get; }
    public string name => clip.name;
    public float time;
    public float speed = 1f;
    public WrapMode wrapMode = WrapMode.Default;
    public float length => clip.length;
    public float normalizedTime { get => length <= 0 ? 0 : time / length; set => time = value * length; }
    internal bool playing;
    internal readonly Dictionary<AnimationTrack, Transform?> targets = new();
}

/// <summary>Plays keyframed clips on this object and its parts: Play(name), Stop, IsPlaying. A clip that does
/// not loop stops by itself at its end, leaving the parts at its last pose.</summary>
public sealed class Animation : Component
{
    public AnimationClip? clip;
    public List<AnimationClip> clips = new();
    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;
    readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);

    AnimationState? State(string name)
    {
        if (states.TryGetValue(name, out var s)) return s;
        var c = clips.FirstOrDefault(x => x.name == name) ?? (clip != null && clip.name == name ? clip : null);
        if (c == null) return null;
        states[name] = s = new AnimationState(c);
        return s;
    }

    public AnimationState? this[string name] => State(name);

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying
    {
        get { foreach (var s in states.Values) if (s.playing) return true; return false; }
    }

    public bool IsPlaying(string name) => states.TryGetValue(name, out var s) && s.playing;

    protected internal override void Start()
    {
        if (playAutomatically && clip != null) Play();
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => clip != null && Play(clip.name);

    /// <summary>Plays a clip by name from its start, stopping the others. False when there is no such clip.</summary>
    public bool Play(string name)
    {
        var s = State(name);
        if (s == null) { Log.Write($"Animation on {gameObject.name}: no clip named {name}"); return false; }
        foreach (var o in states.Values) o.playing = false;
        s.time = s.speed < 0 ? s.length : 0f;
        s.playing = true;
        s.clip.Sample(transform, AnimationClip.WrapTime(s.time, s.length, Mode(s)), 1f, s.targets);
        return true;
    }

    public void Stop() { foreach (var s in states.Values) { s.playing = false; s.time = 0; } }
    public void Stop(string name) { if (states.TryGetValue(name, out var s)) { s.playing = false; s.time = 0; } }
    public void Rewind() { foreach (var s in states.Values) s.time = 0; }

    /// <summary>Poses the parts at the current time of every clip now (after setting a time by hand).</summary>
    public void Sample()
    {
        foreach (var s in states.Values) s.clip.Sample(transform, AnimationClip.WrapTime(s.time, s.length, Mode(s)), 1f, s.targets);
    }

    WrapMode Mode(AnimationState s)
        => s.wrapMode != WrapMode.Default ? s.wrapMode : wrapMode != WrapMode.Default ? wrapMode : (s.clip.wrapMode == WrapMode.Default ? WrapMode.Once : s.clip.wrapMode);

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        foreach (var s in states.Values)
        {
            if (!s.playing) continue;
            s.time += dt * s.speed;
            var mode = Mode(s);
            bool ended = mode == WrapMode.Once && (s.speed >= 0 ? s.time >= s.length : s.time <= 0);
            s.clip.Sample(transform, AnimationClip.WrapTime(s.time, s.length, mode), 1f, s.targets);
            if (ended) { s.playing = false; s.time = 0; }
        }
    }
}
