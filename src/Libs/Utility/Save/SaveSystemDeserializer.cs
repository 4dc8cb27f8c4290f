using System.Globalization;
using System.Runtime.CompilerServices;
using Ropefall.Engine.Logging;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// Reads save text back into values of a declared type. Whatever does not fit the declared
/// type gives no value, so the target keeps what it had; only unparsable text, an enum text
/// that names no member and a value that cannot be stored end a read with an error.
/// </summary>
/// <remarks>
/// The whole text is scanned first (<see cref="JsonTape"/>), so malformed text fails before
/// any field changes; values are then set straight from the scanned table. A value is passed
/// around as its index in the table, -1 for none.
/// </remarks>
public static partial class SaveSystemDeserializer
{
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    /// <summary>
    /// The value of <paramref name="targetType"/> read from <paramref name="jsonString"/>, or
    /// null when the text gives no value for that type.
    /// </summary>
    /// <exception cref="ArgumentNullException">The text is null (parameter "jsonString") or holds no JSON value (parameter "node").</exception>
    /// <exception cref="JsonParseException">The text is malformed.</exception>
    /// <exception cref="SaveFormatException">An enum text names no member, or a read value cannot be stored in its field.</exception>
    public static object? Deserialize(string jsonString, Type targetType)
    {
        if (jsonString is null) throw new ArgumentNullException(nameof(jsonString));
        ArgumentNullException.ThrowIfNull(targetType);
        JsonTape tape = JsonTape.Scan(jsonString);
        try
        {
            int node = tape.Root;
            if (node < 0) throw new ArgumentNullException(nameof(node), "The text holds no JSON value.");
            return DeserializeToObject(tape, node, SaveTypeModel.Get(targetType));
        }
        finally
        {
            tape.Release();
        }
    }

    private static object? DeserializeToObject(JsonTape tape, int node, SaveTypeModel model)
    {
        if (node < 0 || tape.Kind(node) == JsonTokenKind.Null) return null;
        switch (model.Kind)
        {
            case SaveKind.Any: return DeserializeAny(tape, node);
            case SaveKind.Optional: return DeserializeToObject(tape, node, SaveTypeModel.Get(model.ElementType!));
            case SaveKind.Enum: return DeserializeToEnum(tape, node, model);
            case SaveKind.Boolean: return tape.Kind(node) switch
            {
                JsonTokenKind.True => BoxedTrue,
                JsonTokenKind.False => BoxedFalse,
                _ => null,
            };
            case SaveKind.Int32: return TryReadWhole(tape, node, int.MinValue, int.MaxValue, out long i) ? (int)i : null;
            case SaveKind.Byte: return TryReadWhole(tape, node, byte.MinValue, byte.MaxValue, out long u8) ? (byte)u8 : null;
            case SaveKind.Int64: return TryReadWhole(tape, node, long.MinValue, long.MaxValue, out long i64) ? i64 : null;
            case SaveKind.Single: return tape.Kind(node) == JsonTokenKind.Number ? (float)tape.Number(node) : null;
            case SaveKind.Double: return tape.Kind(node) == JsonTokenKind.Number ? tape.Number(node) : null;
            case SaveKind.OtherInteger: return null;
            case SaveKind.Char:
                return tape.Kind(node) == JsonTokenKind.String && tape.Chars(node) is { Length: 1 } c ? c[0] : null;
            case SaveKind.Vector2: return ReadVector2(tape, node);
            case SaveKind.Vector3: return ReadVector3(tape, node);
            case SaveKind.Vector4: return ReadVector4(tape, node);
            case SaveKind.Quaternion: return ReadQuaternion(tape, node);
            case SaveKind.Color: return ReadColor(tape, node);
            case SaveKind.Rect: return ReadRect(tape, node);
            case SaveKind.Bounds: return ReadBounds(tape, node);
            case SaveKind.Text: return DeserializeToString(tape, node);
            case SaveKind.Array or SaveKind.UntypedArray or SaveKind.GenericList or SaveKind.UntypedList:
                return DeserializeToIList(tape, node, model);
            case SaveKind.GenericMap or SaveKind.UntypedMap:
                return DeserializeToIDictionary(tape, node, model);
            // Other collections cannot be rebuilt; a struct that happens to be one reads as a struct.
            case SaveKind.OtherList or SaveKind.OtherMap:
                return model.IsValueType ? DeserializeToCustom(tape, node, model) : null;
            default: return DeserializeToCustom(tape, node, model);
        }
    }

    private static object? DeserializeAny(JsonTape tape, int node)
    {
        switch (tape.Kind(node))
        {
            case JsonTokenKind.Array: return DeserializeToArray(tape, node);
            case JsonTokenKind.True: return BoxedTrue;
            case JsonTokenKind.False: return BoxedFalse;
            case JsonTokenKind.Number: return tape.Number(node);
            case JsonTokenKind.Object:
                {
                    EnsureStack();
                    using var members = new MemberList(tape, node);
                    var map = new Dictionary<string, object?>(members.Count, StringComparer.Ordinal);
                    for (int i = 0; i < members.Count; i++) map[NameOf(tape, members[i])] = DeserializeAny(tape, members[i]);
                    return map;
                }
            case JsonTokenKind.String: return tape.Chars(node).ToString();
            default: return null;
        }
    }

    /// <summary>A member's name as a map key: an empty one becomes a fresh unique name, so that it cannot collide.</summary>
    private static string NameOf(JsonTape tape, int member) =>
        tape.HasName(member) ? JsonNameCache.Get(tape.Name(member)) : Guid.NewGuid().ToString();

    /// <summary>Enums come from a member name (any letter case) or a decimal integer, quoted or not.</summary>
    private static object? DeserializeToEnum(JsonTape tape, int node, SaveTypeModel model)
    {
        JsonTokenKind kind = tape.Kind(node);
        if (kind == JsonTokenKind.Number)
        {
            return TryReadWhole(tape, node, long.MinValue, long.MaxValue, out long number) && TryEnumFromInteger(model.Type, number, out object? fromNumber)
                ? fromNumber
                : null;
        }
        if (kind != JsonTokenKind.String) return null;
        ReadOnlySpan<char> text = tape.Chars(node);
        string[] names = model.EnumNames;
        for (int i = 0; i < names.Length; i++)
        {
            if (text.Equals(names[i], StringComparison.OrdinalIgnoreCase)) return model.EnumValues.GetValue(i);
        }
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed)
            && TryEnumFromInteger(model.Type, parsed, out object? value))
        {
            return value;
        }
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong big)
            && Type.GetTypeCode(model.Type) == TypeCode.UInt64)
        {
            return Enum.ToObject(model.Type, big);
        }
        string message = $"Requested value '{text}' was not found in enum {model.Type.FullName}.";
        Log.Error(message);
        throw new SaveFormatException(message);
    }

    private static bool TryEnumFromInteger(Type enumType, long number, out object? value)
    {
        (long min, long max) = Type.GetTypeCode(enumType) switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.UInt64 => (0L, long.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        value = number >= min && number <= max ? Enum.ToObject(enumType, number) : null;
        return value is not null;
    }

    /// <summary>
    /// A whole number inside [min, max]. Numbers are doubles, judged by their 15-digit text, so
    /// magnitudes of 10^15 and more (which that text cannot hold exactly) give nothing.
    /// </summary>
    private static bool TryReadWhole(JsonTape tape, int node, long min, long max, out long value)
    {
        value = 0;
        if (node < 0 || tape.Kind(node) != JsonTokenKind.Number) return false;
        double d = tape.Number(node);
        if (Math.Abs(d) < 1e15 && d == Math.Floor(d)) value = (long)d;
        else
        {
            Span<char> text = stackalloc char[32];
            if (!d.TryFormat(text, out int written, "G15", CultureInfo.InvariantCulture)
                || !long.TryParse(text[..written], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            {
                return false;
            }
        }
        return value >= min && value <= max;
    }

    /// <summary>Texts as they are; numbers in the device's format (15 significant digits); booleans as words; anything else empty.</summary>
    private static string DeserializeToString(JsonTape tape, int node) => tape.Kind(node) switch
    {
        JsonTokenKind.String => tape.Chars(node).ToString(),
        JsonTokenKind.Number => tape.Number(node).ToString("G15", CultureInfo.CurrentCulture),
        JsonTokenKind.True => "True",
        JsonTokenKind.False => "False",
        _ => "",
    };

    private static void EnsureStack()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new SaveFormatException("The save text nests too deeply to read.");
    }
}
