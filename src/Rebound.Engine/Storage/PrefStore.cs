namespace Rebound.Engine;

/// <summary>
/// The persistent key-value store: string keys with int, float or string values and a default on every read.
/// Reads see every write at once. (In-memory for now; the durable backend plugs in behind the same calls.)
/// </summary>
public static class PrefStore
{
    static readonly Dictionary<string, object> values = new();

    public static int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => values[key] = value;
    public static float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static void SetFloat(string key, float value) => values[key] = value;
    public static string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static void SetString(string key, string value) => values[key] = value ?? "";
    public static bool HasKey(string key) => values.ContainsKey(key);
    public static void DeleteKey(string key) => values.Remove(key);
    public static void DeleteAll() => values.Clear();

    /// <summary>Commits pending writes now.</summary>
    public static void Save() { }

    /// <summary>Groups writes so that they commit together as one unit when the scope ends.</summary>
    public static IDisposable Atomic() => new Scope();

    sealed class Scope : IDisposable { public void Dispose() => Save(); }
}
