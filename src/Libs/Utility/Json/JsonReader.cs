using System.Buffers;
using System.Globalization;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// A lenient JSON reader. Unquoted tokens that are not booleans, null or numbers become strings
/// (so the bare NaN and Infinity the save writer produces still parse), white space outside
/// quotes is ignored, a comma before a closing bracket adds nothing, and a repeated member
/// name replaces the earlier value.
/// </summary>
public static class JsonReader
{
    /// <summary>Deepest nesting of objects and arrays accepted; deeper text is rejected.</summary>
    public const int MaxDepth = 256;

    public const string TooManyClosingBracketsMessage = "JSON Parse: Too many closing brackets";
    public const string QuotationMarksMessage = "JSON Parse: Quotation marks seems to be messed up.";
    public static readonly string TooDeepMessage = $"JSON Parse: Nesting is deeper than {MaxDepth} levels.";

    /// <summary>
    /// Parses <paramref name="text"/>. Returns the outermost value, or null when the text holds
    /// none (empty or only separators). Containers left open at the end are returned as far as
    /// they were read.
    /// </summary>
    /// <exception cref="JsonParseException">Unbalanced brackets or quotes, or nesting deeper than <see cref="MaxDepth"/>.</exception>
    public static JsonNode? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new Parser(text);
        try
        {
            return parser.Run();
        }
        finally
        {
            parser.Release();
        }
    }

    private struct Parser(string text)
    {
        private readonly string _text = text;
        private char[] _token = ArrayPool<char>.Shared.Rent(64);
        private int _tokenLength;
        private bool _tokenQuoted;
        private string? _name;
        private JsonNode[] _stack = new JsonNode[8];
        private int _depth;

        public JsonNode? Run()
        {
            string text = _text;
            JsonNode? topLevel = null;
            bool inQuotes = false;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (inQuotes)
                {
                    if (c == '"') inQuotes = false;
                    else if (c == '\\')
                    {
                        if (++i >= text.Length) break;
                        i = Unescape(text, i);
                    }
                    else Append(c);
                    continue;
                }
                switch (c)
                {
                    case '{':
                    case '[':
                        {
                            if (_depth == MaxDepth) throw new JsonParseException(TooDeepMessage);
                            JsonNode container = c == '{' ? new JsonObject() : new JsonArray();
                            if (_depth > 0) AddTo(_stack[_depth - 1], container);
                            else topLevel = container;
                            Push(container);
                            ResetToken();
                            break;
                        }
                    case '}':
                    case ']':
                        if (_depth == 0) throw new JsonParseException(TooManyClosingBracketsMessage);
                        if (HasToken) AddTo(_stack[_depth - 1], MakeValue());
                        ResetToken();
                        _stack[--_depth] = null!;
                        break;
                    case ':':
                        _name = JsonNameCache.Get(_token.AsSpan(0, _tokenLength));
                        _tokenLength = 0;
                        _tokenQuoted = false;
                        break;
                    case ',':
                        if (HasToken && _depth > 0) AddTo(_stack[_depth - 1], MakeValue());
                        ResetToken();
                        break;
                    case '"':
                        inQuotes = true;
                        _tokenQuoted = true;
                        break;
                    case ' ':
                    case '\t':
                    case '\r':
                    case '\n':
                        break;
                    default:
                        Append(c);
                        break;
                }
            }
            if (inQuotes) throw new JsonParseException(QuotationMarksMessage);
            if (topLevel is not null) return topLevel;
            return HasToken ? MakeValue() : null;
        }

        public void Release()
        {
            ArrayPool<char>.Shared.Return(_token);
            _token = [];
        }

        private readonly bool HasToken => _tokenLength > 0 || _tokenQuoted;

        private void ResetToken()
        {
            _tokenLength = 0;
            _tokenQuoted = false;
            _name = null;
        }

        private void Push(JsonNode container)
        {
            if (_depth == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[_depth++] = container;
        }

        private readonly void AddTo(JsonNode container, JsonNode value)
        {
            if (container is JsonObject obj) obj.Add(_name, value);
            else ((JsonArray)container).Add(value);
        }

        private void Append(char c)
        {
            if (_tokenLength == _token.Length)
            {
                char[] bigger = ArrayPool<char>.Shared.Rent(_token.Length * 2);
                _token.AsSpan(0, _tokenLength).CopyTo(bigger);
                ArrayPool<char>.Shared.Return(_token);
                _token = bigger;
            }
            _token[_tokenLength++] = c;
        }

        /// <summary>Decodes the escape whose letter is at <paramref name="i"/>; returns the index of its last character.</summary>
        private int Unescape(string text, int i)
        {
            char c = text[i];
            switch (c)
            {
                case 'b': Append('\b'); return i;
                case 'f': Append('\f'); return i;
                case 'n': Append('\n'); return i;
                case 'r': Append('\r'); return i;
                case 't': Append('\t'); return i;
                case 'u':
                    if (i + 4 < text.Length
                        && ushort.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                    {
                        Append((char)code);
                        return i + 4;
                    }
                    // Not a well-formed code: keep the letter, like any other escaped character.
                    Append('u');
                    return i;
                default:
                    Append(c);
                    return i;
            }
        }

        private readonly JsonNode MakeValue()
        {
            ReadOnlySpan<char> token = _token.AsSpan(0, _tokenLength);
            if (_tokenQuoted) return new JsonString(token.ToString());
            if (token.Equals("true", StringComparison.OrdinalIgnoreCase)) return JsonBoolean.True;
            if (token.Equals("false", StringComparison.OrdinalIgnoreCase)) return JsonBoolean.False;
            if (token.Equals("null", StringComparison.OrdinalIgnoreCase)) return JsonNull.Instance;
            if (IsNumber(token)) return new JsonNumber(double.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture));
            return new JsonString(token.ToString());
        }

        /// <summary>JSON number syntax: -?digits(.digits)?([eE][+-]?digits)?</summary>
        private static bool IsNumber(ReadOnlySpan<char> s)
        {
            int i = 0;
            if (i < s.Length && s[i] == '-') i++;
            int start = i;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            if (i == start) return false;
            if (i < s.Length && s[i] == '.')
            {
                start = ++i;
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                if (i == start) return false;
            }
            if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
            {
                i++;
                if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
                start = i;
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                if (i == start) return false;
            }
            return i == s.Length;
        }
    }
}
