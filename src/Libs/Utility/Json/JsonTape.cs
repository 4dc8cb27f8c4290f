using System.Buffers;

namespace Zendrik.Utility.GenericUtilities;

internal enum JsonTokenKind : byte
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>One value of a scanned text: a container, whose children follow it, or a scalar.</summary>
internal struct JsonToken
{
    /// <summary>Index after this value and all it contains: the next sibling's index.</summary>
    public int End;
    /// <summary>Children as read, repeats of a name included.</summary>
    public int Count;
    public int Start;
    public int Length;
    public int NameStart;
    /// <summary>0 for a value without a name or with an empty one: such a member matches no name.</summary>
    public int NameLength;
    public double Number;
    public JsonTokenKind Kind;
}

/// <summary>
/// A JSON text scanned into one flat table of values in document order, each container
/// followed by its children, so that reading it allocates no node per value. Texts of values
/// and names are spans of the source, or of a scratch buffer when escapes or split tokens had
/// to be joined. A repeated member name is kept as read; readers that care take the last value
/// in the first place, as <see cref="JsonObject"/> does. One tape per thread is reused.
/// </summary>
internal sealed partial class JsonTape
{
    // Tapes that grew past these are dropped after use rather than kept for the next read.
    private const int KeptTokens = 4096, KeptChars = 16 * 1024;

    [ThreadStatic] private static JsonTape? t_spare;

    private string _text = "";
    private JsonToken[] _tokens = new JsonToken[64];
    private int _count;
    private char[] _scratch = [];
    private int _scratchLength;

    /// <summary>The outermost value, or -1 when the text holds none.</summary>
    public int Root { get; private set; } = -1;

    /// <summary>A tape holding <paramref name="text"/> scanned; give it back with <see cref="Release"/>.</summary>
    /// <exception cref="JsonParseException">The text is malformed.</exception>
    public static JsonTape Scan(string text)
    {
        JsonTape tape = t_spare ?? new JsonTape();
        t_spare = null;
        try
        {
            tape.Run(text);
        }
        catch
        {
            tape.Release();
            throw;
        }
        return tape;
    }

    public void Release()
    {
        _text = "";
        if (_scratch.Length > 0)
        {
            ArrayPool<char>.Shared.Return(_scratch);
            _scratch = [];
        }
        if (_tokens.Length <= KeptTokens) t_spare = this;
    }

    public JsonTokenKind Kind(int index) => _tokens[index].Kind;

    public bool IsObject(int index) => index >= 0 && _tokens[index].Kind == JsonTokenKind.Object;

    public bool IsArray(int index) => index >= 0 && _tokens[index].Kind == JsonTokenKind.Array;

    public bool IsContainer(int index) => index >= 0 && _tokens[index].Kind <= JsonTokenKind.Array;

    public double Number(int index) => _tokens[index].Number;

    /// <summary>Children as read; 0 for scalars.</summary>
    public int RawCount(int index) => _tokens[index].Count;

    /// <summary>The first child's index; equal to <see cref="End"/> when there is none.</summary>
    public static int FirstChild(int index) => index + 1;

    public int End(int index) => _tokens[index].End;

    public ReadOnlySpan<char> Chars(int index) => Span(_tokens[index].Start, _tokens[index].Length);

    public ReadOnlySpan<char> Name(int index) => Span(_tokens[index].NameStart, _tokens[index].NameLength);

    public bool HasName(int index) => _tokens[index].NameLength > 0;

    /// <summary>The <paramref name="position"/>-th child of a container as read; -1 past the end.</summary>
    public int Child(int container, int position)
    {
        int end = _tokens[container].End;
        for (int k = container + 1; k < end; k = _tokens[k].End)
        {
            if (position-- == 0) return k;
        }
        return -1;
    }

    /// <summary>The value of the last member of <paramref name="obj"/> named <paramref name="name"/>; -1 when none is.</summary>
    public int Member(int obj, string name)
    {
        int found = -1;
        int end = _tokens[obj].End;
        for (int k = obj + 1; k < end; k = _tokens[k].End)
        {
            if (Name(k).SequenceEqual(name)) found = k;
        }
        return found;
    }

    private ReadOnlySpan<char> Span(int start, int length)
    {
        if (length == 0) return default;
        int textLength = _text.Length;
        return start < textLength ? _text.AsSpan(start, length) : _scratch.AsSpan(start - textLength, length);
    }
}
