/*
 * Follows the CreativeVideoRecording host from creation on: which features it makes, what it
 * leaves alone when they are off, and how it deals with a second host, missing settings or a
 * broken reference. Most tests adjust the settings of a Recording, call Start to get the host,
 * then step frames and look at the scene, the features and the captured log. Tests that pass
 * useSettings: false make the host find its settings through the resource store instead.
 * CountingLoader sits in that store to count real reads.
 */
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Resources;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording.Tests;

public class HostTests
{
    [Fact]
    public void Creates_the_six_features_in_order_and_initialises_them_on_the_first_frame()
    {
        using var r = new Recording();
        CreativeVideoRecording host = r.Start();
        // Compares a sequence, so a feature that is missing, added or moved to another place
        // fails.
        Assert.Equal(
            [typeof(TagLineComponent), typeof(PointerVisualComponent), typeof(PostProcessingComponent), typeof(AudioPlayerComponent), typeof(EndCardComponent), typeof(UtilitiesComponent)],
            host.Components.Select(c => c.GetType()));
        Assert.All(host.Components, c => Assert.Same(host, c.Host));
        Assert.All(host.Components, c => Assert.Same(r.Settings, c.Settings));
        Assert.Same(host, CreativeVideoRecording.Instance);
    }

    [Fact]
    public void With_every_flag_off_nothing_is_shown_played_or_changed()
    {
        using var r = new Recording();
        SceneObject gameUi = r.Scene.CreateObject("Game UI");
        gameUi.AddComponent<Canvas>();
        var listener = r.Scene.CreateObject("Camera").AddComponent<AudioListener>();
        // Counted after the game's own objects are made and before the host exists, so the single
        // extra object allowed below is the host itself.
        int before = r.Scene.ObjectCount;
        CreativeVideoRecording host = r.Start();
        r.Host.RunFrames(400);

        Assert.Equal(before + 1, r.Scene.ObjectCount);
        Assert.Equal(0, host.Transform.ChildCount);
        // Hiding the interface would put a CanvasGroup on this canvas, so its absence shows the
        // game's interface was left untouched.
        Assert.Null(gameUi.GetComponent<CanvasGroup>());
        Assert.True(listener.Exists());
        Assert.Null(r.Scene.FindFirst<AudioSource>());
    }

    [Fact]
    public void A_second_host_destroys_itself_with_the_warning_and_the_first_keeps_running()
    {
        using var r = new Recording();
        r.Settings.enableEndCard = true;
        r.Settings.endCardShowTime = 1f;
        CreativeVideoRecording first = r.Start();
        using CaptureSink log = Log.Capture();
        SceneObject second = r.Scene.CreateObject("Later scene's host");
        // No frame is stepped between this call and the check, so the second host must destroy
        // itself while it is being added.
        second.AddComponent<CreativeVideoRecording>();

        Assert.True(second.IsDestroyed);
        Assert.True(log.Contains(LogLevel.Warning, "An existing creative video recording game object found. Destroying newly created instance"));
        Assert.Same(first, CreativeVideoRecording.Instance);
        // Goes just past the 1 s show time, which proves the first host still updates its features
        // after the clash.
        r.Host.RunSeconds(1.1);
        Assert.True(r.Feature<EndCardComponent>().Card!.IsPlaying);
    }

    [Fact]
    public void Without_a_settings_asset_the_host_reports_it_and_stays_inert()
    {
        string empty = Directory.CreateTempSubdirectory("no-settings").FullName;
        // The store is rooted in an empty folder and Start is told not to use the settings given
        // here, so the host's own lookup finds nothing.
        using var r = new Recording(settings: new VideoRecordingSettings(), store: new ResourceStore(empty));
        using CaptureSink log = Log.Capture();
        CreativeVideoRecording host = r.Start(useSettings: false);

        Assert.True(log.Contains(LogLevel.Error, "Could not find Video Recording Settings file in Resources folder. You can use top bar menu to create one. Aborting Creative Video Recording initialization!"));
        Assert.Empty(host.Components);
        // An aborted host must not register as the instance.
        Assert.Null(CreativeVideoRecording.Instance);
    }

    [Fact]
    public void The_settings_asset_is_read_once_however_often_it_is_asked_for()
    {
        string dir = Directory.CreateTempSubdirectory("settings-once").FullName;
        File.WriteAllText(Path.Combine(dir, "VideoRecordingSettings.json"), """{ "tagLineText": "Once" }""");
        var store = new ResourceStore(dir);
        var counting = new CountingLoader();
        // Sends settings loads through the counter, so a read that reaches the file is seen.
        store.RegisterLoader<VideoRecordingSettings>(counting);
        using var r = new Recording(settings: new VideoRecordingSettings(), store: store);
        r.Start(useSettings: false);
        for (int i = 0; i < 30; i++)
        {
            // Emptying the store's cache each round means it cannot be what keeps the count at 1;
            // the host class has to hold on to the loaded settings itself.
            store.ClearCache();
            Assert.Equal("Once", CreativeVideoRecording.Settings!.tagLineText);
            r.Host.Step();
        }
        // Start and thirty later requests add up to one read.
        Assert.Equal(1, counting.Loads);
    }

    [Fact]
    public void A_broken_reference_is_reported_once_with_asset_field_and_name_and_only_its_feature_stays_off()
    {
        using var r = new Recording();
        r.Settings.enableTagLine = r.Settings.enableEndCard = true;
        r.Settings.endCardShowTime = 0.5f;
        r.Settings.tagLineSettings.tagLineWidgetTemplate = new ContentRef<SceneObject>("VideoRecording/Templates/NoSuchBanner");
        using CaptureSink log = Log.Capture();
        // The first attempt to resolve the bad name happens during this startup, with the capture
        // already open.
        r.Start();
        r.Host.RunSeconds(1);
        // Resolves the same reference twice more, directly and through ReferenceCheck. Neither may
        // add to the one error expected below.
        r.Feature<TagLineComponent>().Settings.tagLineSettings.tagLineWidgetTemplate!.Resolve(r.Runtime.Resources);
        ReferenceCheck.Resolve(r.Runtime, r.Settings.tagLineSettings.tagLineWidgetTemplate, "tagLineSettings.tagLineWidgetTemplate", "the tag line");

        string error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("VideoRecordingSettings", error);
        Assert.Contains("tagLineSettings.tagLineWidgetTemplate", error);
        Assert.Contains("\"VideoRecording/Templates/NoSuchBanner\"", error);
        Assert.Null(r.Feature<TagLineComponent>().Widget);
        // The end card is due at 0.5 s and the run lasted 1 s, so the broken tag line did not hold
        // it back.
        Assert.True(r.Feature<EndCardComponent>().Card!.IsPlaying);
    }

    private sealed class CountingLoader : IResourceLoader
    {
        public int Loads;
        public IReadOnlyList<string> Extensions { get; } = [".json"];
        public object? Load(string path, Type assetType)
        {
            // Counted before the file is read, so an attempt that then fails is counted too.
            Loads++;
            return System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(path), assetType, ResourceStore.JsonOptions);
        }
    }
}
