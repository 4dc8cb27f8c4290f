/*
 * Keeps the state of one remote-configuration service and converts the tunable static fields to
 * and from the form in which values travel. A derived class implements the service calls and
 * reports progress through InitializeFinished and RemoteFetched, which set a flag and raise the
 * matching event. For the defaults, GetRemoteConfigFields collects the fields and
 * GetDefaultValuesDictionary maps their names to values, with arrays flattened to text.
 * ParseArrayData is the way back for arrays; assigning the result to the field is left to its
 * caller.
 */
using System.Globalization;
using System.Reflection;
using Ropefall.Engine;
using Zendrik.MarketingSDK.Core.Utilities;

namespace Zendrik.MarketingSDK.Core.RemoteConfig;

/// <summary>
/// Adapter to a remote-configuration service, with the operations that bind fetched values to the
/// public static fields of classes marked <see cref="RemoteConfigDefinitionClassAttribute"/>.
/// </summary>
public abstract class RemoteConfigPlatformBase
{
    /// <summary>
    /// Separates array elements in both directions, so a string element must not contain it: "a_b"
    /// would come back as two elements.
    /// </summary>
    public const char ArraySeperatorChar = '_';

    protected RemoteConfigPlatformBase(Component host, Settings settings)
    {
        Host = host;
        Settings = settings;
    }

    public bool IsInitialized { get; private set; }
    public Component Host { get; }
    public Settings Settings { get; }
    public bool IsRemoteFetched { get; private set; }
    public bool IsLoadingCompleted { get; private set; }

    public event Action? OnInitializeFinished;
    public event Action? OnRemoteFetched;

    public abstract void SetUserProperties(bool isFirstSession, long firstSessionTime, string lastExperimentID);
    /// <summary>
    /// Implementations must call InitializeFinished when ready, since RemoteConfigManager holds
    /// back DataSharableChanged until IsInitialized is true.
    /// </summary>
    public abstract void Initialize(bool dataSharable);
    public abstract void DataSharableChanged(bool dataSharable);

    protected void InitializeFinished()
    {
        IsInitialized = true;
        OnInitializeFinished?.Invoke();
    }

    /// <summary>
    /// The flag goes up before the event because RemoteConfigManager's handler logs an error if it
    /// still reads false.
    /// </summary>
    protected void RemoteFetched()
    {
        IsRemoteFetched = true;
        OnRemoteFetched?.Invoke();
    }

    /// <summary>Called by the manager when the game reports its loading finished.</summary>
    protected internal void SetLoadingCompleted() => IsLoadingCompleted = true;

    /// <summary>The static classes carrying <paramref name="attributeType"/> in every loaded module.</summary>
    protected internal static Type[] GetStaticTypesWithAttribute(Type attributeType) =>
        [.. LoadedTypes.Find(t => t.IsClass && t.IsAbstract && t.IsSealed && t.IsPublic && t.IsDefined(attributeType, false))];

    /// <summary>Field name → default value; arrays travel as one text (see <see cref="GetArrayDefaultData"/>).</summary>
    protected internal static Dictionary<string, object> GetDefaultValuesDictionary(IEnumerable<FieldInfo> fields)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (FieldInfo field in fields)
        {
            // Keys carry no class name, so two holder classes with a field of the same name
            // collide. The first one met keeps its value and the later one is logged and skipped.
            if (result.ContainsKey(field.Name))
            {
                SDKLog.Error("Remote config has duplicate field named -> " + field.Name, nameof(GetDefaultValuesDictionary));
                continue;
            }
            object? value = field.FieldType.IsArray ? GetArrayDefaultData(field) : field.GetValue(null);
            // A null default, such as an unset string, is stored as empty text, so the dictionary
            // holds no nulls.
            result[field.Name] = value ?? "";
        }
        return result;
    }

    /// <summary>The public static fields of every remote-configuration holder.</summary>
    protected internal static IEnumerable<FieldInfo> GetRemoteConfigFields() =>
        GetStaticTypesWithAttribute(typeof(RemoteConfigDefinitionClassAttribute))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => !f.IsLiteral && !f.IsInitOnly);

    /// <summary>The array's elements joined with '_': booleans as 1/0, numbers in invariant text.</summary>
    protected internal static string GetArrayDefaultData(FieldInfo field)
    {
        // A null array and an empty one both give "", which ParseArrayData reads as zero elements.
        // A float array of 0.2 and 0.15 gives "0.2_0.15".
        if (field.GetValue(null) is not Array array) return "";
        var parts = new string[array.Length];
        for (int i = 0; i < array.Length; i++) parts[i] = FormatElement(array.GetValue(i));
        return string.Join(ArraySeperatorChar, parts);
    }

    /// <summary>
    /// Booleans need their own case because bool is not IFormattable and would otherwise become
    /// "True" or "False". The invariant culture keeps the decimal point on devices whose language
    /// writes a comma.
    /// </summary>
    private static string FormatElement(object? v) => v switch
    {
        bool b => b ? "1" : "0",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        null => "",
        _ => v.ToString() ?? "",
    };

    /// <summary>Reads a text made by <see cref="GetArrayDefaultData"/> back into an array of the field's element type.</summary>
    protected internal static Array ParseArrayData(FieldInfo field, string text)
    {
        Type element = field.FieldType.GetElementType() ?? throw new ArgumentException($"{field.Name} is not an array.", nameof(field));
        // Needed before the split, which would turn "" into one empty part that the number parsers
        // reject.
        if (string.IsNullOrEmpty(text)) return Array.CreateInstance(element, 0);
        string[] parts = text.Split(ArraySeperatorChar);
        Array result = Array.CreateInstance(element, parts.Length);
        // A part that fails to parse throws out of the method, so the caller gets a whole array or
        // none.
        for (int i = 0; i < parts.Length; i++) result.SetValue(ParseElement(element, parts[i]), i);
        return result;
    }

    /// <summary>
    /// Strings come back untouched, while other types lose their whitespace first. A boolean other
    /// than "1" or "true" in any casing reads as false, whereas a malformed or out-of-range integer
    /// throws.
    /// </summary>
    private static object ParseElement(Type element, string part)
    {
        if (element == typeof(string)) return part;
        string s = GenericUtilities.RemoveWhitespace(part);
        if (element == typeof(bool)) return s == "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase);
        if (element == typeof(int)) return int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (element == typeof(long)) return long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        // The Float style also accepts exponents, which the formatter produces for small values:
        // 0.00001 is written as "1E-05".
        if (element == typeof(float)) return float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (element == typeof(double)) return double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        throw new NotSupportedException($"Remote config arrays of {element.Name} are not supported.");
    }
}
