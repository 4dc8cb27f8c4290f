/*
 * Turns a save class's static fields, or an object's public fields, into one save text. Both entry
 * points borrow the thread's builder, let SerializeFields walk the fields SaveTypeModel lists, and
 * return the builder with the text. With an instance, a field that has a compiled getter goes
 * through SerializeTyped without boxing; other values reach SerializeField, which picks a writer
 * by runtime kind and recurs for nested objects, lists and maps. The depth argument counts the
 * braces and brackets already open. A null field is left out, while a null element or map value is
 * written as null.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ropefall.Engine;
using System.Runtime.InteropServices;
using System.Text;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// Writes values as save text: JSON-shaped, no white space, numbers in the invariant form.
/// Stateless; safe to call from any thread as long as the value does not change meanwhile.
/// </summary>
public static class SaveSystemSerializer
{
    /// <summary>
    /// Deepest nesting of objects, lists and maps written. Reaching it almost always means the
    /// value refers back to itself (a static field holding its own type, a cycle), which would
    /// otherwise never end.
    /// </summary>
    /// <summary>
    /// The deepest nesting of braces and brackets the writer produces: the JSON reader's limit,
    /// so every text written can be read. Engine structs are objects in the text and count too.
    /// </summary>
    public const int MaxDepth = JsonReader.MaxDepth;

    private static readonly SearchValues<char> Escaped = SearchValues.Create("\"\\");

    [ThreadStatic] private static StringBuilder? t_builder;

    /// <summary>The save text of a save class: its own public static non-constant fields.</summary>
    public static string SerializeType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        StringBuilder sb = Rent();
        SerializeFields(sb, SaveTypeModel.Get(type).DeclaredStaticFields, null, 0);
        return Return(sb);
    }

    /// <summary>The object form of the value's public non-constant fields, instance and static.</summary>
    public static string Serialize(object targetObj)
    {
        ArgumentNullException.ThrowIfNull(targetObj);
        StringBuilder sb = Rent();
        SerializeFields(sb, SaveTypeModel.Get(targetObj.GetType()).Fields, targetObj, 0);
        return Return(sb);
    }

    /// <summary>
    /// Takes the spare builder out of the thread's slot, so that a nested call on the same thread,
    /// for example from a collection's own enumerator, finds null and makes its own instead of
    /// clearing the text in progress.
    /// </summary>
    private static StringBuilder Rent()
    {
        StringBuilder? sb = t_builder;
        t_builder = null;
        return sb?.Clear() ?? new StringBuilder(256);
    }

    private static string Return(StringBuilder sb)
    {
        string text = sb.ToString();
        // A builder that has grown past 65,536 characters is dropped, so one huge save does not
        // hold its memory for the life of the thread.
        if (sb.Capacity <= 64 * 1024) t_builder = sb;
        return text;
    }

    /// <summary>
    /// Must run before a brace or bracket is opened. Depth is the number already open, so the root
    /// passes 0 and the deepest level allowed is MaxDepth - 1, which makes MaxDepth levels in all.
    /// </summary>
    private static void Enter(int depth)
    {
        // The stack check covers threads whose stack would run out before MaxDepth is reached: a
        // stack overflow ends the process, whereas this exception can be caught.
        if (depth >= MaxDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new SaveFormatException(
                $"Save text would nest deeper than {MaxDepth} levels; the value probably refers back to itself.");
        }
    }

    private static void SerializeFields(StringBuilder sb, SaveField[] fields, object? target, int depth)
    {
        Enter(depth);
        sb.Append('{');
        // A flag places the commas because skipped null fields make the field's position useless
        // for it: if the first field is null, the second must still come without a comma.
        bool first = true;
        foreach (SaveField field in fields)
        {
            // Compiled getters take the instance as their argument, so they need a target;
            // SerializeType passes none and its static fields are read by reflection.
            if (target is not null && field.Getter is { } getter)
            {
                SerializeTyped(sb, field, getter, target, ref first, depth + 1);
                continue;
            }
            object? value = field.Info.GetValue(field.IsStatic ? null : target);
            // An optional without a value boxes to null and is left out here too. One holding 5
            // boxes as a plain int, so SerializeField never meets the Optional kind.
            if (value is null) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append(field.QuotedName);
            SerializeField(sb, value, depth + 1);
        }
        sb.Append('}');
    }

    /// <summary>What <see cref="SerializeField"/> writes for the field's value, read without boxing.</summary>
    private static void SerializeTyped(StringBuilder sb, SaveField field, Delegate getter, object target, ref bool first, int depth)
    {
        string? text = null;
        // The text is read before the comma and name go out, because a null must leave no trace.
        // The other kinds handled here are value types and cannot be null.
        if (field.Declared.Kind == SaveKind.Text && (text = ((Func<object, string?>)getter)(target)) is null) return;
        if (!first) sb.Append(',');
        first = false;
        sb.Append(field.QuotedName);
        switch (field.Declared.Kind)
        {
            case SaveKind.Int32: AppendInvariant(sb, ((Func<object, int>)getter)(target)); break;
            case SaveKind.Int64: AppendInvariant(sb, ((Func<object, long>)getter)(target)); break;
            case SaveKind.Single: AppendFloat(sb, ((Func<object, float>)getter)(target)); break;
            case SaveKind.Double: AppendDouble(sb, ((Func<object, double>)getter)(target)); break;
            case SaveKind.Boolean: SerializeBool(sb, ((Func<object, bool>)getter)(target)); break;
            case SaveKind.Text: SerializeString(sb, text!); break;
            case SaveKind.Vector2:
                Enter(depth);
                SerializeVector2(sb, ((Func<object, Vector2>)getter)(target));
                break;
            // Vector3 lands here, as would any kind without a case above. A new kind given a
            // compiled getter needs its own case, or this cast throws InvalidCastException.
            default:
                Enter(depth);
                SerializeVector3(sb, ((Func<object, Vector3>)getter)(target));
                break;
        }
    }

    private static void SerializeField(StringBuilder sb, object value, int depth)
    {
        // The runtime type decides, not the declared one: an object field holding an int is
        // written as a number, and a base-typed field with the derived object's fields.
        SaveTypeModel model = SaveTypeModel.Get(value.GetType());
        switch (model.Kind)
        {
            case SaveKind.Boolean: SerializeBool(sb, (bool)value); break;
            case SaveKind.Enum: SerializeEnum(sb, value); break;
            case SaveKind.Int32: AppendInvariant(sb, (int)value); break;
            case SaveKind.Byte: AppendInvariant(sb, (byte)value); break;
            case SaveKind.Int64: AppendInvariant(sb, (long)value); break;
            case SaveKind.OtherInteger: SerializeOtherInteger(sb, value); break;
            // A bare character could be a quote or a comma; a one-character text is always safe.
            case SaveKind.Char: SerializeString(sb, ((char)value).ToString()); break;
            case SaveKind.Single: AppendFloat(sb, (float)value); break;
            case SaveKind.Double: AppendDouble(sb, (double)value); break;
            case SaveKind.Text: SerializeString(sb, (string)value); break;
            case SaveKind.Vector2: Enter(depth); SerializeVector2(sb, (Vector2)value); break;
            case SaveKind.Vector3: Enter(depth); SerializeVector3(sb, (Vector3)value); break;
            case SaveKind.Vector4: Enter(depth); SerializeVector4(sb, (Vector4)value); break;
            case SaveKind.Quaternion: Enter(depth); SerializeQuaternion(sb, (Quaternion)value); break;
            case SaveKind.Color: Enter(depth); SerializeColor(sb, (Color)value); break;
            case SaveKind.Rect: Enter(depth); SerializeRect(sb, (Rect)value); break;
            // Bounds opens a brace and then another for each of its vectors. Checking the inner
            // level covers the outer one: at depth 3 it uses levels 3 and 4, and 4 is the stricter
            // test.
            case SaveKind.Bounds: Enter(depth + 1); SerializeBounds(sb, (Bounds)value); break;
            case SaveKind.GenericMap or SaveKind.UntypedMap or SaveKind.OtherMap when value is IDictionary map:
                SerializeDictionary(sb, map, depth);
                break;
            // OtherList takes in sets, queues and arrays of more than one dimension; an int[2,3]
            // comes out as one flat list of 6 numbers, row by row.
            case SaveKind.Array or SaveKind.UntypedArray or SaveKind.GenericList or SaveKind.UntypedList
                or SaveKind.OtherList or SaveKind.GenericMap or SaveKind.UntypedMap or SaveKind.OtherMap:
                SerializeEnumerable(sb, (IEnumerable)value, depth);
                break;
            default: SerializeObject(sb, model, value, depth); break;
        }
    }

    private static void SerializeObject(StringBuilder sb, SaveTypeModel model, object value, int depth) =>
        SerializeFields(sb, model.Fields, value, depth);

    private static void SerializeEnumerable(StringBuilder sb, IEnumerable list, int depth)
    {
        Enter(depth);
        // These element types are read as a span, which avoids an enumerator and a boxed object
        // per number. AsSpan looks straight into the list's storage, so the list must not grow or
        // shrink until the call ends.
        switch (list)
        {
            case float[] a: SerializeSpan<float>(sb, a, depth); return;
            case List<float> l: SerializeSpan<float>(sb, CollectionsMarshal.AsSpan(l), depth); return;
            case int[] a: SerializeSpan<int>(sb, a, depth); return;
            case List<int> l: SerializeSpan<int>(sb, CollectionsMarshal.AsSpan(l), depth); return;
            case double[] a: SerializeSpan<double>(sb, a, depth); return;
            case List<double> l: SerializeSpan<double>(sb, CollectionsMarshal.AsSpan(l), depth); return;
            case string[] a: SerializeSpan<string>(sb, a, depth); return;
            case List<string> l: SerializeSpan<string>(sb, CollectionsMarshal.AsSpan(l), depth); return;
        }
        sb.Append('[');
        bool first = true;
        foreach (object? item in list)
        {
            if (!first) sb.Append(',');
            first = false;
            SerializeElement(sb, item, depth + 1);
        }
        sb.Append(']');
    }

    private static void SerializeSpan<T>(StringBuilder sb, ReadOnlySpan<T> items, int depth)
    {
        sb.Append('[');
        for (int i = 0; i < items.Length; i++)
        {
            if (i > 0) sb.Append(',');
            T item = items[i];
            // For value types the JIT settles these typeof tests while compiling, so the unused
            // branches and the box in the cast disappear. A null string fails the pattern test and
            // reaches SerializeElement: "a" and null give ["a",null].
            if (typeof(T) == typeof(float)) AppendFloat(sb, (float)(object)item!);
            else if (typeof(T) == typeof(int)) AppendInvariant(sb, (int)(object)item!);
            else if (typeof(T) == typeof(double)) AppendDouble(sb, (double)(object)item!);
            else if (typeof(T) == typeof(string) && item is string text) SerializeString(sb, text);
            else SerializeElement(sb, item, depth + 1);
        }
        sb.Append(']');
    }

    // An element or map value that is none has no field to leave out, so it is written as null.
    private static void SerializeElement(StringBuilder sb, object? item, int depth)
    {
        if (item is null) sb.Append("null");
        else SerializeField(sb, item, depth);
    }

    private static void SerializeDictionary(StringBuilder sb, IDictionary map, int depth)
    {
        Enter(depth);
        sb.Append('{');
        bool first = true;
        // The dictionary enumerator gives key and value directly, in the map's own order. Its
        // interface does not include IDisposable, so the finally block does the cleanup that
        // foreach would do.
        IDictionaryEnumerator entries = map.GetEnumerator();
        try
        {
            while (entries.MoveNext())
            {
                if (!first) sb.Append(',');
                first = false;
                SerializeDictionaryEntry(sb, entries.Key, entries.Value, depth + 1);
            }
        }
        finally
        {
            (entries as IDisposable)?.Dispose();
        }
        sb.Append('}');
    }

    /// <summary>Keys are always texts: a non-text key is written as its own text, then quoted.</summary>
    private static void SerializeDictionaryEntry(StringBuilder sb, object key, object? value, int depth)
    {
        switch (key)
        {
            case string text:
                SerializeString(sb, text);
                break;
            case int number:
                sb.Append('"');
                AppendInvariant(sb, number);
                sb.Append('"');
                break;
            default:
                {
                    // The key gets a builder of its own because its whole text must then be
                    // escaped as one: a Vector2 of 1 and 2 gives {"x":1,"y":2} and ends up as
                    // "{\"x\":1,\"y\":2}". Depth is passed on, so a key that contains itself still
                    // stops.
                    var keyText = new StringBuilder();
                    SerializeField(keyText, key, depth);
                    SerializeString(sb, keyText.ToString());
                    break;
                }
        }
        sb.Append(':');
        SerializeElement(sb, value, depth);
    }

    /// <summary>
    /// Copies whole runs between escaped characters. For a"b the first search gives 1, so a and \"
    /// are appended, the search moves past the quote, and the remaining b goes out with the closing
    /// quote.
    /// </summary>
    private static void SerializeString(StringBuilder sb, string text)
    {
        sb.Append('"');
        ReadOnlySpan<char> rest = text;
        int at;
        while ((at = rest.IndexOfAny(Escaped)) >= 0)
        {
            sb.Append(rest[..at]).Append('\\').Append(rest[at]);
            rest = rest[(at + 1)..];
        }
        sb.Append(rest).Append('"');
    }

    private static void SerializeBool(StringBuilder sb, bool value) => sb.Append(value ? "true" : "false");

    private static void SerializeEnum(StringBuilder sb, object value)
    {
        // An enum's type code is that of its underlying type. Unsigned 64-bit enums go apart
        // because a value above 9223372036854775807 would make ToInt64 throw OverflowException.
        if (Type.GetTypeCode(value.GetType()) == TypeCode.UInt64) AppendInvariant(sb, Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        else AppendInvariant(sb, Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Covers the five types SaveTypeModel classifies as OtherInteger. There is no default, so a
    /// type added there without a case here would leave a member name with no value after it.
    /// </summary>
    private static void SerializeOtherInteger(StringBuilder sb, object value)
    {
        switch (value)
        {
            case sbyte v: AppendInvariant(sb, v); break;
            case short v: AppendInvariant(sb, v); break;
            case ushort v: AppendInvariant(sb, v); break;
            case uint v: AppendInvariant(sb, v); break;
            case ulong v: AppendInvariant(sb, v); break;
        }
    }

    /// <summary>
    /// The struct writers do not call Enter themselves; the caller must already have checked the
    /// depth of the braces they open.
    /// </summary>
    private static void SerializeVector2(StringBuilder sb, Vector2 v)
    {
        sb.Append("{\"x\":"); AppendFloat(sb, v.X);
        sb.Append(",\"y\":"); AppendFloat(sb, v.Y);
        sb.Append('}');
    }

    private static void SerializeVector3(StringBuilder sb, Vector3 v)
    {
        sb.Append("{\"x\":"); AppendFloat(sb, v.X);
        sb.Append(",\"y\":"); AppendFloat(sb, v.Y);
        sb.Append(",\"z\":"); AppendFloat(sb, v.Z);
        sb.Append('}');
    }

    private static void SerializeVector4(StringBuilder sb, Vector4 v) => SerializeXyzw(sb, v.X, v.Y, v.Z, v.W);

    private static void SerializeQuaternion(StringBuilder sb, Quaternion q) => SerializeXyzw(sb, q.X, q.Y, q.Z, q.W);

    private static void SerializeXyzw(StringBuilder sb, float x, float y, float z, float w)
    {
        sb.Append("{\"x\":"); AppendFloat(sb, x);
        sb.Append(",\"y\":"); AppendFloat(sb, y);
        sb.Append(",\"z\":"); AppendFloat(sb, z);
        sb.Append(",\"w\":"); AppendFloat(sb, w);
        sb.Append('}');
    }

    private static void SerializeColor(StringBuilder sb, Color c)
    {
        sb.Append("{\"r\":"); AppendFloat(sb, c.R);
        sb.Append(",\"g\":"); AppendFloat(sb, c.G);
        sb.Append(",\"b\":"); AppendFloat(sb, c.B);
        sb.Append(",\"a\":"); AppendFloat(sb, c.A);
        sb.Append('}');
    }

    private static void SerializeRect(StringBuilder sb, Rect r)
    {
        sb.Append("{\"x\":"); AppendFloat(sb, r.X);
        sb.Append(",\"y\":"); AppendFloat(sb, r.Y);
        sb.Append(",\"width\":"); AppendFloat(sb, r.Width);
        sb.Append(",\"height\":"); AppendFloat(sb, r.Height);
        sb.Append('}');
    }

    private static void SerializeBounds(StringBuilder sb, Bounds b)
    {
        sb.Append("{\"center\":"); SerializeVector3(sb, b.Center);
        sb.Append(",\"extents\":"); SerializeVector3(sb, b.Extents);
        sb.Append('}');
    }

    /// <summary>
    /// Formats into stack memory, so no string is made per number. The longest 64-bit values, such
    /// as -9223372036854775808, take 20 characters and fit in 24; a type with longer text would
    /// fail to format and append nothing.
    /// </summary>
    private static void AppendInvariant<T>(StringBuilder sb, T value) where T : ISpanFormattable
    {
        Span<char> buffer = stackalloc char[24];
        value.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
        sb.Append(buffer[..written]);
    }

    // 7 significant digits; plain form for exponents -4..6, else d.dddE+XX. Zero of either sign is "0".
    private static void AppendFloat(StringBuilder sb, float value)
    {
        if (float.IsNaN(value)) sb.Append("NaN");
        else if (float.IsPositiveInfinity(value)) sb.Append("Infinity");
        else if (float.IsNegativeInfinity(value)) sb.Append("-Infinity");
        else if (value == 0f) sb.Append('0');
        else
        {
            Span<char> buffer = stackalloc char[32];
            // 1234567 stays as it is, 12345678 becomes 1.234568E+07 and 0.00001 becomes 1E-05. The
            // longest result has 13 characters, well inside the buffer.
            value.TryFormat(buffer, out int written, "G7", CultureInfo.InvariantCulture);
            sb.Append(buffer[..written]);
        }
    }

    // 15 significant digits, same shape as floats.
    private static void AppendDouble(StringBuilder sb, double value)
    {
        if (double.IsNaN(value)) sb.Append("NaN");
        else if (double.IsPositiveInfinity(value)) sb.Append("Infinity");
        else if (double.IsNegativeInfinity(value)) sb.Append("-Infinity");
        else if (value == 0d) sb.Append('0');
        else
        {
            Span<char> buffer = stackalloc char[40];
            // Rounding to 15 digits drops binary noise: 0.1 + 0.2 is written as 0.3, not
            // 0.30000000000000004.
            value.TryFormat(buffer, out int written, "G15", CultureInfo.InvariantCulture);
            sb.Append(buffer[..written]);
        }
    }
}
