/*
 * Checks how the SDK decides on consent, from the geolocation request to the stored answer and the
 * managers that wait for it. GeolocationTests runs the real request against a loopback server and
 * records, through the nested Run, which reason opened the panel and how often the check finished.
 * ConsentStatusTests covers stored answers, their combination with the tracking status, and the
 * panel's buttons. BrowserTests checks which addresses are handed to the system opener. Time
 * advances only when a test steps the headless host, so timeouts need no real waiting.
 */
using System.Diagnostics;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Platform;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.GDPR;
using Zendrik.MarketingSDK.Core.UI;

namespace Zendrik.MarketingSDK.Tests;

public class GeolocationTests
{
    /// <summary>
    /// One SDK run with no stored consent, so the geolocation check has to decide. It counts the
    /// events that the tests compare. Tests declare it after the server, so it is disposed first,
    /// while the server is still up.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly SdkHarness H;
        public readonly List<GDPRConsentRequirmentReason> Shown = [];
        public int Finished;
        public readonly CaptureSink Log = Ropefall.Engine.Logging.Log.Capture();

        public Run(string url, float timeout = 10f)
        {
            H = new SdkHarness(s =>
            {
                s.GeoLocationCheckUrl = url;
                s.GeoLocationTimeoutSeconds = timeout;
            }, storedConsent: ConsentStatus.None);
            // Create builds the managers without running a frame. The handlers below are therefore
            // attached before the check can raise anything; with Start the first events could be
            // missed.
            H.Create();
            GDPRController gdpr = Core.MarketingSDK.GDPRController!;
            gdpr.OnGDPRConsentPanelShown += r => Shown.Add(r);
            gdpr.OnConsentCheckFinished += () => Finished++;
        }

        public GDPRController Gdpr => Core.MarketingSDK.GDPRController!;

        public void Dispose()
        {
            Log.Dispose();
            H.Dispose();
        }
    }

    /// <summary>
    /// The reason depends on where the answer fails. A 500 with country US is a NetworkError,
    /// although US in a good answer needs no panel, so the status is judged before the body. Valid
    /// JSON still counts as a JSON error when it is an array, null, has no countryCode or has a
    /// number there.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"ipVersion\":4,\"countryName\":\"Germany\",\"countryCode\":\"DE\"}", GDPRConsentRequirmentReason.UserCountryObligation)]
    [InlineData(200, "{\"countryCode\":\"EL\"}", GDPRConsentRequirmentReason.UserCountryObligation)]
    [InlineData(200, "not json at all", GDPRConsentRequirmentReason.GeoDataJsonError)]
    [InlineData(200, "[\"DE\"]", GDPRConsentRequirmentReason.GeoDataJsonError)]
    [InlineData(200, "{\"countryCode\":49}", GDPRConsentRequirmentReason.GeoDataJsonError)]
    [InlineData(200, "null", GDPRConsentRequirmentReason.GeoDataJsonError)]
    [InlineData(200, "{\"status\":\"fail\"}", GDPRConsentRequirmentReason.GeoDataJsonError)]
    [InlineData(500, "{\"countryCode\":\"US\"}", GDPRConsentRequirmentReason.NetworkError)]
    [InlineData(404, "", GDPRConsentRequirmentReason.NetworkError)]
    public void Answers_that_require_consent_open_the_panel_with_their_reason(int status, string body, GDPRConsentRequirmentReason reason)
    {
        using var server = LoopbackHttpServer.Json(body, status);
        using var run = new Run(server.Url);
        run.H.RunUntilGeoAnswered();
        Assert.Equal([reason], run.Shown);
        Assert.NotNull(run.Gdpr.Panel);
        // While the panel is open the check is unfinished and the status stays None, so nothing
        // that waits for consent may start yet.
        Assert.Equal(0, run.Finished);
        Assert.Equal(ConsentStatus.None, run.Gdpr.GDPRConsentStatus);
        if (reason == GDPRConsentRequirmentReason.GeoDataJsonError && body == "not json at all")
            Assert.Contains(run.Log.Messages, m => m.Contains("Geo location check json could not be parsed! Forcing GDPR consent panel!"));
    }

    /// <summary>
    /// The list is matched exactly: "de" is outside it while "DE" opens the panel, and Greece is
    /// listed as "EL", not "GR".
    /// </summary>
    [Theory]
    [InlineData("US")]
    [InlineData("GR")]
    [InlineData("GB")]
    [InlineData("de")]
    public void Countries_outside_the_list_store_not_required_without_a_panel(string code)
    {
        using var server = LoopbackHttpServer.Json($"{{\"countryCode\":\"{code}\"}}");
        using var run = new Run(server.Url);
        run.H.RunUntilGeoAnswered();
        Assert.Empty(run.Shown);
        Assert.Equal(1, run.Finished);
        // The default of -1 tells a missing key from a stored status, so this proves that the
        // result was written and not just held in memory.
        Assert.Equal((int)ConsentStatus.NotRequired, run.H.Runtime.Store.GetInt(GDPRController.ConsentStatusPrefsKey, -1));
        Assert.True(Core.MarketingSDK.Analytics!.GetPlatformInitializeStatus(0));
    }

    /// <summary>
    /// The first two answers arrive but cannot be read as text, which is a JSON error. The
    /// redirects lead to schemes other than http, so no answer is obtained and the reason is a
    /// network error.
    /// </summary>
    public static TheoryData<string, GDPRConsentRequirmentReason> HostileAnswers() => new()
    {
        { "invalid-utf8", GDPRConsentRequirmentReason.GeoDataJsonError },
        { "lone-surrogate", GDPRConsentRequirmentReason.GeoDataJsonError },
        { "redirect-file", GDPRConsentRequirmentReason.NetworkError },
        { "redirect-javascript", GDPRConsentRequirmentReason.NetworkError },
    };

    /// <summary>
    /// Builds the server for one kind. In the first case 0xC3 must be followed by a continuation
    /// byte and 0x28 is not one. In the second the body is plain ASCII, and the unpaired surrogate
    /// appears only when the JSON escape is decoded. The last arm takes every other name, so a new
    /// kind needs its own arm above it.
    /// </summary>
    private static LoopbackHttpServer HostileServer(string kind) => kind switch
    {
        "invalid-utf8" => LoopbackHttpServer.JsonBytes([.. "{\"countryCode\":\""u8, 0xC3, 0x28, 0xFF, .. "\"}"u8]),
        "lone-surrogate" => LoopbackHttpServer.Json("{\"countryCode\":\"\\ud800\"}"),
        "redirect-file" => LoopbackHttpServer.Redirect("file:///etc/passwd"),
        _ => LoopbackHttpServer.Redirect("javascript:alert(1)"),
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void Hostile_answers_take_the_error_path_show_the_panel_and_the_answer_is_stored(string kind, GDPRConsentRequirmentReason reason)
    {
        using LoopbackHttpServer server = HostileServer(kind);
        using var run = new Run(server.Url);
        run.H.RunUntilGeoAnswered();
        Assert.Equal([reason], run.Shown);
        // Log lines end with " | " and the tag, so the suffix shows which routine reported the
        // error.
        Assert.Contains(run.Log.Entries, e => e.Level == Ropefall.Engine.Logging.LogLevel.Error && e.Message.EndsWith("| ConsentCheckRoutine"));
        // The error path must leave a working panel: accepting it stores the answer and finishes
        // the check once, as after a normal country answer.
        run.Gdpr.Panel!.OnMainPanelAcceptPressed();
        run.H.Host.RunFrames(2);
        Assert.Equal((int)ConsentStatus.Accepted, run.H.Runtime.Store.GetInt(GDPRController.ConsentStatusPrefsKey, -1));
        Assert.Equal(1, run.Finished);
    }

    /// <summary>
    /// Limits are 1 and 120 seconds. A configured 0.01 is used as 1: nothing is shown after 0.8 s
    /// on the host clock, and the panel is open after 1.2 s. Infinity and 1e7 are both used as 120.
    /// </summary>
    [Theory]
    [InlineData(1e7f, 120f)]
    [InlineData(float.PositiveInfinity, 120f)] // 1e39 in the settings file reads as infinity
    [InlineData(0.01f, 1f)]
    public void Out_of_range_timeouts_are_clamped_with_a_warning(float configured, float used)
    {
        // A null answer keeps the request open without a reply, so only the timeout can end it.
        using var server = new LoopbackHttpServer(() => null);
        using var run = new Run(server.Url, timeout: configured);
        run.H.Host.RunSeconds(used - 0.2);
        Assert.Empty(run.Shown);
        run.H.Host.RunSeconds(0.4);
        Assert.Equal([GDPRConsentRequirmentReason.NetworkError], run.Shown);
        Assert.Contains(run.Log.Entries, e => e.Level == Ropefall.Engine.Logging.LogLevel.Warning && e.Message.Contains("GeoLocationTimeoutSeconds"));
    }

    [Fact]
    public void An_oversized_answer_is_not_read()
    {
        // The body is valid JSON with a country that needs no panel, padded by 71,680 characters.
        // The JSON error can therefore come only from its size.
        string big = "{\"countryCode\":\"US\",\"pad\":\"" + new string('x', 70 * 1024) + "\"}";
        using var server = LoopbackHttpServer.Json(big);
        using var run = new Run(server.Url);
        run.H.RunUntilGeoAnswered();
        Assert.Equal([GDPRConsentRequirmentReason.GeoDataJsonError], run.Shown);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        using var run = new Run(LoopbackHttpServer.RefusedUrl());
        run.H.RunUntilGeoAnswered();
        Assert.Equal([GDPRConsentRequirmentReason.NetworkError], run.Shown);
        Assert.Contains(run.Log.Entries, e => e.Level == Ropefall.Engine.Logging.LogLevel.Error && e.Message.EndsWith("| ConsentCheckRoutine"));
    }

    [Fact]
    public void A_stalled_server_times_out_on_the_engine_clock_without_blocking_frames()
    {
        using var server = new LoopbackHttpServer(() => null);
        using var run = new Run(server.Url, timeout: 10f);
        // Stops half a second short of the limit: the request is still pending and no panel is
        // shown. The next 0.6 s reach 10.1 s and pass it.
        run.H.Host.RunSeconds(9.5);
        Assert.Empty(run.Shown);
        Assert.NotNull(run.Gdpr.PendingGeoRequest);
        run.H.Host.RunSeconds(0.6);
        Assert.Equal([GDPRConsentRequirmentReason.NetworkError], run.Shown);
        Assert.Contains(run.Log.Messages, m => m.Contains("Request timeout | ConsentCheckRoutine"));
    }

    [Fact]
    public void Accepting_the_panel_stores_the_answer_and_starts_the_gated_managers()
    {
        using var server = LoopbackHttpServer.Json("{\"countryCode\":\"DE\"}");
        using var run = new Run(server.Url);
        run.H.RunUntilGeoAnswered();
        // Analytics must still be idle here; otherwise the same check after accepting would prove
        // nothing about the gate.
        Assert.False(Core.MarketingSDK.Analytics!.GetPlatformInitializeStatus(0));
        PrivacyPolicyPanel panel = run.Gdpr.Panel!;
        Assert.Equal("Thanks for Playing\nRopefall", panel.TitleText);
        Assert.True(panel.MainPanelVisible);
        Assert.False(panel.SecondChancePanelVisible);
        panel.OnMainPanelAcceptPressed();
        run.H.Host.RunFrames(2);
        // The variable still holds the reference used above, so this is true only because the
        // engine's equality treats a destroyed component as null.
        Assert.True(panel == null);
        Assert.Equal(ConsentStatus.Accepted, run.Gdpr.GDPRConsentStatus);
        Assert.Equal(1, run.Finished);
        Assert.True(Core.MarketingSDK.Analytics.GetPlatformInitializeStatus(0));
        Assert.True(Core.MarketingSDK.Analytics.Platforms[0].IsInitialized);
    }
}

public class ConsentStatusTests
{
    /// <summary>
    /// Yields 20 cases, one for each stored status and tracking status. Restricted and Denied give
    /// Rejected whatever is stored, and a stored rejection stays one. NotDetermined turns Accepted
    /// and NotRequired into None, a result still open. Authorized turns NotRequired into Accepted,
    /// and NotAvailable leaves the stored status as it is.
    /// </summary>
    public static TheoryData<ConsentStatus, ATTStatus, ConsentStatus> FinalTable()
    {
        var d = new TheoryData<ConsentStatus, ATTStatus, ConsentStatus>();
        // The cells of each row are matched to these columns by position, so both must keep the
        // same order and length.
        ATTStatus[] cols = [ATTStatus.NotAvailable, ATTStatus.NotDetermined, ATTStatus.Restricted, ATTStatus.Denied, ATTStatus.Authorized];
        (ConsentStatus Row, ConsentStatus[] Cells)[] rows =
        [
            (ConsentStatus.None, [ConsentStatus.None, ConsentStatus.None, ConsentStatus.Rejected, ConsentStatus.Rejected, ConsentStatus.None]),
            (ConsentStatus.Rejected, [ConsentStatus.Rejected, ConsentStatus.Rejected, ConsentStatus.Rejected, ConsentStatus.Rejected, ConsentStatus.Rejected]),
            (ConsentStatus.Accepted, [ConsentStatus.Accepted, ConsentStatus.None, ConsentStatus.Rejected, ConsentStatus.Rejected, ConsentStatus.Accepted]),
            (ConsentStatus.NotRequired, [ConsentStatus.NotRequired, ConsentStatus.None, ConsentStatus.Rejected, ConsentStatus.Rejected, ConsentStatus.Accepted]),
        ];
        foreach ((ConsentStatus row, ConsentStatus[] cells) in rows)
            for (int i = 0; i < cols.Length; i++) d.Add(row, cols[i], cells[i]);
        return d;
    }

    [Theory]
    [MemberData(nameof(FinalTable))]
    public void Final_consent(ConsentStatus stored, ATTStatus att, ConsentStatus expected) =>
        Assert.Equal(expected, GDPRController.Combine(stored, att));

    [Fact]
    public void A_stored_rejection_finishes_at_once_with_data_sharing_off()
    {
        using var h = new SdkHarness(s => s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!],
            storedConsent: ConsentStatus.Rejected);
        h.Start();
        var p = (RecordingAnalyticsPlatform)Core.MarketingSDK.Analytics!.Platforms[0];
        // The flag passed to Initialize is the data-sharing permission: a rejection still starts
        // the platform, but with False.
        Assert.Contains("Initialize(False)", p.Calls);
        Assert.False(Core.MarketingSDK.Ads!.DataSharable);
        Assert.Null(Core.MarketingSDK.GDPRController!.Panel);
    }

    [Fact]
    public void Discarded_consent_panel_reads_accepted_and_sends_no_request()
    {
        // This country would open the panel if it were asked for, so the zero request count and
        // the missing panel show that the setting skips the check altogether.
        using var server = LoopbackHttpServer.Json("{\"countryCode\":\"DE\"}");
        using var h = new SdkHarness(s =>
        {
            s.DiscardConsentPanel = true;
            s.GeoLocationCheckUrl = server.Url;
        }, storedConsent: ConsentStatus.None);
        h.Start();
        Assert.Equal(ConsentStatus.Accepted, Core.MarketingSDK.GDPRController!.GDPRConsentStatus);
        Assert.Null(Core.MarketingSDK.GDPRController.PendingGeoRequest);
        Assert.Equal(0, server.Requests);
        Assert.True(Core.MarketingSDK.Ads!.DataSharable);
    }

    [Fact]
    public void Reopened_panel_with_the_same_answer_raises_no_new_result_and_a_changed_one_updates_every_manager()
    {
        using var h = new SdkHarness(storedConsent: ConsentStatus.Accepted);
        h.Start();
        GDPRController gdpr = Core.MarketingSDK.GDPRController!;
        int finished = 0;
        var shown = new List<GDPRConsentRequirmentReason>();
        // Attached after Start, so the result raised during startup is not counted.
        gdpr.OnConsentCheckFinished += () => finished++;
        gdpr.OnGDPRConsentPanelShown += shown.Add;

        gdpr.ShowGDPRConsentPanel();
        PrivacyPolicyPanel first = gdpr.Panel!;
        gdpr.ShowGDPRConsentPanel(); // one panel at a time
        Assert.Same(first, gdpr.Panel);
        Assert.Equal([GDPRConsentRequirmentReason.UserInGameRequest], shown);
        // Accepted is already the status in force, so the panel closes without a new result, and
        // the next call can open another one.
        first.OnMainPanelAcceptPressed();
        Assert.Equal(0, finished);

        gdpr.ShowGDPRConsentPanel();
        // Accepted becomes Rejected, so exactly one result is raised. No frame runs before the
        // checks, so the managers must have been told during the button call itself.
        gdpr.Panel!.OnSecondChancePanelRejectPressed();
        Assert.Equal(1, finished);
        Assert.False(Core.MarketingSDK.Ads!.DataSharable);
        Assert.False(Core.MarketingSDK.Analytics!.DataSharable);
    }

    [Fact]
    public void Terms_and_privacy_buttons_open_the_configured_addresses_and_empty_ones_open_nothing()
    {
        using var h = new SdkHarness(s =>
        {
            s.SDKConfigs.TermsOfUseURL = "https://example.com/terms";
            s.SDKConfigs.PrivacyPolicyURL = "";
        });
        h.Start();
        GDPRController gdpr = Core.MarketingSDK.GDPRController!;
        gdpr.ShowGDPRConsentPanel();
        // Only the first press has an address behind it. The single entry in Opened shows that the
        // empty one was dropped before it reached the opener.
        gdpr.Panel!.OnTermsOfUsePressed();
        gdpr.Panel.OnPrivacyPolicyPressed();
        Assert.Equal(["https://example.com/terms"], h.Opener.Opened);
    }
}

public class BrowserTests
{
    [Theory]
    [InlineData("https://example.com/privacy?x=1", "https://example.com/privacy?x=1")]
    [InlineData("http://example.com/a b", "http://example.com/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("example.com", null)]
    [InlineData("/usr/bin/true", null)]
    [InlineData("", null)]
    public void Only_absolute_http_addresses_reach_the_opener_as_one_argument(string url, string? expected)
    {
        // The delegate replaces the process start, so no browser opens and the test can inspect
        // what would have been run.
        var started = new List<ProcessStartInfo>();
        var browser = new SystemBrowser(psi =>
        {
            started.Add(psi);
            return true;
        });
        using CaptureSink cap = Log.Capture();
        bool opened = browser.Open(url);
        Assert.Equal(expected is not null, opened);
        // A refused address must return false, start nothing and leave a log line, so that a dead
        // button can be traced.
        if (expected is null)
        {
            Assert.Empty(started);
            Assert.Contains(cap.Messages, m => m.Contains("Refused to open an address"));
            return;
        }
        ProcessStartInfo psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        // No shell takes part and the address is a single list element, so nothing splits it. The
        // space in "a b" arrives escaped as %20.
        Assert.Equal([expected], psi.ArgumentList);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", psi.FileName);
    }
}
