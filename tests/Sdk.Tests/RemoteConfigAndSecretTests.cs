/*
 * Checks how remote config values are bound and watched, and where SDK credentials come from and
 * may appear. The remote config tests reach the platform base's static helpers through
 * BindingProbe, feeding them reflected fields of two small holder classes that stand for a game's
 * own config. The credential tests fill an SDKConfigs from a temporary file and an environment
 * lookup, then search captured log lines and printed output for the values. Log levels and
 * environment variables are process-wide state, so tests that change them put them back in a
 * finally block.
 */
using System.Reflection;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Resources;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.RemoteConfig;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Tests;

/// <summary>
/// Carries the attribute, so the holder scan has to find it. The fields cover the int, bool and
/// float array formats, and Name deliberately clashes with the field of the same name in
/// OtherRemoteValues.
/// </summary>
[RemoteConfigDefinitionClass]
public static class SampleRemoteValues
{
    public static int[] Levels = [1, 2, 3];
    public static bool[] Flags = [true, false];
    public static float[] Speeds = [0.5f, 2f];
    public static string Name = "x";
}

/// <summary>
/// Has no attribute, so the scan must leave it out; its Name serves only as the second half of the
/// duplicate check.
/// </summary>
public static class OtherRemoteValues
{
    public static string Name = "dup";
}

/// <summary>Exposes the platform base's binding operations.</summary>
public sealed class BindingProbe(Component host, Settings settings) : RemoteConfigPlatformBase(host, settings)
{
    public override void SetUserProperties(bool isFirstSession, long firstSessionTime, string lastExperimentID) { }
    public override void Initialize(bool dataSharable) { }
    public override void DataSharableChanged(bool dataSharable) { }
    public static Type[] Holders() => GetStaticTypesWithAttribute(typeof(RemoteConfigDefinitionClassAttribute));
    public static Dictionary<string, object> Defaults(IEnumerable<FieldInfo> f) => GetDefaultValuesDictionary(f);
    public static string ArrayText(FieldInfo f) => GetArrayDefaultData(f);
    public static Array Parse(FieldInfo f, string text) => ParseArrayData(f, text);
}

public class RemoteConfigTests
{
    private static FieldInfo F(string name) => typeof(SampleRemoteValues).GetField(name)!;

    [Fact]
    public void Arrays_travel_as_underscore_joined_invariant_text_and_parse_back()
    {
        Assert.Equal("1_2_3", BindingProbe.ArrayText(F(nameof(SampleRemoteValues.Levels))));
        Assert.Equal("1_0", BindingProbe.ArrayText(F(nameof(SampleRemoteValues.Flags))));
        Assert.Equal("0.5_2", BindingProbe.ArrayText(F(nameof(SampleRemoteValues.Speeds))));
        // Spaces around the elements are dropped, so " 4_ 5 _6" gives 4, 5 and 6.
        Assert.Equal([4, 5, 6], (int[])BindingProbe.Parse(F(nameof(SampleRemoteValues.Levels)), " 4_ 5 _6"));
        Assert.Equal([0.25f, 3f], (float[])BindingProbe.Parse(F(nameof(SampleRemoteValues.Speeds)), "0.25_3"));
        Assert.Equal([false, true], (bool[])BindingProbe.Parse(F(nameof(SampleRemoteValues.Flags)), "0_1"));
        // Empty text parses to an array of length zero, not to one bad element.
        Assert.Empty((int[])BindingProbe.Parse(F(nameof(SampleRemoteValues.Levels)), ""));
    }

    [Fact]
    public void Holders_are_found_by_attribute_and_duplicate_names_are_reported()
    {
        Type[] holders = BindingProbe.Holders();
        Assert.Contains(typeof(MarketingSDKRemoteConfigs), holders);
        Assert.Contains(typeof(SampleRemoteValues), holders);
        Assert.DoesNotContain(typeof(OtherRemoteValues), holders);

        using var host = new Ropefall.Engine.Hosting.HeadlessHost();
        using CaptureSink cap = Log.Capture();
        // The first field with a name wins: Name keeps "x" from SampleRemoteValues, and "dup" is
        // reported and dropped. Levels shows that arrays enter the dictionary as joined text, not
        // as array objects.
        Dictionary<string, object> d = BindingProbe.Defaults([F("Name"), typeof(OtherRemoteValues).GetField("Name")!, F("Levels")]);
        Assert.Equal("x", d["Name"]);
        Assert.Equal("1_2_3", d["Levels"]);
        Assert.Contains(cap.Messages, m => m.Contains("Remote config has duplicate field named -> Name"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Watchdog_complains_once_when_loading_is_not_reported_within_10_seconds(bool reportLoading, bool expectError)
    {
        using var h = new SdkHarness();
        h.Start();
        if (reportLoading) Core.MarketingSDK.RemoteConfig!.SetLoadingCompleted();
        using CaptureSink cap = Log.Capture();
        // Twenty seconds is twice the limit, so a watchdog that repeated its complaint would show
        // up as a count above one.
        h.Host.RunSeconds(20);
        int errors = cap.Messages.Count(m => m.Contains("Loading completed flag not set for Remote Config Manager! | LoadingCompletedCheck"));
        Assert.Equal(expectError ? 1 : 0, errors);
        Assert.Contains(cap.Messages, m => m.Contains("Remote config fetched."));
    }
}

public class SecretTests
{
    [Fact]
    public void Credentials_come_from_the_user_file_and_environment_and_never_reach_the_log()
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "creds.json");
        // Every credential gets a value built from its own field name, so a failed search at the
        // end tells which one leaked. Names ending in URL are left out and are not searched for.
        var secrets = SDKCredentials.FieldNames.Where(n => !n.EndsWith("URL")).ToDictionary(n => n, n => "S3CRET-" + n);
        // FacebookAppId is missing from the file, so the first assertion below can pass only
        // through the environment lookup, while the Adjust event token can come only from the
        // file.
        File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(secrets.Where(kv => kv.Key != "FacebookAppId").ToDictionary()));
        var env = new Dictionary<string, string> { ["ROPEFALL_SDK_FacebookAppId"] = secrets["FacebookAppId"] };

        var settings = new Settings { LogLevel = Core.LogLevel.Debug };
        new ZendrikTestSDKPlatformSet().ApplyTo(settings);
        SDKCredentials.Apply(settings.SDKConfigs, k => env.GetValueOrDefault(k), file);
        Assert.Equal(secrets["FacebookAppId"], settings.SDKConfigs.FacebookAppId);
        Assert.Equal(secrets["AdjustInterstitialImpressionEvent"], settings.SDKConfigs.AdjustInterstitialImpressionEvent);

        Ropefall.Engine.Logging.LogLevel savedMin = Log.MinimumLevel;
        // The minimum level is lowered so that debug lines are captured and searched too.
        Log.MinimumLevel = Ropefall.Engine.Logging.LogLevel.Debug;
        var lines = new List<string>();
        try
        {
            using var h = new SdkHarness(s =>
            {
                new ZendrikTestSDKPlatformSet().ApplyTo(s);
                // Assigned after ApplyTo, so the harness runs with the credentials loaded above.
                s.SDKConfigs = settings.SDKConfigs;
            }, dataDir: dir.Path);
            using CaptureSink cap = Log.Capture();
            h.Start(frames: 4);
            // Confirms that the platforms did start with these credentials; otherwise the search
            // for leaks could pass simply because nothing had used them.
            Assert.True(Core.MarketingSDK.Analytics!.GetPlatformInitializeStatus(0));
            Assert.True(Core.MarketingSDK.AppTracking!.Platform.IsInitialized);
            Core.MarketingSDK.AppTracking.TrackInterstitialImpressionEvent();
            Core.MarketingSDK.AppTracking.TrackRewardedMissedOpportunityEvent();
            Core.MarketingSDK.Analytics.LogLevelEvent(1, "1", LevelStatus.Success);
            Core.MarketingSDK.RemoteConfig!.SetLoadingCompleted();
            h.Host.RunSeconds(12);
            lines.AddRange(cap.Messages);
            // The masked token proves that the line about the event was written, so the search
            // below covers a place where a token would appear.
            Assert.Contains(lines, l => l.Contains("Adjust, track event with token '***' sent."));
        }
        finally
        {
            Log.MinimumLevel = savedMin;
        }
        var printed = new StringWriter();
        OutboxPrinter.Print(printed, dir.Path);
        lines.Add(printed.ToString());
        lines.Add(settings.SDKConfigs.ToString());
        foreach (string secret in secrets.Values)
            Assert.DoesNotContain(lines, l => l.Contains(secret));
    }

    [Fact]
    public void An_unreadable_credentials_file_is_reported_without_its_content()
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "creds.json");
        // The value has no opening quote, so the JSON cannot be parsed, yet the file still holds
        // secret text that a careless error message could repeat.
        File.WriteAllText(file, "{\"GameAnalyticsAndroidSecretKey\": S3CRET-broken");
        using var host = new Ropefall.Engine.Hosting.HeadlessHost();
        SDKLog.SetLogLevel(Core.LogLevel.Debug);
        using CaptureSink cap = Log.Capture();
        try
        {
            var configs = new SDKConfigs();
            SDKCredentials.Apply(configs, _ => null, file);
            Assert.Equal("", configs.GameAnalyticsAndroidSecretKey);
        }
        finally
        {
            SDKLog.SetLogLevel(Core.LogLevel.Error);
        }
        Assert.Contains(cap.Messages, m => m.Contains("could not be read"));
        Assert.DoesNotContain(cap.Messages, m => m.Contains("S3CRET"));
    }

    [Fact]
    public void Settings_from_the_resource_store_get_the_environment_credentials()
    {
        using var dir = new TempDir();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Content", "MarketingSettings.json"), Path.Combine(dir.Path, "MarketingSettings.json"));
        using var host = new Ropefall.Engine.Hosting.HeadlessHost();
        host.Runtime.Resources = new ResourceStore(dir.Path);
        // Set before Settings is first read below, because the credentials are applied when the
        // settings load and a second read returns the same instance.
        Environment.SetEnvironmentVariable("ROPEFALL_SDK_AdjustAppToken", "env-token");
        try
        {
            Settings s = Core.MarketingSDK.Settings!;
            Assert.Equal("env-token", s.SDKConfigs.AdjustAppToken);
            Assert.Same(s, Core.MarketingSDK.Settings);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ROPEFALL_SDK_AdjustAppToken", null);
        }
    }
}
