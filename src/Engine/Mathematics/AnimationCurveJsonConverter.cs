/*
 * Moves curves between JSON and memory for System.Text.Json, which finds this converter through
 * the attribute on the curve type. Read walks the tokens forward once, gathers one object's fields
 * into locals and hands each complete key to AddKey, which sorts by time. Write goes through the
 * sorted keys, so its output is in time order whatever order the input had.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ropefall.Engine;

/// <summary>
/// Reads and writes an <see cref="AnimationCurve"/> as an array of keys
/// (<c>{ "time", "value", "inTangent", "outTangent" }</c>, tangents optional, names in any case).
/// A key without a time or a value, or a non-number, is an error naming the key's index.
/// </summary>
public sealed class AnimationCurveJsonConverter : JsonConverter<AnimationCurve>
{
    public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A curve is an array of keys ({ \"time\", \"value\" }).");
        var curve = new AnimationCurve();
        int index = 0;
        // Ends on the closing bracket and leaves the reader there, where System.Text.Json expects
        // a converter to stop.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Curve key {index} is not an object.");
            // Nullable, so a missing field can be told from an explicit 0.
            float? time = null, value = null;
            float inT = 0, outT = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString() ?? "";
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"Curve key {index}: \"{name}\" must be a number.");
                float v = reader.GetSingle();
                // A field given twice in one object keeps its last value.
                switch (name.ToLowerInvariant())
                {
                    case "time": time = v; break;
                    case "value": value = v; break;
                    case "intangent": inT = v; break;
                    case "outtangent": outT = v; break;
                    default: throw new JsonException($"Curve key {index}: unknown field \"{name}\" (time, value, inTangent, outTangent).");
                }
            }
            if (time is null || value is null) throw new JsonException($"Curve key {index} needs both \"time\" and \"value\".");
            curve.AddKey(new Keyframe(time.Value, value.Value, inT, outT));
            // Counts places in the input array, which differ from places in the curve when keys
            // arrive out of time order.
            index++;
        }
        return curve;
    }

    public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        for (int i = 0; i < value.Length; i++)
        {
            Keyframe k = value[i];
            writer.WriteStartObject();
            writer.WriteNumber("time", k.Time);
            writer.WriteNumber("value", k.Value);
            // Read starts both tangents at 0, so a zero left out here comes back unchanged.
            if (k.InTangent != 0) writer.WriteNumber("inTangent", k.InTangent);
            if (k.OutTangent != 0) writer.WriteNumber("outTangent", k.OutTangent);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }
}
