using System.Net;
using System.Net.Http.Headers;

namespace Zendrik.MarketingSDK.Core.GDPR;

public enum GeoLookupOutcome
{
    /// <summary>An answer was read; <see cref="GeoLookupResult.Data"/> may still be null (a JSON null).</summary>
    Answer,
    NetworkError,
    UnreadableAnswer,
}

public readonly record struct GeoLookupResult(GeoLookupOutcome Outcome, GeoData? Data, string Error);

/// <summary>
/// One HTTP GET to the geolocation endpoint, capped in size, parsed strictly. The caller owns the
/// timeout (it cancels the token), so it can follow the engine's clock.
/// </summary>
public static class GeoLocationClient
{
    public const int MaxAnswerBytes = 64 * 1024;

    private static readonly HttpClient SharedClient = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            MaxResponseHeadersLength = 32,
        };
        // The caller's token ends the request; this only stops a request nobody waits for any more.
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public static async Task<GeoLookupResult> FetchAsync(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return new(GeoLookupOutcome.NetworkError, null, "Geo location address is not an absolute http or https address.");
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using HttpResponseMessage response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new(GeoLookupOutcome.NetworkError, null, $"HTTP/1.1 {(int)response.StatusCode} {ReasonText(response.StatusCode)}");
            if (response.Content.Headers.ContentLength > MaxAnswerBytes)
                return new(GeoLookupOutcome.UnreadableAnswer, null, "Geo location answer is larger than 64 KiB.");

            await using Stream stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            byte[] buffer = new byte[MaxAnswerBytes + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false);
                if (n == 0) break;
                total += n;
            }
            if (total > MaxAnswerBytes)
                return new(GeoLookupOutcome.UnreadableAnswer, null, "Geo location answer is larger than 64 KiB.");
            return GeoData.TryParse(buffer.AsSpan(0, total), out GeoData? data)
                ? new(GeoLookupOutcome.Answer, data, "")
                : new(GeoLookupOutcome.UnreadableAnswer, null, "Geo location answer is not a JSON object with a text countryCode.");
        }
        catch (OperationCanceledException)
        {
            return new(GeoLookupOutcome.NetworkError, null, "Request timeout");
        }
        catch (HttpRequestException ex)
        {
            return new(GeoLookupOutcome.NetworkError, null, ex.HttpRequestError == HttpRequestError.ConnectionError ? "Cannot connect to destination host" : ex.Message);
        }
        catch (IOException ex)
        {
            return new(GeoLookupOutcome.NetworkError, null, ex.Message);
        }
        catch (Exception ex)
        {
            // A redirect to a scheme we do not speak, a malformed Location and the like: the
            // consent check must still end in the panel, never die with the routine.
            return new(GeoLookupOutcome.NetworkError, null, ex.Message);
        }
    }

    private static string ReasonText(HttpStatusCode code) => code.ToString();
}
