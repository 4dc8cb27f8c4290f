/*
 * Turns the argument list of an analytics call into JSON text and back without losing the type of
 * each value. Encode wraps each argument in a small object, with its kind under "k" and its
 * payload under "v", and Decode reads the kind to rebuild the same type. WriteValue and ReadValue
 * mirror each other and call themselves for event parameters, so a change to one needs the
 * matching change in the other, and text already stored must stay readable. Describe goes through
 * Decode to give a printable form.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zendrik.MarketingSDK.Core.Ads;

namespace Zendrik.MarketingSDK.Core.Analytics;

/// <summary>
/// Writes the arguments of a cached analytics call as JSON that keeps each value's kind (an
/// integer stays an integer, an enumeration its type), and reads them back.
/// </summary>
public static class CachedCallCodec
{
    /// <summary>
    /// For example, the arguments 3, "7" and null become
    /// [{"k":"i","v":3},{"k":"s","v":"7"},{"k":"n"}].
    /// </summary>
    public static string Encode(object?[] args)
    {
        var buffer = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block must end before
        // the stream is read below.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (object? a in args) WriteValue(w, a);
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <exception cref="FormatException">The text is not what <see cref="Encode"/> writes.</exception>
    public static object?[] Decode(string text)
    {
        // Callers need to handle only FormatException for these failures: a missing "k" or "t", or
        // a JSON value of the wrong kind, is wrapped below, while a FormatException from number
        // parsing passes through as it is.
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            var args = new List<object?>();
            foreach (JsonElement e in doc.RootElement.EnumerateArray()) args.Add(ReadValue(e));
            return [.. args];
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException or OverflowException)
        {
            throw new FormatException("cached analytics call arguments are unreadable: " + ex.Message, ex);
        }
    }

    /// <summary>The arguments as a reader would write them, for printing: 3, "7", Success, 12.5, none.</summary>
    public static string Describe(string text)
    {
        try
        {
            return string.Join(", ", Decode(text).Select(DescribeValue));
        }
        catch (FormatException)
        {
            return "(unreadable arguments)";
        }
    }

    /// <summary>
    /// Order matters: strings are matched first and quoted, so "7" and 7 look different, and
    /// enumerations fall to the IFormattable arm, which prints their name. An ad is printed without
    /// its CreativeID.
    /// </summary>
    private static string DescribeValue(object? value) => value switch
    {
        null => "none",
        string s => JsonSerializer.Serialize(s),
        EventParameter[] list => "[" + string.Join(", ", list.Select(p => p.Name + "=" + DescribeValue(p.Value))) + "]",
        AdInfo ad => $"ad({DescribeValue(ad.AdUnitID)}, {DescribeValue(ad.NetworkName)}, {DescribeValue(ad.Placement)}, {ad.Revenue.ToString(CultureInfo.InvariantCulture)})",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        w.WriteStartObject();
        switch (value)
        {
            // Null has no "v" at all, which is why ReadValue treats that property as optional.
            case null: w.WriteString("k", "n"); break;
            case string s: w.WriteString("k", "s"); w.WriteString("v", s); break;
            case int i: w.WriteString("k", "i"); w.WriteNumber("v", i); break;
            // Kept apart from int because a boxed long cannot be unboxed as an int, so the
            // receiver must get back the type that was passed in.
            case long l: w.WriteString("k", "l"); w.WriteNumber("v", l); break;
            case bool b: w.WriteString("k", "b"); w.WriteBoolean("v", b); break;
            // As round-trip text: exact, and NaN or an infinity survive too.
            case float f: w.WriteString("k", "f"); w.WriteString("v", f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: w.WriteString("k", "d"); w.WriteString("v", d.ToString("R", CultureInfo.InvariantCulture)); break;
            // A boxed enumeration does not match the int case above, so it arrives here.
            // LevelStatus.Success is written with its full type name under "t" and 1 under "v".
            case Enum e:
                w.WriteString("k", "e");
                w.WriteString("t", e.GetType().FullName);
                w.WriteNumber("v", Convert.ToInt64(e, CultureInfo.InvariantCulture));
                break;
            // Each parameter becomes an object with its name under "n" and a complete tagged value
            // under "v", so ("x", 3) is written as {"n":"x","v":{"k":"i","v":3}}.
            case EventParameter[] list:
                w.WriteString("k", "p");
                w.WriteStartArray("v");
                foreach (EventParameter p in list)
                {
                    w.WriteStartObject();
                    w.WriteString("n", p.Name);
                    w.WritePropertyName("v");
                    WriteValue(w, p.Value);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                break;
            // Fields are stored by position, without names. ReadValue picks them up by index 0 to
            // 4, so the order here and there must stay the same.
            case AdInfo ad:
                w.WriteString("k", "a");
                w.WriteStartArray("v");
                w.WriteStringValue(ad.AdUnitID);
                w.WriteStringValue(ad.NetworkName);
                w.WriteStringValue(ad.Placement);
                w.WriteStringValue(ad.CreativeID);
                w.WriteStringValue(ad.Revenue.ToString("R", CultureInfo.InvariantCulture));
                w.WriteEndArray();
                break;
            // A type with no case of its own is stored as text and comes back as a string: the
            // decimal 1.5 returns as "1.5".
            default: w.WriteString("k", "s"); w.WriteString("v", Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
        w.WriteEndObject();
    }

    private static object? ReadValue(JsonElement e)
    {
        // When "v" is missing this is an undefined element. Kind "n" does not look at it, and the
        // other kinds throw on reading it, which Decode reports as a FormatException.
        JsonElement v = e.TryGetProperty("v", out JsonElement found) ? found : default;
        switch (e.GetProperty("k").GetString())
        {
            case "n": return null;
            case "s": return v.GetString();
            case "i": return v.GetInt32();
            case "l": return v.GetInt64();
            case "b": return v.GetBoolean();
            case "f": return float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
            case "d": return double.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
            case "e": return ReadEnum(e.GetProperty("t").GetString(), v.GetInt64());
            case "p":
                {
                    var list = new List<EventParameter>();
                    foreach (JsonElement p in v.EnumerateArray()) list.Add(new EventParameter(p.GetProperty("n").GetString()!, ReadValue(p.GetProperty("v"))));
                    return list.ToArray();
                }
            case "a":
                return new AdInfo(v[0].GetString()!, v[1].GetString()!, v[2].GetString()!, v[3].GetString()!,
                    double.Parse(v[4].GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture));
            default: throw new JsonException("unknown value kind");
        }
    }

    /// <summary>Only the SDK's own enumerations are looked up: the stored name never loads anything else.</summary>
    private static object ReadEnum(string? typeName, long value)
    {
        // A name that is not an enumeration in this assembly, for instance one since renamed,
        // yields the plain number as an int, so the call can still be decoded.
        Type? type = typeName is null ? null : typeof(CachedCallCodec).Assembly.GetType(typeName, throwOnError: false);
        return type is { IsEnum: true } ? Enum.ToObject(type, value) : (object)(int)value;
    }
}
