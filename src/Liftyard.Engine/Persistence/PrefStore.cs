namespace Liftyard.Engine;

/// <summary>The operations of the persistent key-value store. Reads answer from memory; an absent key reads
/// 0, 0.0 or the empty string; a key holds one type at a time (the last write decides).</summary>
public interface IKeyValueStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteAll();
    /// <summary>Every key with its value (int, float or string), for tools and tests.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>A store that lives only in memory (tests, and the fallback when no data directory can be written).</summary>
public sealed class MemoryPrefStore : IKeyValueStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetInt(string key, int value) => values[PrefKeyRules.Check(key)] = value;
    public void SetFloat(string key, float value) => values[PrefKeyRules.Check(key)] = value;
    public void SetString(string key, string value) => values[PrefKeyRules.Check(key)] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteAll() => values.Clear();
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values, StringComparer.Ordinal);
}

public static class PrefKeyRules
{
    /// <summary>Keys are case-sensitive ASCII text; anything else is refused rather than stored mangled.</summary>
    public static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        foreach (char ch in key)
            if (ch > 127) throw new ArgumentException($"store key '{key}' is not ASCII", nameof(key));
        return key;
    }
}

/// <summary>The persistent key-value store as game code uses it.</summary>
public static class PrefStore
{
    static IKeyValueStore S => Runtime.Current.Prefs;
    public static int GetInt(string key) => S.GetInt(key);
    public static float GetFloat(string key) => S.GetFloat(key);
    public static string GetString(string key) => S.GetString(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteAll() => S.DeleteAll();
}
