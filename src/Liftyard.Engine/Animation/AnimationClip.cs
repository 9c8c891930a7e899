namespace Liftyard.Engine;

public enum WrapMode { Default, Once, Loop, PingPong, ClampForever }
public enum AnimatedProperty { localPosition, localEulerAngles, localScale }

/// <summary>One key of a track: a value at a time (seconds).</summary>
[Serializable]
public sealed class Keyframe3
{
    public float time;
    public Vector3 value;
    public Keyframe3() { }
    public Keyframe3(float time, Vector3 value) { this.time = time; this.value = value; }
}

/// <summary>Keys for one property of one part, found by its path below the animated object ("" is the object itself).</summary>
[Serializable]
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    public List<Keyframe3> keys = new();
    /// <summary>Ease in and out between keys (otherwise straight lines).</summary>
    public bool smooth = true;

    public Vector3 Evaluate(float t)
    {
        if (keys.Count == 0) return Vector3.Zero;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.time) continue;
            var a = keys[i - 1];
            float span = b.time - a.time;
            float u = span <= 0 ? 1f : (t - a.time) / span;
            if (smooth) u = u * u * (3f - 2f * u);
            if (property == AnimatedProperty.localEulerAngles)
                return new Vector3(Mathf.LerpAngle(a.value.X, b.value.X, u), Mathf.LerpAngle(a.value.Y, b.value.Y, u), Mathf.LerpAngle(a.value.Z, b.value.Z, u));
            return Vector3.Lerp(a.value, b.value, u);
        }
        return keys[^1].value;
    }

    public float EndTime => keys.Count == 0 ? 0f : keys[^1].time;
}

/// <summary>A keyframed clip that moves, turns and scales parts of an object over time.</summary>
[Serializable]
public sealed class AnimationClip
{
    public string name = "";
    public WrapMode wrapMode = WrapMode.Once;
    public List<AnimationTrack> tracks = new();
    /// <summary>Length in seconds; 0 means the time of the last key.</summary>
    public float lengthOverride;

    public float length
    {
        get
        {
            if (lengthOverride > 0) return lengthOverride;
            float l = 0;
            foreach (var t in tracks) l = MathF.Max(l, t.EndTime);
            return l;
        }
    }

    /// <summary>Adds a track with keys given as (time, value) pairs.</summary>
    public AnimationClip Track(string path, AnimatedProperty property, params (float time, Vector3 value)[] keys)
    {
        var tr = new AnimationTrack { path = path, property = property };
        foreach (var (t, v) in keys.OrderBy(k => k.time)) tr.keys.Add(new Keyframe3(t, v));
        tracks.Add(tr);
        return this;
    }

    /// <summary>Clip time for a playing time under a wrap mode.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        if (length <= 0) return 0;
        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, length),
            WrapMode.PingPong => Mathf.PingPong(time, length),
            _ => Mathf.Clamp(time, 0, length),
        };
    }

    /// <summary>Poses the parts below <paramref name="root"/> at clip time <paramref name="t"/>, blended by weight 0..1 with their current pose.</summary>
    public void Sample(Transform root, float t, float weight = 1f, Dictionary<AnimationTrack, Transform?>? cache = null)
    {
        foreach (var tr in tracks)
        {
            Transform? target;
            if (cache == null || !cache.TryGetValue(tr, out target))
            {
                target = string.IsNullOrEmpty(tr.path) || tr.path == "." ? root : root.Find(tr.path);
                if (cache != null) cache[tr] = target;
            }
            if (target == null || target.isDestroyed) continue;
            var v = tr.Evaluate(t);
            switch (tr.property)
            {
                case AnimatedProperty.localPosition:
                    target.localPosition = weight >= 1f ? v : Vector3.Lerp(target.localPosition, v, weight);
                    break;
                case AnimatedProperty.localScale:
                    target.localScale = weight >= 1f ? v : Vector3.Lerp(target.localScale, v, weight);
                    break;
                case AnimatedProperty.localEulerAngles:
                    if (weight >= 1f) target.localEulerAngles = v;
                    else target.localRotation = Quaternion.Slerp(target.localRotation, Quat.Euler(v), weight);
                    break;
            }
        }
    }
}
