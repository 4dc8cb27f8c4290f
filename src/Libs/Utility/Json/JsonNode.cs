using System.Globalization;

namespace Zendrik.Utility.GenericUtilities;

public enum JsonNodeKind
{
    Object,
    Array,
    String,
    Number,
    Boolean,
    Null,
}

/// <summary>
/// A parsed JSON value. Containers answer children by position; objects also by name, where an
/// absent name gives null (a present JSON null is <see cref="JsonNull"/>).
/// </summary>
public abstract class JsonNode
{
    public abstract JsonNodeKind Kind { get; }

    /// <summary>Number of children: members of an object, elements of an array, 0 otherwise.</summary>
    public virtual int Count => 0;

    /// <summary>Child by position (object members in document order); null when out of range.</summary>
    public virtual JsonNode? this[int index] => null;

    /// <summary>Object member by name; null when absent or when this is not an object.</summary>
    public virtual JsonNode? this[string name] => null;

    /// <summary>The node's value as text.</summary>
    public abstract string Value { get; }

    public override string ToString() => Value;
}

public sealed class JsonObject : JsonNode
{
    // Small objects are searched linearly; a name index is built once they grow.
    private const int IndexThreshold = 8;

    private string[] _names = [];
    private JsonNode[] _values = [];
    private int _count;
    private Dictionary<string, int>? _index;

    public override JsonNodeKind Kind => JsonNodeKind.Object;
    public override int Count => _count;
    public override string Value => "";

    public override JsonNode? this[int index] => (uint)index < (uint)_count ? _values[index] : null;

    public override JsonNode? this[string name] => IndexOf(name) is var i and >= 0 ? _values[i] : null;

    public string GetName(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _names[index];
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>
    /// Adds a member. A repeated name replaces the earlier value in the earlier position; an
    /// empty name is stored under a fresh unique name so that it cannot collide.
    /// </summary>
    public void Add(string? name, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrEmpty(name)) name = Guid.NewGuid().ToString();
        int existing = IndexOf(name);
        if (existing >= 0)
        {
            _values[existing] = value;
            return;
        }
        if (_count == _names.Length)
        {
            int size = _count == 0 ? 4 : _count * 2;
            Array.Resize(ref _names, size);
            Array.Resize(ref _values, size);
        }
        _names[_count] = name;
        _values[_count] = value;
        if (_index is not null) _index[name] = _count;
        else if (_count + 1 > IndexThreshold)
        {
            _index = new Dictionary<string, int>(_count * 2, StringComparer.Ordinal);
            for (int i = 0; i <= _count; i++) _index[_names[i]] = i;
        }
        _count++;
    }

    private int IndexOf(string name)
    {
        if (_index is not null) return _index.TryGetValue(name, out int found) ? found : -1;
        for (int i = 0; i < _count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}

public sealed class JsonArray : JsonNode
{
    private JsonNode[] _items = [];
    private int _count;

    public override JsonNodeKind Kind => JsonNodeKind.Array;
    public override int Count => _count;
    public override string Value => "";

    public override JsonNode? this[int index] => (uint)index < (uint)_count ? _items[index] : null;

    public void Add(JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_count == _items.Length) Array.Resize(ref _items, _count == 0 ? 4 : _count * 2);
        _items[_count++] = value;
    }
}

public sealed class JsonString(string value) : JsonNode
{
    public override JsonNodeKind Kind => JsonNodeKind.String;
    public override string Value { get; } = value;
}

public sealed class JsonNumber(double value) : JsonNode
{
    public override JsonNodeKind Kind => JsonNodeKind.Number;

    public double Number { get; } = value;

    /// <summary>General format, 15 significant digits, in the device's number format.</summary>
    public override string Value => Number.ToString("G15", CultureInfo.CurrentCulture);
}

public sealed class JsonBoolean : JsonNode
{
    public static readonly JsonBoolean True = new(true);
    public static readonly JsonBoolean False = new(false);

    private JsonBoolean(bool value) => Boolean = value;

    public static JsonBoolean From(bool value) => value ? True : False;

    public bool Boolean { get; }
    public override JsonNodeKind Kind => JsonNodeKind.Boolean;
    public override string Value => Boolean ? "True" : "False";
}

public sealed class JsonNull : JsonNode
{
    public static readonly JsonNull Instance = new();

    // One shared instance stands for every null.
    private JsonNull() { }

    public override JsonNodeKind Kind => JsonNodeKind.Null;
    public override string Value => "null";
}
