namespace Ropefall.Engine.Storage;

/// <summary>
/// Player settings and progress by key. Each key holds one kind of value (integer, float or
/// text); reading it as another kind gives the caller's default, and writing another kind
/// replaces it. Used from the main thread only.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>
    /// Writes several integers at once: a durable store commits them in one transaction, so a
    /// crash leaves all of them or none (two indices that must move together, say).
    /// </summary>
    void SetInts(ReadOnlySpan<KeyValuePair<string, int>> values)
    {
        foreach (KeyValuePair<string, int> pair in values) SetInt(pair.Key, pair.Value);
    }

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Flushes pending writes. Every write is already durable when it returns, so this does
    /// nothing; it exists so callers can mark the points where they expect data on disk.
    /// </summary>
    void Save();
}
