/*
 * Turns a Color into a JSON array and back for the settings fields that carry this converter:
 * reading takes three or four numbers and throws JsonException on other shapes, while writing puts
 * out four.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Ropefall.Engine;

namespace Zendrik.Creative.VideoRecording;

/// <summary>Colours as [r, g, b] or [r, g, b, a] arrays of 0..1 floats.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A colour is an array [r, g, b, a] of numbers from 0 to 1.");
        // Alpha starts at 1, so [1, 0.5, 0] ends with n = 3 and reads as the opaque (1, 0.5, 0,
        // 1).
        Span<float> c = [0f, 0f, 0f, 1f];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The count is tested before the store, so a fifth number throws JsonException instead
            // of running past the span's four slots.
            if (reader.TokenType != JsonTokenType.Number || n >= 4) throw new JsonException("A colour is an array [r, g, b, a] of numbers from 0 to 1.");
            c[n++] = reader.GetSingle();
        }
        if (n < 3) throw new JsonException("A colour needs at least r, g and b.");
        return new Color(c[0], c[1], c[2], c[3]);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.R);
        writer.WriteNumberValue(value.G);
        writer.WriteNumberValue(value.B);
        writer.WriteNumberValue(value.A);
        writer.WriteEndArray();
    }
}
