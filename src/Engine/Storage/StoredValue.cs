namespace Ropefall.Engine.Storage;

/// <summary>The kind tag of a stored value; the numbers are also the database's codes.</summary>
internal enum ValueKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One value of any kind. Floats are kept as their bit pattern so NaN and -0 survive.</summary>
internal readonly struct StoredValue
{
    public readonly ValueKind Kind;
    public readonly int Bits;
    public readonly string? Text;

    private StoredValue(ValueKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public static StoredValue OfInt(int value) => new(ValueKind.Int, value, null);
    public static StoredValue OfFloat(float value) => new(ValueKind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static StoredValue OfString(string value) => new(ValueKind.String, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    public bool SameAs(in StoredValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);
}

/// <summary>The key table shared by the in-memory store and the database store's read cache.</summary>
internal sealed class ValueTable
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public bool TryGet(string key, out StoredValue value) => _values.TryGetValue(key, out value);

    public bool Contains(string key) => _values.ContainsKey(key);

    public void Set(string key, in StoredValue value) => _values[key] = value;

    public bool Remove(string key) => _values.Remove(key);

    public void Clear() => _values.Clear();

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out StoredValue v) && v.Kind == ValueKind.Int ? v.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out StoredValue v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out StoredValue v) && v.Kind == ValueKind.String ? v.Text! : defaultValue;
    }
}
