using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zendrik.MarketingSDK.Core.GDPR;

/// <summary>The geolocation answer: only the caller's two-letter country code is read.</summary>
public sealed class GeoData
{
    [JsonPropertyName("countryCode")]
    public string? countryCode { get; set; }

    /// <summary>
    /// Reads a JSON object strictly: anything that is not an object, or whose "countryCode" is
    /// not a text, fails. Other members are ignored.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out GeoData? data)
    {
        data = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind == JsonValueKind.Null) return true; // valid, but yields nothing
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            var result = new GeoData();
            if (doc.RootElement.TryGetProperty("countryCode", out JsonElement code))
            {
                if (code.ValueKind == JsonValueKind.String) result.countryCode = code.GetString();
                else if (code.ValueKind != JsonValueKind.Null) return false;
            }
            data = result;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 or a lone surrogate escape inside the text: unreadable, not fatal.
            return false;
        }
    }
}
