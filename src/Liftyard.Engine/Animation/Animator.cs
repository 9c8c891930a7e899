/*
 * Runs a state machine that poses an object's parts from keyframed clips. The setters store
 * parameters, and Update reads them once per frame, takes at most one transition through Holds and
 * Enter, then advances the clocks and poses the parts. Transitions are tried in list order, so an
 * earlier one wins when several hold. During a blend the outgoing clip is sampled at full weight
 * first and the incoming one is mixed over that pose, so the two samples must keep their order. A
 * trigger stays set until a taken transition names it or ResetTrigger clears it.
 */
namespace Liftyard.Engine;

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
}

/// <summary>A move from one state (or from any state, "Any") to another once all its conditions hold.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string from = "Any";
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Seconds over which the new state's pose blends in.</summary>
    public float duration = 0.15f;
}

[Serializable]
public sealed class AnimatorStateInfo
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>A float parameter that multiplies the speed (none = 1).</summary>
    public string speedParameter = "";
}

/// <summary>A small state machine driven by bool, float, int and trigger parameters: each frame the first
/// transition whose conditions hold moves it to a new state, whose clip then plays (looping unless the clip
/// says otherwise), blending from the old pose. Parameters that a scene's states do not use are kept, so
/// game code can set them freely.</summary>
public sealed class Animator : Component
{
    public List<AnimatorStateInfo> states = new();
    public List<AnimatorTransition> transitions = new();
    public string defaultState = "";
    public float speed = 1f;

    /// <summary>
    /// Integers live here too, so SetInteger and SetFloat on one name overwrite each other, and
    /// GetInteger cuts 2.9 down to 2.
    /// </summary>
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    /// <summary>
    /// Remembers the part each track moves. One cache serves all clips because the keys are the
    /// track objects. A path that found nothing is kept as null, so a part added under it later is
    /// not picked up.
    /// </summary>
    readonly Dictionary<AnimationTrack, Transform?> targets = new();
    AnimatorStateInfo? current, previous;
    float time, previousTime, blend = 1f, blendDuration;

    public string currentStateName => current?.name ?? "";
    public float currentStateTime => time;
    public bool IsInState(string name) => current?.name == name;

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int value) => floats[name] = value;
    public int GetInteger(string name) => (int)GetFloat(name);
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);

    protected internal override void Start()
    {
        var first = states.FirstOrDefault(s => s.name == defaultState) ?? states.FirstOrDefault();
        if (first != null) Enter(first, 0f);
    }

    /// <summary>The usual locomotion set: Idle, Walk, Run and Sprint, chosen by three bools (sprint wins over run,
    /// run over walk), with the run speed scaled by a float parameter.</summary>
    public void AddLocomotion(string walkBool, string runBool, string sprintBool, string speedFloat,
        AnimationClip idle, AnimationClip walk, AnimationClip run, AnimationClip sprint)
    {
        states.Add(new AnimatorStateInfo { name = "Idle", clip = idle });
        states.Add(new AnimatorStateInfo { name = "Walk", clip = walk });
        // An unset float reads as 0, so with a speed parameter named, the run clip stands still
        // until game code sets it.
        states.Add(new AnimatorStateInfo { name = "Run", clip = run, speedParameter = speedFloat });
        states.Add(new AnimatorStateInfo { name = "Sprint", clip = sprint });
        AnimatorCondition C(string p, AnimatorConditionMode m) => new() { parameter = p, mode = m };
        // The four condition sets exclude each other, so their order does not matter: with walk
        // and run true and sprint false, only Run holds.
        transitions.Add(new AnimatorTransition { to = "Sprint", conditions = { C(sprintBool, AnimatorConditionMode.If) } });
        transitions.Add(new AnimatorTransition { to = "Run", conditions = { C(runBool, AnimatorConditionMode.If), C(sprintBool, AnimatorConditionMode.IfNot) } });
        transitions.Add(new AnimatorTransition { to = "Walk", conditions = { C(walkBool, AnimatorConditionMode.If), C(runBool, AnimatorConditionMode.IfNot), C(sprintBool, AnimatorConditionMode.IfNot) } });
        transitions.Add(new AnimatorTransition { to = "Idle", conditions = { C(walkBool, AnimatorConditionMode.IfNot), C(runBool, AnimatorConditionMode.IfNot), C(sprintBool, AnimatorConditionMode.IfNot) } });
        if (defaultState.Length == 0) defaultState = "Idle";
    }

    bool Holds(AnimatorCondition c)
    {
        switch (c.mode)
        {
            // A bool and a trigger may share a name; either one satisfies If, and IfNot needs both
            // to be off.
            case AnimatorConditionMode.If: return GetBool(c.parameter) || triggers.Contains(c.parameter);
            case AnimatorConditionMode.IfNot: return !GetBool(c.parameter) && !triggers.Contains(c.parameter);
            case AnimatorConditionMode.Greater: return GetFloat(c.parameter) > c.threshold;
            case AnimatorConditionMode.Less: return GetFloat(c.parameter) < c.threshold;
            case AnimatorConditionMode.Equals: return GetFloat(c.parameter) == c.threshold;
            default: return GetFloat(c.parameter) != c.threshold;
        }
    }

    void Enter(AnimatorStateInfo s, float duration)
    {
        // Only one outgoing state is kept. If B starts blending into C while A to B is still under
        // way, A is dropped and B becomes the full-weight base.
        previous = current; previousTime = time;
        current = s; time = 0f;
        blendDuration = duration;
        // With nothing to blend from, or no duration, the new pose takes over at once.
        blend = duration <= 0 || previous == null ? 1f : 0f;
    }

    AnimatorStateInfo? State(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    protected internal override void Update()
    {
        if (states.Count == 0) return;
        // Covers states added after Start ran on an empty list; the code below relies on a current
        // state.
        if (current == null) Start();
        foreach (var t in transitions)
        {
            // A transition to the playing state is skipped, so a condition that stays true does
            // not restart its clip each frame.
            if (t.to == current!.name || (t.from != "Any" && t.from != current.name)) continue;
            // A transition without conditions passes this test every time.
            bool all = true;
            foreach (var c in t.conditions) if (!Holds(c)) { all = false; break; }
            if (!all) continue;
            var next = State(t.to);
            // An unknown target leaves the triggers set and lets later transitions have their
            // turn.
            if (next == null) continue;
            foreach (var c in t.conditions) triggers.Remove(c.parameter);
            Enter(next, t.duration);
            break;
        }
        // The component's speed scales blends as well as clips: at speed 2 a 0.15 s blend takes
        // 0.075 s, and at 0 both freeze while transitions are still checked.
        float dt = Time.deltaTime * speed;
        float stateSpeed = current!.speed * (current.speedParameter.Length > 0 ? GetFloat(current.speedParameter) : 1f);
        // This clock is not wrapped: 2.5 s into a looping 1 s clip, currentStateTime gives 2.5
        // while the pose is taken at 0.5.
        time += dt * stateSpeed;
        if (previous?.clip != null && blend < 1f)
        {
            previousTime += dt * previous.speed;
            previous.clip.Sample(transform, LoopTime(previous.clip, previousTime), 1f, targets);
        }
        // Starting from 0 with a duration of 0.15 and a dt of 0.03, the weight is 0.2 on the first
        // frame and reaches 1 after about five.
        blend = blendDuration <= 0 ? 1f : MathF.Min(1f, blend + dt / blendDuration);
        current.clip?.Sample(transform, LoopTime(current.clip, time), blend, targets);
    }

    /// <summary>
    /// Default counts as Loop here, but a new AnimationClip starts as Once, which holds its last
    /// pose until a transition leaves the state.
    /// </summary>
    static float LoopTime(AnimationClip c, float t)
        => AnimationClip.WrapTime(t, c.length, c.wrapMode is WrapMode.Default or WrapMode.Loop ? WrapMode.Loop : c.wrapMode);
}
