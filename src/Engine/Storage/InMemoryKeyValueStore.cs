namespace Ropefall.Engine.Storage;

/// <summary>A store that lives for one run: for tests, and the fallback when no file can be used.</summary>
public sealed class InMemoryKeyValueStore : IKeyValueStore
{
    private readonly ValueTable _values;

    public InMemoryKeyValueStore() => _values = new ValueTable();

    /// <summary>Starts from values read elsewhere (a store that can be read but not written).</summary>
    internal InMemoryKeyValueStore(ValueTable values) => _values = values;

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, StoredValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, StoredValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.OfString(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.Contains(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
    }

    public void DeleteAll() => _values.Clear();

    public void Save()
    {
    }

    public void Dispose()
    {
    }

    private void Set(string key, in StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Set(key, value);
    }
}
