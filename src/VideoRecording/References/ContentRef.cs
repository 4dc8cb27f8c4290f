using System.Text.Json;
using System.Text.Json.Serialization;
using Ropefall.Engine.Resources;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// A settings field that names a piece of content ("VideoRecording/Hands/HandCartoonSkin"); the
/// asset is loaded through the resource store the first time it is asked for, so content a
/// disabled feature names is never read.
/// </summary>
[JsonConverter(typeof(ContentRefJsonConverterFactory))]
public sealed class ContentRef<T>(string name) where T : class
{
    private T? _value;
    private bool _resolved;

    public string Name { get; } = name;

    /// <summary>The asset, or null when the store has none of that name and type.</summary>
    public T? Resolve(ResourceStore store)
    {
        if (_resolved) return _value;
        _resolved = true;
        return _value = store.Load<T>(Name);
    }

    /// <summary>An asset made in code (tests, or content built at start-up).</summary>
    public static ContentRef<T> Of(T value, string name = "")
    {
        var r = new ContentRef<T>(name) { _value = value, _resolved = true };
        return r;
    }

    public override string ToString() => Name;
}

internal sealed class ContentRefJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(ContentRef<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(ContentRefJsonConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;
}

internal sealed class ContentRefJsonConverter<T> : JsonConverter<ContentRef<T>> where T : class
{
    public override ContentRef<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("A content reference is the asset's name as a string.");
        string name = reader.GetString()!;
        return string.IsNullOrWhiteSpace(name) ? null : new ContentRef<T>(name);
    }

    public override void Write(Utf8JsonWriter writer, ContentRef<T> value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
}
