/*
 * Turns a JSON text into the tape's flat token table in one left-to-right pass. Run walks the
 * characters and gathers one scalar at a time; a comma or closing bracket hands it to AddValue, an
 * opening bracket goes to Open, and both append through NewToken, which attaches the pending
 * member name. Token text stays a span of the source until a second piece or a decoded escape
 * forces it into the scratch buffer. Run must ready the shared fields first, because a tape is
 * reused for later texts.
 */
using System.Buffers;
using System.Globalization;

namespace Zendrik.Utility.GenericUtilities;

// The lenient grammar of JsonReader: a token gathers every character outside the structural
// ones and the four white spaces, and the insides of any quotes, until a comma or bracket ends it.
internal sealed partial class JsonTape
{
    private static readonly SearchValues<char> TokenEnds = SearchValues.Create("{}[],:\" \t\r\n");
    private static readonly SearchValues<char> QuoteEnds = SearchValues.Create("\"\\");

    /// <summary>
    /// Indices of the containers still open, outermost first; only the first _depth entries are
    /// meaningful.
    /// </summary>
    private int[] _open = new int[16];
    private int _depth;
    // The token being gathered (a span as in Span()) and the member name the last colon took.
    private int _tokenStart, _tokenLength, _nameStart, _nameLength;
    private bool _tokenQuoted;

    /// <summary>
    /// The quoted flag lets an empty string count as a value: [""] holds one, while the gap after
    /// the comma in [1,] holds none.
    /// </summary>
    private bool HasToken => _tokenLength > 0 || _tokenQuoted;

    private void Run(string text)
    {
        _text = text;
        _count = 0;
        _scratchLength = 0;
        _depth = 0;
        Root = -1;
        ResetToken();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '{':
                case '[':
                    Open(c == '{' ? JsonTokenKind.Object : JsonTokenKind.Array);
                    break;
                case '}':
                case ']':
                    if (_depth == 0) throw new JsonParseException(JsonReader.TooManyClosingBracketsMessage);
                    if (HasToken) AddValue();
                    ResetToken();
                    // Everything appended since the container opened lies inside it, so the next
                    // free index is its end: [1,2] puts the array at 0 and its items at 1 and 2,
                    // and End becomes 3.
                    _tokens[_open[--_depth]].End = _count;
                    break;
                case ':':
                    // The text gathered so far was a name, not a value. Clearing the quoted flag
                    // as well lets the 1 in "a":1 be read as a number.
                    _nameStart = _tokenLength > 0 ? _tokenStart : 0;
                    _nameLength = _tokenLength;
                    _tokenLength = 0;
                    _tokenQuoted = false;
                    break;
                case ',':
                    // Outside any container a comma only discards the token, so the text 1,2
                    // yields the value 2.
                    if (HasToken && _depth > 0) AddValue();
                    ResetToken();
                    break;
                case '"':
                    _tokenQuoted = true;
                    i = ScanQuoted(text, i + 1);
                    break;
                case ' ':
                case '\t':
                case '\r':
                case '\n':
                    break;
                default:
                    {
                        int length = text.AsSpan(i).IndexOfAny(TokenEnds);
                        if (length < 0) length = text.Length - i;
                        AppendPiece(i, length);
                        // The character at i is not a token end, so length is at least 1; the
                        // loop's own increment then moves past the run.
                        i += length - 1;
                        break;
                    }
            }
        }
        // Containers left open end with the text.
        while (_depth > 0) _tokens[_open[--_depth]].End = _count;
        // A bare scalar becomes the root only when no container was found.
        if (Root < 0 && HasToken)
        {
            Root = _count;
            AddValue();
        }
    }

    private void Open(JsonTokenKind kind)
    {
        if (_depth == JsonReader.MaxDepth) throw new JsonParseException(JsonReader.TooDeepMessage);
        // Must run before the push, so that the parent's Count grows, and before ResetToken, which
        // wipes the pending name.
        int index = NewToken(kind);
        // A later outermost container replaces an earlier one: [1] [2] leaves Root at index 2.
        if (_depth == 0) Root = index;
        if (_depth == _open.Length) Array.Resize(ref _open, _open.Length * 2);
        _open[_depth++] = index;
        ResetToken();
    }

    private void AddValue()
    {
        ReadOnlySpan<char> token = Span(_tokenStart, _tokenLength);
        JsonTokenKind kind = JsonTokenKind.String;
        double number = 0;
        // Quoted text skips these tests, so "true" and "12" in quotes stay strings.
        if (!_tokenQuoted)
        {
            if (token.Equals("true", StringComparison.OrdinalIgnoreCase)) kind = JsonTokenKind.True;
            else if (token.Equals("false", StringComparison.OrdinalIgnoreCase)) kind = JsonTokenKind.False;
            else if (token.Equals("null", StringComparison.OrdinalIgnoreCase)) kind = JsonTokenKind.Null;
            else if (JsonNumberText.TryParse(token, out number)) kind = JsonTokenKind.Number;
        }
        int index = NewToken(kind);
        // Taken after NewToken, which may have replaced the array while growing it.
        ref JsonToken added = ref _tokens[index];
        added.Start = _tokenLength > 0 ? _tokenStart : 0;
        added.Length = _tokenLength;
        added.Number = number;
    }

    /// <summary>Appends a token with the current name to the innermost open container.</summary>
    private int NewToken(JsonTokenKind kind)
    {
        if (_count == _tokens.Length) Array.Resize(ref _tokens, _tokens.Length * 2);
        int index = _count++;
        ref JsonToken token = ref _tokens[index];
        // The slot may still hold a value from an earlier text.
        token = default;
        token.Kind = kind;
        // Final for a scalar; a container gets its real End when it closes or the text runs out.
        token.End = _count;
        token.NameStart = _nameStart;
        token.NameLength = _nameLength;
        if (_depth > 0) _tokens[_open[_depth - 1]].Count++;
        return index;
    }

    private void ResetToken()
    {
        _tokenLength = 0;
        _tokenQuoted = false;
        _nameStart = 0;
        _nameLength = 0;
    }

    /// <summary>Gathers a quoted piece from <paramref name="i"/>; returns the index of its closing quote.</summary>
    private int ScanQuoted(string text, int i)
    {
        while (true)
        {
            int run = text.AsSpan(i).IndexOfAny(QuoteEnds);
            if (run < 0) throw new JsonParseException(JsonReader.QuotationMarksMessage);
            AppendPiece(i, run);
            i += run;
            if (text[i] == '"') return i;
            if (++i >= text.Length) throw new JsonParseException(JsonReader.QuotationMarksMessage);
            i = Unescape(text, i) + 1;
        }
    }

    /// <summary>Decodes the escape whose letter is at <paramref name="i"/>; returns the index of its last character.</summary>
    private int Unescape(string text, int i)
    {
        switch (text[i])
        {
            case 'b': AppendChar('\b'); return i;
            case 'f': AppendChar('\f'); return i;
            case 'n': AppendChar('\n'); return i;
            case 'r': AppendChar('\r'); return i;
            case 't': AppendChar('\t'); return i;
            case 'u':
                if (i + 4 < text.Length
                    && ushort.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                {
                    AppendChar((char)code);
                    return i + 4;
                }
                // Not a well-formed code: keep the letter, like any other escaped character.
                AppendPiece(i, 1);
                return i;
            default:
                AppendPiece(i, 1);
                return i;
        }
    }

    /// <summary>Adds text[start..start+length) to the token: as a span of the text while it is the only piece.</summary>
    private void AppendPiece(int start, int length)
    {
        if (length == 0) return;
        if (_tokenLength == 0)
        {
            _tokenStart = start;
            _tokenLength = length;
            return;
        }
        MoveTokenToScratch(length);
        _text.AsSpan(start, length).CopyTo(_scratch.AsSpan(_scratchLength));
        _scratchLength += length;
        _tokenLength += length;
    }

    private void AppendChar(char c)
    {
        // Scratch positions are numbered on from the end of the text: with 20 characters of text
        // and 5 in scratch the token starts at 25, which Span maps back to scratch offset 5.
        if (_tokenLength == 0) _tokenStart = _text.Length + _scratchLength;
        MoveTokenToScratch(1);
        _scratch[_scratchLength++] = c;
        _tokenLength++;
    }

    /// <summary>Makes the token the last thing in the scratch buffer, with room for <paramref name="more"/> characters.</summary>
    private void MoveTokenToScratch(int more)
    {
        // A token already in scratch is the last thing there, so new characters can simply follow
        // it and only room is needed.
        bool inText = _tokenStart < _text.Length;
        EnsureScratch(more + (inText ? _tokenLength : 0));
        if (!inText) return;
        _text.AsSpan(_tokenStart, _tokenLength).CopyTo(_scratch.AsSpan(_scratchLength));
        _tokenStart = _text.Length + _scratchLength;
        _scratchLength += _tokenLength;
    }

    private void EnsureScratch(int more)
    {
        if (_scratchLength + more <= _scratch.Length) return;
        // Stored names and values refer to scratch by offset, so copying the used part keeps them
        // valid. With 200 used and 100 more needed, this rents at least 600.
        char[] bigger = ArrayPool<char>.Shared.Rent(Math.Max(256, (_scratchLength + more) * 2));
        _scratch.AsSpan(0, _scratchLength).CopyTo(bigger);
        // The initial empty array did not come from the pool, so it is not returned.
        if (_scratch.Length > 0) ArrayPool<char>.Shared.Return(_scratch);
        _scratch = bigger;
    }
}
