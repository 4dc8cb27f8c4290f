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
        JsonTape tape = JsonTape.Scan(text);
        try
        {
            return tape.Root < 0 ? null : Build(tape, tape.Root);
        }
        finally
        {
            tape.Release();
        }
    }

    private static JsonNode Build(JsonTape tape, int index)
    {
        switch (tape.Kind(index))
        {
            case JsonTokenKind.Object:
                {
                    var obj = new JsonObject();
                    for (int k = JsonTape.FirstChild(index); k < tape.End(index); k = tape.End(k))
                    {
                        obj.Add(tape.HasName(k) ? JsonNameCache.Get(tape.Name(k)) : null, Build(tape, k));
                    }
                    return obj;
                }
            case JsonTokenKind.Array:
                {
                    var array = new JsonArray();
                    for (int k = JsonTape.FirstChild(index); k < tape.End(index); k = tape.End(k)) array.Add(Build(tape, k));
                    return array;
                }
            case JsonTokenKind.Number: return new JsonNumber(tape.Number(index));
            case JsonTokenKind.True: return JsonBoolean.True;
            case JsonTokenKind.False: return JsonBoolean.False;
            case JsonTokenKind.Null: return JsonNull.Instance;
            default: return new JsonString(tape.Chars(index).ToString());
        }
    }
}
