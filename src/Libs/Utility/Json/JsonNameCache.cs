namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// Member names seen by the reader on this thread, so that reading the same kind of document
/// again allocates no new string per member name. Bounded: past the limit, names are new strings.
/// </summary>
internal static class JsonNameCache
{
    private const int MaxNames = 4096, MaxLength = 64;

    [ThreadStatic] private static Dictionary<string, string>? _names;

    public static string Get(ReadOnlySpan<char> name)
    {
        if (name.Length > MaxLength) return name.ToString();
        Dictionary<string, string> names = _names ??= new Dictionary<string, string>(StringComparer.Ordinal);
        Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(name, out string? known)) return known;
        string text = name.ToString();
        if (names.Count < MaxNames) names[text] = text;
        return text;
    }
}
